using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Plays the rifle as a steady player would, for playthrough tests and benchmarks. It knows where
/// its targets are, and nothing more: it works out the lead and the hold for drop and wind with
/// the kit's <see cref="BallisticSolver"/>, turns the rig at a hand's speed through its aim
/// (<see cref="SniperRig.Look"/>), holding its breath and following the sway it sees in the rig's
/// own aim, and fires through <see cref="SniperRig.TryFire"/> once the rifle points where the
/// solution says. It never places a bullet: what it hits, the flight model decides. With
/// <see cref="throughPad"/> it touches the rig not at all and plays as a pad player: what it means to
/// do is left in <see cref="Intent"/>, which <see cref="PadHands"/> asks for at the start of each frame
/// (so it sees the view the rig has now) and turns into stick leans and presses.
/// </summary>
public sealed class RigAutopilot : Component
{
    /// <summary>The rig it plays; the scene's first active one when unset (looked for until one shows, as after a mission's intro).</summary>
    public SniperRig? rig;

    /// <summary>Aims and follows, but never fires (a run that must end in defeat).</summary>
    public bool holdFire;

    /// <summary>Shots it fires at most before holding fire for good; negative for no limit.</summary>
    public int shotLimit = -1;

    /// <summary>Targets it brings down before holding fire for good; negative for no limit.</summary>
    public int downedLimit = -1;

    /// <summary>Degrees a second it turns the view at most, as a wrist would.</summary>
    public float turnRate = 120f;

    /// <summary>Metres at the target the aim may be off when it fires.</summary>
    public float fireTolerance = 0.06f;

    /// <summary>Targets farther than this are left alone.</summary>
    public float maxRange = 1000f;

    /// <summary>Seconds to watch a target before the first shot, so its speed is known.</summary>
    public float watchSeconds = 0.25f;

    /// <summary>Metres a second by which a target's pace may jump before it is watched again.</summary>
    public float changeOfPace = 1.5f;

    /// <summary>Shots at one target without it going down before it is left alone for <see cref="giveUpSeconds"/> (cover the sight line misses).</summary>
    public int shotsBeforeGivingUp = 4;
    public float giveUpSeconds = 10f;

    /// <summary>Take the highest zoom beyond this distance, the lowest scope step within it.</summary>
    public float fullZoomBeyond = 150f;

    /// <summary>Play through a gamepad (<see cref="PadHands"/> fed to the world): no call on the rig, only <see cref="Intent"/>.</summary>
    public bool throughPad;

    /// <summary>What it means the pad to do next frame (with <see cref="throughPad"/>).</summary>
    public PadIntent Intent { get; private set; }

    private int rigShotsSeen;
    private bool breathWanted;
    private float holdFor;

    private readonly List<AutopilotTarget> candidates = new();
    private readonly RaycastHit[] sightHits = new RaycastHit[8];
    private readonly List<(SceneObject Root, double Until)> givenUp = new();
    private int shotsAtCurrent;
    private BallisticSolver? solver;
    private SceneObject? current;
    private Vector3 lastPoint, velocity;
    private double watchedSince, lastSeen, holdUntil;

    /// <summary>What it may shoot at; the world's range targets when unset.</summary>
    public AutopilotTargets? Targets { get; set; }

    public int ShotsFired { get; private set; }

    /// <summary>Targets it was on that have left the list of targets (killed, or gone) since it started.</summary>
    public int Downed { get; private set; }

    /// <summary>The target it is on now, if any.</summary>
    public SceneObject? Current => current;

    /// <summary>The last solution it aimed by (for a test to compare with the bullet's strike).</summary>
    public BallisticSolution LastSolution { get; private set; }

    protected override void OnStart()
    {
        Targets ??= new RangeTargets(World);
        solver = BallisticSolver.For(World);
    }

    protected override void OnFrame()
    {
        // Through the pad it decides when its hands feed the frame's input (PadHands), before the rig moves.
        if (!throughPad) Decide();
    }

