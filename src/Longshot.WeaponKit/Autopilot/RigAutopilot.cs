using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Plays the rifle as a steady player would, for playthrough tests and benchmarks. It knows where
/// its targets are, and nothing more: it works out the lead and the hold for drop and wind with
/// the kit's <see cref="BallisticSolver"/>, turns the rig at a hand's speed through its aim
/// (<see cref="SniperRig.Look"/>), holding its breath and following the sway it sees in the rig's
/// own aim, and fires through <see cref="SniperRig.TryFire"/> once the rifle points where the
/// solution says. It never places a bullet: what it hits, the flight model decides.
/// </summary>
public sealed class RigAutopilot : Component
{
    /// <summary>The rig it plays; the scene's first when unset.</summary>
    public SniperRig? rig;

    /// <summary>Aims and follows, but never fires (a run that must end in defeat).</summary>
    public bool holdFire;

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

    /// <summary>Take the highest zoom beyond this distance, the lowest scope step within it.</summary>
    public float fullZoomBeyond = 150f;

    private readonly List<AutopilotTarget> candidates = new();
    private BallisticSolver? solver;
    private SceneObject? current;
    private Vector3 lastPoint, velocity;
    private double watchedSince, lastSeen, holdUntil;

    /// <summary>What it may shoot at; the world's range targets when unset.</summary>
    public AutopilotTargets? Targets { get; set; }

    public int ShotsFired { get; private set; }

    /// <summary>The target it is on now, if any.</summary>
    public SceneObject? Current => current;

    /// <summary>The last solution it aimed by (for a test to compare with the bullet's strike).</summary>
    public BallisticSolution LastSolution { get; private set; }

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        Targets ??= new RangeTargets(World);
        solver = BallisticSolver.For(World);
    }

    protected override void OnFrame()
    {
        if (rig is null || solver is null || Targets is null || !rig.Object.ActiveInHierarchy || rig.ActiveRifle is not { } rifle) return;
        if (Time.FrameTime <= 0f) return;
        solver.Refresh(World);
        var (origin, aim) = rig.Aim();
        var eye = rig.view?.Transform.Position ?? origin;

        candidates.Clear();
        Targets.Gather(candidates);
        var target = Choose(eye);
        if (target is not { } chosen)
        {
            if (rig.BreathHeld) rig.ReleaseBreath();
            current = null;
            return;
        }
        Track(chosen);

        if (!solver.TrySolve(origin, rifle.muzzleVelocity, rifle.drag, chosen.AimPoint, velocity, out var solution)) return;
        LastSolution = solution;
        float distance = Vector3.Distance(origin, chosen.AimPoint);
        int zoom = distance > fullZoomBeyond ? rifle.ZoomSteps - 1 : Math.Min(1, rifle.ZoomSteps - 1);
        if (rig.zoomLevel != zoom) rig.SetZoomLevel(zoom);

        var (errorYaw, errorPitch) = AngleBetween(aim, solution.Direction);
        float offMetres = MathF.Sqrt(errorYaw * errorYaw + errorPitch * errorPitch) * distance;
        float most = turnRate * Rotations.DegToRad * Time.FrameTime;
        rig.Look(Math.Clamp(errorYaw, -most, most) * Rotations.RadToDeg, Math.Clamp(errorPitch, -most, most) * Rotations.RadToDeg);

        bool close = offMetres < fireTolerance * 20f;
        if (close && !rig.BreathHeld && !rig.BreathRecovering) rig.HoldBreath();
        bool watched = Time.Now - watchedSince >= watchSeconds;
        if (!holdFire && watched && Time.Now >= holdUntil && offMetres < fireTolerance && rig.CanFire && rig.TryFire())
        {
            ShotsFired++;
            rig.ReleaseBreath();
            // See where it lands before the next shot at the same target.
            holdUntil = Time.Now + solution.FlightTime + 0.1;
        }
    }

    /// <summary>The current target while it can still be seen, else the nearest that can.</summary>
    private AutopilotTarget? Choose(Vector3 eye)
    {
        AutopilotTarget? best = null;
        float bestDistance = float.PositiveInfinity;
        foreach (var c in candidates)
        {
            float d = Vector3.Distance(eye, c.AimPoint);
            if (d > maxRange || !InSight(eye, c)) continue;
            if (ReferenceEquals(c.Root, current)) return c;
            if (d < bestDistance)
            {
                best = c;
                bestDistance = d;
            }
        }
        return best;
    }

    private bool InSight(Vector3 eye, in AutopilotTarget target)
    {
        var to = target.AimPoint - eye;
        float d = to.Length();
        if (d < 1e-3f) return false;
        var physics = PhysicsWorld.For(World);
        if (!physics.Raycast(eye, to / d, d + 0.5f, out var hit)) return true;
        var obj = hit.Collider.Object;
        return obj.IsInside(target.Root) || rig is not null && obj.IsInside(rig.Object);
    }

    private void Track(in AutopilotTarget target)
    {
        double now = Time.Now;
        if (!ReferenceEquals(target.Root, current))
        {
            current = target.Root;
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
