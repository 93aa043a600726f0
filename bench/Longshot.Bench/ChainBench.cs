/*
 * Times frames of one World that serves every round. Run opens the window and hands over to
 * Measure, which stages the lasting scene once and then, round by round, places the props, times
 * quiet frames, sets off the first barrel, times the chain and clears up. Frame steps the world
 * with the Drawer passed in, so drawing happens inside the step, and Drawer leaves its own share
 * of the time in Seconds, which the next frame overwrites. The window has to be open before the
 * caches and renderers are made and must outlive them.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longshot.Desktop;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Longshot.Game;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// A chain of ten explosive barrels with crates and street lights beside them, in a real window:
/// every frame from the first blast until the debris lies still, against quiet frames of the same
/// scene before it, in the same run. A frame is timed from the start of the world's step (physics,
/// bullets, blasts) to the end of the buffer swap (drawing). The round is played several times,
/// the props placed afresh each time.
/// </summary>
internal static class ChainBench
{
    private const int Width = 1280, Height = 720;
    private const float FrameStep = 1f / 60f;
    private const int Rounds = 4;
    private const int QuietFrames = 120;
    /// <summary>
    /// At 60 steps a second this is 8 s of simulated time, against 2 s of quiet frames.
    /// </summary>
    private const int ChainFrames = 480;
    private const int SettledFrames = 240;
    private const int Barrels = 10;
    private const double WorstRatioTarget = 3.0;
    /// <summary>
    /// Compared with frame times converted to milliseconds; the report's label spells out 33
    /// itself, so change both together.
    /// </summary>
    private const double FrameLimitMs = 33.0;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var heading = $"{Width}x{Height} window, no multisampling; {Barrels} explosive barrels 3.5 m apart, 4 crates, 2 street lights; " +
                      $"{Rounds} rounds of {QuietFrames} quiet frames, then {ChainFrames} from the first blast";
        // Without a display the refusal is the whole report, and no window call is made.
        if (Report.WithoutDisplay(heading) is { } refused) return refused;
        var content = GameContent.FindRoot() ?? throw new InvalidOperationException("no content folder found from the working directory");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Longshot chain");
        try
        {
            // Measure holds the caches and renderers in using locals, so they are disposed on its
            // return, or on a throw, before the finally block closes the window under them.
            return Measure(heading, content);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Report Measure(string heading, string content)
    {
        var world = new World(new WorldOptions { ContentRoots = [content], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, ScreenWidth = Width, ScreenHeight = Height, Seed = 4 });
        Stage(world);
        using var textures = new TextureCache();
        using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        using var ui = new UiRenderer(textures, fonts);
        using var scene = new SceneRenderer(textures);
        var drawer = new Drawer(scene, ui);

        var quiet = new List<double>();
        var chain = new List<double>();
        var chainDraw = new List<double>();
        long settledBytes = 0;
        int collections = 0;
        // The bound is inclusive: five passes, four of them counted, which gives 480 quiet samples
        // and 1,920 chain samples.
        for (int round = 0; round <= Rounds; round++)
        {
            // Round 0 warms the code up and is not counted.
            bool counted = round > 0;
            var first = Place(world);
            Harness.Settle();
            // Read after Settle, so a collection made there stays out of the figure. The
            // generation 0 count also rises with collections of older generations, so it covers
            // them all.
            int before = GC.CollectionCount(0);
            for (int i = 0; i < QuietFrames; i++)
            {
                double t = Frame(world, drawer);
                if (counted) quiet.Add(t);
            }
            // Dealt between two frames: the call itself is not timed, only what the following
            // steps make of it.
            first.Damage(1000);
            for (int i = 0; i < ChainFrames; i++)
            {
                double t = Frame(world, drawer);
                if (!counted) continue;
                // Both lists grow together, so one index names the same frame in each; the worst
                // frame's drawing time is looked up that way.
                chain.Add(t);
                chainDraw.Add(drawer.Seconds);
            }
            if (counted) collections += GC.CollectionCount(0) - before;
            if (round == Rounds)
            {
                // A further second of untimed frames lets the debris settle before bytes are
                // counted. The round's collections have been added up already, so this tail does
                // not touch them.
                for (int i = 0; i < 60; i++) Frame(world, drawer);
                settledBytes = AllocatedOver(() =>
                {
                    for (int i = 0; i < SettledFrames; i++) world.Step(FrameStep, drawer);
                });
            }
            Clear(world);
        }

        // Sorted works on a copy, leaving the chain list in frame order for the IndexOf below.
        var q = Sorted(quiet);
        var c = Sorted(chain);
        // Exact comparison of doubles works here because the sorted array holds the very same
        // values; among equals the earliest frame is taken.
        int worst = chain.IndexOf(c[^1]);
        // With a quiet median of 5 ms, a worst frame of 14 ms gives 2.80x and passes, while 16 ms
        // gives 3.20x and fails.
        double ratio = c[^1] / Median(q);
        int over = chain.Count(t => t * 1000 > FrameLimitMs);
        var report = new Report(heading);
        report.Figure("quiet frame, median", Ms(Median(q)), $"(min {Ms(q[0])}, max {Ms(q[^1])})");
        report.Figure("chain frame, median", Ms(Median(c)), $"(min {Ms(c[0])})");
        // Drawing runs inside the timed step, so what remains after subtracting it is the
        // stepping.
        report.Figure("chain frame, worst", Ms(c[^1]), $"(of which drawing {Ms(chainDraw[worst])}, stepping {Ms(c[^1] - chainDraw[worst])})");
        report.Check("ratio worst chain frame / quiet median", $"{ratio.ToString("0.00", Inv)}x", $"<= {WorstRatioTarget.ToString("0.0", Inv)}x", ratio <= WorstRatioTarget);
        report.Check("chain frames over 33 ms", over.ToString(Inv), "0", over == 0, $"(of {chain.Count.ToString(Inv)})");
        report.Check("allocated per frame once the debris settled", Bytes(settledBytes, SettledFrames), "0 B", settledBytes == 0,
                     $"({settledBytes.ToString("N0", Inv)} B over {SettledFrames.ToString(Inv)} frames)");
        // The log spans the world's whole life, so an error in the uncounted round fails this
        // check too.
        report.Check("errors logged", world.Log.Lines.Count(l => l.Level == LogLevel.Error).ToString(Inv), "0", world.Log.Lines.All(l => l.Level != LogLevel.Error));
        report.Figure("collections inside timed rounds", collections.ToString(Inv));
        report.Figure("load average", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?");
        report.Note("the renderer is Mesa's llvmpipe here: every triangle and pixel is the CPU's work.");
        return report;
    }

    private static double Frame(World world, Drawer drawer)
    {
        long start = Stopwatch.GetTimestamp();
        world.Step(FrameStep, drawer);
        return (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
    }

    /// <summary>
    /// Makes the four roots that last through all rounds. Clear spares them by name, so a new
    /// lasting object must be added to its list as well.
    /// </summary>
    private static void Stage(World world)
    {
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(16, 7, -22);
        camera.Transform.LocalEulerAngles = new Vector3(14, -4, 0);
        camera.AddComponent<Camera>(c => { c.farClip = 600f; c.fieldOfView = 55f; });
        world.CreateObject("Air").AddComponent<Atmosphere>(a => { a.fogMode = FogMode.Exponential; a.fogDensity = 0.005f; a.fogStart = 40f; });
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40, 30, 0);
        sun.AddComponent<Light>(l => l.intensity = 1.1f);
        var ground = world.CreateObject("Ground");
        // The box is 1 thick, so its centre at -0.5 puts the top at y = 0, the height at which
        // Place sets the props.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(400, 1, 400));
        ground.AddComponent<MeshRenderer>(m => { m.shape = MeshShape.Box; m.size = new Vector3(400, 1, 400); m.color = new EngineColor(0.4f, 0.39f, 0.36f); m.isStatic = true; });
    }


    // The barrels in a row, crates and lights beside it; returns the first barrel, to set off.
    private static explosive Place(World world)
    {
        explosive? first = null;
        for (int i = 0; i < Barrels; i++)
        {
            var barrel = world.Copy(world.Content.Template("ExplosiveBarrel"), new Vector3(i * 3.5f, 0, 0), Quaternion.Identity);
            // Keeps the barrel at x = 0, one end of the row, so the chain has the full 31.5 m to
            // run.
            first ??= barrel.GetComponent<explosive>();
        }
        for (int i = 0; i < 4; i++) world.Copy(world.Content.Template("Crate"), new Vector3(2 + i * 8f, 0, 2.2f), Quaternion.Identity);
        for (int i = 0; i < 2; i++) world.Copy(world.Content.Template("StreetLight"), new Vector3(6 + i * 14f, 0, 3.5f), Quaternion.Identity);
        return first!;
    }

    // Everything the round left (props that survived, wrecks, pieces) goes before the next.
    private static void Clear(World world)
    {
        // The index moves on after each Destroy, so the loop relies on the list not shrinking
        // under it. The closing step has no renderer and is not timed.
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (roots[i].Name is not ("Camera" or "Air" or "Sun" or "Ground")) world.Destroy(roots[i]);
        world.Step(FrameStep);
    }

    private static double[] Sorted(List<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted;
    }

    /// <summary>
    /// Needs a sorted array with at least one value. For an even count it takes the upper of the
    /// middle two: index 240 of 480.
    /// </summary>
    private static double Median(double[] sorted) => sorted[sorted.Length / 2];

    private static string Ms(double seconds) => $"{(seconds * 1000).ToString("0.00", Inv)} ms";

    private sealed class Drawer(SceneRenderer scene, UiRenderer ui) : IFrameRenderer
    {
        public double Seconds;

        public void Render(World world)
        {
            long t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            scene.Draw(world, Width, Height);
            ui.Draw(world, Width, Height);
            Raylib.EndDrawing();
            // Taken after EndDrawing, so the buffer swap counts as drawing.
            Seconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
        }
    }
}