    /// <summary>Looks, aims and acts once: on the rig itself, or (with <see cref="throughPad"/>) into <see cref="Intent"/>.</summary>
    public void Decide()
    {
        rig ??= World.FindFirst<SniperRig>();
        // Hands off the pad unless this frame's look says otherwise (paused, no rig, no target).
        Intent = new PadIntent(Vector2.Zero, false, false, rig?.zoomLevel ?? 0);
        if (rig is null || solver is null || Targets is null || !rig.Object.ActiveInHierarchy || rig.ActiveRifle is not { } rifle) return;
        if (Time.FrameTime <= 0f) return;
        solver.Refresh(World);
        var (origin, aim) = rig.Aim();

        if (throughPad && rig.ShotsFired > rigShotsSeen)
        {
            // The trigger pulled last frame went off.
            rigShotsSeen = rig.ShotsFired;
            Fired();
        }
        rigShotsSeen = rig.ShotsFired;
        Intent = new PadIntent(Vector2.Zero, false, breathWanted && !rig.BreathRecovering, rig.zoomLevel);

        candidates.Clear();
        Targets.Gather(candidates);
        if (current is not null && !Listed(current)) Downed++;
        var target = Choose(origin);
        if (target is not { } chosen)
        {
            LetBreathGo();
            current = null;
            return;
        }
        Track(chosen);

        if (!solver.TrySolve(origin, rifle.muzzleVelocity, rifle.drag, chosen.AimPoint, velocity, out var solution)) return;
        LastSolution = solution;
        float distance = Vector3.Distance(origin, chosen.AimPoint);
        int zoom = distance > fullZoomBeyond ? rifle.ZoomSteps - 1 : Math.Min(1, rifle.ZoomSteps - 1);
        if (rig.zoomLevel != zoom && !throughPad) rig.SetZoomLevel(zoom);

        var (errorYaw, errorPitch) = AngleBetween(aim, solution.Direction);
        float offMetres = MathF.Sqrt(errorYaw * errorYaw + errorPitch * errorPitch) * distance;
        float most = turnRate * Rotations.DegToRad * Time.FrameTime;
        var turn = new Vector2(Math.Clamp(errorYaw, -most, most), Math.Clamp(errorPitch, -most, most)) * Rotations.RadToDeg;
        if (!throughPad) rig.Look(turn.X, turn.Y);

        bool close = offMetres < fireTolerance * 20f;
        if (close && !rig.BreathHeld && !rig.BreathRecovering) HoldBreath();
        bool watched = Time.Now - watchedSince >= watchSeconds;
        bool mayFire = !holdFire && (shotLimit < 0 || ShotsFired < shotLimit) && (downedLimit < 0 || Downed < downedLimit);
        bool fire = mayFire && watched && Time.Now >= holdUntil && offMetres < fireTolerance && rig.CanFire;
        holdFor = solution.FlightTime + 0.1f;
        if (throughPad)
        {
            // The stick turns slowly through a scope, as it should: a pad player swings to a target far
            // off the view's centre with the scope down, and puts it up once there.
            if (MathF.Max(MathF.Abs(errorYaw), MathF.Abs(errorPitch)) * Rotations.RadToDeg > rig.FieldOfView * 0.4f) zoom = 0;
            Intent = new PadIntent(turn, fire && rig.zoomLevel == zoom, breathWanted && !rig.BreathRecovering, zoom);
            return;
        }
        if (fire && rig.TryFire()) Fired();
    }

    private void Fired()
    {
        ShotsFired++;
        if (++shotsAtCurrent >= shotsBeforeGivingUp && current is not null) GiveUpOn(current);
        LetBreathGo();
        // See where it lands before the next shot at the same target.
        holdUntil = Time.Now + holdFor;
    }

    private void HoldBreath()
    {
        breathWanted = true;
        if (!throughPad) rig!.HoldBreath();
    }

    private void LetBreathGo()
    {
        breathWanted = false;
        if (!throughPad && rig is { BreathHeld: true }) rig.ReleaseBreath();
    }

