using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// What a strike looks and sounds like: a short burst of small boxes thrown off the surface in the
/// surface's colour, on sand, stone and wood a puff of pale dust that swells, rises and goes a
/// moment later, and the surface's impact sound from the struck point. The bursts are made once,
/// when the component starts, and reused oldest first. Bursts grow with the distance from the
/// firing point, so a strike far off still shows through the scope: the dust is what a shooter
/// reads a miss by, as chips of sand are lost on sand. A scene has one; bullets use the first
/// created that is active.
/// </summary>
public sealed class ImpactEffects : Component
{
    public SoundClip? concreteSound, fleshSound, metalSound, sandSound, woodSound, glassSound;

    public Color concreteColor = new(0.62f, 0.6f, 0.56f);
    public Color fleshColor = new(0.55f, 0.04f, 0.04f);
    public Color metalColor = new(1f, 0.78f, 0.35f);
    public Color sandColor = new(0.78f, 0.68f, 0.48f);
    public Color woodColor = new(0.45f, 0.3f, 0.16f);
    public Color glassColor = new(0.8f, 0.9f, 0.95f);

    /// <summary>Bursts that can be on show at once.</summary>
    [FieldRange(Min = 1)]
    public int poolSize = 16;

    /// <summary>Boxes in one burst.</summary>
    [FieldRange(Min = 1)]
    public int pieces = 7;

    [FieldRange(Above = 0)]

    public float lifetime = 0.5f;

    /// <summary>Edge of one box in metres, near the firing point.</summary>
    [FieldRange(Min = 0)]
    public float pieceSize = 0.05f;

    /// <summary>How fast the boxes fly off, metres per second.</summary>
    [FieldRange(Min = 0)]
    public float speed = 2.5f;

    /// <summary>How much larger a burst is per metre from the firing point.</summary>
    [FieldRange(Min = 0)]
    public float growPerMetre = 0.01f;

    [FieldRange(Min = 0)]

    public float volume = 1f;

    /// <summary>The dust a strike raises from sand, stone and wood (none from flesh, metal or glass).</summary>
    public Color sandDust = new(0.95f, 0.9f, 0.78f);
    public Color concreteDust = new(0.82f, 0.81f, 0.78f);
    public Color woodDust = new(0.66f, 0.55f, 0.42f);

    /// <summary>Width of the dust at its fullest, in metres, near the firing point (it grows with the distance as the boxes do).</summary>
    [FieldRange(Min = 0)]
    public float dustSize = 0.3f;

    [FieldRange(Above = 0)]
    public float dustSeconds = 0.9f;

    /// <summary>How fast the dust rises, metres per second.</summary>
    [FieldRange(Min = 0)]
    public float dustRise = 0.5f;

    private Burst[] bursts = [];
    private int next;

    private sealed class Burst
    {
        public SceneObject Root = null!;
        public SceneObject Shown = null!;
        public SceneObject Dust = null!;
        public MeshRenderer DustRenderer = null!;
        public Vector3 DustFrom;
        public bool HasDust;
        public SoundSource Sound = null!;
        public Transform[] Pieces = [];
        public MeshRenderer[] Renderers = [];
        public Vector3[] Velocities = [];
        public float Age, Scale;
        public bool Live;
    }

