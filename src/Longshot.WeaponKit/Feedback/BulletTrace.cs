using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The faint streak of the rig's own bullets on their way, as a spotter sees the trace through
/// the scope: for each bullet fired from the rig's eye, a line of dots from where it was a moment
/// ago to where it is, drawn through the rig's camera at every zoom.
/// </summary>
public sealed class BulletTrace : Component
{
    public SniperRig? rig;

    public Color color = new(1f, 0.97f, 0.88f, 0.4f);

    /// <summary>How long a stretch of the flight the streak shows, in seconds.</summary>
    [FieldRange(Above = 0)]
    public float streakSeconds = 0.03f;

    /// <summary>Metres from the eye before the streak shows: nearer, it would smear across the whole view.</summary>
    [FieldRange(Min = 0)]
    public float nearest = 20f;

    /// <summary>Bullets fired within this many metres of the eye are the rig's.</summary>
    [FieldRange(Min = 0)]
    public float fromEyeWithin = 3f;

    private readonly BulletState[] bullets = new BulletState[32];

    /// <summary>Streaks drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    protected override void OnStart() => rig ??= World.FindFirst<SniperRig>();

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        Drawn = 0;
        if (rig?.view is not { } camera || !rig.InPlay) return;
        int n = BulletFlight.For(World).CopyInFlight(bullets);
        if (n == 0) return;
        int w = draw.ScreenWidth, h = draw.ScreenHeight;
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var colour = draw.Color;
        draw.Color = color;
        int dot = Math.Max(1, (int)MathF.Round(h / 540f));
        for (int i = 0; i < n; i++)
        {
            ref readonly var b = ref bullets[i];
            if (Vector3.DistanceSquared(b.Origin, eye) > fromEyeWithin * fromEyeWithin) continue;
            var head = b.Position;
            var tail = head - b.Velocity * streakSeconds;
            if (Vector3.Dot(tail - eye, forward) < nearest) continue;
            if (!camera.WorldToScreen(tail, w, h, out var a) || !camera.WorldToScreen(head, w, h, out var z)) continue;
            float length = Vector2.Distance(a, z);
            int steps = Math.Clamp((int)(length / dot), 1, 256);
            for (int s = 0; s <= steps; s++)
            {
                var p = Vector2.Lerp(a, z, s / (float)steps);
                draw.DrawTexture(new ScreenRect((int)p.X, (int)p.Y, dot, dot), null);
            }
            Drawn++;
        }
        draw.Color = colour;
    }
}
