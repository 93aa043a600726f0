using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>
/// Rigid bodies, colliders and the queries against them, stepped in fixed steps of game time during
/// the frame's physics phase. Poses flow from objects to static and kinematic bodies before the
/// steps and from dynamic bodies back to their objects after them; new contacts reach both sides'
/// components as collision-begin handlers right after this phase.
/// </summary>
/// <remarks>
/// Queries see bodies where the last physics phase left them (plus colliders added since), which is
/// where they were drawn: a frame handler's shot hits what the player saw.
/// </remarks>
public sealed class PhysicsWorld : WorldModule
{
    /// <summary>A layer mask that takes in every layer.</summary>
    public const int AllLayers = -1;

    // A sweep stops this far short of the surface so the simulation meets a gap it can close, not an overlap.
    private const float ContinuousMargin = 0.001f;
    private const double StepTolerance = 1e-6;

    private readonly PhysicsBackend backend;
    private readonly List<BodyEntry> entries = new();
    // Subsets of the entries with a body, rebuilt after bodies come or go, so per-step loops skip the static crowd.
    private readonly List<BodyEntry> movers = new();
    private readonly List<BodyEntry> continuous = new();
    private bool subsetsStale;
    private readonly List<Collider> pendingColliders = new();
    private readonly List<RigidBody> pendingBodies = new();
    private readonly List<BodyEntry> dirtyEntries = new();
    private readonly List<RigidBody> forced = new();
    private readonly Dictionary<long, Touch> touching = new();
    private readonly List<long> scratchKeys = new();
    private readonly List<PhysicsBody> scratchBodies = new();
    private readonly List<Collider> scratchColliders = new();
    private readonly List<Vector3> meshVertices = new();
    private readonly List<int> meshIndices = new();
    private double accumulator;
    private float fixedStep = 1f / 60f;
    private int maxSteps = 4;
    private int nextColliderId;
    private int queryStamp;
    private bool pending;

    private struct Touch
    {
        public int Count;
        public Collider A, B;
    }

    public PhysicsWorld(World world) : base(world) => backend = new PhysicsBackend(OnBegan, OnEnded);

    /// <summary>The world's physics.</summary>
    public static PhysicsWorld For(World world) => world.RequiredModule<PhysicsWorld>();

    /// <summary>Seconds of game time per simulation step.</summary>
    public float FixedStep
    {
        get => fixedStep;
        set => fixedStep = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A step is a positive number of seconds.");
    }

