using System.Diagnostics;
using System.Globalization;
using Longshot.Desktop;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Longshot.Game;
using Longshot.WeaponKit;
using Raylib_cs;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// The game's heaviest playable scene as a player meets it: city mission 10 when the city is in the
/// catalogue (every group released, the autopilot firing and the enemies firing back), else the
/// firing range with the autopilot shooting. Headless: simulated frames per second at a fixed step,
/// bytes per frame after warm-up, and the scene's load time. In a window: the frame time under the
/// default graphics options and under 4x multisampling, against a bare clear-only frame.
/// </summary>
internal static class GameplayBench
{
    private const float Step = 1f / 60f;
    private const int WarmFrames = 600;
    private const int TimedFrames = 240;
    /// <summary>
    /// With nine values the median sits at position 0.5 * 8 = 4, an actual run and not a blend of
    /// two. That also makes the milliseconds derived from the median rate agree with the median
    /// run.
    /// </summary>
    private const int Repetitions = 9;
    /// <summary>
    /// 1,200 frames are 20 s of game time, long enough for work done once a second to show up about
    /// twenty times in the byte count.
    /// </summary>
    private const int AllocationFrames = 1_200;
    private const int Loads = 9;
    private const double LoadTargetMs = 150;
    private const int Width = 1280, Height = 720;
    private const int Blocks = 16, FramesPerBlock = 25;
    private const double WindowRatioTarget = 8.0;
    private const string City = "GameplayCity", RangeScene = "Range";
    /// <summary>
    /// Counted from zero: the setting is written as 9, while the scene's object names and the
    /// headings use 9 + 1 = 10.
    /// </summary>
    private const int MissionIndex = 9;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Headless()
    {
        var content = Content();
        var scenes = LiveMission.Scenes(content);
        var report = new Report($"mission 10 of {string.Join(" and ", scenes)} as a player meets it (every group out, nobody shot, the front soldiers firing, the rest walking), " +
                                $"headless, fixed step {Step.ToString("0.#####", Inv)} s; from the hip and scoped against the same scene without its soldiers, {Repetitions} interleaved runs of {TimedFrames} frames");
        if (scenes.Length == 0)
        {
            report.Check("a gameplay scene in the catalogue", "none", "GameplayCity", false);
            return report;
        }
        foreach (var scene in scenes) HeadlessScene(report, content, scene);

        // A fresh world reads and checks every template the scene names; a world that has loaded it
        // once (a restart, the next mission) keeps its templates and only checks and builds the scene.
        var loaded = scenes[0];
        var fresh = new double[Loads];
        var again = new double[Loads];
        double cold = 0;
        for (int i = 0; i <= Loads; i++)
        {
            var w = NewWorld(content);
            Harness.Settle();
            double first = Harness.Seconds(() => Load(w, loaded));
            Harness.Settle();
            double second = Harness.Seconds(() => Load(w, loaded));
            w.Shutdown();
            if (i == 0) { cold = first; continue; }
            fresh[i - 1] = first;
            again[i - 1] = second;
        }
        var load = Sample.Of(fresh);
        var reload = Sample.Of(again);
        report.Check($"{loaded}: scene load in a fresh world, median", Ms(load.Median), $"< {LoadTargetMs.ToString("0", Inv)} ms", load.Median * 1000 < LoadTargetMs,
                     $"(min {Ms(load.Min)}, max {Ms(load.Max)}; first in the process {Ms(cold)})");
        report.Check($"{loaded}: scene load again in the same world, median", Ms(reload.Median), $"< {LoadTargetMs.ToString("0", Inv)} ms", reload.Median * 1000 < LoadTargetMs,
                     $"(min {Ms(reload.Min)}, max {Ms(reload.Max)}; templates already read)");
        report.Note(LoadAverage());
        return report;
    }

    /// <summary>One location: its live mission from the hip and scoped, and the same scene without soldiers, interleaved.</summary>
    private static void HeadlessScene(Report report, string content, string scene)
    {
        var live = LiveMission.Start(content, scene);
        var empty = LiveMission.Start(content, scene, withoutSoldiers: true);
        string hipScene = live.Describe(Width, Height);
        live.Aim(scoped: true);
        live.Frames(30);
        string scopedScene = live.Describe(Width, Height);
        live.Aim(scoped: false);
        int shotsBefore = live.EnemyShots();
        long stepsBefore = BulletFlight.For(live.World).BulletSteps;

        Action hip = () => { live.Aim(scoped: false); live.Frames(TimedFrames); };
        Action scoped = () => { live.Aim(scoped: true); live.Frames(TimedFrames); };
        Action bare = () => empty.Frames(TimedFrames);
        Harness.WarmUp(3, TimeSpan.FromSeconds(0.5), hip, scoped, bare);
        var timings = Harness.Interleaved(Repetitions, hip, scoped, bare);
        var perFrame = 1e6 / TimedFrames;
        var h = Sample.Of(timings.Seconds[0]).Scaled(perFrame);
        var s = Sample.Of(timings.Seconds[1]).Scaled(perFrame);
        var e = Sample.Of(timings.Seconds[2]).Scaled(perFrame);
        var hipRatio = Sample.Of(timings.Seconds[0].Zip(timings.Seconds[2], (a, b) => a / b).ToArray());
        var scopedRatio = Sample.Of(timings.Seconds[1].Zip(timings.Seconds[2], (a, b) => a / b).ToArray());
        live.Aim(scoped: false);
        long allocatedHip = AllocatedOver(() => live.Frames(AllocationFrames));
        live.Aim(scoped: true);
        long allocatedScoped = AllocatedOver(() => live.Frames(AllocationFrames));
        live.Aim(scoped: false);

        report.Figure($"{scene}: timed from the hip", "scene", hipScene);
        report.Figure($"{scene}: timed scoped", "scene", scopedScene);
        report.Figure($"{scene}: frame from the hip, median", Us(h.Median), $"{Range(h)}; {(1e6 / h.Median).ToString("N0", Inv)} frames/s");
        report.Figure($"{scene}: frame scoped, median", Us(s.Median), $"{Range(s)}; {(1e6 / s.Median).ToString("N0", Inv)} frames/s");
        report.Figure($"{scene}: frame without soldiers (the baseline), median", Us(e.Median), Range(e));
        report.Figure($"{scene}: ratio from the hip / baseline", $"{hipRatio.Median.ToString("0.00", Inv)}x", $"(paired runs: min {hipRatio.Min.ToString("0.00", Inv)}x, max {hipRatio.Max.ToString("0.00", Inv)}x)");
        report.Figure($"{scene}: ratio scoped / baseline", $"{scopedRatio.Median.ToString("0.00", Inv)}x", $"(paired runs: min {scopedRatio.Min.ToString("0.00", Inv)}x, max {scopedRatio.Max.ToString("0.00", Inv)}x)");
        report.Check($"{scene}: allocated per frame from the hip, every thread", Bytes(allocatedHip, AllocationFrames), "0 B", allocatedHip == 0,
                     $"({allocatedHip.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check($"{scene}: allocated per frame scoped, every thread", Bytes(allocatedScoped, AllocationFrames), "0 B", allocatedScoped == 0,
                     $"({allocatedScoped.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Figure($"{scene}: enemy shots over the runs", (live.EnemyShots() - shotsBefore).ToString("N0", Inv),
                      $"({(BulletFlight.For(live.World).BulletSteps - stepsBefore).ToString("N0", Inv)} bullet steps; {KillCount.kill} soldiers down; at the end {live.Walking()} walking, {live.Firing()} firing)");
        report.Figure($"{scene}: collections inside timed runs", timings.Collections.ToString(Inv));
        int errors = live.World.Log.Lines.Count(l => l.Level == LogLevel.Error);
        report.Check($"{scene}: errors logged", errors.ToString(Inv), "0", errors == 0, errors > 0 ? live.World.Log.Lines.First(l => l.Level == LogLevel.Error).Message : "");
        live.World.Shutdown();
        empty.World.Shutdown();
    }

    public static Report Windowed()
    {
        var content = Content();
        var scenes = LiveMission.Scenes(content);
        var heading = $"mission 10 of {string.Join(" and ", scenes)} as a player meets it, from the hip and scoped, in a {Width}x{Height} window under the default graphics options, no vsync; " +
                      $"{Blocks} interleaved blocks of {FramesPerBlock} frames each, against a clear-only frame";
        if (Report.WithoutDisplay(heading) is { } refused) return refused;
        // As the game opens its window (see DesktopHost): no multisampled window, the compositor does it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Longshot gameplay bench");
        try
        {
            return MeasureWindow(heading, content, scenes);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>One view of one location as the window draws it, with the per-frame figures of its timed frames.</summary>
    private sealed class WindowView(LiveMission mission, bool scoped, SceneRenderer renderer, FrameDrawer drawer, int frames)
    {
        public readonly LiveMission Mission = mission;
        public readonly bool Scoped = scoped;
        public readonly SceneRenderer Renderer = renderer;
        public readonly FrameDrawer Drawer = drawer;
        public readonly double[] Seconds = new double[frames];
        public readonly double[][] Parts = [new double[frames], new double[frames], new double[frames]];
        public readonly double[] Triangles = new double[frames];
        public readonly double[] DrawCalls = new double[frames];
        public readonly double[] Gather = new double[frames];
        public readonly double[] Simulation = new double[frames];
        public string Scene = "";

        public void Frame()
        {
            Mission.Aim(Scoped);
            Mission.World.Step(Step, Drawer);
        }
    }

    private static Report MeasureWindow(string heading, string content, string[] scenes)
    {
        var renderer = RendererInfo.Current();
        var defaults = new GraphicsOptions().Resolve(renderer);
        using var textures = new TextureCache();
        using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        using var ui = new UiRenderer(textures, fonts);
        using var compositor = new SceneCompositor(defaults);
        var clear = new Raylib_cs.Color(120, 160, 200, 255);
        int n = Blocks * FramesPerBlock;
        var views = new List<WindowView>();
        var renderers = new List<SceneRenderer>();
        try
        {
            foreach (var scene in scenes)
            {
                var mission = LiveMission.Start(content, scene, Width, Height);
                // One renderer a world, as the host has one world at a time: its merged static meshes stay put.
                var sceneRenderer = new SceneRenderer(textures);
                renderers.Add(sceneRenderer);
                var drawer = new FrameDrawer(compositor, sceneRenderer, ui);
                views.Add(new WindowView(mission, false, sceneRenderer, drawer, n));
                views.Add(new WindowView(mission, true, sceneRenderer, drawer, n));
            }
            Action clearFrame = () =>
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(clear);
                Raylib.EndDrawing();
            };
            var bodies = views.Select(v => (Action)(() => { for (int i = 0; i < 10; i++) v.Frame(); })).Append(clearFrame).ToArray();
            Harness.WarmUp(30, TimeSpan.FromSeconds(0.5), bodies);
            foreach (var v in views)
            {
                v.Mission.Aim(v.Scoped);
                v.Mission.World.Step(Step, v.Drawer);
                v.Scene = v.Mission.Describe(Width, Height);
            }
            // Bytes per frame from the hip and scoped, in the first location, every thread.
            var first = views[0];
            long mainBefore = GC.GetAllocatedBytesForCurrentThread();
            long allocatedHip = AllocatedOver(() => { for (int i = 0; i < 300; i++) first.Frame(); });
            long mainHip = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
            long allocatedScoped = AllocatedOver(() => { for (int i = 0; i < 300; i++) views[1].Frame(); });

            var bare = new double[n];
            for (int b = 0; b < Blocks; b++)
            {
                // Rotate the order, so drift in the machine's load falls on all of them alike.
                for (int k = 0; k <= views.Count; k++)
                {
                    int which = (b + k) % (views.Count + 1);
                    if (which == views.Count) TimeClear(clearFrame, bare, b);
                    else TimeView(views[which], b);
                }
            }

            var e = Sample.Of(bare);
            var report = new Report(heading);
            report.Figure("renderer", renderer.Name, renderer.IsSoftware ? "(software)" : "");
            report.Figure("graphics options", defaults.ToString());
            report.Figure("clear-only frame (the baseline), median", Ms(e.Median), $"(min {Ms(e.Min)}, max {Ms(e.Max)})");
            foreach (var v in views)
            {
                var d = Sample.Of(v.Seconds);
                var paired = new double[Blocks];
                for (int b = 0; b < Blocks; b++)
                    paired[b] = Sample.Of(v.Seconds.AsSpan(b * FramesPerBlock, FramesPerBlock)).Median / Sample.Of(bare.AsSpan(b * FramesPerBlock, FramesPerBlock)).Median;
                var p = Sample.Of(paired);
                double ratio = d.Median / e.Median;
                string name = $"{v.Mission.Scene} {(v.Scoped ? "scoped" : "from the hip")}";
                report.Figure(name, "scene", v.Scene);
                report.Figure($"  frame, median", Ms(d.Median), $"(min {Ms(d.Min)}, max {Ms(d.Max)})");
                report.Check($"  ratio / clear-only, median", $"{ratio.ToString("0.00", Inv)}x", $"<= {WindowRatioTarget.ToString("0", Inv)}x", ratio <= WindowRatioTarget,
                             $"(per block: min {p.Min.ToString("0.00", Inv)}x, median {p.Median.ToString("0.00", Inv)}x, max {p.Max.ToString("0.00", Inv)}x)");
                Breakdown(report, v.Parts);
                report.Figure("    of which sorting the moving meshes into batches", Ms(Sample.Of(v.Gather).Median), $"(min {Ms(Sample.Of(v.Gather).Min)}, max {Ms(Sample.Of(v.Gather).Max)})");
                report.Figure("  of which the simulation (everything before drawing)", Ms(Sample.Of(v.Simulation).Median), $"(min {Ms(Sample.Of(v.Simulation).Min)}, max {Ms(Sample.Of(v.Simulation).Max)})");
                var t = Sample.Of(v.Triangles);
                var c = Sample.Of(v.DrawCalls);
                report.Figure("  triangles sent a frame, median", t.Median.ToString("N0", Inv), $"(min {t.Min.ToString("N0", Inv)}, max {t.Max.ToString("N0", Inv)})");
                report.Figure("  mesh draw calls a frame, median", c.Median.ToString("N0", Inv), $"(min {c.Min.ToString("N0", Inv)}, max {c.Max.ToString("N0", Inv)}; {v.Renderer.StaticBatchCount} merged static meshes)");
            }
            report.Check($"allocated per frame, {first.Mission.Scene} from the hip, every thread", Bytes(allocatedHip, 300), "0 B", allocatedHip == 0,
                         $"({Bytes(mainHip, 300)} of it on the window's thread)");
            report.Check($"allocated per frame, {first.Mission.Scene} scoped, every thread", Bytes(allocatedScoped, 300), "0 B", allocatedScoped == 0);
            foreach (var m in views.Select(v => v.Mission).Distinct())
            {
                int errors = m.World.Log.Lines.Count(l => l.Level == LogLevel.Error);
                report.Check($"{m.Scene}: errors logged", errors.ToString(Inv), "0", errors == 0, errors > 0 ? m.World.Log.Lines.First(l => l.Level == LogLevel.Error).Message : "");
            }
            report.Note(LoadAverage());
            return report;
        }
        finally
        {
            foreach (var r in renderers) r.Dispose();
        }
    }

    private static void TimeView(WindowView view, int block)
    {
        view.Mission.Aim(view.Scoped);
        Harness.Settle();
        for (int i = 0; i < FramesPerBlock; i++)
        {
            int at = block * FramesPerBlock + i;
            view.Seconds[at] = Harness.Seconds(view.Frame);
            view.Parts[0][at] = view.Drawer.SceneSeconds;
            view.Parts[1][at] = view.Drawer.InterfaceSeconds;
            view.Parts[2][at] = view.Drawer.PresentSeconds;
            view.Triangles[at] = view.Renderer.Triangles;
            view.DrawCalls[at] = view.Renderer.DrawCalls;
            view.Gather[at] = view.Renderer.GatherSeconds;
            // What the frame spent before drawing: the frame handlers, animation, physics, bullets.
            view.Simulation[at] = view.Seconds[at] - view.Parts[0][at] - view.Parts[1][at] - view.Parts[2][at];
        }
    }

    private static void TimeClear(Action frame, double[] into, int block)
    {
        Harness.Settle();
        for (int i = 0; i < FramesPerBlock; i++) into[block * FramesPerBlock + i] = Harness.Seconds(frame);
    }

    /// <summary>
    /// Each part's median is taken on its own, so the three need not add up to the frame's median;
    /// the simulation step is in the whole but in none of them.
    /// </summary>
    private static void Breakdown(Report report, double[][] parts)
    {
        report.Figure("  of which the scene's draw calls", Ms(Sample.Of(parts[0]).Median));
        report.Figure("  of which the interface's", Ms(Sample.Of(parts[1]).Median));
        report.Figure("  of which presenting (the rasteriser finishing)", Ms(Sample.Of(parts[2]).Median));
    }

    // ----- the scene -----

    internal static string Content() => GameContent.FindRoot() ?? throw new InvalidOperationException("no content folder found from the working directory");

    /// <summary>
    /// Builds a world only to read its catalogue; no scene is loaded into it.
    /// </summary>
    internal static string SceneName(string content)
    {
        var probe = NewWorld(content);
        return probe.Content.Catalogue.Scenes.Contains(City) ? City : RangeScene;
    }

    private static string Describe(string scene) => scene == City ? $"{City} mission {MissionIndex + 1}" : $"{RangeScene} (standing in for the city)";

    /// <summary>
    /// A width or height of zero or less falls back to 1280 by 720, so headless worlds get the same
    /// screen size as the window.
    /// </summary>
    private static World NewWorld(string content, int width = 0, int height = 0) => new(new WorldOptions
    {
        ContentRoots = [content],
        ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder,
        ScreenWidth = width > 0 ? width : Width,
        ScreenHeight = height > 0 ? height : Height,
    });

    /// <summary>The scene loaded and played by the autopilot; in the city, the mission's groups all released and the count out of reach.</summary>
    internal static World Play(string content, string scene, int width = 0, int height = 0, bool holdFire = false)
    {
        var world = NewWorld(content, width, height);
        // Written before the load, so the choice of mission is already in place when the scene
        // comes up.
        if (scene == City) world.Settings.Write(SettingKeys.CityLevelnumber, MissionIndex);
        if (!world.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>(p => p.holdFire = holdFire);
        // On the range the autopilot keeps its own default targets, and none of the mission set-up
        // below applies.
        if (scene != City) return world;
        pilot.Targets = new EnemyTargets(world);
        // The loop below starts at Group2 and stops at the first number without a child, so a gap
        // in the numbering would leave later groups unreleased.
        var mission = world.FindAnyAtPath($"Missions/Mission{MissionIndex + 1}") ?? throw new InvalidOperationException("mission 10 is missing");
        // Every group out at once; a total the autopilot cannot reach and a player who cannot fall keep the mission in play.
        for (int g = 2; mission.Child($"Group{g}") is { } group; g++) group.SetActive(true);
        mission.GetComponent<Level10>()!.totalEnimiesCount = int.MaxValue;
        world.FindAnyAtPath("Player/Body")!.GetComponent<PlayerHealth>()!.Playerhealth = float.MaxValue;
        return world;
    }

    /// <summary>
    /// Throws on failure, so a load that gave up early cannot pass as a fast one.
    /// </summary>
    private static void Load(World world, string scene)
    {
        if (!world.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join("\n", world.Log.Lines.Select(l => l.Message)));
    }

    internal static void StepFrames(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Step);
    }

    private static string Ms(double seconds) => $"{(seconds * 1000).ToString("0.00", Inv)} ms";

    /// <summary>
    /// A missing /proc/loadavg, as on systems other than Linux, raises an IOException subclass and
    /// gives the unknown text; other exceptions pass through.
    /// </summary>
    internal static string LoadAverage()
    {
        try { return $"load average before the run: {File.ReadAllText("/proc/loadavg").Trim()}"; }
        catch (IOException) { return "load average: unknown"; }
    }

    private static string Spread(Sample s) => $"(min {s.Min.ToString("N0", Inv)}, max {s.Max.ToString("N0", Inv)})";

    /// <summary>What the game's host draws each frame: the scene through the compositor, then the interface.</summary>
    private sealed class FrameDrawer(SceneCompositor compositor, SceneRenderer scene, UiRenderer ui) : IFrameRenderer
    {
        public double SceneSeconds, InterfaceSeconds, PresentSeconds;

        /// <summary>
        /// Four time stamps bound three adjoining spans, and BeginDrawing falls before the first.
        /// The interface is drawn second so that it lies over the scene. Drawing calls may only
        /// queue work, so rendering they caused can be paid for in EndDrawing and show up as
        /// presenting.
        /// </summary>
        public void Render(World world)
        {
            Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            compositor.Draw(scene, world, Width, Height);
            long t1 = Stopwatch.GetTimestamp();
            ui.Draw(world, Width, Height);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            double f = Stopwatch.Frequency;
            SceneSeconds = (t1 - t0) / f;
            InterfaceSeconds = (t2 - t1) / f;
            PresentSeconds = (t3 - t2) / f;
        }
    }
}
