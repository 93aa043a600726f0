using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world frame is
/// right-handed with +Y up; an object's own forward axis is +Z.
/// </summary>
public sealed class Transform
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    // The world pose, kept until this transform's local values, its parent or the parent's pose
    // change: a rig's parts and a crowd of moving meshes ask for it many times a frame, each part
    // through the same parents. Worker threads read it only while the main thread waits; fills that
    // race write the same values.
    private Matrix4x4 world;
    private Quaternion worldRotation;
    private int cachedVersion;
    private Transform? cachedParent;
    private long cachedParentStamp;
    private long worldStamp;

    internal Transform(SceneObject owner) => Owner = owner;

    public SceneObject Owner { get; }

    public Transform? Parent => Owner.Parent?.Transform;

    /// <summary>Bumped on every change of this transform's own local values.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Version++; }
    }

    /// <summary>Local rotation as Euler angles in degrees (pitch about X, yaw about Y, roll about Z).</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEulerDegrees(localRotation);
        set => LocalRotation = Rotations.FromEulerDegrees(value);
    }

    public Vector3 Position
    {
        get => Parent is { } p ? p.TransformPoint(localPosition) : localPosition;
        set => LocalPosition = Parent is { } p ? p.InverseTransformPoint(value) : value;
    }

    public Quaternion Rotation
    {
        get
        {
            if (Owner.Parent is null) return localRotation;
            EnsureWorld();
            return worldRotation;
        }
        set => LocalRotation = Parent is { } p ? Quaternion.Inverse(p.Rotation) * value : value;
    }

    /// <summary>Product of the local scales up the chain (exact for unrotated or uniformly scaled chains).</summary>
    public Vector3 LossyScale => Parent is { } p ? p.LossyScale * localScale : localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Axes.Up, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            EnsureWorld();
            return world;
        }
    }

    /// <summary>
    /// Changes whenever the world pose may have changed since it was last read (a change of this
    /// transform, of any parent up the chain, or of the parent itself); otherwise stays the same.
    /// </summary>
    public long WorldStamp
    {
        get
        {
            EnsureWorld();
            return worldStamp;
        }
    }

    /// <summary>World position and rotation in one walk up the chain.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var parent = Owner.Parent?.Transform;
        EnsureWorld();
        position = parent is null ? localPosition : Vector3.Transform(localPosition, parent.world);
        rotation = worldRotation;
    }

    private void EnsureWorld()
    {
        var parent = Owner.Parent?.Transform;
        long parentStamp = 0;
        if (parent is not null)
        {
            parent.EnsureWorld();
            parentStamp = parent.worldStamp;
        }
        if (worldStamp != 0 && cachedVersion == Version && ReferenceEquals(cachedParent, parent) && cachedParentStamp == parentStamp) return;
        var local = LocalMatrix;
        world = parent is null ? local : local * parent.world;
        worldRotation = parent is null ? localRotation : Quaternion.Normalize(parent.worldRotation * localRotation);
        cachedVersion = Version;
        cachedParent = parent;
        cachedParentStamp = parentStamp;
        worldStamp++;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Matrix4x4.Invert(WorldMatrix, out var inverse);
        return Vector3.Transform(world, inverse);
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Moves along the object's own axes.</summary>
    public void Translate(Vector3 ownAxes) => Position += Vector3.Transform(ownAxes, Rotation);

    public void TranslateWorld(Vector3 delta) => Position += delta;

    /// <summary>Rotates about the object's own axes by Euler angles in degrees.</summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = localRotation * Rotations.FromEulerDegrees(eulerDegrees);

    /// <summary>Turns the object so its forward axis points at <paramref name="target"/>, keeping world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Axes.Up);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = Rotations.Look(direction, worldUp);
    }
}