    /// <summary>At most this many steps run in one frame; game time beyond them is dropped, so a slow frame slows the simulation instead of stalling the game.</summary>
    public int MaxStepsPerFrame
    {
        get => maxSteps;
        set => maxSteps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "At least one step per frame.");
    }

    /// <summary>Steps on the library's worker threads; off by default so runs repeat exactly.</summary>
    public bool MultiThreaded { get; set; }

    public Vector3 Gravity
    {
        get => backend.Gravity;
        set => backend.Gravity = value;
    }

    /// <summary>Simulation steps taken since the world began.</summary>
    public long StepCount { get; private set; }

    /// <summary>Steps taken in the latest physics phase.</summary>
    public int StepsLastFrame { get; private set; }

    /// <summary>Bodies in the simulation (inactive objects' bodies are out of it).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return backend.BodyCount;
        }
    }

    /// <summary>Whether colliders on these two layers push each other; every pair does until told otherwise. Queries ignore this and use their own masks.</summary>
    public bool LayersCollide(int a, int b) => backend.Collide(a, b);

    public void SetLayersCollide(int a, int b, bool collide) => backend.SetCollide(a, b, collide);

    /// <summary>A mask with just this layer.</summary>
    public static int MaskOf(int layer) => 1 << (layer & 31);

    // ----- queries -----

    /// <summary>The nearest collider on a mask layer along a ray of up to <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Flush();
        hit = default;
        return Aim(direction, maxDistance, out var unit) && backend.RayCast(origin, unit, maxDistance, layerMask, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, AllLayers, out hit);

    /// <summary>
    /// Every hit along the ray into <paramref name="results"/>, nearest first; the count written.
    /// When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results)
    {
        Flush();
        return Aim(direction, maxDistance, out var unit) ? backend.RayCastAll(origin, unit, maxDistance, layerMask, results) : 0;
    }

    /// <summary>The ground (or anything else on a mask layer) straight below a point.</summary>
    public bool RaycastDown(Vector3 origin, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, -Axes.Up, maxDistance, layerMask, out hit);

    /// <summary>
    /// Colliders on mask layers whose shapes overlap the sphere, each once (an object with two such
    /// colliders appears twice); the count written.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, Span<Collider> results)
    {
        Flush();
        if (!(radius >= 0f) || results.Length == 0) return 0;
        return backend.OverlapSphere(centre, radius, layerMask, results, ++queryStamp);
    }

    /// <summary>
    /// Pushes every dynamic body on a mask layer within <paramref name="radius"/> of the centre, as
    /// <see cref="RigidBody.PushFromExplosion"/> does one; the number of bodies pushed.
    /// </summary>
    public int PushFromExplosion(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, int layerMask = AllLayers)
    {
        Flush();
        if (!(radius > 0f)) return 0;
        scratchBodies.Clear();
        backend.DynamicBodiesNear(centre, radius, layerMask, scratchBodies);
        int pushed = 0;
        foreach (var body in scratchBodies)
            if (body.Entry.Rigid is { } rb && rb.Explode(body, strength, centre, radius, upwardsModifier)) pushed++;
        scratchBodies.Clear();
        return pushed;
    }

    private static bool Aim(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > 0f ? direction / length : default;
        return length > 0f && float.IsFinite(length) && maxDistance >= 0f;
    }

    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float distance, int mask, Collider ignore, out SweepHit hit)
    {
        Flush();
        return backend.SweepCapsule(radius, halfLength, position, direction, distance, mask, ignore, out hit);
    }

    internal int CapsulePenetrations(float radius, float halfLength, Vector3 position, int mask, Collider ignore, Span<Penetration> into)
    {
        Flush();
        return backend.CapsulePenetrations(radius, halfLength, position, mask, ignore, into);
    }

    internal Bounds BoundsOf(Collider collider)
    {
        Flush();
        return collider.Entry?.Body?.BoundsOf(collider) ?? new Bounds(collider.Transform.Position, Vector3.Zero);
    }

    internal PhysicsBody? BodyOf(RigidBody rb)
    {
        Flush();
        return rb.Entry?.Body;
    }

    internal JointHandle? Join(RigidBody a, RigidBody b, Vector3 anchor, Vector3 axis, bool hinge, float first, float second)
    {
        if (BodyOf(a) is not { } bodyA || BodyOf(b) is not { } bodyB) return null;
        return backend.Join(bodyA, bodyB, anchor, axis, hinge, first, second);
    }

    internal void Unjoin(JointHandle handle) => backend.Unjoin(handle);

    // ----- the frame -----

    protected internal override void Simulate()
    {
        Flush();
        accumulator += World.Time.FrameTime;
        int due = (int)Math.Floor((accumulator + StepTolerance) / fixedStep);
        int steps = Math.Min(due, maxSteps);
        accumulator = Math.Max(0.0, accumulator - (double)due * fixedStep);
        StepsLastFrame = steps;

        SyncIn(steps * fixedStep);
        if (steps == 0) return;
        // Every world has physics, most scenes' menus have no body: the library's step costs tens of microseconds even empty.
        if (entries.Count == 0)
        {
            StepCount += steps;
            return;
        }
        if (subsetsStale) RefreshSubsets();
        ApplyForces();
        for (int i = 0; i < steps; i++)
        {
            SweepContinuous(fixedStep);
            backend.Step(fixedStep, MultiThreaded);
            HoldContinuous();
            StepCount++;
        }
        SyncOut();
    }

    protected internal override void SceneUnloading() => accumulator = 0;

    /// <summary>Objects moved, shown or hidden since the last phase: their bodies follow.</summary>
    private void SyncIn(float span)
    {
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            bool active = e.Owner.ActiveInHierarchy;
            if (e.Body is not { } body)
            {
                if (active) Rebuild(e);
                continue;
            }
            if (!active)
            {
                RemoveBody(e);
                continue;
            }
            long stamp = PoseStamp(e.Owner);
            if (stamp == e.Stamp)
            {
                if (e.Moving)
                {
                    body.Velocity = Vector3.Zero;
                    body.AngularVelocity = Vector3.Zero;
                    e.Moving = false;
                }
                continue;
            }
            e.Stamp = stamp;
            var (position, rotation) = e.BodyPoseFor(e.Owner.Transform.Position, e.Owner.Transform.Rotation);
            if (e.Motion == BodyMotion.Kinematic && span > 0f)
            {
                // Driven by velocity over the frame's steps, so what it strikes feels its speed.
                body.Velocity = (position - body.Position) / span;
                var spin = AngularVelocityBetween(body.Rotation, rotation, span);
                if (spin != Vector3.Zero || body.AngularVelocity != Vector3.Zero) body.AngularVelocity = spin;
                e.TargetPosition = position;
                e.TargetRotation = rotation;
                e.Moving = true;
            }
            else
            {
                // Each set refits the body in the broad phase, so only what changed is set.
                if (body.Position != position) body.Position = position;
                if (body.Rotation != rotation) body.Rotation = rotation;
            }
        }
    }

    private void RefreshSubsets()
    {
        subsetsStale = false;
        movers.Clear();
        continuous.Clear();
        foreach (var e in entries)
        {
            if (e.Body is null || e.Motion == BodyMotion.Static) continue;
            movers.Add(e);
            if (e.Continuous) continuous.Add(e);
        }
    }

    /// <summary>Dynamic bodies move their objects; kinematic ones end exactly on their targets.</summary>
    private void SyncOut()
    {
        for (int i = 0; i < movers.Count; i++)
        {
            var e = movers[i];
            if (e.Body is not { } body) continue;
            if (e.Motion == BodyMotion.Kinematic)
            {
                if (!e.Moving) continue;
                if (Vector3.DistanceSquared(body.Position, e.TargetPosition) > 1e-8f) body.Position = e.TargetPosition;
                if (MathF.Abs(Quaternion.Dot(body.Rotation, e.TargetRotation)) < 0.9999999f) body.Rotation = e.TargetRotation;
                continue;
            }
            if (e.Motion != BodyMotion.Dynamic) continue;
            var position = body.Position;
            var rotation = body.Rotation;
            if (position == e.WrittenPosition && rotation == e.WrittenRotation) continue;
            e.WrittenPosition = position;
            e.WrittenRotation = rotation;
            var (objectPosition, objectRotation) = e.OwnerPoseFor(position, rotation);
            var t = e.Owner.Transform;
            t.Position = objectPosition;
            t.Rotation = objectRotation;
            e.Stamp = PoseStamp(e.Owner);
        }
    }

    private void ApplyForces()
    {
        foreach (var rb in forced)
        {
            rb.ForceListed = false;
            if (rb.Entry?.Body is { Motion: BodyMotion.Dynamic } body)
            {
                if (rb.PendingImpulse != Vector3.Zero) body.ApplyImpulse(rb.PendingImpulse);
                if (rb.PendingAngularImpulse != Vector3.Zero) body.ApplyAngularImpulse(rb.PendingAngularImpulse);
            }
            rb.PendingImpulse = Vector3.Zero;
            rb.PendingAngularImpulse = Vector3.Zero;
        }
        forced.Clear();
    }

    /// <summary>Fast bodies stop just short of the first thing in their path this step instead of passing through it.</summary>
    private void SweepContinuous(float dt)
    {
        for (int i = 0; i < continuous.Count; i++)
        {
            var e = continuous[i];
            if (!e.Continuous || e.Body is not { } body || body.ShapeCount == 0) continue;
            var from = body.Position;
            e.StepStart = from;
            e.StepVelocity = body.Velocity;
            if (!body.IsAwake) continue;
            var motion = e.StepVelocity * dt;
            float length = motion.Length();
            if (length < 1e-6f || !backend.SweepBody(body, from, motion, ContinuousLayer(e), out float fraction, out _) || fraction <= 0f) continue;
            // Left with a small gap, the simulation's predicted contact stops it and reports the hit.
            e.StepStart = from + motion * MathF.Max(0f, fraction - ContinuousMargin / length);
            body.Position = e.StepStart;
        }
    }

    /// <summary>
    /// The simulation may still carry a very fast body into a thin shape when their contact is
    /// resolved badly; such a body is put back where its path first met the surface, moving along it.
    /// </summary>
    private void HoldContinuous()
    {
        for (int i = 0; i < continuous.Count; i++)
        {
            var e = continuous[i];
            if (!e.Continuous || e.Body is not { } body || body.ShapeCount == 0) continue;
            var motion = body.Position - e.StepStart;
            float length = motion.Length();
            if (length < 1e-6f || !backend.SweepBody(body, e.StepStart, motion, ContinuousLayer(e), out float fraction, out var surface)
                || surface == Vector3.Zero) continue;
            body.Position = e.StepStart + motion * MathF.Max(0f, fraction - ContinuousMargin / length);
            var velocity = body.Velocity;
            float into = Vector3.Dot(velocity, surface);
            if (into < 0f) body.Velocity = velocity - surface * into;
        }
    }

    private static int ContinuousLayer(BodyEntry e) => e.Colliders.Count > 0 ? e.Colliders[0].layer : 0;

    internal void QueueForce(RigidBody rb)
    {
        if (rb.ForceListed) return;
        rb.ForceListed = true;
        forced.Add(rb);
    }

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float span)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / span);
    }

    /// <summary>
    /// Changes whenever the object's world pose may have changed: transform versions only grow, so
    /// their sum up the chain does too; the parent's identity covers a move to another parent.
    /// </summary>
    internal static long PoseStamp(SceneObject obj)
    {
        long sum = 0;
        for (var t = obj.Transform; t is not null; t = t.Parent) sum += t.Version;
        long parent = obj.Parent is { } p ? RuntimeHelpers.GetHashCode(p) : 0;
        return sum ^ (parent << 40);
    }

    // ----- contacts -----

    private void OnBegan(Collider a, Collider b, float speed)
    {
        ref var touch = ref CollectionsMarshal.GetValueRefOrAddDefault(touching, PairKey(a, b), out _);
        if (touch.Count++ > 0) return;
        // A fast body's predicted contact begins once the step has already slowed it: the impact is at the step's start.
        if (a.Entry is { Continuous: true } || b.Entry is { Continuous: true })
            speed = MathF.Max(speed, (VelocityAtStepStart(a.Entry) - VelocityAtStepStart(b.Entry)).Length());
        touch.A = a;
        touch.B = b;
        a.TouchCount++;
        b.TouchCount++;
        World.ReportContact(a.Object, b.Object, speed, a, b);
    }

    private static Vector3 VelocityAtStepStart(BodyEntry? e) =>
        e is { Continuous: true } ? e.StepVelocity : e?.Body?.Velocity ?? Vector3.Zero;

    private void OnEnded(Collider a, Collider b)
    {
        long key = PairKey(a, b);
        ref var touch = ref CollectionsMarshal.GetValueRefOrNullRef(touching, key);
        if (Unsafe.IsNullRef(ref touch) || --touch.Count > 0) return;
        touching.Remove(key);
        a.TouchCount--;
        b.TouchCount--;
    }

    private static long PairKey(Collider a, Collider b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    /// <summary>A removed shape raises no end of contact, so its pairs are forgotten here; touching it again is a new contact.</summary>
    private void ForgetContacts(Collider c)
    {
        if (c.TouchCount == 0) return;
        scratchKeys.Clear();
        foreach (var (key, touch) in touching)
            if (touch.A == c || touch.B == c) scratchKeys.Add(key);
        foreach (var key in scratchKeys)
        {
            var touch = touching[key];
            touch.A.TouchCount--;
            touch.B.TouchCount--;
            touching.Remove(key);
        }
        scratchKeys.Clear();
    }

    // ----- bookkeeping -----

    internal void Add(Collider c)
    {
        if (c.Id == 0) c.Id = ++nextColliderId;
        Pend(c);
    }

    internal void Remove(Collider c)
    {
        if (c.Pending)
        {
            c.Pending = false;
            pendingColliders.Remove(c);
        }
        if (c.Entry is not null) Detach(c);
    }

    /// <summary>A collider's size fields changed: its body is rebuilt before the next step or query.</summary>
    internal void Refresh(Collider c)
    {
        if (c.Entry is { } e) MarkDirty(e);
    }

    internal void Add(RigidBody rb)
    {
        pendingBodies.Add(rb);
        pending = true;
        // Colliders below that were static (or belonged to a body further up) now join this one.
        scratchColliders.Clear();
        CollectColliders(rb.Object, scratchColliders);
        foreach (var c in scratchColliders)
        {
            if (c.Entry is null || c.IsMesh) continue;
            Detach(c);
            Pend(c);
        }
        scratchColliders.Clear();
    }

    internal void Remove(RigidBody rb)
    {
        pendingBodies.Remove(rb);
        if (rb.Entry is not { } e) return;
        rb.Entry = null;
        RemoveEntry(e);
        foreach (var c in e.Colliders)
        {
            c.Entry = null;
            if (!c.Destroyed) Pend(c);
        }
        e.Colliders.Clear();
    }

    internal void Refresh(RigidBody rb)
    {
        if (rb.Entry is { } e) MarkDirty(e);
    }

    private void Pend(Collider c)
    {
        if (c.Pending) return;
        c.Pending = true;
        pendingColliders.Add(c);
        pending = true;
    }

    private void Detach(Collider c)
    {
        var e = c.Entry!;
        c.Entry = null;
        e.Colliders.Remove(c);
        ForgetContacts(c);
        // A static collider's body goes at once, so no query meets the shape of a removed collider.
        if (e.Rigid is null && e.Colliders.Count == 0) RemoveEntry(e);
        else MarkDirty(e);
    }

    private static void CollectColliders(SceneObject at, List<Collider> into)
    {
        at.GetComponents(into);
        for (int i = 0; i < at.ChildCount; i++)
        {
            var child = at.Child(i);
            if (child.GetComponent<RigidBody>() is null) CollectColliders(child, into);
        }
    }

    private void MarkDirty(BodyEntry e)
    {
        if (e.Dirty) return;
        e.Dirty = true;
        dirtyEntries.Add(e);
        pending = true;
    }

    private void AddEntry(BodyEntry e)
    {
        e.Index = entries.Count;
        entries.Add(e);
    }

    private void RemoveEntry(BodyEntry e)
    {
        if (e.Index < 0) return;
        RemoveBody(e);
        int last = entries.Count - 1;
        var moved = entries[last];
        entries[e.Index] = moved;
        moved.Index = e.Index;
        entries.RemoveAt(last);
        e.Index = -1;
    }

    private void RemoveBody(BodyEntry e)
    {
        if (e.Body is not { } body) return;
        backend.Remove(body);
        e.Body = null;
        subsetsStale = true;
        e.Moving = false;
        foreach (var c in e.Colliders) ForgetContacts(c);
    }

    /// <summary>Builds what was added or changed since the last phase, before anything steps or asks.</summary>
    internal void Flush()
    {
        if (!pending) return;
        pending = false;
        foreach (var rb in pendingBodies)
        {
            if (rb.Destroyed || rb.Entry is not null) continue;
            var e = new BodyEntry(rb.Object, rb);
            rb.Entry = e;
            AddEntry(e);
            MarkDirty(e);
        }
        pendingBodies.Clear();
        for (int i = 0; i < pendingColliders.Count; i++)
        {
            var c = pendingColliders[i];
            c.Pending = false;
            if (!c.Destroyed && c.Entry is null) Attach(c);
        }
        pendingColliders.Clear();
        for (int i = 0; i < dirtyEntries.Count; i++)
        {
            var e = dirtyEntries[i];
            e.Dirty = false;
            if (e.Index < 0) continue;
            if (e.Rigid is null && e.Colliders.Count == 0) RemoveEntry(e);
            else Rebuild(e);
        }
        dirtyEntries.Clear();
    }

    private void Attach(Collider c)
    {
        if (!c.IsMesh && RigidBodyAbove(c.Object) is { Entry: { } owned })
        {
            owned.Colliders.Add(c);
            c.Entry = owned;
            MarkDirty(owned);
            return;
        }
        var e = new BodyEntry(c.Object, null);
        e.Colliders.Add(c);
        c.Entry = e;
        AddEntry(e);
        MarkDirty(e);
    }

    private static RigidBody? RigidBodyAbove(SceneObject obj)
    {
        for (var at = obj; at is not null; at = at.Parent)
            if (at.GetComponent<RigidBody>() is { Destroyed: false } rb) return rb;
        return null;
    }

    private void Rebuild(BodyEntry e)
    {
        Vector3 velocity = Vector3.Zero, spin = Vector3.Zero;
        if (e.Body is { Motion: BodyMotion.Dynamic } old)
        {
            velocity = old.Velocity;
            spin = old.AngularVelocity;
        }
        else if (e.Rigid is { } fresh)
        {
            velocity = fresh.StartVelocity;
            spin = fresh.StartAngularVelocity;
        }
        RemoveBody(e);
        if (!e.Owner.ActiveInHierarchy || e.Owner.IsDestroyed) return;

        var rb = e.Rigid;
        var motion = rb is not null ? (rb.isKinematic ? BodyMotion.Kinematic : BodyMotion.Dynamic)
            : e.Colliders.Exists(static c => c.MovesAsKinematic) ? BodyMotion.Kinematic : BodyMotion.Static;
        var ownerTransform = e.Owner.Transform;
        var ownerPosition = ownerTransform.Position;
        var ownerRotation = ownerTransform.Rotation;

        e.OffsetPosition = Vector3.Zero;
        e.OffsetRotation = Quaternion.Identity;
        Primitive lone = default;
        bool single = e.Colliders.Count == 1 && e.Colliders[0].Object == e.Owner && !e.Colliders[0].IsMesh
                      && e.Colliders[0].TryDescribe(Scale(e.Owner), out lone);
        if (single)
        {
            e.OffsetPosition = lone.Position;
            e.OffsetRotation = lone.Rotation;
            lone = lone with { Position = Vector3.Zero, Rotation = Quaternion.Identity };
        }

        var (bodyPosition, bodyRotation) = e.BodyPoseFor(ownerPosition, ownerRotation);
        var body = backend.CreateBody(e, motion, bodyPosition, bodyRotation);
        bool keepMass = motion != BodyMotion.Dynamic;
        if (single) body.AddShape(e.Colliders[0], lone, keepMass);
        else
        {
            var toOwner = Quaternion.Inverse(ownerRotation);
            foreach (var c in e.Colliders)
            {
                var t = c.Transform;
                var relativeRotation = c.Object == e.Owner ? Quaternion.Identity : Quaternion.Normalize(toOwner * t.Rotation);
                var relativePosition = c.Object == e.Owner ? Vector3.Zero : Vector3.Transform(t.Position - ownerPosition, toOwner);
                if (c.IsMesh)
                {
                    meshVertices.Clear();
                    meshIndices.Clear();
                    c.BuildMesh(Scale(c.Object), meshVertices, meshIndices);
                    for (int v = 0; v < meshVertices.Count; v++)
                        meshVertices[v] = relativePosition + Vector3.Transform(meshVertices[v], relativeRotation);
                    if (meshIndices.Count >= 3) body.AddMesh(c, CollectionsMarshal.AsSpan(meshVertices), CollectionsMarshal.AsSpan(meshIndices));
                    continue;
                }
                if (!c.TryDescribe(Scale(c.Object), out var primitive)) continue;
                primitive = primitive with
                {
                    Position = relativePosition + Vector3.Transform(primitive.Position, relativeRotation),
                    Rotation = Quaternion.Normalize(relativeRotation * primitive.Rotation),
                };
                body.AddShape(c, primitive, keepMass);
            }
        }
        if (rb is not null)
        {
            body.Configure(rb.mass, DampingPerStep(rb.drag), DampingPerStep(rb.angularDrag), rb.useGravity, rb.canSleep, rb.friction, rb.bounciness);
            body.PredictedContacts = rb.continuous;
            if (motion == BodyMotion.Dynamic)
            {
                body.Velocity = velocity;
                body.AngularVelocity = spin;
            }
            rb.StartVelocity = Vector3.Zero;
            rb.StartAngularVelocity = Vector3.Zero;
        }
        e.Body = body;
        e.Motion = motion;
        subsetsStale = true;
        e.Stamp = PoseStamp(e.Owner);
        e.WrittenPosition = bodyPosition;
        e.WrittenRotation = bodyRotation;
    }

    // Drag is a rate per second; the simulation takes a fraction of velocity per step.
    private float DampingPerStep(float drag) => drag > 0f ? 1f - MathF.Exp(-drag * fixedStep) : 0f;

    private static Vector3 Scale(SceneObject obj) => Vector3.Abs(obj.Transform.LossyScale);
}
