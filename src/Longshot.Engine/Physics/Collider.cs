using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// A shape that rays hit and bodies bump into. Under a <see cref="RigidBody"/> (on its object or an
/// object above) it is part of that body; otherwise it is static, and follows its object if the
/// object is moved. Contacts report the tag of the collider's object.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>The shape's centre in the object's own axes (scaled with the object).</summary>
    public Vector3 center;

    /// <summary>0..31: which bit of a layer mask takes this collider in.</summary>
    public int layer;

    internal BodyEntry? Entry;
    internal bool Pending;
    internal int Id;
    internal int QueryStamp;
    internal int TouchCount;

    /// <summary>The rigid body this collider moves with; null for a static collider.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            PhysicsWorld.For(World).Flush();
            return Entry?.Rigid;
        }
    }

    /// <summary>The world-space box around the shape where the simulation has it now.</summary>
    public Bounds Bounds => PhysicsWorld.For(World).BoundsOf(this);

    /// <summary>Makes changed size fields take effect (they are read when the body is built).</summary>
    public void Refresh() => PhysicsWorld.For(World).Refresh(this);

    protected override void OnCreated() => PhysicsWorld.For(World).Add(this);

    protected override void OnDestroyed() => World.Module<PhysicsWorld>()?.Remove(this);

    /// <summary>The convex shape in the object's frame at the object's scale; false when it has no volume.</summary>
    internal virtual bool TryDescribe(Vector3 scale, out Primitive primitive)
    {
        primitive = default;
        return false;
    }

    /// <summary>Triangle colliders build a static mesh in the object's frame instead of one convex shape.</summary>
    internal virtual bool IsMesh => false;

    internal virtual void BuildMesh(Vector3 scale, List<Vector3> vertices, List<int> indices) { }

    /// <summary>Moved by code every frame, so pushed bodies should feel its speed.</summary>
    internal virtual bool MovesAsKinematic => false;

    private protected static float Positive(float value) => float.IsFinite(value) && value > 1e-4f ? value : 1e-4f;
}
