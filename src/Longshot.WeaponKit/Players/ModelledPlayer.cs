using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// A player of a given <see cref="PlayerSkill"/>, for measuring how hard the missions are. Unlike
/// <see cref="RigAutopilot"/> it knows only what a player could perceive: a figure is seen when the
/// <see cref="Eyes"/> say so (on screen at the zoom in use, not hidden behind anything solid or
/// drawn, tall enough and standing out by the measured contrast), it turns to it only after a
/// reaction time, and it plays the rig through the player's own controls: look movement (with the
/// hand's speed, settling and tremor), zoom steps that take time, the breath, the trigger, the
/// range finder's read-out, the range card's figures and the scope's wind read-out.
/// </summary>
public sealed class ModelledPlayer : Component
{
    /// <summary>The rig it plays; the scene's first active one when unset (looked for until one shows, as after a mission's intro).</summary>
    public SniperRig? rig;

    /// <summary>Seeds its own reactions and tremor, apart from the world's random numbers.</summary>
    public int seed;

    /// <summary>Seconds between two looks of the eye over the view.</summary>
    public float perceiveEvery = 0.1f;

    /// <summary>The scan: degrees either side of straight ahead, its pitch from the hip and through the scope, and its speed from the hip (slower by the zoom through the scope).</summary>
    public float scanHalfWidth = 35f;
    public float scanPitch = -8f;
    public float scopedScanPitch = -4f;
    public float scanDegreesPerSecond = 25f;

    /// <summary>Seconds a figure may be out of sight before it counts as lost (and a new sighting needs a new reaction).</summary>
    public float lostSeconds = 1.5f;

    /// <summary>Seconds it looks for others after giving up on a figure that did not fall.</summary>
    public float moveOnSeconds = 8f;

    private const float SoldierHeight = 1.8f;
    private const float MinimumHoldMils = 0.25f;
    private readonly List<SceneObject> roots = new();
    private readonly Dictionary<SceneObject, Sighting> sightings = new();
    private readonly List<Sighting> live = new();
    private readonly RaycastHit[] hits = new RaycastHit[8];
    private readonly Vector3[] samples = new Vector3[FigureParts.SampleCount];
    private Random random = new(0);
    private DrawnOccluders? drawn;
    private ScopeView? scope;
    private RangeCard? card;
    private ScopeReadouts? readouts;
    private Sighting? current;
    private Vector2 tremor;
    private double nextLook, nextZoomAt, triggerAt = double.NaN, watchUntil;
    private float scanDirection = 1f;
    private int sweeps;
    private bool prepared;

    public PlayerSkill Skill { get; set; } = PlayerSkill.Novice;

    /// <summary>What it can see; without one it sees nothing.</summary>
    public Eyesight? Eyes { get; set; }

    /// <summary>What looks like a soldier; without one there is nothing to see.</summary>
    public FigureSource? Figures { get; set; }

    public int ShotsFired { get; private set; }

    /// <summary>Game time of its first input to the rig; NaN before it.</summary>
    public double FirstControlAt { get; private set; } = double.NaN;

    /// <summary>Figures it has seen at least once.</summary>
    public int FiguresSeen { get; private set; }

    /// <summary>The figure it is engaging now, if any.</summary>
    public SceneObject? Current => current?.Root;

    private sealed class Sighting(SceneObject root)
    {
        public readonly SceneObject Root = root;
        public readonly FigureParts Parts = new(root);
        public bool Seen, Ever, Listed;
        public double LastSeenAt = double.NegativeInfinity, ReactAt, MovedOnUntil, ReadDoneAt = double.NaN, WatchedSince;
        public float Distance, HipPixels, ReadAtPixels, Range = float.NaN, HoldUp, HoldRight;
        public Vector3 LastChest, Velocity;
        public double LastChestAt = double.NaN;
        public int Shots;
    }

    protected override void OnStart() => random = new Random(seed);

