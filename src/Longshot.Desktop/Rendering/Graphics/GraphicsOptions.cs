using Longshot.Engine;
using Longshot.Game;

namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>
/// The graphics options a player picks: the anti-aliasing and the render scale (the share of the
/// window's width and height the 3D scene is drawn at before it is stretched to fill it; the
/// interface is always drawn at the window's own size). Either left unset is chosen from the
/// renderer in use.
/// </summary>
public sealed record GraphicsOptions
{
    // The stored keys and their values are the settings screen's (Preferences); absent means automatic.
    private static Preference StoredAntiAliasing => Preferences.AntiAliasing;
    private static Preference StoredRenderScale => Preferences.RenderScale;

    public static int MinScalePercent => StoredRenderScale.Min;
    public static int MaxScalePercent => StoredRenderScale.Max;

    public AntiAliasing? AntiAliasing { get; init; }

    /// <summary>Percent of the window's size, <see cref="MinScalePercent"/> to <see cref="MaxScalePercent"/>.</summary>
    public int? RenderScalePercent { get; init; }

    /// <summary>The options with the command line's choices over the stored ones; a stored value out of range is logged and treated as unset.</summary>
    public static GraphicsOptions From(StoredSettings settings, DebugLog? log, GraphicsOptions? commandLine = null)
    {
        AntiAliasing? antiAliasing = null;
        int? scale = null;
        string aaKey = StoredAntiAliasing.Key, scaleKey = StoredRenderScale.Key;
        if (settings.Contains(aaKey))
        {
            int stored = settings.Read(aaKey);
            if (IsAntiAliasing(stored)) antiAliasing = (AntiAliasing)stored;
            else log?.Warning($"Stored setting {aaKey} = {stored} is not {string.Join(", ", StoredAntiAliasing.Values.SkipLast(1))} or {StoredAntiAliasing.Max}; choosing the anti-aliasing automatically.");
        }
        if (settings.Contains(scaleKey))
        {
            int stored = settings.Read(scaleKey);
            if (StoredRenderScale.Accepts(stored)) scale = stored;
            else log?.Warning($"Stored setting {scaleKey} = {stored} is outside {MinScalePercent} to {MaxScalePercent}; choosing the render scale automatically.");
        }
        return new GraphicsOptions
        {
            AntiAliasing = commandLine?.AntiAliasing ?? antiAliasing,
            RenderScalePercent = commandLine?.RenderScalePercent ?? scale,
        };
    }

    public static bool IsAntiAliasing(int value) => StoredAntiAliasing.Accepts(value);

    /// <summary>Parses a command-line value: off, smooth, 2x, 4x or auto (null).</summary>
    public static bool TryParseAntiAliasing(string text, out AntiAliasing? value)
    {
        value = text.ToLowerInvariant() switch
        {
            "off" or "0" => Graphics.AntiAliasing.Off,
            "smooth" or "1" => Graphics.AntiAliasing.EdgeSmoothing,
            "2x" or "2" => Graphics.AntiAliasing.Multisample2x,
            "4x" or "4" => Graphics.AntiAliasing.Multisample4x,
            _ => null,
        };
        return value is not null || text.Equals("auto", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>What is used on this renderer: unset options take the renderer's defaults.</summary>
    public ResolvedGraphics Resolve(RendererInfo renderer)
    {
        // A software rasteriser spends a quarter to two fifths of a mission's frame on edge smoothing (the
        // gameplay-window bench), the cheapest mode that smooths edges at all: there it is off unless asked for.
        var antiAliasing = AntiAliasing ?? (renderer.IsSoftware ? Graphics.AntiAliasing.Off : Graphics.AntiAliasing.Multisample4x);
        int samples = antiAliasing switch { Graphics.AntiAliasing.Multisample2x => 2, Graphics.AntiAliasing.Multisample4x => 4, _ => 0 };
        string? fallback = null;
        if (samples > 0 && !renderer.CanMultisample(samples))
        {
            fallback = $"{renderer.Name} cannot draw {samples}x multisampled buffers; smoothing edges after the frame instead.";
            antiAliasing = Graphics.AntiAliasing.EdgeSmoothing;
        }
        return new ResolvedGraphics(antiAliasing, (RenderScalePercent ?? MaxScalePercent) / 100f, fallback);
    }
}
