/*
 * Measures the game's heaviest scene in two independent ways, one without a window and one drawing
 * to a real one, and returns the figures as a report. Both start from the same set-up, which loads
 * the scene, adds an autopilot and, in the city, keeps the mission from ending. The world is then
 * stepped past its opening before anything is measured, because every later step carries on from
 * the state the previous one left. In the window one world is shared by all graphics settings, and
 * a small frame drawer splits each frame's time into parts that the timing loop copies out
 * straight after the frame.
 */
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
    /// <summary>
    /// At a step of 1/60 s, 600 frames are 10 s of game time, so nine repetitions move the same
    /// world on by 90 s.
    /// </summary>
    private const int TimedFrames = 600;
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

    /// <summary>
    /// The order matters: warm-up, timing and the allocation count all advance the same world, and
    /// the shot counts, bullet steps and logged errors are read from it afterwards. The world that
    /// holds fire is a second one, so it adds nothing to those totals.
    /// </summary>
    public static Report Headless()
    {
        var content = Content();
        var scene = SceneName(content);
        var report = new Report($"{Describe(scene)}, headless, fixed step {Step.ToString("0.#####", Inv)} s; {Repetitions} repetitions of {TimedFrames} frames");

        var world = Play(content, scene);
        StepFrames(world, WarmFrames);
        // One delegate serves for warm-up and timing, so the code that gets compiled during
        // warm-up is the code that is timed.
        Action frames = () => StepFrames(world, TimedFrames);
        Harness.WarmUp(3, TimeSpan.FromSeconds(0.5), frames);
        var timings = Harness.Interleaved(Repetitions, frames);
        // Seconds per run become frames per second before the median is taken: a run of 0.3 s
        // gives 600 / 0.3 = 2,000.
        var fps = Sample.Of(timings.Seconds[0].Select(s => TimedFrames / s).ToArray());
        long allocated = AllocatedOver(() => StepFrames(world, AllocationFrames));
        var flight = BulletFlight.For(world);
        // The autopilot holds fire from its creation here, so comparing the two byte counts
        // separates what its shooting allocates from what the rest of the scene does.
        var quiet = Play(content, scene, holdFire: true);
        StepFrames(quiet, WarmFrames);
        long allocatedQuiet = AllocatedOver(() => StepFrames(quiet, AllocationFrames));

        report.Figure("simulated frames per second, median", fps.Median.ToString("N0", Inv), Spread(fps));
        report.Figure("  ms per simulated frame, median", (1000.0 / fps.Median).ToString("0.000", Inv));
        // The verdict compares the raw byte total with zero, not the rounded text, so even one
        // allocation in 1,200 frames fails it.
        report.Check("allocated per frame after warm-up", Bytes(allocated, AllocationFrames), "0 B", allocated == 0,
                     $"({allocated.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("allocated per frame, the autopilot holding fire", Bytes(allocatedQuiet, AllocationFrames), "0 B", allocatedQuiet == 0,
                     "(10 s into the mission: its clock text is rebuilt each second)");
        report.Figure("bullet steps over the run", flight.BulletSteps.ToString("N0", Inv), $"({flight.InFlight} in flight at the end)");
        var pilot = world.FindAnyAtPath("Autopilot")!.GetComponent<RigAutopilot>()!;
        report.Figure("shots: the autopilot's, the enemies'", $"{pilot.ShotsFired.ToString("N0", Inv)}, {EnemyShots(world).ToString("N0", Inv)}", $"({pilot.Downed} enemies down)");
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        int errors = world.Log.Lines.Count(l => l.Level == LogLevel.Error);
        // The message is looked up only when there is an error, because First throws on an empty
        // sequence.
        report.Check("errors logged", errors.ToString(Inv), "0", errors == 0, errors > 0 ? world.Log.Lines.First(l => l.Level == LogLevel.Error).Message : "");

        // A fresh world reads and checks every template the scene names; a world that has loaded it
        // once (a restart, the next mission) keeps its templates and only checks and builds the scene.
        var fresh = new double[Loads];
        var again = new double[Loads];
        double cold = 0;
        // Runs ten rounds for nine samples. Round 0 also pays for first-time compilation and file
        // access, so its first load is reported apart as the cold figure and its second is
        // dropped; round 1 fills slot 0.
        for (int i = 0; i <= Loads; i++)
        {
            var w = NewWorld(content);
            // Garbage is collected before both timed loads, so neither is charged for what
            // building the world or the previous load left behind.
            Harness.Settle();
            double first = Harness.Seconds(() => Load(w, scene));
            Harness.Settle();
            double second = Harness.Seconds(() => Load(w, scene));
            w.Shutdown();
            if (i == 0) { cold = first; continue; }
            fresh[i - 1] = first;
            again[i - 1] = second;
        }
        var load = Sample.Of(fresh);
        var reload = Sample.Of(again);
        // Samples are in seconds and the target in milliseconds, hence the factor: a median of
        // 0.12 s counts as 120 and passes below 150.
        report.Check("scene load in a fresh world, median", Ms(load.Median), $"< {LoadTargetMs.ToString("0", Inv)} ms", load.Median * 1000 < LoadTargetMs,
                     $"(min {Ms(load.Min)}, max {Ms(load.Max)}; first in the process {Ms(cold)})");
        report.Check("scene load again in the same world, median", Ms(reload.Median), $"< {LoadTargetMs.ToString("0", Inv)} ms", reload.Median * 1000 < LoadTargetMs,
                     $"(min {Ms(reload.Min)}, max {Ms(reload.Max)}; templates already read)");
        report.Note(LoadAverage());
        if (scene == RangeScene) report.Note("the city is not in the catalogue yet: the range stands in; only the autopilot fires there.");
        return report;
    }

    public static Report Windowed()
    {
        var content = Content();
        var scene = SceneName(content);
        var heading = $"{Describe(scene)} in a {Width}x{Height} window, no vsync; {Blocks} interleaved blocks of {FramesPerBlock} frames each";
        // Where this yields a report, it is returned before any window call is made.
        if (Report.WithoutDisplay(heading) is { } refused) return refused;
        // As the game opens its window (see DesktopHost): no multisampled window, the compositor does it.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Longshot gameplay bench");
        // The measuring is a method of its own so that its using declarations release the
        // textures, fonts and renderers on return, before the finally block closes the window and
        // its graphics context goes away. Moving that body in here would reverse the order.
        try
        {
            return MeasureWindow(heading, content, scene);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Report MeasureWindow(string heading, string content, string scene)
    {
        var renderer = RendererInfo.Current();
        var defaults = new GraphicsOptions().Resolve(renderer);
        var fourX = new GraphicsOptions { AntiAliasing = AntiAliasing.Multisample4x }.Resolve(renderer);
        var off = new GraphicsOptions { AntiAliasing = AntiAliasing.Off }.Resolve(renderer);
        var scaled = (defaults with { RenderScale = 0.7f });
        var world = Play(content, scene, Width, Height);
        // Using declarations are disposed in reverse order, so the texture cache, which the
        // interface and scene renderers are given, goes last. Keep it declared before them.
        using var textures = new TextureCache();
        using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        using var ui = new UiRenderer(textures, fonts);
        using var sceneRenderer = new SceneRenderer(textures);
        using var compositor = new SceneCompositor(defaults);
        var drawer = new FrameDrawer(compositor, sceneRenderer, ui);
        var clear = new Raylib_cs.Color(120, 160, 200, 255);

        // A game frame is one simulation step plus its drawing, so its time, and the ratio to the
        // bare frame, include the simulation too.
        Action gameFrame = () => world.Step(Step, drawer);
        Action clearFrame = () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clear);
            Raylib.EndDrawing();
        };
        // Into play, with bullets in the air, before anything is timed.
        StepFrames(world, WarmFrames);
        // Both settings that are held to the ratio target are warmed up. The defaults come second
        // and stay selected, so the allocation count below is taken under them.
        compositor.Graphics = fourX;
        Harness.WarmUp(60, TimeSpan.FromSeconds(0.5), gameFrame, clearFrame);
        compositor.Graphics = defaults;
        Harness.WarmUp(60, TimeSpan.FromSeconds(0.5), gameFrame, clearFrame);
        // Drawn while the autopilot holds fire, so no kill copies a body meanwhile: what is left is the frame's own.
        // The last shots' aftermath (bodies and broken props going away) runs on for about 3 s, so 5 s go by first.
        var pilot = world.FindAnyAtPath("Autopilot")!.GetComponent<RigAutopilot>()!;
        pilot.holdFire = true;
        for (int i = 0; i < 300; i++) gameFrame();
        // The 300 frames, 5 s of game time, must match the divisor given to the report line
        // further down.
        long allocated = AllocatedOver(() => { for (int i = 0; i < 300; i++) gameFrame(); });
        // Firing resumes before the timed blocks, so the frame times include shots and their
        // effects.
        pilot.holdFire = false;

        // 16 blocks of 25 frames make 400 samples per setting.
        int n = Blocks * FramesPerBlock;
        var withDefaults = new double[n];
        var withFourX = new double[n];
        var withOff = new double[n];
        var withScaled = new double[n];
        var bare = new double[n];
        // The first index picks the part, 0 for the scene, 1 for the interface and 2 for
        // presenting; the second is the frame's slot, the same as in the array of whole-frame
        // times.
        var parts = new[] { new double[n], new double[n], new double[n] };
        var partsFourX = new[] { new double[n], new double[n], new double[n] };
        var partsOff = new[] { new double[n], new double[n], new double[n] };
        var partsScaled = new[] { new double[n], new double[n], new double[n] };
        for (int b = 0; b < Blocks; b++)
        {
            // Rotate the order, so drift in the machine's load falls on all of them alike.
            for (int k = 0; k < 5; k++)
            {
                // Block 0 runs cases 0, 1, 2, 3 and then the bare frame; block 1 starts at 1 and
                // ends with 0. Over k from 0 to 4 the remainder takes each value once, so every
                // block times all five. A sixth variant needs both fives changed.
                switch ((b + k) % 5)
                {
                    case 3:
                        compositor.Graphics = scaled;
                        TimeFrames(gameFrame, withScaled, b, drawer, partsScaled);
                        break;
                    case 2:
                        compositor.Graphics = off;
                        TimeFrames(gameFrame, withOff, b, drawer, partsOff);
                        break;
                    case 0:
                        compositor.Graphics = defaults;
                        TimeFrames(gameFrame, withDefaults, b, drawer, parts);
                        break;
                    case 1:
                        compositor.Graphics = fourX;
                        TimeFrames(gameFrame, withFourX, b, drawer, partsFourX);
                        break;
                    default:
                        // The bare frame neither steps the world nor uses the drawer, so there are
                        // no parts to record and the game stands still meanwhile.
                        TimeFrames(clearFrame, bare, b, null, null);
                        break;
                }
            }
        }

        var d = Sample.Of(withDefaults);
        var f = Sample.Of(withFourX);
        var e = Sample.Of(bare);
        // These are ratios of medians, not medians of ratios: 4 ms against 0.5 ms gives 8.00x,
        // which still passes.
        double ratio = d.Median / e.Median, ratioFourX = f.Median / e.Median;
        var report = new Report(heading);
        report.Figure("renderer", renderer.Name, renderer.IsSoftware ? "(software)" : "");
        report.Figure("clear-only frame, median", Ms(e.Median), $"(min {Ms(e.Min)}, max {Ms(e.Max)})");
        report.Figure($"frame under the defaults ({defaults}), median", Ms(d.Median), $"(min {Ms(d.Min)}, max {Ms(d.Max)})");
        Breakdown(report, parts);
        report.Check("ratio defaults / clear-only, median", $"{ratio.ToString("0.00", Inv)}x", $"<= {WindowRatioTarget.ToString("0", Inv)}x", ratio <= WindowRatioTarget);
        report.Figure($"frame under {fourX}, median", Ms(f.Median), $"(min {Ms(f.Min)}, max {Ms(f.Max)})");
        Breakdown(report, partsFourX);
        report.Check("ratio 4x / clear-only, median", $"{ratioFourX.ToString("0.00", Inv)}x", $"<= {WindowRatioTarget.ToString("0", Inv)}x", ratioFourX <= WindowRatioTarget);
        var o = Sample.Of(withOff);
        report.Figure($"for comparison, {off}, median", Ms(o.Median), $"(min {Ms(o.Min)}, max {Ms(o.Max)}; {(o.Median / e.Median).ToString("0.00", Inv)}x)");
        Breakdown(report, partsOff);
        var r = Sample.Of(withScaled);
        report.Figure($"for comparison, {scaled}, median", Ms(r.Median), $"(min {Ms(r.Min)}, max {Ms(r.Max)}; {(r.Median / e.Median).ToString("0.00", Inv)}x)");
        Breakdown(report, partsScaled);
        // Read once, after the timing. Block 15 runs in the order 0 to 4, so the last game frame
        // drawn before this was one at the 0.7 render scale.
        report.Figure("mesh draw calls per frame", sceneRenderer.DrawCalls.ToString(Inv), $"({sceneRenderer.StaticBatchCount} merged static meshes, {sceneRenderer.Triangles.ToString("N0", Inv)} triangles sent)");
        report.Check("allocated per frame, the autopilot holding fire", Bytes(allocated, 300), "0 B", allocated == 0);
        int errors = world.Log.Lines.Count(l => l.Level == LogLevel.Error);
        report.Check("errors logged", errors.ToString(Inv), "0", errors == 0);
        report.Note(LoadAverage());
        if (scene == RangeScene) report.Note("the city is not in the catalogue yet: the range stands in.");
        return report;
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

    /// <summary>
    /// Settles once per block and not between frames, so garbage made by the frames themselves may
    /// still be collected inside a timing. Block 2, frame 3 lands in slot 2 * 25 + 3 = 53, so the
    /// arrays must hold Blocks * FramesPerBlock entries.
    /// </summary>
    private static void TimeFrames(Action frame, double[] into, int block, FrameDrawer? drawer, double[][]? parts)
    {
        Harness.Settle();
        for (int i = 0; i < FramesPerBlock; i++)
        {
            int at = block * FramesPerBlock + i;
            into[at] = Harness.Seconds(frame);
            if (drawer is null || parts is null) continue;
            // Copied at once, because the next frame overwrites the drawer's three values.
            parts[0][at] = drawer.SceneSeconds;
            parts[1][at] = drawer.InterfaceSeconds;
            parts[2][at] = drawer.PresentSeconds;
        }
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
    /// Walks the whole object tree depth first from the roots and adds up the shots of the
    /// gunBarrel found on each object.
    /// </summary>
    private static int EnemyShots(World world)
    {
        int shots = 0;
        void Count(SceneObject o)
        {
            if (o.GetComponent<gunBarrel>() is { } gun) shots += gun.ShotsFired;
            for (int i = 0; i < o.ChildCount; i++) Count(o.Child(i));
        }
        foreach (var root in world.Roots) Count(root);
        return shots;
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