    protected override void OnFrame()
    {
        rig ??= World.FindFirst<SniperRig>();
        if (rig is null || !rig.Object.ActiveInHierarchy || rig.OnHold || rig.ActiveRifle is null || rig.view is null) return;
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        if (!prepared) Prepare();
        double now = Time.Now;
        if (now >= nextLook)
        {
            nextLook = now + perceiveEvery;
            Perceive(now);
        }
        Tremble(dt);
        Choose(now);
        if (current is null) Scan(now, dt);
        else Engage(current, now, dt);
    }

    private void Prepare()
    {
        prepared = true;
        drawn = DrawnOccluders.Of(World, rig!.Object);
        scope = World.FindFirst<ScopeView>();
        card = World.FindFirst<RangeCard>();
        readouts = World.FindFirst<ScopeReadouts>();
    }

    // ----- the eye -----

    private void Perceive(double now)
    {
        roots.Clear();
        Figures?.Gather(roots);
        foreach (var s in live) s.Listed = false;
        foreach (var root in roots)
        {
            if (!sightings.TryGetValue(root, out var s))
            {
                s = new Sighting(root);
                sightings[root] = s;
                live.Add(s);
            }
            s.Listed = true;
        }
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].Listed) continue;
            sightings.Remove(live[i].Root);
            if (ReferenceEquals(live[i], current)) current = null;
            live.RemoveAt(i);
        }

        var camera = rig!.view!;
        var eye = camera.Transform.Position;
        var viewProjection = camera.ViewMatrix * camera.ProjectionMatrix(camera.AspectRatio(Eyesight.ViewWidth, Eyesight.ViewHeight));
        bool scoped = rig.IsScoped;
        float scopeDiameter = scope?.scopeSize ?? 1f;
        foreach (var s in live)
        {
            var chest = s.Parts.Chest;
            s.Distance = Vector3.Distance(eye, chest);
            s.HipPixels = PixelsPerMetre(rig.BaseFieldOfView, s.Distance) * SoldierHeight;
            bool seen = Eyes is not null && Eyes.StandsOut(scoped, s.Distance) && VisiblePixels(s, eye, viewProjection, scoped, scopeDiameter) >= Eyesight.MinimumPixels;
            if (seen)
            {
                if (now - s.LastSeenAt > lostSeconds)
                {
                    // A fresh sighting: it takes a moment before the hand moves.
                    float spread = Skill.ReactionSpread * Gaussian();
                    s.ReactAt = now + Skill.ReactionSeconds * MathF.Exp(spread);
                    s.WatchedSince = now;
                    s.LastChestAt = double.NaN;
                    if (!s.Ever) FiguresSeen++;
                    s.Ever = true;
                }
                if (!double.IsNaN(s.LastChestAt) && now > s.LastChestAt)
                {
                    var measured = (chest - s.LastChest) / (float)(now - s.LastChestAt);
                    // A turn or a halt is seen as one, and the lead is worked out again.
                    if (Vector3.Distance(measured, s.Velocity) > 1.5f) s.WatchedSince = now;
                    s.Velocity += (measured - s.Velocity) * 0.4f;
                }
                s.LastChest = chest;
                s.LastChestAt = now;
                s.LastSeenAt = now;
            }
            s.Seen = seen;
        }
    }

    /// <summary>How tall on a 1280x720 screen the part of the figure in sight is, from its highest to its lowest point seen.</summary>
    private float VisiblePixels(Sighting s, Vector3 eye, in Matrix4x4 viewProjection, bool scoped, float scopeDiameter)
    {
        s.Parts.Samples(samples);
        float top = float.PositiveInfinity, bottom = float.NegativeInfinity;
        for (int i = 0; i < samples.Length; i++)
        {
            if (!ToScreen(samples[i], viewProjection, out var pixel) || !Eyesight.OnScreen(pixel, scoped, scopeDiameter)) continue;
            if (!InSight(eye, samples[i], s.Root)) continue;
            top = MathF.Min(top, pixel.Y);
            bottom = MathF.Max(bottom, pixel.Y);
        }
        return bottom >= top ? bottom - top : 0f;
    }

    private static bool ToScreen(Vector3 world, in Matrix4x4 viewProjection, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        pixel = default;
        if (clip.W <= 0f) return false;
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        pixel = new Vector2((ndc.X * 0.5f + 0.5f) * Eyesight.ViewWidth, (0.5f - ndc.Y * 0.5f) * Eyesight.ViewHeight);
        return ndc.Z is >= -1f and <= 1f;
    }

    /// <summary>Nothing solid (but the rig) and nothing drawn between the eye and the point of the figure.</summary>
    private bool InSight(Vector3 eye, Vector3 point, SceneObject figure)
    {
        var to = point - eye;
        float d = to.Length();
        if (d < 1e-3f) return false;
        int n = PhysicsWorld.For(World).RaycastAll(eye, to / d, d, KitLayers.PlayerFire, hits);
        for (int i = 0; i < n; i++)
        {
            var hit = hits[i];
            var obj = hit.Collider.Object;
            if (obj.IsInside(rig!.Object)) continue;
            if (obj.IsInside(figure) || hit.Distance >= d - 0.05f) break;
            return false;
        }
        return drawn is null || !drawn.Blocks(eye, point);
    }

    // ----- choosing, scanning -----

    private void Choose(double now)
    {
        if (current is not null && (now < current.MovedOnUntil || now - current.LastSeenAt > lostSeconds)) current = null;
        if (current is not null) return;
        Sighting? best = null;
        foreach (var s in live)
        {
            if (!s.Seen || now < s.ReactAt || now < s.MovedOnUntil) continue;
            if (best is null || s.Distance < best.Distance) best = s;
        }
        if (best is null) return;
        current = best;
        best.Shots = 0;
        triggerAt = double.NaN;
    }

    private void Scan(double now, float dt)
    {
        if (rig!.BreathHeld) rig.ReleaseBreath();
        triggerAt = double.NaN;
        int level = Skill.ScansScoped && sweeps % 2 == 1 ? Math.Min(1, rig.ActiveRifle!.ZoomSteps - 1) : 0;
        if (rig.zoomLevel != level && now >= nextZoomAt)
        {
            if (rig.zoomLevel > level) rig.ZoomOut();
            else rig.ZoomIn();
            nextZoomAt = now + Skill.ZoomStepSeconds;
        }
        float direction = scanDirection;
        if (rig.Yaw >= scanHalfWidth) scanDirection = -1f;
        else if (rig.Yaw <= -scanHalfWidth) scanDirection = 1f;
        if (scanDirection != direction) sweeps++;
        float speed = scanDegreesPerSecond / rig.Zoom * dt;
        float pitch = (rig.zoomLevel == 0 ? scanPitch : scopedScanPitch) - rig.Pitch;
        Control(scanDirection * speed, Math.Clamp(pitch, -speed, speed));
    }

    // ----- engaging -----

    private void Engage(Sighting s, double now, float dt)
    {
        var r = rig!;
        var rifle = r.ActiveRifle!;
        var camera = r.view!;
        var eye = camera.Transform.Position;
        bool seenNow = s.Seen;

        // The zoom it wants: the figure big enough, or all the scope has; holding over is read at the highest.
        int wanted = 0;
        for (; wanted < rifle.ZoomSteps - 1; wanted++)
            if (s.HipPixels * rifle.ZoomAt(wanted) >= Skill.WantedPixels) break;
        if (Skill.HoldsOver && s.HoldUp >= MinimumHoldMils * 0.001f * s.Distance) wanted = rifle.ZoomSteps - 1;

        bool headShot = Skill.HeadShotPixels > 0f && PixelsPerMetre(r.FieldOfView, s.Distance) * s.Parts.HeadSize >= Skill.HeadShotPixels;
        var point = s.Seen ? (headShot ? s.Parts.Head : s.Parts.Chest) : s.LastChest;
        var aimAt = point + Axes.Up * s.HoldUp + Right(eye, point) * s.HoldRight;
        if (Skill.HoldsForWindAndLead && s.Seen && now - s.WatchedSince >= 0.5)
        {
            var across = s.Velocity - Vector3.Dot(s.Velocity, Vector3.Normalize(point - eye)) * Vector3.Normalize(point - eye);
            if (across.Length() > 0.3f) aimAt += Quantise(across * FlightSeconds(s), s.Distance);
        }

        var (yawError, pitchError) = AngleTo(camera.Transform.Forward, Vector3.Normalize(aimAt - eye));
        float degreesPerPixel = r.FieldOfView / Eyesight.ViewHeight;
        float errorPixels = MathF.Sqrt(yawError * yawError + pitchError * pitchError) / degreesPerPixel;

        // The hand: most of the error closed over the settling time, plus the soldier's own motion as
        // the eye follows it (a pursuit, not a lag behind it), never faster than its sweep.
        float share = 1f - MathF.Exp(-dt / Skill.SettleSeconds);
        float yawStep = yawError * share, pitchStep = pitchError * share;
        if (s.Seen)
        {
            var (followYaw, followPitch) = AngleTo(Vector3.Normalize(point - eye), Vector3.Normalize(point + s.Velocity * dt - eye));
            yawStep += followYaw;
            pitchStep += followPitch;
        }
        float cap = Skill.TurnPixelsPerSecond * dt * degreesPerPixel;
        float step = MathF.Sqrt(yawStep * yawStep + pitchStep * pitchStep);
        if (step > cap)
        {
            yawStep *= cap / step;
            pitchStep *= cap / step;
        }
        Control(yawStep, pitchStep);

        // Zoom a step at a time once the figure is near the middle of the view.
        bool centred = errorPixels < Eyesight.ViewHeight * 0.2f;
        if (centred && now >= nextZoomAt && r.zoomLevel != wanted)
        {
            if (r.zoomLevel < wanted) r.ZoomIn();
            else r.ZoomOut();
            nextZoomAt = now + Skill.ZoomStepSeconds;
        }
        bool zoomed = r.zoomLevel == wanted && now >= nextZoomAt;

        if (Skill.HoldsOver && zoomed && seenNow && errorPixels < Skill.FirePixels * 4f) ReadRange(s, now);
        bool read = !Skill.HoldsOver || (!double.IsNaN(s.ReadDoneAt) && now >= s.ReadDoneAt);

        bool near = zoomed && errorPixels < Skill.FirePixels * 4f;
        if (near && !r.BreathHeld && !r.BreathRecovering && r.BreathLeft > 1f) r.HoldBreath();

        if (!double.IsNaN(triggerAt))
        {
            if (now < triggerAt) return;
            triggerAt = double.NaN;
            if (r.TryFire()) Fired(s, now);
            return;
        }
        bool steady = !Skill.HoldsForWindAndLead || now - s.WatchedSince >= 0.5;
        if (seenNow && zoomed && read && steady && now >= watchUntil && r.CanFire && errorPixels < Skill.FirePixels)
            triggerAt = now + Skill.TriggerSeconds;
    }

    private void Fired(Sighting s, double now)
    {
        ShotsFired++;
        rig!.ReleaseBreath();
        // It watches for the strike before the next shot.
        watchUntil = now + FlightSeconds(s) + 0.4;
        if (++s.Shots >= Skill.ShotsBeforeMovingOn)
        {
            s.MovedOnUntil = now + moveOnSeconds;
            current = null;
        }
    }

    /// <summary>Reads the distance once per figure (range finder, checked against the mil marks) and looks the holds up on the card.</summary>
    private void ReadRange(Sighting s, double now)
    {
        // Read again once the figure looks a sixth bigger or smaller: it has walked since.
        if (!double.IsNaN(s.ReadDoneAt) && MathF.Abs(s.HipPixels / s.ReadAtPixels - 1f) < 1f / 6f) return;
        s.ReadDoneAt = now + Skill.ReadSeconds;
        s.ReadAtPixels = s.HipPixels;
        // Mil ranging: the figure's whole pixels against the dots.
        float pixels = MathF.Round(PixelsPerMetre(rig!.FieldOfView, s.Distance) * SoldierHeight);
        float milRange = pixels > 0f ? SoldierHeight / pixels * PixelsPerMetre(rig.FieldOfView, 1f) : s.Distance;
        float finder = scope?.Range ?? -1f;
        s.Range = finder > 0f && MathF.Abs(finder - milRange) < 0.25f * milRange ? finder : milRange;
        s.HoldUp = s.HoldRight = 0f;
        if (card is null || !card.TryRow(s.Range, out float drop, out float seconds)) return;
        s.HoldUp = Step(drop / s.Range * 1000f) * 0.001f * s.Distance;
        if (Skill.HoldsForWindAndLead && readouts is { WindShown: true } && rig.ActiveRifle is { } rifle)
        {
            // The wind's push is its speed across times the flight's lag behind a flight in a vacuum.
            float drift = readouts.WindAcrossView.X * (seconds - s.Range / rifle.muzzleVelocity);
            s.HoldRight = -Step(drift / s.Range * 1000f) * 0.001f * s.Distance;
        }
    }

    private float FlightSeconds(Sighting s)
    {
        float range = float.IsNaN(s.Range) ? s.Distance : s.Range;
        if (card is not null && card.TryRow(range, out _, out float seconds)) return seconds;
        return range / MathF.Max(1f, rig!.ActiveRifle!.muzzleVelocity) * 1.15f;
    }

    /// <summary>A lead in metres as the reticle reads it: in steps of its finest hold.</summary>
    private Vector3 Quantise(Vector3 lead, float distance)
    {
        float length = lead.Length();
        if (length < 1e-6f || distance <= 0f) return Vector3.Zero;
        float mils = Step(length / distance * 1000f);
        return lead / length * (mils * 0.001f * distance);
    }

    private float Step(float mils) => MathF.Round(mils / Skill.HoldStepMils) * Skill.HoldStepMils;

    // ----- the hand -----

    /// <summary>Tremor in screen pixels: a slow random wander, wider with the sway unless the breath is held.</summary>
    private void Tremble(float dt)
    {
        var r = rig!;
        float degreesPerPixel = r.FieldOfView / Eyesight.ViewHeight;
        float swayPixels = r.Sway.Length() / degreesPerPixel;
        float sigma = Skill.TremorPixels + (r.BreathHeld ? 0f : Skill.TremorPerSwayPixel * swayPixels);
        const float correlation = 0.12f;
        float keep = MathF.Exp(-dt / correlation);
        float push = sigma * MathF.Sqrt(1f - keep * keep);
        var next = tremor * keep + new Vector2(Gaussian(), Gaussian()) * push;
        var delta = (next - tremor) * degreesPerPixel;
        tremor = next;
        r.Look(delta.X, delta.Y);
    }

    /// <summary>A look movement, as the mouse gives it.</summary>
    private void Control(float yawDegrees, float pitchDegrees)
    {
        if (double.IsNaN(FirstControlAt)) FirstControlAt = Time.Now;
        rig!.Look(yawDegrees, pitchDegrees);
    }

    private static float PixelsPerMetre(float fieldOfView, float distance) =>
        Eyesight.ViewHeight * 0.5f / MathF.Tan(fieldOfView * 0.5f * Rotations.DegToRad) / MathF.Max(distance, 0.1f);

    private static Vector3 Right(Vector3 eye, Vector3 point)
    {
        var forward = point - eye;
        var right = Vector3.Cross(Axes.Up, forward);
        return right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
    }

    /// <summary>Degrees to turn right and up to bring <paramref name="from"/> onto <paramref name="to"/>.</summary>
    private static (float Yaw, float Pitch) AngleTo(Vector3 from, Vector3 to)
    {
        float yaw = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        if (yaw > MathF.PI) yaw -= MathF.Tau;
        else if (yaw < -MathF.PI) yaw += MathF.Tau;
        float pitch = MathF.Asin(Math.Clamp(to.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(from.Y, -1f, 1f));
        return (yaw * Rotations.RadToDeg, pitch * Rotations.RadToDeg);
    }

    private float Gaussian()
    {
        double u = 1.0 - random.NextDouble(), v = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u)) * Math.Cos(2.0 * Math.PI * v));
    }
}
