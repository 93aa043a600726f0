using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Plays the recorded final shot in slow motion: a camera of its own follows the bullet (a bright
/// bead with a short trace) from the muzzle to the struck point, holds on the struck figure as it
/// is hit, then follows the recorded fall of its body until it lies still (at most the recording's
/// end) and lets it lie a moment. All of it
/// is drawn from the recording — the figure from its recorded parts, shapes and colours, with the
/// real figure and body left out of the replay's view — on the clock that game time does not scale:
/// game time and the game's own objects are untouched. The camera watches from the side with the
/// most room, so a wall next to the figure does not hide it. Any press of <see cref="skipKey"/>
/// (or Esc, or <see cref="watchKey"/> again), or <see cref="Skip"/>, ends it. When its
/// <see cref="screen"/> first shows, it plays by itself as the stored setting asks: never, long
/// shots only, or always; <see cref="watchKey"/> plays the last kill at any time (a range's way to
/// watch it). It sits outside that screen, which it puts away while playing (or <see cref="putAway"/>)
/// and brings back after, and holds the player's <see cref="rig"/> meanwhile, so no press meant for the replay fires a shot.
/// </summary>
public sealed class FinalShotReplay : Component
{
    public FinalShotRecorder? recorder;

    /// <summary>Shown only when there is a shot to watch (the screen's "Watch the final shot" button).</summary>
    public SceneObject? watchButton;

    /// <summary>The end screen it plays from: put away while the replay plays and brought back after.</summary>
    public SceneObject? screen;

    /// <summary>What it puts away while it plays instead of <see cref="screen"/>: a canvas holding the screen (which the game may show again meanwhile), or a range's display.</summary>
    public SceneObject? putAway;

    public Key skipKey = Key.Space;

    /// <summary>Plays the last recorded kill when pressed (none: only the screen's button and the setting play it).</summary>
    public Key watchKey = Key.None;

    /// <summary>The player's rig, which takes no presses while the replay plays.</summary>
    public SniperRig? rig;

    /// <summary>Where a press of <see cref="watchKey"/> with no kill recorded yet is answered.</summary>
    public ScoreKeeper? notices;
    public string nothingToWatch = "NO KILL TO WATCH YET";

    /// <summary>Also plays (as the setting says) after every kill, not only from the screen: a range's kill camera.</summary>
    public bool afterEachKill;

    /// <summary>The stored setting: 0 never plays by itself, 1 for shots over <see cref="longShot"/>, 2 always.</summary>
    public string autoPlaySetting = Assists.ReplayAutoPlayKey;
    public int defaultAutoPlay = 1;
    public float longShot = 300f;

    /// <summary>The flight's speed against real time on average, and the longest the flight may take to watch.</summary>
    [FieldRange(Above = 0)]
    public float slowMotion = 0.06f;
    [FieldRange(Above = 0)]
    public float longestFlight = 4f;

    /// <summary>How much slower than the average the bullet leaves the muzzle and comes into the figure (0 even, towards 1 almost still), and faster between.</summary>
    [FieldRange(Min = 0, Max = 0.9f)]
    public float easing = 0.6f;
    [FieldRange(Min = 0)]
    public float holdSeconds = 0.8f;
    [FieldRange(Above = 0)]
    public float fallSpeed = 0.5f;

    /// <summary>Real seconds the body lies still at the end of the fall before the replay ends.</summary>
    [FieldRange(Min = 0)]
    public float restSeconds = 0.6f;

    private const int MaxHits = 16;

    private FinalShot? playing;
    private SceneObject? stage;
    private Camera? camera;
    private Transform? bead;
    private Transform? trace;
    private Transform? puff;
    private Transform[] parts = [];
    private MeshRenderer[] meshes = [];
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];
    private int posedAs = -1;
    private Vector3 holdFrom, fallFrom;
    private float clock;
    private float flightRate;
    private float lyingStill = float.NaN;
    private bool screenSeen;
    private bool rigHeld;
    private SceneObject? putAwayNow;
    private bool releaseRig;
    private double killSeen = double.NaN;

    public bool Playing => stage is not null;

    /// <summary>Where the replay is: 0 flight, 1 hold on the figure, 2 the fall.</summary>
    public int Phase { get; private set; }

    /// <summary>Where the replay's bullet is drawn now.</summary>
    public Vector3 BeadPosition => bead?.Position ?? Vector3.Zero;

    /// <summary>Seconds of the recorded flight the replay has reached.</summary>
    public float FlightClock { get; private set; }

    /// <summary>Seconds of the recorded fall the replay has reached.</summary>
    public float FallClock { get; private set; }

    /// <summary>The replay's own view while it plays.</summary>
    public Camera? View => camera;

    /// <summary>The pieces that draw the recorded figure while it plays.</summary>
    public IReadOnlyList<Transform> Pieces => parts;

    public bool WillAutoPlay
    {
        get
        {
            if (recorder?.Shot is not { HasShot: true } shot) return false;
            int mode = autoPlaySetting.Length > 0 && World.Settings.Contains(autoPlaySetting) ? World.Settings.Read(autoPlaySetting) : defaultAutoPlay;
            return mode >= 2 || (mode == 1 && shot.Distance > longShot);
        }
    }

    protected override void OnStart() => recorder ??= World.FindFirst<FinalShotRecorder>();

    protected override void OnDestroyed()
    {
        Finish();
        ReleaseRig();
    }

    private void ReleaseRig()
    {
        if (rigHeld && rig is { } r) r.OnHold = false;
        rigHeld = false;
    }

    public void Play()
    {
        if (Playing || recorder?.Shot is not { HasShot: true } latest) return;
        // Its own copy, made once: a kill during the replay records over the recorder's.
        var shot = playing ??= new FinalShot();
        shot.CopyFrom(latest);
        stage = World.CreateObject("FinalShotReplay");
        var eye = World.CreateObject("Camera", stage);
        camera = eye.AddComponent<Camera>(c =>
        {
            c.fieldOfView = 40f;
            c.nearClip = 0.05f;
            c.farClip = 2500f;
            c.depth = 50f;
        });
        // The recording stands in for the real figure and its body, wherever they are now.
        if (shot.Figure is { } figure) camera.LeaveOut(figure);
        if (shot.Body is { } body) camera.LeaveOut(body);
        bead = Piece("Bullet", MeshShape.Sphere, new Vector3(0.05f), new Color(1f, 0.85f, 0.5f), new Color(1f, 0.7f, 0.3f));
        trace = Piece("Trace", MeshShape.Box, new Vector3(0.006f, 0.006f, 1f), new Color(1f, 0.9f, 0.7f), new Color(0.8f, 0.65f, 0.45f));
        puff = Piece("Puff", MeshShape.Sphere, Vector3.One, new Color(0.55f, 0.06f, 0.05f), Color.Black);
        puff.Owner.SetActive(false);
        int count = Math.Max(shot.StruckPartCount, shot.FallFrames > 0 ? shot.FallPartCount(0) : 0);
        parts = new Transform[count];
        meshes = new MeshRenderer[count];
        for (int i = 0; i < count; i++)
        {
            var p = World.CreateObject("Part", stage);
            meshes[i] = p.AddComponent<MeshRenderer>();
            parts[i] = p.Transform;
        }
        posedAs = -1;
        PoseStruck(shot);
        ChooseViews(shot);
        clock = 0f;
        FlightClock = 0f;
        FallClock = 0f;
        lyingStill = float.NaN;
        Phase = 0;
        flightRate = MathF.Max(slowMotion, shot.FlightSeconds / longestFlight);
        if ((putAway ?? screen) is { ActiveSelf: true } away)
        {
            away.SetActive(false);
            putAwayNow = away;
        }
        if (rig is not null)
        {
            // Played again before the last one let go: the hold is still its own.
            if (!releaseRig) rigHeld = !rig.OnHold;
            releaseRig = false;
            rig.OnHold = true;
        }
        Frame(shot, 0f);
    }

    public void Skip()
    {
        Finish();
        ReleaseRig();
    }

    protected override void OnFrame()
    {
        // The press that ended the replay last frame is not the rig's to take as well.
        if (releaseRig)
        {
            releaseRig = false;
            if (!Playing) ReleaseRig();
        }
        if (!Playing && watchKey != Key.None && (World.Input.WasPressed(watchKey) || World.Input.WasPressed(PadButton.Back)))
        {
            if (recorder?.Shot.HasShot == true) Play();
            else notices?.Notify(nothingToWatch);
            return;
        }
        if (!screenSeen && screen is { ActiveInHierarchy: true })
        {
            screenSeen = true;
            bool any = recorder?.Shot.HasShot == true;
            if (watchButton is not null && watchButton.ActiveSelf != any) watchButton.SetActive(any);
            if (WillAutoPlay) Play();
        }
        if (afterEachKill && recorder?.Shot is { HasShot: true } kill && kill.KilledAt != killSeen)
        {
            killSeen = kill.KilledAt;
            if (!Playing && WillAutoPlay) Play();
        }
        if (!Playing || recorder is null) return;
        if ((skipKey != Key.None && World.Input.WasPressed(skipKey)) || (watchKey != Key.None && World.Input.WasPressed(watchKey)) || World.Input.WasPressed(Key.Escape) || World.Input.WasPressed(PadButton.B))
        {
            Finish();
            releaseRig = true;
            return;
        }
        Frame(playing!, World.Time.UnscaledFrameTime);
    }

    /// <summary>Advances the replay by <paramref name="realSeconds"/> and poses its camera and pieces.</summary>
    public void Frame(FinalShot shot, float realSeconds)
    {
        if (camera is null || bead is null || trace is null || puff is null) return;
        clock += realSeconds;
        float flightSpan = shot.FlightSeconds / flightRate;
        if (clock < flightSpan)
        {
            Phase = 0;
            // Slow off the muzzle and into the strike, quicker along the way: the two moments to see.
            float u = clock / flightSpan;
            FlightClock = shot.FlightSeconds * (u - easing * MathF.Sin(2f * MathF.PI * u) / (2f * MathF.PI));
            var at = shot.BulletAt(FlightClock);
            var ahead = shot.BulletAt(FlightClock + 0.02f) - at;
            var dir = ahead.LengthSquared() > 1e-8f ? Vector3.Normalize(ahead) : shot.Direction;
            bead.Position = at;
            ShowTrace(at, dir, MathF.Min(0.45f, Vector3.Distance(at, shot.Origin)));
            var side = Vector3.Normalize(Vector3.Cross(Axes.Up, dir));
            var from = at - dir * 1.1f + side * 0.3f + new Vector3(0f, 0.12f, 0f);
            Aim(from, at + dir * 0.6f);
            return;
        }
        FlightClock = shot.FlightSeconds;
        bead.Position = shot.StrikePoint;
        float after = clock - flightSpan;
        var focus = shot.StrikePoint;
        if (after < holdSeconds)
        {
            Phase = 1;
            trace.Owner.SetActive(false);
            // The strike's spray swells and thins out over the hold.
            float t = holdSeconds > 0f ? after / holdSeconds : 1f;
            if (!puff.Owner.ActiveSelf) puff.Owner.SetActive(true);
            // A little out of the struck part, towards the shooter, so a hit zone inside its clothes still shows it.
            puff.Position = focus - shot.Direction * 0.08f;
            puff.LocalScale = new Vector3(0.06f + 0.3f * MathF.Sqrt(t));
            Aim(focus + holdFrom, focus);
            return;
        }
        if (puff.Owner.ActiveSelf) puff.Owner.SetActive(false);
        if (bead.Owner.ActiveSelf) bead.Owner.SetActive(false);
        float fall = (after - holdSeconds) * fallSpeed;
        // The fall was still being recorded when the replay began: take the rest while it is the same kill.
        if (recorder?.Shot is { } latest && latest.KilledAt == shot.KilledAt && latest.FallFrames > shot.FallFrames && !ReferenceEquals(latest, shot))
            shot.CopyFrom(latest);
        float recorded = shot.FallFrames > 0 ? shot.FallTime(shot.FallFrames - 1) : 0f;
        bool stillRecording = recorder is { RecordingFall: true } && recorder.Shot.KilledAt == shot.KilledAt;
        // Seconds of a body lying still are not worth watching: the replay rests a moment and ends.
        if (!stillRecording && float.IsNaN(lyingStill)) lyingStill = shot.StillFrom();
        float end = stillRecording ? recorded : MathF.Min(recorded, lyingStill);
        if (shot.FallFrames == 0 || (!stillRecording && fall > end + restSeconds * fallSpeed))
        {
            Finish();
            releaseRig = true;
            return;
        }
        Phase = 2;
        FallClock = MathF.Min(fall, recorded);
        PoseFall(shot, FallClock);
        var centre = shot.FallCentreAt(FallClock);
        Aim(centre + fallFrom, centre);
    }

    private Transform Piece(string name, MeshShape shape, Vector3 size, Color color, Color emissive)
    {
        var o = World.CreateObject(name, stage);
        o.AddComponent<MeshRenderer>(m =>
        {
            m.shape = shape;
            m.size = size;
            m.color = color;
            m.emissive = emissive;
        });
        return o.Transform;
    }

    /// <summary>A faint streak behind the bead, along its way.</summary>
    private void ShowTrace(Vector3 at, Vector3 dir, float length)
    {
        var t = trace!;
        bool show = length > 0.05f;
        if (t.Owner.ActiveSelf != show) t.Owner.SetActive(show);
        if (!show) return;
        t.Position = at - dir * (length * 0.5f);
        t.Rotation = Rotations.Look(dir);
        t.LocalScale = new Vector3(1f, 1f, length);
    }

    private void PoseStruck(FinalShot shot)
    {
        Dress(shot, fall: false);
        for (int i = 0; i < shot.StruckPartCount && i < parts.Length; i++)
        {
            var (p, r) = shot.StruckPart(i);
            parts[i].Position = p;
            parts[i].Rotation = r;
        }
    }

    private void PoseFall(FinalShot shot, float seconds)
    {
        Dress(shot, fall: true);
        int n = Math.Min(parts.Length, shot.FallPartCount(0));
        for (int i = 0; i < n; i++)
        {
            var (p, r) = shot.FallPartAt(seconds, i);
            parts[i].Position = p;
            parts[i].Rotation = r;
        }
    }

    /// <summary>Gives the pieces the struck figure's looks, or the fallen body's (its parts need not match the figure's one for one).</summary>
    private void Dress(FinalShot shot, bool fall)
    {
        int want = fall ? 2 : 1;
        if (posedAs == want) return;
        posedAs = want;
        int n = fall ? shot.FallPartCount(0) : shot.StruckPartCount;
        for (int i = 0; i < parts.Length; i++)
        {
            var look = i < n ? (fall ? shot.FallLook(i) : shot.StruckLook(i)) : PartLook.None;
            var o = parts[i].Owner;
            if (look.Drawn) look.ApplyTo(meshes[i]);
            if (o.ActiveSelf != look.Drawn) o.SetActive(look.Drawn);
        }
    }

    /// <summary>
    /// Where the camera watches the hold and the fall from, beside the line of fire on the side with
    /// the most room (then straight back along it, the way the bullet came): brought in before
    /// anything solid, so no wall stands between it and the figure.
    /// </summary>
    private void ChooseViews(FinalShot shot)
    {
        var dir = shot.Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(shot.Direction) : Vector3.UnitZ;
        var across = Vector3.Cross(Axes.Up, dir);
        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : Vector3.UnitX;
        var focus = shot.StrikePoint;
        holdFrom = Roomiest(shot, focus, -dir * 2.7f + across * 1.7f + Axes.Up * 0.45f, -dir * 2.7f - across * 1.7f + Axes.Up * 0.45f, -dir * 3.2f + Axes.Up * 0.35f);
        fallFrom = Roomiest(shot, focus, -dir * 3f + across * 2.2f + Axes.Up * 1.3f, -dir * 3f - across * 2.2f + Axes.Up * 1.3f, -dir * 3.6f + Axes.Up * 1f);
    }

    private Vector3 Roomiest(FinalShot shot, Vector3 focus, Vector3 a, Vector3 b, Vector3 back)
    {
        float ra = Room(shot, focus, a), rb = Room(shot, focus, b);
        if (ra >= 0.999f) return a;
        if (rb >= 0.999f) return b;
        float rback = Room(shot, focus, back);
        if (rback >= ra && rback >= rb) return back * rback;
        return ra >= rb ? a * ra : b * rb;
    }

    /// <summary>How much of the way from the focus to the camera spot is clear (1 all of it), leaving a hand's breadth before a wall.</summary>
    private float Room(FinalShot shot, Vector3 focus, Vector3 offset)
    {
        float length = offset.Length();
        if (length < 1e-4f) return 1f;
        const float margin = 0.25f;
        int n = PhysicsWorld.For(World).RaycastAll(focus, offset / length, length + margin, PhysicsWorld.AllLayers, hits);
        for (int i = 0; i < n; i++)
        {
            var o = hits[i].Object;
            // The figure's own parts and its body are drawn from the recording, not in the way of it.
            if ((shot.Figure is { } f && o.IsInside(f)) || (shot.Body is { } body && o.IsInside(body)) || o.IsInside(stage!)) continue;
            if (o.GetComponentInParents<HitZone>() is not null) continue;
            return Math.Clamp((hits[i].Distance - margin) / length, 0.3f, 1f);
        }
        return 1f;
    }

    private void Aim(Vector3 from, Vector3 at)
    {
        var t = camera!.Transform;
        t.Position = from;
        var look = at - from;
        if (look.LengthSquared() > 1e-8f) t.Rotation = Rotations.Look(Vector3.Normalize(look));
    }

    private void Finish()
    {
        if (stage is null) return;
        if (!stage.IsDestroyed) World.Destroy(stage);
        stage = null;
        camera = null;
        bead = null;
        trace = null;
        puff = null;
        parts = [];
        meshes = [];
        if (putAwayNow is { IsDestroyed: false } shown && !shown.ActiveSelf) shown.SetActive(true);
        putAwayNow = null;
    }
}
