using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The physics world's record of one simulated body: the object whose pose it shares, the rigid
/// body component that drives it (none for a static collider), and the colliders whose shapes it carries.
/// </summary>
internal sealed class BodyEntry
{
    public BodyEntry(SceneObject owner, RigidBody? rigid)
    {
        Owner = owner;
        Rigid = rigid;
    }

    public SceneObject Owner { get; }
    public RigidBody? Rigid { get; }
    public readonly List<Collider> Colliders = new(1);

    /// <summary>The simulation's body; none while the owner is inactive.</summary>
    public PhysicsBody? Body;
    public BodyMotion Motion;

    /// <summary>
    /// The body's pose in its owner's frame. A lone collider's centre goes here so its shape stays a
    /// plain primitive (exact ray tests) and a dynamic body turns about the shape, not the object's origin.
    /// </summary>
    public Vector3 OffsetPosition;
    public Quaternion OffsetRotation = Quaternion.Identity;

    /// <summary>The owner's pose stamp when the body last matched it.</summary>
    public long Stamp;

    /// <summary>The pose last written to the owner from a dynamic body.</summary>
    public Vector3 WrittenPosition;
    public Quaternion WrittenRotation;

    /// <summary>A kinematic body heading for its owner's new pose over this frame's steps.</summary>
    public bool Moving;
    public Vector3 TargetPosition;
    public Quaternion TargetRotation;

    /// <summary>Where a continuous body began the current step, and how fast it was going then.</summary>
    public Vector3 StepStart;
    public Vector3 StepVelocity;

    public int Index = -1;
    public bool Dirty;

    public bool Continuous => Rigid is { continuous: true } && Motion == BodyMotion.Dynamic;

    public (Vector3 Position, Quaternion Rotation) BodyPoseFor(Vector3 ownerPosition, Quaternion ownerRotation) =>
        (ownerPosition + Vector3.Transform(OffsetPosition, ownerRotation), Quaternion.Normalize(ownerRotation * OffsetRotation));

    public (Vector3 Position, Quaternion Rotation) OwnerPoseFor(Vector3 bodyPosition, Quaternion bodyRotation)
    {
        var rotation = Quaternion.Normalize(bodyRotation * Quaternion.Inverse(OffsetRotation));
        return (bodyPosition - Vector3.Transform(OffsetPosition, rotation), rotation);
    }
}
