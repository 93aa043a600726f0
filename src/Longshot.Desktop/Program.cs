using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Window;
using Longshot.Engine;

namespace Longshot.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        CommandLine options;
        try { options = CommandLine.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var content = options.ContentDirectory ?? GameContent.FindRoot();
        if (content is null)
        {
            Console.Error.WriteLine("Cannot find the content folder; give it with --content DIR.");
            return 2;
        }
        return options.Headless ? RunHeadless(options, content) : RunWindow(options, content);
    }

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
            ComponentAssemblies = GameContent.Assemblies,
            PrepareWorld = world => Longshot.Ads.AdNetworks.Install(world, options.Ads),
        });

    private static int RunWindow(CommandLine options, string content)
    {
        var stateDir = options.SettingsDirectory ?? UserFolders.StateDirectory();
        var log = new DebugLog(Path.Combine(stateDir, "longshot.log"));
        var settings = StoredSettings.Open(options.SettingsDirectory ?? UserFolders.ConfigDirectory(), log);
        var windowOptions = new WindowOptions
        {
            Width = options.Width,
            Height = options.Height,
            Fullscreen = options.Fullscreen,
            FrameRateCap = options.FrameRateCap,
            RunInBackground = options.RunInBackground || settings.Read("runInBackground") != 0,
            ScreenshotFile = options.ScreenshotFile,
            Graphics = GraphicsOptions.From(settings, log, options.Graphics),
            Frames = options.FramesGiven ? Math.Max(1, options.Frames) : 120,
            Step = options.Step,
        };
        using var host = new DesktopHost(windowOptions, platform =>
        {
            var world = new World(new WorldOptions
            {
                ContentRoots = [content],
                ComponentAssemblies = GameContent.Assemblies,
                Settings = settings,
                Log = log,
                Seed = options.Seed,
                Platform = platform,
            });
            Longshot.Ads.AdNetworks.Install(world, options.Ads);
            return world;
        }, log);
        var scene = options.Scene ?? host.World.Content.Catalogue.Scenes.FirstOrDefault();
        if (scene is null)
        {
            Console.Error.WriteLine("The scene catalogue is empty.");
            return 1;
        }
        return host.Run(scene);
    }
}
