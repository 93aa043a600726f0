namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>The graphics options in use: what was asked for, or the renderer's default, or what it falls back to.</summary>
/// <param name="Fallback">Why the asked-for multisampling was replaced, or null.</param>
public readonly record struct ResolvedGraphics(AntiAliasing AntiAliasing, float RenderScale, string? Fallback = null)
{
    public int Samples => AntiAliasing switch { AntiAliasing.Multisample2x => 2, AntiAliasing.Multisample4x => 4, _ => 0 };

    /// <summary>Whether the scene can be drawn straight into the window, with no picture of its own.</summary>
    public bool Direct => AntiAliasing == AntiAliasing.Off && RenderScale >= 1f;

    public override string ToString() =>
        $"anti-aliasing {AntiAliasing switch { AntiAliasing.Off => "off", AntiAliasing.EdgeSmoothing => "edge smoothing", _ => $"{Samples}x multisampling" }}, render scale {RenderScale * 100f:0}%";
}
