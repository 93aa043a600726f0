using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Longshot.Engine;

// The one place that speaks Jitter2: everything outside this file sees System.Numerics types and
// the engine's own components. Conversions between Vector3/Quaternion and JVector/JQuaternion are
// the library's implicit ones.

internal enum BodyMotion { Static, Kinematic, Dynamic }

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>
/// One convex shape in its body's frame: a box (full extents in Size), a sphere (radius in Size.X)
/// or a capsule along its local Y axis (radius in Size.X, straight part in Size.Y).
/// </summary>
internal readonly record struct Primitive(ShapeKind Kind, Vector3 Size, Vector3 Position, Quaternion Rotation);

/// <summary>What a sweep found: how far along the sweep it stopped, the surface facing the mover, and what it hit.</summary>
internal readonly record struct SweepHit(float Distance, Vector3 Normal, Vector3 Point, Collider Collider);

/// <summary>How to push a shape out of an obstacle it overlaps: a unit direction and a depth.</summary>
internal readonly record struct Penetration(Vector3 Direction, float Depth, Collider Collider);

internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedBox(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedSphere(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedCapsule(Collider owner, float radius, float length) : CapsuleShape(radius, length), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangle(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedOffset(Collider owner, RigidBodyShape shape, JVector translation, JMatrix rotation)
    : TransformedShape(shape, in translation, in rotation), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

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

/// <summary>The simulation world: bodies, stepping, contacts and the queries the engine needs.</summary>
internal sealed class PhysicsBackend
{
    private readonly JWorld world = new();
    private readonly Dictionary<ulong, IOwnedShape> shapesById = new();
    private readonly Action<Collider, Collider, float> began;
    private readonly Action<Collider, Collider> ended;
    private readonly Action<Arbiter> onBegin;
    private readonly Action<Arbiter> onEnd;
    private readonly List<IDynamicTreeProxy> candidates = new();
    private readonly List<RaycastHit> allHits = new();
    private readonly uint[] collides = new uint[32];
    private readonly DynamicTree.RayCastFilterPre rayPre;
    private readonly DynamicTree.RayCastFilterPost rayAllPost;
    private readonly DynamicTree.SweepCastFilterPre solidPre;
    private readonly DynamicTree.SweepCastFilterPre bodySweepPre;
    private readonly DynamicTree.SweepCastFilterPost separatedPost;
    private readonly LayerFilter layerFilter;
    private Arbiter? lastBegun, lastEnded;
    private int queryMask;
    private Collider? queryIgnore;
    private JBody? sweepingBody;
    private int sweepingLayer;
    private Vector3 rayOrigin, rayDirection;
    private int bodyStamp;

    public PhysicsBackend(Action<Collider, Collider, float> began, Action<Collider, Collider> ended)
    {
        this.began = began;
        this.ended = ended;
        onBegin = OnBeginCollide;
        onEnd = OnEndCollide;
        rayPre = proxy => proxy is IOwnedShape s && (queryMask & (1 << (s.Owner.layer & 31))) != 0;
        rayAllPost = CollectHit;
        solidPre = proxy => proxy is IOwnedShape s && (queryMask & (1 << (s.Owner.layer & 31))) != 0 && s.Owner != queryIgnore
                            && ((RigidBodyShape)proxy).RigidBody.MotionType != MotionType.Dynamic;
        // A shape the mover already touches is for depenetration to settle; a sweep looks for what lies ahead.
        separatedPost = result => result.Lambda > 0f || result.Normal != JVector.Zero;
        bodySweepPre = proxy => proxy is RigidBodyShape s && s.RigidBody != sweepingBody
                                && (s is not IOwnedShape o || Collide(sweepingLayer, o.Owner.layer));
        Array.Fill(collides, uint.MaxValue);
        layerFilter = new LayerFilter(collides, joined);
        world.DynamicTree.Filter = PairFilter;
    }

    /// <summary>
    /// Which overlapping shapes the broad phase keeps as pairs to test: not two of one body, and not
    /// two that no contact can move (static or kinematic, such as the parts of two figures passing
    /// each other). A crowd of animated figures would otherwise grow the pair list with the square of
    /// its size, every pair tested each step for a contact that changes nothing.
    /// </summary>
    private static bool PairFilter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
        return a.RigidBody != b.RigidBody && (a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic);
    }

    ~PhysicsBackend()
    {
        // The simulation keeps its bodies and contacts in unmanaged memory; nothing can reach it any more.
        if (!world.IsDisposed) world.Dispose();
    }

    public Vector3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    public int BodyCount => world.RigidBodies.Count - 1;

    public void Step(float dt, bool multiThread)
    {
        world.Step(dt, multiThread);
        // Arbiters are pooled: the same instance may stand for another pair in a later step.
        lastBegun = null;
        lastEnded = null;
    }

    public PhysicsBody CreateBody(BodyEntry entry, BodyMotion motion, Vector3 position, Quaternion rotation)
    {
        var body = world.CreateRigidBody();
        // The pose comes before the shapes, so the shapes enter the broad phase where they belong.
        body.Position = position;
        body.Orientation = rotation;
        var handle = new PhysicsBody(this, body, entry) { Motion = motion };
        body.BeginCollide += onBegin;
        body.EndCollide += onEnd;
        return handle;
    }

    public void Remove(PhysicsBody body)
    {
        var shapes = body.Body.Shapes;
        for (int i = 0; i < shapes.Count; i++) shapesById.Remove(shapes[i].ShapeId);
        body.Body.BeginCollide -= onBegin;
        body.Body.EndCollide -= onEnd;
        world.Remove(body.Body);
    }

    internal void Registered(RigidBodyShape shape)
    {
        if (shape is IOwnedShape owned) shapesById[shape.ShapeId] = owned;
    }

    // ----- layers -----

    public bool Collide(int a, int b) => (collides[a & 31] & (1u << (b & 31))) != 0;

    public void SetCollide(int a, int b, bool collide)
    {
        a &= 31;
        b &= 31;
        if (collide)
        {
            collides[a] |= 1u << b;
            collides[b] |= 1u << a;
        }
        else
        {
            collides[a] &= ~(1u << b);
            collides[b] &= ~(1u << a);
        }
        bool all = true;
        for (int i = 0; i < 32 && all; i++) all = collides[i] == uint.MaxValue;
        // With no pair excluded the broad phase needs no filter at all.
        world.BroadPhaseFilter = all && joined.Count == 0 ? null : layerFilter;
    }

    private sealed class LayerFilter(uint[] collides, HashSet<(JBody, JBody)> joined) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            // Parts joined to each other overlap at the joint by design; they must not push apart.
            if (joined.Count > 0 && proxyA is RigidBodyShape sa && proxyB is RigidBodyShape sb
                && joined.Contains((sa.RigidBody, sb.RigidBody))) return false;
            if (proxyA is not IOwnedShape a || proxyB is not IOwnedShape b) return true;
            return (collides[a.Owner.layer & 31] & (1u << (b.Owner.layer & 31))) != 0;
        }
    }

    // ----- joints -----

    private readonly HashSet<(JBody, JBody)> joined = new();

    /// <summary>Joins two bodies at a world point: a ball socket with a swing cone and a twist range about the axis, or a hinge about the axis.</summary>
    public JointHandle Join(PhysicsBody a, PhysicsBody b, Vector3 anchor, Vector3 axis, bool hinge, float first, float second)
    {
        var constraints = new List<Constraint>(3);
        var socket = world.CreateConstraint<BallSocket>(a.Body, b.Body);
        socket.Initialize(anchor);
        constraints.Add(socket);
        if (hinge)
        {
            var angle = world.CreateConstraint<HingeAngle>(a.Body, b.Body);
            angle.Initialize(axis, new AngularLimit(JAngle.FromDegree(first), JAngle.FromDegree(second)));
            constraints.Add(angle);
        }
        else
        {
            var cone = world.CreateConstraint<ConeLimit>(a.Body, b.Body);
            cone.Initialize(axis, new AngularLimit(JAngle.FromDegree(0), JAngle.FromDegree(Math.Clamp(first, 1f, 179f))));
            constraints.Add(cone);
            var twist = world.CreateConstraint<TwistAngle>(a.Body, b.Body);
            twist.Initialize(axis, axis, new AngularLimit(JAngle.FromDegree(-second), JAngle.FromDegree(second)));
            constraints.Add(twist);
        }
        joined.Add((a.Body, b.Body));
        joined.Add((b.Body, a.Body));
        world.BroadPhaseFilter = layerFilter;
        return new JointHandle(a.Body, b.Body, constraints);
    }

    public void Unjoin(JointHandle handle)
    {
        // Removing a body removes its constraints with it; only the ones still in the world go here.
        foreach (var c in handle.Constraints)
            if (c.IsValid) world.Remove(c);
        joined.Remove((handle.A, handle.B));
        joined.Remove((handle.B, handle.A));
    }

    // ----- contacts -----

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies raise the event for one arbiter, one right after the other.
        if (ReferenceEquals(arbiter, lastBegun)) return;
        lastBegun = arbiter;
        var key = arbiter.Handle.Data.Key;
        if (!shapesById.TryGetValue(key.Key1, out var a) || !shapesById.TryGetValue(key.Key2, out var b)) return;
        float speed = (arbiter.Body1.Velocity - arbiter.Body2.Velocity).Length();
        began(a.Owner, b.Owner, speed);
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (ReferenceEquals(arbiter, lastEnded)) return;
        lastEnded = arbiter;
        var key = arbiter.Handle.Data.Key;
        if (!shapesById.TryGetValue(key.Key1, out var a) || !shapesById.TryGetValue(key.Key2, out var b)) return;
        ended(a.Owner, b.Owner);
    }

    // ----- queries -----

    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        queryMask = mask;
        if (!world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, null, out var proxy, out var normal, out float lambda)
            || proxy is not IOwnedShape owned)
        {
            hit = default;
            return false;
        }
        hit = MakeHit(owned.Owner, origin, direction, normal, lambda);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first; when more than fit, the nearest ones.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, Span<RaycastHit> results)
    {
        queryMask = mask;
        rayOrigin = origin;
        rayDirection = direction;
        allHits.Clear();
        world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayAllPost, out _, out _, out _);
        int count = 0;
        for (int i = 0; i < allHits.Count && results.Length > 0; i++)
        {
            var h = allHits[i];
            bool full = count == results.Length;
            if (full && h.Distance >= results[count - 1].Distance) continue;
            // When full, the farthest kept hit gives way.
            int at = full ? count - 1 : count;
            while (at > 0 && results[at - 1].Distance > h.Distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = h;
            if (!full) count++;
        }
        allHits.Clear();
        return count;
    }

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IOwnedShape owned) allHits.Add(MakeHit(owned.Owner, rayOrigin, rayDirection, result.Normal, result.Lambda));
        // Refusing every hit keeps the tree walking to the far end of the ray.
        return false;
    }

    private static RaycastHit MakeHit(Collider collider, Vector3 origin, Vector3 direction, Vector3 normal, float lambda)
    {
        // A ray that starts inside a shape hits it at once and has no surface to report.
        if (normal == Vector3.Zero) normal = -direction;
        return new RaycastHit(origin + direction * lambda, normal, lambda, collider);
    }

    /// <summary>Colliders whose shapes overlap the sphere, each once, by the narrow phase's exact test.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int mask, Span<Collider> results, int stamp)
    {
        GatherCandidates(centre - new Vector3(radius), centre + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector c = centre;
        int count = 0;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is not RigidBodyShape shape) continue;
            var collider = owned.Owner;
            if ((mask & (1 << (collider.layer & 31))) == 0 || collider.QueryStamp == stamp) continue;
            var body = shape.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, q, c, p)) continue;
            collider.QueryStamp = stamp;
            results[count++] = collider;
        }
        candidates.Clear();
        return count;
    }

    /// <summary>Dynamic bodies with a shape whose box reaches into the sphere's box, each once.</summary>
    public void DynamicBodiesNear(Vector3 centre, float radius, int mask, List<PhysicsBody> into)
    {
        GatherCandidates(centre - new Vector3(radius), centre + new Vector3(radius));
        int stamp = ++bodyStamp;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is not RigidBodyShape shape) continue;
            if ((mask & (1 << (owned.Owner.layer & 31))) == 0) continue;
            if (shape.RigidBody.MotionType != MotionType.Dynamic || shape.RigidBody.Tag is not PhysicsBody body || body.Stamp == stamp) continue;
            body.Stamp = stamp;
            into.Add(body);
        }
        candidates.Clear();
    }

    /// <summary>Sweeps an upright capsule against static and kinematic shapes, skipping one collider.</summary>
    public bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance, int mask, Collider? ignore, out SweepHit hit)
    {
        queryMask = mask;
        queryIgnore = ignore;
        JQuaternion upright = JQuaternion.Identity;
        JVector p = position, d = direction;
        bool found = world.DynamicTree.SweepCastCapsule(radius, halfLength, upright, p, d, maxDistance, solidPre, separatedPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        queryIgnore = null;
        if (!found || proxy is not IOwnedShape owned)
        {
            hit = default;
            return false;
        }
        // The sweep's normal points from the mover into the obstacle; the surface faces the other way.
        hit = new SweepHit(lambda, -(Vector3)normal, pointB, owned.Owner);
        return true;
    }

    /// <summary>How an upright capsule overlaps static and kinematic shapes, skipping one collider.</summary>
    public int CapsulePenetrations(float radius, float halfLength, Vector3 position, int mask, Collider? ignore, Span<Penetration> into)
    {
        var reach = new Vector3(radius, radius + halfLength, radius);
        GatherCandidates(position - reach, position + reach);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion upright = JQuaternion.Identity;
        JVector c = position;
        int count = 0;
        for (int i = 0; i < candidates.Count && count < into.Length; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is not RigidBodyShape shape) continue;
            var collider = owned.Owner;
            if (collider == ignore || (mask & (1 << (collider.layer & 31))) == 0) continue;
            var body = shape.RigidBody;
            if (body.MotionType == MotionType.Dynamic) continue;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (!NarrowPhase.MprEpa(capsule, shape, upright, q, c, p, out _, out _, out var normal, out float depth)) continue;
            // Moving the obstacle along the normal separates the two, so the capsule goes the other way.
            into[count++] = new Penetration(-(Vector3)normal, MathF.Max(depth, 0f), collider);
        }
        candidates.Clear();
        return count;
    }

    /// <summary>
    /// The first point along a motion from <paramref name="from"/> where any of the body's shapes
    /// would touch another body, as a fraction of the motion, and the surface's normal there (zero
    /// when the shapes touch at the start); false when the way is clear.
    /// </summary>
    public bool SweepBody(PhysicsBody body, Vector3 from, Vector3 motion, int layer, out float fraction, out Vector3 surface)
    {
        fraction = 1f;
        surface = Vector3.Zero;
        var jb = body.Body;
        sweepingBody = jb;
        sweepingLayer = layer;
        JQuaternion q = jb.Orientation;
        JVector p = from, d = motion;
        bool any = false;
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (world.DynamicTree.SweepCast(shape, q, p, d, fraction, bodySweepPre, null, out _, out _, out _, out var normal, out float lambda)
                && lambda <= fraction)
            {
                fraction = lambda;
                surface = -(Vector3)normal;
                any = true;
            }
        }
        sweepingBody = null;
        return any;
    }

    private void GatherCandidates(Vector3 min, Vector3 max)
    {
        candidates.Clear();
        var box = new JBoundingBox(min, max);
        var sink = new ListSink(candidates);
        world.DynamicTree.Query(ref sink, box);
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}

/// <summary>The constraints that make one joint, kept so the joint can take them out again.</summary>
internal sealed record JointHandle(JBody A, JBody B, List<Constraint> Constraints);
