using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Tells the shooter a bullet found its mark: a short cross of four strokes at the reticle and a
/// tick, for every strike of the rig's bullets on a hit zone that passes damage on — lethal or
/// not. A head strike draws a larger red mark inside a square frame (so it reads without colour
/// vision too) and rings higher. Misses (the ground, a wall, a target's zone without a receiver)
/// show nothing.
/// </summary>
public sealed class HitMarker : Component
{
    /// <summary>Whose bullets count; the first rig of the scene when unset.</summary>
    public SniperRig? rig;

    [FieldRange(Above = 0)]
    public float showSeconds = 0.3f;

    /// <summary>The zone number of a head.</summary>
    public int headZone = HitZone.Head;

    public Color bodyColor = new(0.96f, 0.96f, 0.92f, 0.95f);
    public Color headColor = new(0.95f, 0.16f, 0.1f, 1f);

    public SoundClip? tickSound;
    public SoundClip? headSound;

    /// <summary>Where the ticks play; the rig's sound source when unset.</summary>
    public SoundSource? sound;

    private Action<Strike>? heard;
    private BulletFlight? flight;
    private double shownAt = double.NegativeInfinity;
    private int lastBullet = -1;

    /// <summary>Hits marked since the scene began, and how many of them were to the head.</summary>
    public int Hits { get; private set; }
    public int HeadHits { get; private set; }

    /// <summary>The mark is on the display now.</summary>
    public bool Showing => Time.Now - shownAt < showSeconds;

    /// <summary>The mark showing (or last shown) is a head hit's.</summary>
    public bool ShowingHead { get; private set; }

    protected override void OnStart()
    {
        rig ??= World.FindFirst<SniperRig>();
        sound ??= rig?.sound ?? rig?.GetComponent<SoundSource>();
        flight = BulletFlight.For(World);
        heard = OnStruck;
        flight.Struck += heard;
    }

    protected override void OnDestroyed()
    {
        if (flight is not null && heard is not null) flight.Struck -= heard;
    }

    private void OnStruck(Strike strike)
    {
        if (rig is null || strike.Shooter is null || !ReferenceEquals(strike.Shooter, rig.Object)) return;
        if (strike.Zone is not { } zone || zone.Receiver is null) return;
        bool head = zone.zone == headZone;
        // One bullet through two zones of a figure is one hit; the head, if it was one of them, shows.
        if (strike.BulletId == lastBullet && Showing)
        {
            if (head && !ShowingHead)
            {
                ShowingHead = true;
                HeadHits++;
                Play(headSound ?? tickSound);
            }
            return;
        }
        lastBullet = strike.BulletId;
        Hits++;
        if (head) HeadHits++;
        ShowingHead = head;
        shownAt = Time.Now;
        Play(head ? headSound ?? tickSound : tickSound);
    }

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        if (!Showing || rig is { OnHold: true }) return;
        int w = draw.ScreenWidth, h = draw.ScreenHeight;
        if (w <= 0 || h <= 0) return;
        float age = (float)((Time.Now - shownAt) / showSeconds);
        float unit = h / 720f;
        float gap = (ShowingHead ? 9f : 7f) * unit;
        float length = (ShowingHead ? 13f : 9f) * unit;
        int thick = Math.Max(2, (int)MathF.Round((ShowingHead ? 3f : 2f) * unit));
        var colour = draw.Color;
        int depth = draw.Depth;
        // In front of the reticle.
        draw.Depth = depth - 1;
        var c = ShowingHead ? headColor : bodyColor;
        // Full for the first half, then fading out.
        c = c with { A = c.A * Math.Clamp(2f - 2f * age, 0f, 1f) };
        draw.Color = c;
        var centre = new Vector2(w * 0.5f, h * 0.5f);
        for (int q = 0; q < 4; q++)
        {
            var dir = new Vector2(q is 0 or 3 ? 1f : -1f, q < 2 ? 1f : -1f) * 0.70710677f;
            var from = centre + dir * gap;
            var to = centre + dir * (gap + length);
            int n = (int)MathF.Max(2f, length / MathF.Max(1f, thick * 0.5f));
            for (int i = 0; i <= n; i++)
            {
                var p = Vector2.Lerp(from, to, i / (float)n);
                draw.DrawTexture(new ScreenRect((int)(p.X - thick * 0.5f), (int)(p.Y - thick * 0.5f), thick, thick), null);
            }
        }
        if (ShowingHead) DrawFrame(draw, centre, (gap + length) * 0.8f, thick);
        draw.Color = colour;
        draw.Depth = depth;
    }

    /// <summary>A square of dots about the centre, half a side of <paramref name="half"/> pixels: the head mark's own shape.</summary>
    private static void DrawFrame(ImmediateDrawing draw, Vector2 centre, float half, int thick)
    {
        // Even, so a dot sits at the middle of each side.
        int n = (int)MathF.Max(4f, 2f * half / MathF.Max(1f, thick * 1.5f)) / 2 * 2;
        for (int side = 0; side < 4; side++)
            for (int i = 0; i <= n; i++)
            {
                float along = -half + 2f * half * i / n;
                var p = centre + (side switch
                {
                    0 => new Vector2(along, -half),
                    1 => new Vector2(along, half),
                    2 => new Vector2(-half, along),
                    _ => new Vector2(half, along),
                });
                draw.DrawTexture(new ScreenRect((int)(p.X - thick * 0.5f), (int)(p.Y - thick * 0.5f), thick, thick), null);
            }
    }

    private void Play(SoundClip? clip)
    {
        if (clip is not null && sound is not null) sound.PlayOnTop(clip);
    }
}
