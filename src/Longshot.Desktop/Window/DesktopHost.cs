using Longshot.Desktop.Audio;
using Longshot.Desktop.Platform;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>
/// The game in a native window: opens it, runs the world's frames with real time, draws the
/// world, and handles the window's own keys (F11 full screen, F12 screenshot). While the window is
/// minimised or loses focus the game stands still, as a phone game does in the background.
/// </summary>
public sealed class DesktopHost : IFrameRenderer, IDisposable
{
    private readonly WindowOptions options;
    private readonly World world;
    private readonly DesktopPlatform platform;
    private readonly RaylibInput input = new();
    private readonly TextureCache textures = new();
    private FontCache? fonts;
    private IAudioBackend? audio;
    private UiRenderer? ui;
    private SceneRenderer? sceneRenderer;
    private SceneCompositor? compositor;
    private string? screenshotRequest;

    public DesktopHost(WindowOptions options, Func<IPlatformServices, World> makeWorld, DebugLog log)
    {
        this.options = options;
        platform = new DesktopPlatform(log);
        world = makeWorld(platform);
    }

    public World World => world;

    /// <summary>The graphics options in use, known once the window is open.</summary>
    public ResolvedGraphics? Graphics => compositor?.Graphics;


    /// <summary>Opens the window and runs until it is closed or the game quits. Returns the exit code.</summary>
    public int Run(string scene)
    {
        // No multisampled window: the scene compositor multisamples its own picture when the options ask for it.
        var flags = ConfigFlags.ResizableWindow;
        if (options.ScreenshotFile is null) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(options.Width, options.Height, "Longshot");
        if (!Raylib.IsWindowReady())
        {
            world.Log.Error("Could not open the game window.");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(640, 360);
        if (options.FrameRateCap > 0) Raylib.SetTargetFPS(options.FrameRateCap);
        if (options.Fullscreen) ToggleFullscreen();

        audio = RaylibAudioBackend.Open(world.Log);
        AudioSystem.For(world).Backend = audio;

        var fontPath = world.Content.FindFile($"fonts/{FontFace.DefaultName}.ttf") ?? "";
        fonts = new FontCache(fontPath);
        ui = new UiRenderer(textures, fonts);
        sceneRenderer = new SceneRenderer(textures);
        var renderer = RendererInfo.Current();
        var graphics = options.Graphics.Resolve(renderer);
        if (graphics.Fallback is { } fallback) world.Log.Warning(fallback);
        world.Log.Info($"Renderer: {renderer.Name}{(renderer.IsSoftware ? " (software)" : "")}; {graphics}.");
        compositor = new SceneCompositor(graphics);

        if (!world.LoadSceneNow(scene)) return 1;
        return options.ScreenshotFile is null ? Play() : RenderAndCapture(options.ScreenshotFile);
    }

    private int Play()
    {
        while (!Raylib.WindowShouldClose() && !platform.QuitRequested)
        {
            platform.Tick(Raylib.GetTime());
            HandleWindowKeys();
            bool background = !options.RunInBackground && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
            AudioSystem.For(world).Suspended = background;
            if (background)
            {
                // Still present frames, so the window keeps answering the desktop; the world stands still.
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                Raylib.WaitTime(0.05);
                continue;
            }
            UpdateScreenSize();
            world.Step(Raylib.GetFrameTime(), this, input);
        }
        return 0;
    }

    private int RenderAndCapture(string file)
    {
        for (int i = 0; i < options.Frames; i++)
        {
            if (i == options.Frames - 1) screenshotRequest = file;
            UpdateScreenSize();
            world.Step(options.Step, this, input);
        }
        if (!File.Exists(file))
        {
            world.Log.Error($"Could not save the screenshot to {file}.");
            return 1;
        }
        return 0;
    }

    private void UpdateScreenSize()
    {
        world.Immediate.ScreenWidth = Raylib.GetRenderWidth();
        world.Immediate.ScreenHeight = Raylib.GetRenderHeight();
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        if (Raylib.IsKeyPressed(KeyboardKey.F12)) screenshotRequest = Screenshots.NextPath(UserFolders.PicturesDirectory());
    }

    private static void ToggleFullscreen()
    {
        // Borderless full screen at the monitor's own resolution: no mode switch, quick to leave.
        Raylib.ToggleBorderlessWindowed();
    }

    void IFrameRenderer.Render(World w)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        compositor!.Draw(sceneRenderer!, w, width, height);
        ui!.Draw(w, width, height);
        if (screenshotRequest is { } path)
        {
            screenshotRequest = null;
            if (Screenshots.Save(path)) w.Log.Info($"Screenshot saved to {path}.");
            else w.Log.Error($"Could not save the screenshot to {path}.");
        }
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        compositor?.Dispose();
        sceneRenderer?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        textures.Dispose();
        world.Shutdown();
        (audio as IDisposable)?.Dispose();
        platform.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
