using System.Numerics;

namespace Longshot.WeaponKit;

/// <summary>
/// When a modelled player sees a soldier, in one place: on screen (inside the scope's circle when
/// zoomed), at least <see cref="MinimumPixels"/> of it showing top to bottom in a 1280x720 view, and
/// standing out from what is behind it by the measured contrast of its scene, view and distance band.
/// </summary>
public sealed class Eyesight(ContrastTable contrast, string scene)
{
    public const int ViewWidth = 1280, ViewHeight = 720;

    /// <summary>The least height on screen, in pixels, at which a figure is made out as a person.</summary>
    public const float MinimumPixels = 6f;

    /// <summary>
    /// The Weber contrast (taken either way, darker or lighter) a figure needs to stand out to a
    /// player scanning the view. Detection on a plain field needs a few hundredths for a target
    /// looked at straight; a small figure among the clutter of a street or dunes, found while the eye
    /// sweeps and not stares, needs several times that: 0.2, the median of a band's frames.
    /// </summary>
    public const float StandOutContrast = 0.2f;

    public ContrastTable Contrast => contrast;
    public string Scene => scene;

    /// <summary>Whether a figure this far away stands out in this view: a band that was not measured never does.</summary>
    public bool StandsOut(bool scoped, float distance) =>
        contrast.TryGet(scene, scoped, distance, out var row) && MathF.Abs(row.Median) >= StandOutContrast;

    /// <summary>Whether a screen point of a 1280x720 view is in sight: on the screen, and inside the scope's circle when zoomed.</summary>
    public static bool OnScreen(Vector2 pixel, bool scoped, float scopeDiameter)
    {
        if (pixel.X < 0f || pixel.Y < 0f || pixel.X > ViewWidth || pixel.Y > ViewHeight) return false;
        if (!scoped) return true;
        float radius = ViewHeight * scopeDiameter * 0.5f;
        return Vector2.DistanceSquared(pixel, new Vector2(ViewWidth * 0.5f, ViewHeight * 0.5f)) <= radius * radius;
    }
}
