using System.Diagnostics;
using System.Globalization;
using Longshot.Desktop;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Ui;
using Longshot.Desktop.Window;
using Longshot.Engine;
using Longshot.Game;
using Raylib_cs;

namespace Longshot.Bench;

/// <summary>
/// Every scene change of a walk through the front end into a city mission and on to the range, in a
/// real window, each run in a fresh process so the code the change runs is compiled cold as on a
/// player's first run. A change's stall is the wall time from the frame that builds the new scene to
/// the first frame back at that scene's steady frame time; the fades and waits the flow asks for come
/// before it and are not counted. The child also reports its peak memory.
/// </summary>
internal static class SceneChangeBench
{
    public const string ChildCommand = "scene-changes-child";
    private const int Runs = 3;
    private const int Width = 1280, Height = 720;
    private const double StallTargetMs = 150, MemoryTargetMb = 300;

    /// <summary>Names the location the walk plays a mission of: "City" unless set to "Desert".</summary>
    public const string LocationVariable = "LONGSHOT_BENCH_LOCATION";

    private static string Location => Environment.GetEnvironmentVariable(LocationVariable) == "Desert" ? "Desert" : "City";

    /// <summary>The walk: the button pressed (null: nothing, the scene goes on by itself; "!NAME": a direct load) and the scene it leads to.</summary>
    private static readonly (string? Press, string Scene)[] Walk =
    [
        (null, "Menu"),
        ("Canvas/Settings", "SoundSetting"),
        ("Canvas/Back", "Menu"),
        ("Canvas/SelectSoldier", "PlayerSelection"),
        ("Canvas/Back", "Menu"),
        ("Canvas/Play", "WeaponsSelection"),
        ("Canvas/Location", "LocationSelect"),
        ($"Canvas/{Location}", "MissionSelection"),
        ($"Canvas/{Location}/Mission1", $"Gameplay{Location}"),
        ("!Menu", "Menu"),
        ("Canvas/Practice", "Range"),
    ];

    public static Report Run()
    {
        var report = new Report($"scene changes in a {Width}x{Height} window, each run a fresh process (min/median/max over {Runs} runs), a {Location.ToLowerInvariant()} mission ({LocationVariable}=Desert for the other)");
        var stalls = new Dictionary<string, List<double>>();
        var longest = new Dictionary<string, List<double>>();
        var order = new List<string>();
        var memory = new List<double>();
        var loads = new List<double>();
        // One walk first, not counted: it fills the disk cache and leaves the start-up profile that a player's second start finds.
        Child();
        for (int run = 0; run < Runs; run++)
        {
            loads.Add(LoadAverage());
            foreach (var line in Child())
            {
                var parts = line.Split('\t');
                if (parts[0] == "change")
                {
                    if (!stalls.ContainsKey(parts[1])) { stalls[parts[1]] = new(); longest[parts[1]] = new(); order.Add(parts[1]); }
                    stalls[parts[1]].Add(double.Parse(parts[2], CultureInfo.InvariantCulture));
                    longest[parts[1]].Add(double.Parse(parts[3], CultureInfo.InvariantCulture));
                }
                else if (parts[0] == "peak") memory.Add(double.Parse(parts[1], CultureInfo.InvariantCulture));
            }
        }
        foreach (var change in order)
        {
            var s = Sample.Of(stalls[change].ToArray());
            var l = Sample.Of(longest[change].ToArray());
            report.Check($"{change}: stall", Ms(s.Median), $"< {StallTargetMs} ms", s.Median < StallTargetMs,
                $"(min {Ms(s.Min)}, max {Ms(s.Max)}); longest frame {Ms(l.Median)}");
        }
        if (memory.Count > 0)
        {
            var m = Sample.Of(memory.ToArray());
            report.Check("peak memory over the walk", $"{m.Median:0} MB", $"< {MemoryTargetMb} MB", m.Max < MemoryTargetMb, $"(min {m.Min:0}, max {m.Max:0})");
        }
        var load = Sample.Of(loads.ToArray());
        report.Figure("load average (1 min) during the runs", load.Median.ToString("0.0", CultureInfo.InvariantCulture),
            $"{Figures.Range(load)} on {Environment.ProcessorCount} processors");
        return report;
    }

