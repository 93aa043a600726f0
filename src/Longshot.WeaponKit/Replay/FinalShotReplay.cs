using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Plays the recorded final shot in slow motion: a camera of its own follows the bullet from the
/// muzzle to the struck point, holds on the struck figure, then watches the fall, all drawn from
/// the recording (the bullet as a bright bead, the figure as its recorded parts) on the clock that
/// game time does not scale — game time and the game's own objects are untouched. Any press of
/// <see cref="skipKey"/>, or <see cref="Skip"/>, ends it. When its <see cref="screen"/> first
/// shows, it plays by itself as the stored setting asks: never, long shots only, or always. It
/// sits outside that screen, which it puts away while playing and brings back after.
/// </summary>
public sealed class FinalShotReplay : Component
{
    public FinalShotRecorder? recorder;

    /// <summary>Shown only when there is a shot to watch (the screen's "Watch the final shot" button).</summary>
    public SceneObject? watchButton;

    /// <summary>The end screen it plays from: put away while the replay plays and brought back after.</summary>
    public SceneObject? screen;

    public Key skipKey = Key.Space;

    /// <summary>Also plays (as the setting says) after every kill, not only from the screen: a range's kill camera.</summary>
    public bool afterEachKill;

    /// <summary>The stored setting: 0 never plays by itself, 1 for shots over <see cref="longShot"/>, 2 always.</summary>
    public string autoPlaySetting = Assists.ReplayAutoPlayKey;
    public int defaultAutoPlay = 1;
    public float longShot = 300f;

    /// <summary>The flight's speed against real time, and the longest the flight may take to watch.</summary>
    [FieldRange(Above = 0)]
    public float slowMotion = 0.06f;
    [FieldRange(Above = 0)]
    public float longestFlight = 5f;
    [FieldRange(Min = 0)]
    public float holdSeconds = 0.8f;
    [FieldRange(Above = 0)]
    public float fallSpeed = 0.5f;

    private FinalShot? playing;
    private SceneObject? stage;
    private Camera? camera;
    private Transform? bead;
    private Transform[] parts = [];
    private float clock;
    private float flightRate;
    private bool screenSeen;
    private double killSeen = double.NaN;

    public bool Playing => stage is not null;

    /// <summary>Where the replay is: 0 flight, 1 hold on the figure, 2 the fall.</summary>
    public int Phase { get; private set; }

    /// <summary>Where the replay's bullet is drawn now.</summary>
    public Vector3 BeadPosition => bead?.Position ?? Vector3.Zero;

    /// <summary>Seconds of the recorded flight the replay has reached.</summary>
    public float FlightClock { get; private set; }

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

    protected override void OnDestroyed() => Finish();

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
        var b = World.CreateObject("Bullet", stage);
        b.AddComponent<MeshRenderer>(m =>
        {
            m.shape = MeshShape.Sphere;
            m.size = new Vector3(0.05f, 0.05f, 0.05f);
            m.color = new Color(1f, 0.85f, 0.5f);
            m.emissive = new Color(1f, 0.7f, 0.3f);
        });
        bead = b.Transform;
        parts = new Transform[shot.StruckPartCount];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = World.CreateObject("Part", stage);
            p.AddComponent<MeshRenderer>(m =>
            {
                m.size = new Vector3(0.14f, 0.14f, 0.14f);
                m.color = new Color(0.85f, 0.8f, 0.72f);
            });
            parts[i] = p.Transform;
        }
        PoseStruck(shot);
        clock = 0f;
        FlightClock = 0f;
        Phase = 0;
        flightRate = MathF.Max(slowMotion, shot.FlightSeconds / longestFlight);
        if (screen is not null && screen.ActiveSelf) screen.SetActive(false);
        Frame(shot, 0f);
    }

    public void Skip() => Finish();

    protected override void OnFrame()
    {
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
        if (skipKey != Key.None && World.Input.WasPressed(skipKey))
        {
            Finish();
            return;
        }
        Frame(playing!, World.Time.UnscaledFrameTime);
    }

    /// <summary>Advances the replay by <paramref name="realSeconds"/> and poses its camera and pieces.</summary>
    public void Frame(FinalShot shot, float realSeconds)
    {
        if (camera is null || bead is null) return;
        clock += realSeconds;
        float flightSpan = shot.FlightSeconds / flightRate;
        if (clock < flightSpan)
        {
            Phase = 0;
            FlightClock = clock * flightRate;
            var at = shot.BulletAt(FlightClock);
            var ahead = shot.BulletAt(FlightClock + 0.02f) - at;
            var dir = ahead.LengthSquared() > 1e-8f ? Vector3.Normalize(ahead) : shot.Direction;
            bead.Position = at;
            var side = Vector3.Normalize(Vector3.Cross(Axes.Up, dir));
            var from = at - dir * 1.1f + side * 0.3f + new Vector3(0f, 0.12f, 0f);
            Aim(from, at + dir * 0.6f);
            return;
        }
        FlightClock = shot.FlightSeconds;
        bead.Position = shot.StrikePoint;
        float after = clock - flightSpan;
        var focus = shot.StrikePoint;
        var across = Vector3.Normalize(Vector3.Cross(Axes.Up, shot.Direction));
        if (after < holdSeconds)
        {
            Phase = 1;
            Aim(focus - shot.Direction * 2.2f + across * 1.4f + new Vector3(0f, 0.4f, 0f), focus);
            return;
        }
        float fall = (after - holdSeconds) * fallSpeed;
        // The fall was still being recorded when the replay began: take the rest while it is the same kill.
        if (recorder?.Shot is { } latest && latest.KilledAt == shot.KilledAt && latest.FallFrames > shot.FallFrames && !ReferenceEquals(latest, shot))
            shot.CopyFrom(latest);
        if (shot.FallFrames == 0 || fall > shot.FallTime(shot.FallFrames - 1))
        {
            Finish();
            return;
        }
        Phase = 2;
        int frame = 0;
        while (frame + 1 < shot.FallFrames && shot.FallTime(frame + 1) <= fall) frame++;
        int n = Math.Min(parts.Length, shot.FallPartCount(frame));
        for (int i = 0; i < parts.Length; i++)
        {
            var (p, r) = i < n ? shot.FallPart(frame, i) : shot.StruckPart(i);
            parts[i].Position = p;
            parts[i].Rotation = r;
        }
        Aim(focus - shot.Direction * 3f + across * 2.2f + new Vector3(0f, 1f, 0f), focus - new Vector3(0f, 0.5f, 0f));
    }

    private void PoseStruck(FinalShot shot)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            var (p, r) = shot.StruckPart(i);
            parts[i].Position = p;
            parts[i].Rotation = r;
        }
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
        parts = [];
        if (screen is { IsDestroyed: false } shown && !shown.ActiveSelf) shown.SetActive(true);
    }
}
