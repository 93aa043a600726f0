using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Window;
using Longshot.Engine;

namespace Longshot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Platform.WindowsConsole.AttachToParent();
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage + CommandLine.FilesText());
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(GameVersion.Title);
            return 0;
        }
        if (options.Headless)
        {
            var (content, problem, problemCode) = FindContent(options);
            if (problem is not null)
            {
                Console.Error.WriteLine(problem);
                return problemCode;
            }
            return RunHeadless(options, content);
        }
        return RunWindow(options);
    }

    /// <summary>The content folder, or why it cannot be used and the exit code that goes with that.</summary>
    private static (string Folder, string? Problem, int ProblemCode) FindContent(CommandLine options)
    {
        // A folder given with --content is final: when it is unusable, FindRoot is not tried
        // instead.
        var content = options.ContentDirectory ?? GameContent.FindRoot();
        // A folder that is not there is a wrong command line (2); a folder without its catalogue is broken content (1).
        string? problem = content is null
            ? "Cannot find the content folder; give it with --content DIR."
            : ContentFolderCheck.Problem(content);
        // Means something only together with a problem: for a good folder this still comes out as
        // 1.
        int problemCode = content is null || !Directory.Exists(content) ? 2 : 1;
        return (content ?? "", problem, problemCode);
    }

    /// <summary>
    /// Window size, graphics, frame rate cap and screenshot options are not passed on, so they have
    /// no effect headless.
    /// </summary>
    private static int RunHeadless(CommandLine options, string content) =>
        HeadlessHost.Run(new HeadlessOptions
        {
            Scene = options.Scene,
            Frames = options.Frames,
            Step = options.Step,
            Seed = options.Seed,
            SettingsDirectory = options.SettingsDirectory,
            ScriptFile = options.ScriptFile,
            TraceFile = options.TraceFile,
            ContentRoots = [content],
            ComponentAssemblies = Longshot.Game.GameAssemblies.All,
            Modules = Longshot.Game.GameModules.With(options.Ads),
        });

    private static int RunWindow(CommandLine options)
    {
        DesktopHost.ConfigureWindow(screenshotRun: options.ScreenshotFile is not null);
        // The window opens on this thread (the one that runs the game) while the rest of the start runs on workers.
        var starting = Task.Run(() => StartHost(options));
        var windowProblem = DesktopHost.OpenWindow(options.Width, options.Height, out int windowProblemCode);
        var (started, problemCode) = starting.GetAwaiter().GetResult();
        using var host = started;
        return host.Run(windowProblem, problemCode, windowProblemCode);
    }

    private static (DesktopHost Host, int ProblemCode) StartHost(CommandLine options)
    {
        // First on the start's worker, not before the window's check: reading the profile takes a few milliseconds.
        StartupProfile.Begin(UserFolders.CacheDirectory());
        var (content, problem, problemCode) = FindContent(options);
        var stateDir = options.SettingsDirectory ?? UserFolders.StateDirectory();
        var logFile = Path.Combine(stateDir, "longshot.log");
        var log = new DebugLog(logFile);
        log.WriteHeading(GameVersion.Heading);
        if (problem is not null) log.Error(problem);
        var settings = StoredSettings.Open(options.SettingsDirectory ?? UserFolders.ConfigDirectory(), log);
        var windowOptions = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            FrameRateCap = options.FrameRateCap,
            RunInBackground = options.RunInBackground || Longshot.Game.StoredKeys.RunInBackground(settings),
            ScreenshotFile = options.ScreenshotFile,
            Graphics = GraphicsOptions.From(settings, log, options.Graphics),
            Frames = options.FramesGiven ? Math.Max(1, options.Frames) : 120,
            Step = options.Step,
            TraceFile = options.TraceFile,
            LogFile = logFile,
            ScreenshotsDirectory = options.ScreenshotsDirectory ?? UserFolders.PicturesDirectory(),
        };
        return (new DesktopHost(windowOptions, options.Scene, problem,
            () => new ContentLibrary([content], Longshot.Game.GameAssemblies.All, log),
            (platform, library) => new World(new WorldOptions
            {
                Content = library,
                Modules = Longshot.Game.GameModules.With(options.Ads),
                Settings = settings,
                Log = log,
                Seed = options.Seed,
                Platform = platform,
            }), log), problemCode);
    }
}
