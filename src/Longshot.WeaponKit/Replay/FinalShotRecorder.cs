using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Keeps what a replay of the last killing shot needs: the path of each of the rig's bullets in
/// flight (sampled every frame), and when one of them kills — its figure leaves play with the
/// strike — that bullet's path to the struck point, the struck figure's parts as they stood, and
/// the parts of the body that fell in its place for its first <see cref="fallSeconds"/> of game
/// time — sampled at most every <see cref="fallSeconds"/> / <see cref="MaxFallFrames"/>, so a fast
/// display still gets the whole fall into the buffers and a paused game adds no frames. Every
/// buffer is made up front: recording allocates nothing.
/// </summary>
public sealed class FinalShotRecorder : Component
{
    public SniperRig? rig;

    [FieldRange(Above = 0)]
    public float fallSeconds = 2f;

    public const int MaxBullets = 4;
    public const int MaxSamples = 600;
    public const int MaxParts = 64;
    public const int MaxFallFrames = 180;

    private readonly BulletState[] inFlight = new BulletState[16];
    private readonly int[] trackedIds = new int[MaxBullets];
    private readonly Vector3[][] paths = new Vector3[MaxBullets][];
    private readonly float[][] times = new float[MaxBullets][];
    private readonly int[] counts = new int[MaxBullets];
    private readonly SceneObject?[] partStack = new SceneObject?[MaxParts];
    private readonly bool[] shownStack = new bool[MaxParts];
    private Action<Strike>? heard;
    private BulletFlight? flight;
    private SceneObject? falling;
    private double fallStartedAt;

    public FinalShot Shot { get; } = new();

    /// <summary>Whether the last kill's fall is still being recorded.</summary>
    public bool RecordingFall => falling is not null;

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        for (int i = 0; i < MaxBullets; i++)
        {
            paths[i] = new Vector3[MaxSamples];
            times[i] = new float[MaxSamples];
            trackedIds[i] = -1;
        }
        flight = BulletFlight.For(World);
        heard = OnStruck;
        flight.Struck += heard;
    }

    protected override void OnDestroyed()
    {
        if (flight is not null && heard is not null) flight.Struck -= heard;
    }

    protected override void OnFrame()
    {
        SampleBullets();
        RecordFall();
    }

    private void SampleBullets()
    {
        if (flight is null || rig?.view is not { } camera) return;
        int n = flight.CopyInFlight(inFlight);
        var eye = camera.Transform.Position;
        // Slots of bullets no longer flying are free again.
        for (int s = 0; s < MaxBullets; s++)
        {
            if (trackedIds[s] < 0) continue;
            bool alive = false;
            for (int i = 0; i < n && !alive; i++) alive = inFlight[i].Id == trackedIds[s];
            if (!alive) trackedIds[s] = -1;
        }
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref inFlight[i];
            // The rig's own: fired from its eye.
            if (Vector3.DistanceSquared(b.Origin, eye) > 9f) continue;
            int slot = SlotOf(b.Id);
            if (slot < 0)
            {
                slot = FreeSlot();
                if (slot < 0) continue;
                trackedIds[slot] = b.Id;
                paths[slot][0] = b.Origin;
                times[slot][0] = 0f;
                counts[slot] = 1;
            }
            int c = counts[slot];
            if (c < MaxSamples && times[slot][c - 1] < b.Age)
            {
                paths[slot][c] = b.Position;
                times[slot][c] = b.Age;
                counts[slot] = c + 1;
            }
        }
    }

    private void OnStruck(Strike strike)
    {
        if (rig is null || !ReferenceEquals(strike.Shooter, rig.Object)) return;
        if (strike.Zone is not { } zone || zone.Receiver is null) return;
        var target = zone.RootObject;
        if (!Downed.IsDown(target)) return;
        int slot = SlotOf(strike.BulletId);
        var shot = Shot;
        shot.Begin(target, strike.Origin, strike.Point, strike.Direction, strike.Distance, zone.zone == HitZone.Head, Time.Now);
        if (slot >= 0)
        {
            var path = paths[slot];
            var at = times[slot];
            for (int i = 0; i < counts[slot] && i < FinalShot.PathCapacity - 1; i++) shot.AddPathPoint(path[i], at[i]);
        }
        else shot.AddPathPoint(strike.Origin, 0f);
        shot.EndPath();
        RecordParts(target, shot, fall: false);
        // A figure that leaves play leaves a body in its place; a range target falls itself.
        falling = FindBody(target) ?? (target is { IsDestroyed: false, ActiveInHierarchy: true } ? target : null);
        fallStartedAt = Time.Now;
        shot.FallFrames = 0;
        shot.Body = falling;
        if (falling is not null) RecordParts(falling, shot, fall: true);
    }

    private void RecordFall()
    {
        if (falling is null) return;
        double since = Time.Now - fallStartedAt;
        if (falling.IsDestroyed || since > fallSeconds || Shot.FallFrames >= MaxFallFrames)
        {
            falling = null;
            return;
        }
        // One frame per sampling interval of game time: none while the game stands still.
        float interval = fallSeconds / (MaxFallFrames - 1);
        if (Shot.FallFrames > 0 && since - Shot.FallTime(Shot.FallFrames - 1) < interval * 0.999f) return;
        RecordParts(falling, Shot, fall: true);
    }

    /// <summary>The figure's parts, depth first, as far as the buffers go, each with how it is drawn (a part under a hidden one is not).</summary>
    private void RecordParts(SceneObject root, FinalShot shot, bool fall)
    {
        int top = 0, part = 0;
        partStack[top] = root;
        shownStack[top++] = true;
        if (fall) shot.BeginFallFrame((float)(Time.Now - fallStartedAt));
        bool looks = !fall || shot.FallWantsLook;
        while (top > 0 && part < MaxParts)
        {
            var o = partStack[--top]!;
            bool shown = shownStack[top] && (ReferenceEquals(o, root) || o.ActiveSelf);
            partStack[top] = null;
            var look = looks ? PartLook.Of(o, shown) : PartLook.None;
            if (fall) shot.AddFallPart(o.Transform.Position, o.Transform.Rotation, look);
            else shot.AddStruckPart(o.Transform.Position, o.Transform.Rotation, look);
            part++;
            for (int c = o.ChildCount - 1; c >= 0 && top < MaxParts; c--)
            {
                partStack[top] = o.Child(c);
                shownStack[top++] = shown;
            }
        }
        while (top > 0) partStack[--top] = null;
    }

    /// <summary>The body that fell where the figure stood: the nearest other root within 3 m with a rigid body below it.</summary>
    private SceneObject? FindBody(SceneObject figure)
    {
        var roots = World.Roots;
        var at = figure.Transform.Position;
        SceneObject? best = null;
        float bestDistance = 9f;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (ReferenceEquals(r, figure) || r.IsDestroyed || !r.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(r.Transform.Position, at);
            if (d >= bestDistance || r.GetComponentInChildren<RigidBody>() is null) continue;
            best = r;
            bestDistance = d;
        }
        return best;
    }

    private int SlotOf(int id)
    {
        for (int s = 0; s < MaxBullets; s++) if (trackedIds[s] == id) return s;
        return -1;
    }

    private int FreeSlot()
    {
        for (int s = 0; s < MaxBullets; s++) if (trackedIds[s] < 0) return s;
        return -1;
    }
}
