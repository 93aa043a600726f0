using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Joins this object's rigid body to another at this object's origin, within limits: how ragdoll
/// parts hang together. The joint is made when the component starts, from the pose the two parts
/// have then; the two joined bodies do not collide with each other.
/// </summary>
public abstract class LimitedJoint : Component
{
    /// <summary>The body this one hangs from (the parent part).</summary>
    public RigidBody connectedBody = null!;

    private JointHandle? handle;

    public bool IsJoined => handle is not null;

    protected abstract bool IsHinge { get; }
    protected abstract Vector3 LocalAxis { get; }
    protected abstract (float First, float Second) Limits { get; }

    protected override void OnStart()
    {
        var own = GetComponent<RigidBody>() ?? throw new InvalidOperationException($"{GetType().Name} needs a RigidBody on {Object.Path}.");
        var axis = Vector3.Normalize(Transform.TransformDirection(LocalAxis));
        var (first, second) = Limits;
        handle = PhysicsWorld.For(World).Join(connectedBody, own, Transform.Position, axis, IsHinge, first, second);
        if (handle is null) World.Log.Error($"{Object.Path} ({GetType().Name}): the bodies to join are not in the simulation.");
    }

    protected override void OnDestroyed()
    {
        if (handle is null) return;
        PhysicsWorld.For(World).Unjoin(handle);
        handle = null;
    }
}