    /// <summary>Bursts on show now.</summary>
    public int LiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < bursts.Length; i++)
                if (bursts[i].Live) n++;
            return n;
        }
    }

    protected override void OnCreated() => BulletFlight.For(World).AddEffects(this);

    protected override void OnDestroyed() => World.Module<BulletFlight>()?.RemoveEffects(this);

    protected override void OnStart()
    {
        int count = Math.Max(1, poolSize), per = Math.Max(1, pieces);
        bursts = new Burst[count];
        for (int i = 0; i < count; i++)
        {
            var root = World.CreateObject($"Impact{i}", Object);
            // The sound stays on an object that is always active: hiding the boxes must not cut it short.
            var shown = World.CreateObject("Pieces", root);
            var dust = World.CreateObject("Dust", root);
            var burst = new Burst
            {
                Root = root,
                Shown = shown,
                Dust = dust,
                DustRenderer = dust.AddComponent<MeshRenderer>(m => m.shape = MeshShape.Sphere),
                Sound = root.AddComponent<SoundSource>(s =>
                {
                    s.spatial = true;
                    s.minDistance = 15f;
                    s.maxDistance = 900f;
                }),
                Pieces = new Transform[per],
                Renderers = new MeshRenderer[per],
                Velocities = new Vector3[per],
            };
            for (int p = 0; p < per; p++)
            {
                var piece = World.CreateObject("Piece", shown);
                burst.Renderers[p] = piece.AddComponent<MeshRenderer>(m => m.shape = MeshShape.Box);
                burst.Pieces[p] = piece.Transform;
            }
            shown.SetActive(false);
            dust.SetActive(false);
            bursts[i] = burst;
        }
    }

    /// <summary>Shows and sounds one strike.</summary>
    public void Play(in Strike strike)
    {
        if (bursts.Length == 0) return;
        var burst = bursts[next];
        next = (next + 1) % bursts.Length;
        var (colour, clip) = Style(strike.Surface);
        var normal = strike.Normal.LengthSquared() > 1e-8f ? Vector3.Normalize(strike.Normal) : -strike.Direction;
        burst.Root.Transform.Position = strike.Point + normal * 0.02f;
        burst.Root.Transform.Rotation = Quaternion.Identity;
        burst.Scale = 1f + MathF.Max(0f, strike.Distance) * growPerMetre;
        burst.Age = 0f;
        bool sparks = strike.Surface == SurfaceKind.Metal;
        var random = World.Random;
        for (int p = 0; p < burst.Pieces.Length; p++)
        {
            var scatter = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            // Mostly back out of the surface, a little back towards the shooter.
            var direction = Vector3.Normalize(normal * 1.3f + scatter * 0.8f - strike.Direction * 0.3f + new Vector3(0f, 0.2f, 0f));
            burst.Velocities[p] = direction * speed * random.Range(0.5f, 1.2f) * burst.Scale;
            burst.Pieces[p].LocalPosition = Vector3.Zero;
            burst.Pieces[p].LocalRotation = Rotations.FromEulerDegrees(random.Range(0f, 90f), random.Range(0f, 90f), 0f);
            var renderer = burst.Renderers[p];
            renderer.color = colour;
            renderer.emissive = sparks ? colour : Color.Black;
            renderer.size = new Vector3(pieceSize * burst.Scale);
        }
        var (dustColour, hasDust) = DustOf(strike.Surface);
        burst.HasDust = hasDust && dustSize > 0f;
        if (burst.HasDust)
        {
            burst.DustRenderer.color = dustColour;
            burst.DustFrom = normal * (0.4f * dustSize * burst.Scale);
            SetDust(burst, 0f);
        }
        burst.Dust.SetActive(burst.HasDust);
        if (!burst.Live)
        {
            burst.Live = true;
            burst.Shown.SetActive(true);
        }
        else if (!burst.Shown.ActiveSelf) burst.Shown.SetActive(true);
        if (clip is not null) burst.Sound.PlayOnTop(clip, volume);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f) return;
        var gravity = new Vector3(0f, -BulletFlight.StandardGravity, 0f);
        for (int i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            if (!b.Live) continue;
            b.Age += dt;
            float t = b.Age;
            if (b.HasDust)
            {
                if (t >= dustSeconds)
                {
                    b.HasDust = false;
                    b.Dust.SetActive(false);
                }
                else SetDust(b, t);
            }
            if (t >= lifetime)
            {
                if (b.Shown.ActiveSelf) b.Shown.SetActive(false);
                if (!b.HasDust) b.Live = false;
                continue;
            }
            float shrink = 1f - t / lifetime;
            for (int p = 0; p < b.Pieces.Length; p++)
            {
                b.Pieces[p].LocalPosition = b.Velocities[p] * t + gravity * (0.5f * t * t);
                b.Renderers[p].size = new Vector3(pieceSize * b.Scale * shrink);
            }
        }
    }

    // Swells in a tenth of a second, then sinks away over the rest of its time as it rises.
    private void SetDust(Burst b, float t)
    {
        float swell = MathF.Min(1f, 0.35f + t / 0.1f);
        float end = t / dustSeconds;
        float width = dustSize * b.Scale * swell * (1f - end * end);
        b.DustRenderer.size = new Vector3(width, width * 0.8f, width);
        b.Dust.Transform.LocalPosition = b.DustFrom + new Vector3(0f, dustRise * t * b.Scale, 0f);
    }

    private (Color, bool) DustOf(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Sand => (sandDust, true),
        SurfaceKind.Concrete => (concreteDust, true),
        SurfaceKind.Wood => (woodDust, true),
        _ => (default, false),
    };

    private (Color, SoundClip?) Style(SurfaceKind surface) => surface switch
    {
        SurfaceKind.Flesh => (fleshColor, fleshSound),
        SurfaceKind.Metal => (metalColor, metalSound),
        SurfaceKind.Sand => (sandColor, sandSound),
        SurfaceKind.Wood => (woodColor, woodSound),
        SurfaceKind.Glass => (glassColor, glassSound),
        _ => (concreteColor, concreteSound),
    };
}
