using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Shows where fire comes from: for each enemy bullet that strikes its object, an arc of marks on
/// a ring about the middle of the screen toward the shooter (top is ahead, or overhead; right,
/// left, and bottom behind), fading out over <see cref="seconds"/>. A bullet that only passes
/// close (within <see cref="nearMiss"/> metres) cracks and leaves a faint arc the same way, so the
/// player learns where the fire comes from before it lands; its arc is of small dots where a hit's
/// is of blocks, so the two differ in shape, not only in strength. Goes on the object that carries the
/// player's health and collider; a hit's origin is where its bullet's stand-in is, a near miss's
/// the point it was fired from.
/// </summary>
public class DamageMarker : Component
{
    public const int Slots = 4;

    /// <summary>A near miss's marks as a share of a hit's: dots, where a hit's are blocks.</summary>
    public const float NearMissDot = 0.4f;

    /// <summary>Degrees above level from which a shooter counts as overhead.</summary>
    public const float OverheadFrom = 20f;
    private static readonly float OverheadSine = MathF.Sin(OverheadFrom * Rotations.DegToRad);

    /// <summary>The player's view; the first camera of the scene when unset.</summary>
    public Transform? view;

    public string bulletTag = Tags.emebullet;
    [FieldRange(Above = 0)]
    public float seconds = 1.6f;
    public Color color = new(0.9f, 0.08f, 0.05f, 0.85f);

    /// <summary>Ring radius and mark size as shares of the screen's height.</summary>
    [FieldRange(Min = 0)]
    public float ringRadius = 0.2f;
    [FieldRange(Min = 0)]
    public float markSize = 0.014f;

    public int marks = 7;
    public float arcDegrees = 30f;

    /// <summary>Immediate-mode depth (lower is in front).</summary>
    public int depth = -20;

    public Texture? texture;

    /// <summary>A bullet passing the player's middle this close, in metres, is a near miss.</summary>
    [FieldRange(Min = 0)]
    public float nearMiss = 3f;

    /// <summary>How strong a near miss's arc is, as a share of a hit's.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float nearMissShare = 0.4f;

    /// <summary>Bullets fired this close to the player are the player's own, in metres.</summary>
    [FieldRange(Min = 0)]
    public float ownShotsWithin = 5f;

    public SoundClip? crackSound;

    /// <summary>Where the crack plays; the first sound source on this object or above it when unset.</summary>
    public SoundSource? sound;

    private const int Watched = 64;
    private const int Remembered = 64;

    private readonly Vector3[] from = new Vector3[Slots];
    private readonly double[] shownAt = new double[Slots];
    private readonly bool[] faint = new bool[Slots];
    private readonly BulletState[] inFlight = new BulletState[Watched];
    private readonly int[] judged = new int[Remembered];
    private int next, nextJudged;
    private Collider? body;
    private SniperRig? rig;
    private BulletFlight? flight;
    private Action<Strike>? heard;

    /// <summary>Markers still on screen.</summary>
    public int Showing
    {
        get
        {
            int n = 0;
            for (int i = 0; i < Slots; i++)
                if (Fade(i) > 0f) n++;
            return n;
        }
    }

    /// <summary>Near misses heard since the object began.</summary>
    public int NearMisses { get; private set; }

    /// <summary>Whether a slot's marker is a near miss's faint one.</summary>
    public bool IsNearMiss(int slot) => faint[slot];

    protected override void OnCreated()
    {
        for (int i = 0; i < Slots; i++) shownAt[i] = double.NegativeInfinity;
    }

    protected override void OnStart()
    {
        body = GetComponent<Collider>();
        rig = Object.GetComponentInParents<SniperRig>();
        sound ??= Object.GetComponentInParents<SoundSource>();
        flight = World.Module<BulletFlight>();
        if (flight is null) return;
        heard = OnStruck;
        flight.Struck += heard;
    }

    protected override void OnDestroyed()
    {
        if (flight is not null && heard is not null) flight.Struck -= heard;
    }

    protected override void OnCollisionBegin(Contact contact)
    {
        if (contact.Tag != bulletTag) return;
        Mark(contact.Other.Transform.Position, nearMissOnly: false);
    }

    private void Mark(Vector3 origin, bool nearMissOnly)
    {
        from[next] = origin;
        shownAt[next] = Time.Now;
        faint[next] = nearMissOnly;
        next = (next + 1) % Slots;
    }

    private Vector3 Middle => body is not null && !body.Object.IsDestroyed ? body.Bounds.Center : Transform.Position;

