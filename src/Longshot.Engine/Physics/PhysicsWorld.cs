using System.Numerics;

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
public sealed partial class PhysicsWorld : WorldModule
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
            e.Owner.Transform.GetWorldPose(out var ownerPosition, out var ownerRotation);
            var (position, rotation) = e.BodyPoseFor(ownerPosition, ownerRotation);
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

    /// <summary>Changes whenever the object's world pose may have changed (a move of it or of anything above it, or a new parent).</summary>
    internal static long PoseStamp(SceneObject obj) => obj.Transform.WorldStamp;
}
