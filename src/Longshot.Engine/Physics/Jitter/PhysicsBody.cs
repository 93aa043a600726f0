using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longshot.Engine;

/// <summary>A body of the simulation, seen through engine types.</summary>
internal sealed class PhysicsBody
{
    private readonly PhysicsBackend backend;
    internal readonly JBody Body;
    internal int Stamp;

    internal PhysicsBody(PhysicsBackend backend, JBody body, BodyEntry entry)
    {
        this.backend = backend;
        Body = body;
        Entry = entry;
        body.Tag = this;
    }

    public BodyEntry Entry { get; }

    public Vector3 Position
    {
        get => Body.Position;
        set => Body.Position = value;
    }

    public Quaternion Rotation
    {
        get => Body.Orientation;
        set => Body.Orientation = value;
    }

    public Vector3 Velocity
    {
        get => Body.Velocity;
        set => Body.Velocity = value;
    }

    public Vector3 AngularVelocity
    {
        get => Body.AngularVelocity;
        set => Body.AngularVelocity = value;
    }

    public float Mass => Body.Mass;

    public bool IsAwake => Body.IsActive;

    public BodyMotion Motion
    {
        get => Body.MotionType switch { MotionType.Dynamic => BodyMotion.Dynamic, MotionType.Kinematic => BodyMotion.Kinematic, _ => BodyMotion.Static };
        set => Body.MotionType = value switch { BodyMotion.Dynamic => MotionType.Dynamic, BodyMotion.Kinematic => MotionType.Kinematic, _ => MotionType.Static };
    }

    public void SetAwake(bool awake) => Body.SetActivationState(awake);

    /// <summary>Mass, per-step damping, gravity, sleeping and contact material of a dynamic body.</summary>
    public void Configure(float mass, float linearDamping, float angularDamping, bool gravity, bool canSleep, float friction, float restitution)
    {
        if (Body.MotionType == MotionType.Dynamic) Body.SetMassInertia(MathF.Max(mass, 1e-6f));
        Body.Damping = (Math.Clamp(linearDamping, 0f, 1f), Math.Clamp(angularDamping, 0f, 1f));
        Body.AffectedByGravity = gravity;
        // A threshold nothing stays below keeps the body awake.
        if (!canSleep) Body.DeactivationThreshold = (0f, 0f);
        Body.Friction = MathF.Max(friction, 0f);
        Body.Restitution = Math.Clamp(restitution, 0f, 1f);
    }

    public bool PredictedContacts
    {
        get => Body.EnableCcd;
        set => Body.EnableCcd = value;
    }

    public void ApplyImpulse(Vector3 impulse)
    {
        JVector j = impulse;
        Body.ApplyImpulse(j);
    }

    public void ApplyImpulse(Vector3 impulse, Vector3 at)
    {
        JVector j = impulse, p = at;
        Body.ApplyImpulse(j, p);
    }

    /// <summary>Changes the spin as an impulse about the centre of mass would (a torque over time).</summary>
    public void ApplyAngularImpulse(Vector3 angularImpulse)
    {
        JVector l = angularImpulse;
        Body.AngularVelocity += JVector.Transform(l, Body.Data.InverseInertiaWorld);
    }

    public void AddShape(Collider owner, in Primitive primitive, bool keepMass)
    {
        RigidBodyShape shape;
        bool offset = primitive.Position != Vector3.Zero || !primitive.Rotation.IsIdentity;
        if (!offset)
        {
            shape = primitive.Kind switch
            {
                ShapeKind.Box => new OwnedBox(owner, primitive.Size),
                ShapeKind.Sphere => new OwnedSphere(owner, primitive.Size.X),
                _ => new OwnedCapsule(owner, primitive.Size.X, primitive.Size.Y),
            };
        }
        else
        {
            RigidBodyShape inner = primitive.Kind switch
            {
                ShapeKind.Box => new BoxShape(primitive.Size),
                ShapeKind.Sphere => new SphereShape(primitive.Size.X),
                _ => new CapsuleShape(primitive.Size.X, primitive.Size.Y),
            };
            shape = new OwnedOffset(owner, inner, primitive.Position, JMatrix.CreateFromQuaternion(primitive.Rotation));
        }
        Body.AddShape(shape, keepMass ? MassInertiaUpdateMode.Preserve : MassInertiaUpdateMode.Update);
        backend.Registered(shape);
    }

    /// <summary>A static triangle mesh in the body's frame; triangles wound counter-clockwise seen from their front.</summary>
    public void AddMesh(Collider owner, ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        var mesh = TriangleMesh.Create(vertices, indices, ignoreDegenerated: true);
        var shapes = new List<RigidBodyShape>(mesh.Indices.Length);
        for (int i = 0; i < mesh.Indices.Length; i++) shapes.Add(new OwnedTriangle(owner, mesh, i));
        Body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        foreach (var s in shapes) backend.Registered(s);
    }

    /// <summary>The world box around a collider's shapes on this body at its current pose.</summary>
    public Bounds BoundsOf(Collider owner)
    {
        JQuaternion q = Body.Orientation;
        JVector p = Body.Position;
        bool any = false;
        JBoundingBox all = default;
        var list = Body.Shapes;
        for (int i = 0; i < list.Count; i++)
        {
            var shape = list[i];
            if (shape is not IOwnedShape o || o.Owner != owner) continue;
            shape.CalculateBoundingBox(q, p, out var box);
            all = any ? JBoundingBox.CreateMerged(all, box) : box;
            any = true;
        }
        return any ? Bounds.FromMinMax(all.Min, all.Max) : new Bounds(Position, Vector3.Zero);
    }

    internal int ShapeCount => Body.Shapes.Count;
}