    // Bullets that have gone past: judged once each, the first frame they are seen moving away.
    protected override void OnFrame()
    {
        if (flight is null || flight.InFlight == 0) return;
        int n = flight.CopyInFlight(inFlight);
        var middle = Middle;
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref inFlight[i];
            float speed = b.Velocity.Length();
            if (speed < 1e-3f || WasJudged(b.Id)) continue;
            var heading = b.Velocity / speed;
            float along = Vector3.Dot(middle - b.Position, heading);
            if (along > 0f) continue;
            Judged(b.Id);
            // The closest approach must lie on the path flown, not behind where it was fired.
            if (-along <= Vector3.Distance(b.Origin, b.Position)) Passed(b.Origin, b.Position, heading, along, middle);
        }
    }

    // A bullet that stopped in something before it was seen moving away: its last stretch is from its origin to where it struck.
    private void OnStruck(Strike strike)
    {
        if (WasJudged(strike.BulletId) || Object.IsDestroyed || !Object.ActiveInHierarchy) return;
        Judged(strike.BulletId);
        if (strike.Collider.Object.IsInside(Object.Root)) return;
        var path = strike.Point - strike.Origin;
        float length = path.Length();
        if (length < 1e-3f) return;
        var heading = path / length;
        var middle = Middle;
        float along = Vector3.Dot(middle - strike.Point, heading);
        if (along <= 0f && -along <= length) Passed(strike.Origin, strike.Point, heading, along, middle);
    }

    private void Passed(Vector3 origin, Vector3 point, Vector3 heading, float along, Vector3 middle)
    {
        if (Vector3.DistanceSquared(origin, middle) < ownShotsWithin * ownShotsWithin) return;
        var closest = point + heading * along;
        if (Vector3.DistanceSquared(closest, middle) > nearMiss * nearMiss) return;
        NearMisses++;
        Mark(origin, nearMissOnly: true);
        if (crackSound is not null) sound?.PlayOnTop(crackSound);
    }

    private bool WasJudged(int id)
    {
        for (int i = 0; i < Remembered; i++)
            if (judged[i] == id) return true;
        return false;
    }

    private void Judged(int id)
    {
        judged[nextJudged] = id;
        nextJudged = (nextJudged + 1) % Remembered;
    }

    /// <summary>
    /// The bearing of a marker's shot in degrees from straight ahead, clockwise (right positive).
    /// A shooter well overhead (more than <see cref="OverheadFrom"/> up) leans the mark toward the
    /// top, the more the steeper: straight overhead is 0, as the player must look up to find it.
    /// </summary>
    public float Bearing(int slot)
    {
        if (view is null || view.Owner.IsDestroyed) view = World.FindFirst<Camera>()?.Transform;
        var eye = view ?? Transform;
        var to = from[slot] - eye.Position;
        float length = to.Length();
        if (length < 1e-6f) return 0f;
        to /= length;
        float ahead = Vector3.Dot(to, Level(eye.Forward));
        float side = Vector3.Dot(to, Level(eye.Right));
        float overhead = MathF.Max(0f, (to.Y - OverheadSine) / (1f - OverheadSine));
        return MathF.Atan2(side, ahead + overhead) * Rotations.RadToDeg;
    }

    private static Vector3 Level(Vector3 v)
    {
        v.Y = 0;
        float length = v.Length();
        return length > 1e-6f ? v / length : Vector3.Zero;
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        // A replay has the screen: the rig's display waits.
        if (rig is { OnHold: true }) return;
        float h = draw.ScreenHeight;
        var centre = new Vector2(draw.ScreenWidth * 0.5f, h * 0.5f);
        float ring = ringRadius * h;
        float size = MathF.Max(2f, markSize * h);
        int count = Math.Max(1, marks);
        for (int slot = 0; slot < Slots; slot++)
        {
            float fade = Fade(slot);
            if (fade <= 0f) continue;
            float bearing = Bearing(slot);
            draw.Color = color.WithAlpha(color.A * fade * (faint[slot] ? nearMissShare : 1f));
            draw.Depth = depth;
            // A near miss's arc is dotted, a hit's solid: told apart by shape as well as by strength.
            float dot = faint[slot] ? MathF.Max(1f, size * NearMissDot) : size;
            for (int m = 0; m < count; m++)
            {
                float t = count == 1 ? 0f : m / (float)(count - 1) - 0.5f;
                float a = (bearing + t * arcDegrees) * Rotations.DegToRad;
                // The middle marks sit a little further out, so the arc points at the shooter.
                float r = ring + size * (0.6f - MathF.Abs(t));
                var p = centre + new Vector2(MathF.Sin(a), -MathF.Cos(a)) * r;
                draw.DrawTexture(new ScreenRect(p.X - dot / 2, p.Y - dot / 2, dot, dot), texture);
            }
        }
    }

    private float Fade(int slot)
    {
        double age = Time.Now - shownAt[slot];
        if (!(age >= 0) || age >= seconds) return 0f;
        return 1f - (float)(age / seconds);
    }
}
