/*
 * Turns engine colours, with float channels, into Raylib's byte colours, and derives lighter,
 * darker and disabled shades that remain engine colours.
 */
using EngineColor = Longshot.Engine.Color;
using RaylibColor = Raylib_cs.Color;

namespace Longshot.Desktop.Rendering;

/// <summary>The one place engine colours become Raylib colours.</summary>
public static class Colors
{
    /// <summary>
    /// Adding 0.5 rounds to the nearest byte: 0.5 becomes 128. Clamping first keeps channels
    /// outside 0 to 1 within a byte.
    /// </summary>
    public static RaylibColor ToRaylib(this EngineColor c) =>
        new((byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
            (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    public static EngineColor Lighten(this EngineColor c, float amount) =>
        new(c.R + (1 - c.R) * amount, c.G + (1 - c.G) * amount, c.B + (1 - c.B) * amount, c.A);

    public static EngineColor Darken(this EngineColor c, float amount) =>
        new(c.R * (1 - amount), c.G * (1 - amount), c.B * (1 - amount), c.A);

    /// <summary>The grey, faded look of something that cannot be used.</summary>
    public static EngineColor Disabled(this EngineColor c)
    {
        // The weights add up to 1, so white ends at 0.9 and black at 0.1.
        float grey = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        return new EngineColor(grey * 0.8f + 0.1f, grey * 0.8f + 0.1f, grey * 0.8f + 0.1f, c.A * 0.55f);
    }
}