    private bool Listed(SceneObject root)
    {
        foreach (var c in candidates)
            if (ReferenceEquals(c.Root, root)) return true;
        return false;
    }

    /// <summary>The current target while it can still be seen, else the nearest that can; only those the rig can turn to.</summary>
    private AutopilotTarget? Choose(Vector3 muzzle)
    {
        AutopilotTarget? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            float d = Vector3.Distance(muzzle, c.AimPoint);
            if (d > maxRange || GaveUpOn(c.Root) || !WithinReach(c.AimPoint - muzzle) || !InSight(muzzle, c)) continue;
            if (ReferenceEquals(c.Root, current)) return c;
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    /// <summary>Whether the rig's limits let the view turn that way (a degree spare for the hold and the sway).</summary>
    private bool WithinReach(Vector3 direction)
    {
        if (rig is null || direction.LengthSquared() < 1e-8f) return false;
        var local = Vector3.Transform(Vector3.Normalize(direction), Quaternion.Inverse(rig.Transform.Rotation));
        float yaw = MathF.Atan2(local.X, local.Z) * Rotations.RadToDeg;
        float pitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Rotations.RadToDeg;
        return MathF.Abs(yaw) <= rig.yawLimit - 1f && pitch >= rig.pitchMin + 1f && pitch <= rig.pitchMax - 1f;
    }

    /// <summary>Whether the straight line from <paramref name="from"/> reaches the target before anything else but the rig itself.</summary>
    private bool InSight(Vector3 from, in AutopilotTarget target)
    {
        var to = target.AimPoint - from;
        float d = to.Length();
        if (d < 1e-3f) return false;
        int n = PhysicsWorld.For(World).RaycastAll(from, to / d, d + 0.5f, PhysicsWorld.AllLayers, sightHits);
        for (int i = 0; i < n; i++)
        {
            var obj = sightHits[i].Collider.Object;
            if (rig is not null && obj.IsInside(rig.Object)) continue;
            return obj.IsInside(target.Root);
        }
        // Every slot taken by nearer things, or nothing at all in the way.
        return n < sightHits.Length;
    }

    private bool GaveUpOn(SceneObject root)
    {
        for (int i = 0; i < givenUp.Count; i++)
            if (ReferenceEquals(givenUp[i].Root, root)) return Time.Now < givenUp[i].Until;
        return false;
    }

    private void GiveUpOn(SceneObject root)
    {
        double until = Time.Now + giveUpSeconds;
        for (int i = 0; i < givenUp.Count; i++)
            if (ReferenceEquals(givenUp[i].Root, root))
            {
                givenUp[i] = (root, until);
                return;
            }
        givenUp.Add((root, until));
    }

    private void Track(in AutopilotTarget target)
    {
        double now = Time.Now;
        if (!ReferenceEquals(target.Root, current))
        {
            current = target.Root;
            shotsAtCurrent = 0;
            velocity = Vector3.Zero;
            watchedSince = now;
            holdUntil = 0;
        }
        else if (now > lastSeen)
        {
            var measured = (target.AimPoint - lastPoint) / (float)(now - lastSeen);
            // A turn or a halt: watch again before leading it.
            if (Vector3.Distance(measured, velocity) > changeOfPace) watchedSince = now;
            // Smoothed over a few frames: a walk cycle bobs the chest.
            velocity += (measured - velocity) * 0.2f;
        }
        lastPoint = target.AimPoint;
        lastSeen = now;
    }

    /// <summary>Radians to turn right and up to bring <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static (float Yaw, float Pitch) AngleBetween(Vector3 from, Vector3 to)
    {
        float yawFrom = MathF.Atan2(from.X, from.Z), yawTo = MathF.Atan2(to.X, to.Z);
        float yaw = yawTo - yawFrom;
        if (yaw > MathF.PI) yaw -= MathF.Tau;
        else if (yaw < -MathF.PI) yaw += MathF.Tau;
        float pitch = MathF.Asin(Math.Clamp(to.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(from.Y, -1f, 1f));
        return (yaw, pitch);
    }
}
