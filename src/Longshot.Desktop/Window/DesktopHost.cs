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
    // Made on workers while the window opens: the component catalogue and the modules take a while on a cold start.
    private readonly Task<ContentLibrary> contentMaking;
    private readonly Task<World> making;
    private readonly Task<FirstScene>? firstScene;
    private readonly string? startProblem;
    private World? made;
    private readonly DesktopPlatform platform;
    private readonly RaylibInput input = new();
    private readonly TextureCache textures;
    private FontCache? fonts;
    private IAudioBackend? audio;
    private readonly Task<IAudioBackend> audioOpening;
    private readonly DebugLog log;
    private UiRenderer? ui;
    private SceneRenderer? sceneRenderer;
    private SceneCompositor? compositor;
    private string? screenshotRequest;
    private JsonTrace? trace;
    private bool traceGivenUp;
    // Shown once the window can draw text: the trace may fail on a worker before it can.
    private string? traceNotice;
    private HostText? hostText;

    /// <summary>
    /// Begins the game's start on workers: the content library, then the world's modules beside the
    /// first scene's check, the scene's build (unless <paramref name="startProblem"/> says the game cannot
    /// start), and the sound device. The window opens meanwhile (<see cref="OpenWindow"/>).
    /// </summary>
    public DesktopHost(WindowOptions options, string? scene, string? startProblem, Func<ContentLibrary> makeContent,
                       Func<IPlatformServices, ContentLibrary, World> makeWorld, DebugLog log)
    {
        this.options = options;
        this.log = log;
        this.startProblem = startProblem;
        textures = new TextureCache(log);
        platform = new DesktopPlatform(log);
        contentMaking = Task.Run(makeContent);
        // The modules are made beside the first scene's check, which needs only the content library.
        making = Task.Run(async () => makeWorld(platform, await contentMaking.ConfigureAwait(false)));
        // The sound device needs no window.
        audioOpening = Task.Run(() => RaylibAudioBackend.Open(log));
        // The window's thread leaves the world alone until this is done.
        if (startProblem is null) firstScene = Task.Run(() => BuildFirstScene(scene));
        // The library was loaded when the window was configured.
        WindowEventTap.FindLibraryCodeAhead();
    }

    /// <summary>The game's world; waits for it to be made when it is not yet.</summary>
    public World World => made ??= making.GetAwaiter().GetResult();

    /// <summary>The graphics options in use, known once the window is open.</summary>
    public ResolvedGraphics? Graphics => compositor?.Graphics;

    /// <summary>Sets the window library's flags for the game's window and quiets its log: first, before the start's workers use the library.</summary>
    public static void ConfigureWindow(bool screenshotRun)
    {
        // No multisampled window: the scene compositor multisamples its own picture when the options ask for it.
        var flags = ConfigFlags.ResizableWindow;
        if (!screenshotRun) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }

    /// <summary>
    /// Opens the game's window on the calling thread (the one that then runs the game), after checking
    /// that the display can give it the OpenGL it needs and can show a window of that size. Null when
    /// it is open, else why it cannot be, with <paramref name="exitCode"/> 2 when the size asked for
    /// is the fault (a wrong command line) and 1 otherwise.
    /// </summary>
    public static string? OpenWindow(int width, int height, out int exitCode)
    {
        exitCode = 1;
        if (GraphicsCheck.Problem() is { } problem) return problem;
        // A window past the display's size is not seen whole, and its frame buffers take gigabytes.
        if (GraphicsCheck.DisplaySize is { } display && (width > display.Width || height > display.Height))
        {
            GraphicsCheck.Release();
            exitCode = 2;
            return $"--size {width}x{height} is larger than the display {GraphicsCheck.DisplayName} can show; the largest allowed is {display.Width}x{display.Height}.";
        }
        Raylib.InitWindow(width, height, GameVersion.Title);
        GraphicsCheck.Release();
        if (!Raylib.IsWindowReady()) return "Could not open the game window (the window library gave no reason beyond its own warnings above).";
        SetIcon();
        return GraphicsCheck.ProblemWithCurrentContext();
    }

    /// <summary>The icon a package puts beside the game; a build run from the source tree has none and keeps the desktop's default.</summary>
    public const string IconFile = "longshot.png";

    /// <summary>Gives the window the game's icon, for its title bar and the desktop's task switcher.</summary>
    private static void SetIcon()
    {
        var file = Path.Combine(AppContext.BaseDirectory, IconFile);
        if (!File.Exists(file)) return;
        var image = Raylib.LoadImage(file);
        // The window library takes 8-bit RGBA only, which the package's icon is.
        if (image.Width > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// Runs the game in the window <see cref="OpenWindow"/> opened until it is closed or the game quits;
    /// returns the exit code. With a <paramref name="windowProblem"/> it only says why on the console and
    /// in the log; with a start problem (or when the scene cannot be loaded) the window only shows why the
    /// game cannot start, and the run fails with <paramref name="problemExitCode"/>.
    /// </summary>
    public int Run(string? windowProblem, int problemExitCode = 1, int windowProblemExitCode = 1)
    {
        if (windowProblem is not null) return CannotStart(windowProblem, windowProblemExitCode);
        Raylib.SetExitKey(KeyboardKey.Null);
        if (WindowEventTap.Install()) WindowEventTap.HoldBack(KeyboardKey.F12);
        else log.Warning("The window's event handlers were not found: a click shorter than a frame may be missed, and F12 also saves the window library's own screenshot.");
        Raylib.SetWindowMinSize(WindowOptions.MinWidth, WindowOptions.MinHeight);
        if (options.FrameRateCap > 0) Raylib.SetTargetFPS(options.FrameRateCap);
        if (options.Fullscreen) ToggleFullscreen();

        sceneRenderer = new SceneRenderer(textures);
        var renderer = RendererInfo.Current();
        var graphics = options.Graphics.Resolve(renderer);
        compositor = new SceneCompositor(graphics);
        if (firstScene is { } building) WarmUpWhileBuilding(compositor, sceneRenderer, building);

        var first = firstScene?.GetAwaiter().GetResult();
        if (graphics.Fallback is { } fallback) World.Log.Warning(fallback);
        World.Log.Info($"Renderer: {renderer.Name}{(renderer.IsSoftware ? " (software)" : "")}; {graphics}.");
        audio = audioOpening.GetAwaiter().GetResult();
        AudioSystem.For(World).Backend = audio;
        fonts ??= new FontCache(FontPath(World.Content), log);
        hostText = new HostText(fonts);
        ui = new UiRenderer(textures, fonts);
        StartTrace();

        if (startProblem is not null) return ShowFailure(startProblem, problemExitCode);
        if (first!.Name is null)
        {
            var reason = $"No scene to start: {World.Content.CatalogueProblem}.";
            World.Log.Error(reason);
            return ShowFailure(reason, 1);
        }
        if (!first.Loaded) return ShowFailure(first.Errors ?? $"Scene {first.Name} could not be loaded.", 1);
        if (first.Merge is { } merge) sceneRenderer.Expect(merge);
        PrepareAhead(World);
        return options.ScreenshotFile is null ? Play() : RenderAndCapture(options.ScreenshotFile);
    }

    /// <summary>
    /// Compiles the programs a frame draws with, most used first, for only as long as the first scene
    /// is still being built on its worker: the window's thread would wait for it anyway, and what is
    /// left compiles when a draw first needs it.
    /// </summary>
    public static void WarmUpWhileBuilding(SceneCompositor compositor, SceneRenderer renderer, Task building) =>
        compositor.WarmUp(renderer, Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), () => building.IsCompleted);

    private sealed record FirstScene(string? Name, bool Loaded, string? Errors, StaticMerge? Merge);

    /// <summary>
    /// On a worker, before the window is open: checks the first scene (while the world's modules are
    /// made), builds it, and begins merging its static meshes and rasterising its fonts.
    /// </summary>
    private FirstScene BuildFirstScene(string? scene)
    {
        var content = contentMaking.GetAwaiter().GetResult();
        fonts = new FontCache(FontPath(content), log);
        var name = scene ?? content.Catalogue.Scenes.FirstOrDefault();
        if (name is null) return new FirstScene(null, false, null, null);
        try { content.CheckSceneAhead(name); }
        catch (Exception) { } // the load checks again and reports what is wrong
        var world = World;
        StartTrace();
        int logged = world.Log.Lines.Count;
        if (!world.LoadSceneNow(name)) return new FirstScene(name, false, ErrorsSince(logged), null);
        var merge = StaticMerge.Begin(RenderRegistry.Of(world));
        SceneRenderer.PrefetchTextures(world, textures);
        UiRenderer.PrepareAhead(world, fonts, textures, options.Width, options.Height);
        return new FirstScene(name, true, null, merge);
    }

    private static string FontPath(ContentLibrary content) =>
        content.FindFile($"fonts/{FontFace.DefaultName}.ttf")
            ?? (GameContent.FindRoot() is { } own ? Path.Combine(own, "fonts", $"{FontFace.DefaultName}.ttf") : "");

    /// <summary>Starts the trace the options ask for, once: before the first scene is built, so its load is traced.</summary>
    private void StartTrace()
    {
        if (trace is not null || traceGivenUp || options.TraceFile is not { } traceFile) return;
        try
        {
            // Unbuffered, so a watcher sees each line as it happens.
            trace = new JsonTrace(World, new FileStream(traceFile, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0), traceFile);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            GiveUpTrace(JsonTrace.CannotWrite(traceFile, e));
            return;
        }
        World.Tracer = trace;
    }

    /// <summary>
    /// A trace the file refuses ends, and the game goes on: in a window the trace only watches the
    /// play (a headless run, which is for its trace, stops instead). Said on the console, in the log and on screen.
    /// </summary>
    private void CheckTrace()
    {
        if (trace?.Failure is not { } failure) return;
        World.Tracer = null;
        trace.Dispose();
        trace = null;
        GiveUpTrace(failure);
    }

    private void GiveUpTrace(string failure)
    {
        traceGivenUp = true;
        string line = $"{failure}; the game goes on without the trace.";
        Console.Error.WriteLine(line);
        World.Log.Error(line);
        traceNotice = failure;
    }

    /// <summary>A failure before anything can be drawn: one line on the console and in the log.</summary>
    private int CannotStart(string problem, int exitCode)
    {
        // The worker building the first scene finishes before the world is shut down; its merge is not drawn.
        try { firstScene?.GetAwaiter().GetResult().Merge?.GiveUp(); }
        catch (Exception) { }
        Console.Error.WriteLine(problem);
        World.Log.Error(problem);
        return exitCode;
    }

    private string? ErrorsSince(int index)
    {
        var lines = World.Log.Lines;
        var errors = new List<string>();
        for (int i = Math.Min(index, lines.Count); i < lines.Count; i++)
            if (lines[i].Level == LogLevel.Error) errors.Add(lines[i].Message);
        return errors.Count == 0 ? null : string.Join("\n", errors);
    }

    /// <summary>
    /// Shows why the game cannot start, for a while or until a key or click, then fails. The reason
    /// has been logged already; a screenshot run saves this screen instead of a game frame.
    /// </summary>
    private int ShowFailure(string reason, int exitCode)
    {
        var log = options.LogFile is { } file ? $"Details are in {file}. " : "";
        if (options.ScreenshotFile is { } shot)
        {
            Raylib.BeginDrawing();
            hostText!.DrawFailure(reason, log, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            if (!Screenshots.Save(shot)) World.Log.Error($"Could not save the screenshot to {shot}.");
            Raylib.EndDrawing();
            return exitCode;
        }
        double until = Raylib.GetTime() + FailureSeconds;
        while (!Raylib.WindowShouldClose() && Raylib.GetTime() < until && !AnyPress())
        {
            Raylib.BeginDrawing();
            hostText!.DrawFailure(reason, $"{log}Press any key to close.", Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.EndDrawing();
        }
        return exitCode;
    }

    private const double FailureSeconds = 12;

    private static bool AnyPress()
    {
        bool pressed = false;
        while (WindowEventTap.TryPeek(out var e))
        {
            pressed |= e.Down && e.Kind != WindowEventTap.Kind.Wheel;
            WindowEventTap.Dequeue();
        }
        return pressed || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left);
    }

    private int Play()
    {
        while (!Raylib.WindowShouldClose() && !platform.QuitRequested)
        {
            platform.Tick(Raylib.GetTime());
            bool background = !options.RunInBackground && (Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused());
            AudioSystem.For(World).Suspended = background;
            if (background)
            {
                // Still present frames, so the window keeps answering the desktop; the world stands still.
                input.Settle(World);
                Raylib.BeginDrawing();
                Raylib.EndDrawing();
                Raylib.WaitTime(0.05);
                continue;
            }
            UpdateScreenSize();
            World.Step(Raylib.GetFrameTime(), this, input);
            CheckTrace();
            PrepareAhead(World);
            HandleWindowKeys();
        }
        return 0;
    }

    private int RenderAndCapture(string file)
    {
        for (int i = 0; i < options.Frames; i++)
        {
            if (i == options.Frames - 1) screenshotRequest = file;
            UpdateScreenSize();
            World.Step(options.Step, this, input);
            CheckTrace();
            PrepareAhead(World);
        }
        if (!File.Exists(file))
        {
            World.Log.Error($"Could not save the screenshot to {file}.");
            return 1;
        }
        return 0;
    }

    private void UpdateScreenSize()
    {
        World.Immediate.ScreenWidth = Raylib.GetRenderWidth();
        World.Immediate.ScreenHeight = Raylib.GetRenderHeight();
    }

    private void HandleWindowKeys()
    {
        // The frame's own edges: F12 never reaches the window library (its built-in capture would write a file of its own).
        if (World.Input.WasPressed(Key.F11)) ToggleFullscreen();
        if (World.Input.WasPressed(Key.F12)) screenshotRequest = Screenshots.NextPath(options.ScreenshotsDirectory.Length > 0 ? options.ScreenshotsDirectory : UserFolders.PicturesDirectory());
    }

    private static void ToggleFullscreen()
    {
        // Borderless full screen at the monitor's own resolution: no mode switch, quick to leave.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// A scene built since the last look (at the end of a frame, or before the first) gets its static
    /// meshes merging and its fonts rasterising on workers while its first frame runs, and its textures loaded.
    /// </summary>
    private void PrepareAhead(World w)
    {
        sceneRenderer!.Prepare(w);
        ui!.Prepare(w, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    void IFrameRenderer.Render(World w)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        // A scene put in play at the start of this frame is seen here first.
        PrepareAhead(w);
        Raylib.BeginDrawing();
        compositor!.Draw(sceneRenderer!, w, width, height);
        ui!.Draw(w, width, height);
        if (screenshotRequest is { } path)
        {
            screenshotRequest = null;
            // The notice goes on after the capture, so it is never in the picture itself.
            if (Screenshots.Save(path))
            {
                w.Log.Info($"Screenshot saved to {path}.");
                hostText!.ShowNotice($"Saved screenshot: {path}", Raylib.GetTime());
            }
            else
            {
                w.Log.Error($"Could not save the screenshot to {path}.");
                hostText!.ShowNotice($"Could not save the screenshot to {path}", Raylib.GetTime());
            }
        }
        if (traceNotice is { } notice)
        {
            traceNotice = null;
            hostText!.ShowNotice(notice, Raylib.GetTime());
        }
        while (platform.TryTakeFailedLink(out var url))
        {
            // The clipboard belongs to the window's thread, as the window library's calls do.
            Raylib.SetClipboardText(url);
            var linkNotice = LinkOpener.FailureNotice(url);
            w.Log.Warning(linkNotice);
            hostText!.ShowNotice(linkNotice, Raylib.GetTime(), seconds: 10);
        }
        hostText!.DrawNotice(Raylib.GetTime(), width, height);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        compositor?.Dispose();
        trace?.Finished();
        World.Tracer = null;
        trace?.Dispose();
        if (trace?.Failure is { } failure) World.Log.Error($"{failure}; its last lines are missing.");
        sceneRenderer?.Dispose();
        ui?.Dispose();
        fonts?.Dispose();
        textures.Dispose();
        World.Shutdown();
        if (audio is null && audioOpening is { } opening)
        {
            // The window failed before the sound was taken into use: the device still closes.
            try { audio = opening.GetAwaiter().GetResult(); }
            catch (Exception) { }
        }
        (audio as IDisposable)?.Dispose();
        platform.Dispose();
        input.Dispose();
        WindowEventTap.Uninstall();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
