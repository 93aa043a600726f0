using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Longshot.Engine;

// This folder is the one place that speaks Jitter2: everything outside it sees System.Numerics
// types and the engine's own components. Conversions between Vector3/Quaternion and JVector/JQuaternion are
// the library's implicit ones.

/// <summary>The simulation world: bodies, stepping, contacts and the queries the engine needs.</summary>
internal sealed partial class PhysicsBackend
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
}