    private static List<string> Child()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(SceneChangeBench).Assembly.Location);
        start.ArgumentList.Add(ChildCommand);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        while (process.StandardOutput.ReadLine() is { } line) lines.Add(line);
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"the scene-change run failed ({process.ExitCode}): {errors.Result}");
        return lines;
    }

    /// <summary>The measured walk, in this process; prints one line per change and the peak memory.</summary>
    public static int RunChild()
    {
        var content = GameContent.FindRoot() ?? throw new InvalidOperationException("no content folder found");
        var settings = Directory.CreateTempSubdirectory("longshot-scenes-");
        // As the game starts, its start-up profile too (a folder of the bench's own, so the game's stays the game's).
        StartupProfile.Begin(Path.Combine(UserFolders.CacheDirectory(), "bench-scene-changes"));
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // As the game's host starts: the world made and the splash checked and built on workers while the
        // window opens (the splash asks for the menu to be prepared as it is built), the programs warmed meanwhile.
        var log = new DebugLog(null, echoToStandardError: false);
        var library = Task.Run(() => new ContentLibrary([content], GameAssemblies.All, log));
        var making = Task.Run(async () => new World(new WorldOptions
        {
            Content = await library,
            Modules = GameModules.InFrameOrder,
            Settings = StoredSettings.Open(settings.FullName, log),
            Log = log,
            ScreenWidth = Width,
            ScreenHeight = Height,
        }));
        var splash = Task.Run(async () =>
        {
            (await library).CheckSceneAhead("Splash");
            var world = await making;
            if (!world.LoadSceneNow("Splash")) throw new InvalidOperationException("the splash did not load");
            return world;
        });
        Raylib.InitWindow(Width, Height, "Longshot");
        try
        {
            using var textures = new TextureCache();
            using var fonts = new FontCache(Path.Combine(content, "fonts", $"{FontFace.DefaultName}.ttf"));
            using var ui = new UiRenderer(textures, fonts);
            using var sceneRenderer = new SceneRenderer(textures);
            using var compositor = new SceneCompositor(new GraphicsOptions().Resolve(RendererInfo.Current()));
            // As the host does: the programs compiled only while the splash is still being built.
            DesktopHost.WarmUpWhileBuilding(compositor, sceneRenderer, splash);
            var drawer = new Drawer(compositor, sceneRenderer, ui);
            var world = splash.GetAwaiter().GetResult();
            drawer.PrepareAhead(world);
            var frames = new List<double>();
            var clock = Stopwatch.StartNew();
            double last = 0;
            void Frame()
            {
                double now = clock.Elapsed.TotalSeconds;
                double dt = Math.Clamp(now - last, 1e-4, GameClock.MaxStep);
                last = now;
                world.Step((float)dt, drawer);
                drawer.PrepareAhead(world); // as the game's host does after each frame
                frames.Add((clock.Elapsed.TotalSeconds - now) * 1000);
            }
            string from = "Splash";
            foreach (var (press, scene) in Walk)
            {
                // The splash goes on by itself in its first frame: no frames before it.
                if (press is not null) for (int i = 0; i < 20; i++) Frame();
                if (press is not null && press.StartsWith('!')) world.LoadScene(press[1..]);
                else if (press is not null && world.FindAnyAtPath(press)?.GetComponent<Longshot.Engine.UiButton>() is not { } button)
                    throw new InvalidOperationException($"no button at {press} in {world.ActiveSceneName}");
                else if (press is not null && !world.FindAnyAtPath(press)!.GetComponent<Longshot.Engine.UiButton>()!.Click())
                    throw new InvalidOperationException($"the button at {press} in {world.ActiveSceneName} ignored the press");
                double waitUntil = clock.Elapsed.TotalSeconds + 10;
                int built = -1;
                while (built < 0)
                {
                    if (clock.Elapsed.TotalSeconds > waitUntil) throw new InvalidOperationException($"{scene} did not come after {from}");
                    Frame();
                    if (world.ActiveSceneName == scene) built = frames.Count - 1;
                }
                for (int i = 0; i < 60; i++) Frame();
                var steady = frames.GetRange(built + 20, 40).ToArray();
                Array.Sort(steady);
                double threshold = Math.Max(steady[steady.Length / 2] * 1.5, steady[steady.Length / 2] + 4);
                double stall = 0, worst = 0;
                for (int i = built; i < frames.Count && (i == built || frames[i] > threshold); i++)
                {
                    stall += frames[i];
                    worst = Math.Max(worst, frames[i]);
                }
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"change\t{from} → {scene}\t{stall:0.0}\t{worst:0.0}"));
                from = scene;
            }
            world.Shutdown();
            using var self = Process.GetCurrentProcess();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"peak\t{self.PeakWorkingSet64 / (1024.0 * 1024.0):0}"));
            return 0;
        }
        finally
        {
            Raylib.CloseWindow();
            try { settings.Delete(true); } catch (IOException) { }
        }
    }

    private static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture); }
        catch (IOException) { return double.NaN; }
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    private sealed class Drawer(SceneCompositor compositor, SceneRenderer scene, UiRenderer ui) : IFrameRenderer
    {
        public void PrepareAhead(World world)
        {
            scene.Prepare(world);
            ui.Prepare(world, Width, Height);
        }

        public void Render(World world)
        {
            PrepareAhead(world);
            Raylib.BeginDrawing();
            compositor.Draw(scene, world, Width, Height);
            ui.Draw(world, Width, Height);
            Raylib.EndDrawing();
        }
    }
}
