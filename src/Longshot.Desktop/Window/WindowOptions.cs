using Longshot.Desktop.Rendering.Graphics;

namespace Longshot.Desktop.Window;

/// <summary>How the window opens and runs.</summary>
public sealed class WindowOptions
{
    /// <summary>The smallest window the game's screens are laid out for: smaller, their texts stop being legible.</summary>
    public const int MinWidth = 800, MinHeight = 450;

    /// <summary>The longest side a renderer takes for a frame buffer; the display's own size is checked when the window opens.</summary>
    public const int MaxSide = 16384;

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }

    /// <summary>Frames per second at most; 0 leaves it to vsync.</summary>
    public int FrameRateCap { get; init; }

    /// <summary>Keep the game running while the window is minimised or unfocused.</summary>
    public bool RunInBackground { get; init; }

    /// <summary>When set: render <see cref="Frames"/> frames at a fixed step, save the last one here and quit.</summary>
    public string? ScreenshotFile { get; init; }

    /// <summary>Anti-aliasing and render scale; unset ones are chosen from the renderer once the window is open.</summary>
    public GraphicsOptions Graphics { get; init; } = new();

    /// <summary>When set: what happens in the world is written here as JSON lines, as a headless run writes it.</summary>
    public string? TraceFile { get; init; }

    /// <summary>Where the log is written, to point the player at it when the game cannot start.</summary>
    public string? LogFile { get; init; }

    /// <summary>Where F12 saves its screenshots.</summary>
    public string ScreenshotsDirectory { get; init; } = "";

    public int Frames { get; init; } = 120;
    public float Step { get; init; } = 1f / 60f;
}
