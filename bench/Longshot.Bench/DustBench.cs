/*
 * Measures the same world with its dust object active and inactive, so that object is the only
 * thing switched between the two sides. Headless times runs of plain steps while the autopilot
 * plays, then has it hold fire to count bytes; Windowed opens a window, builds the renderers once
 * and has MeasureWindow time drawn frames for each scene, with fire held from before the timing.
 * Both get their world from Play and their dust from DustOf, and both report bytes through
 * AllocationRow.
 */
using System.Diagnostics;
using System.Globalization;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Longshot.Game;
using Raylib_cs;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What the wind dust costs in the scenes that carry it (the desert, the city's mission 10 as
/// <see cref="GameplayBench"/> plays it, the Range): frames with the scene's dust against frames of
/// the same world with the dust switched off, interleaved, headless and in a window; bytes per frame
/// with the dust drifting.
/// </summary>
internal static class DustBench
{
    private const int WarmFrames = 600;
    private const int TimedFrames = 300;
    private const int Repetitions = 15;
    private const int AllocationFrames = 1_200;
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// Gives 400 timed frames for each side, in runs of 25.
    /// </summary>
    private const int Blocks = 16, FramesPerBlock = 25;
    private static readonly string[] Scenes = ["GameplayDesert", "GameplayCity", "Range"];
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Headless()
    {
        var content = GameplayBench.Content();
        var report = new Report($"each scene played by the autopilot, headless; {Repetitions} interleaved repetitions of {TimedFrames} frames with its dust and without");
        foreach (var scene in Scenes)
        {
            var world = Play(content, scene);
            var dust = DustOf(world, scene);
            GameplayBench.StepFrames(world, WarmFrames);
            // The switch is inside the timed run, so its cost is spread over the 300 frames.
            Action with = () => { dust.SetActive(true); GameplayBench.StepFrames(world, TimedFrames); };
            Action without = () => { dust.SetActive(false); GameplayBench.StepFrames(world, TimedFrames); };
            Harness.WarmUp(3, TimeSpan.FromSeconds(0.5), with, without);
            var timings = Harness.Interleaved(Repetitions, with, without);
            // Turns seconds per run into microseconds per frame: a run of 0.6 s over 300 frames is
            // 2,000 us.
            var on = Sample.Of(timings.Seconds[0]).Scaled(1e6 / TimedFrames);
            var off = Sample.Of(timings.Seconds[1]).Scaled(1e6 / TimedFrames);
            // The bytes with the autopilot holding fire, once the last shots' aftermath is over: what is left is the frame's own.
            world.FindAnyAtPath("Autopilot")!.GetComponent<Longshot.WeaponKit.RigAutopilot>()!.holdFire = true;
            GameplayBench.StepFrames(world, 300);
            long allocatedOff = AllocatedOver(() => GameplayBench.StepFrames(world, AllocationFrames));
            dust.SetActive(true);
            // Frames left uncounted, so that bytes allocated by switching the dust on do not pass
            // for the cost of a steady frame.
            GameplayBench.StepFrames(world, 60);
            long allocated = AllocatedOver(() => GameplayBench.StepFrames(world, AllocationFrames));
            report.Figure($"{scene}: frame with its dust ({Motes(dust)} motes), median", Us(on.Median), Range(on));
            report.Figure($"{scene}: frame without it, median", Us(off.Median), Range(off));
            // For example, 2,100 us with the dust and 2,000 us without give 5.0 %, 100 us a frame
            // and a ratio of 1.050x.
            report.Figure($"{scene}: the dust's share of the frame", ((on.Median - off.Median) / off.Median * 100).ToString("0.0", Inv) + " %",
                          $"({Us(on.Median - off.Median)} a frame; ratio {(on.Median / off.Median).ToString("0.000", Inv)}x)");
            AllocationRow(report, scene, allocated, allocatedOff, AllocationFrames, "holding fire");
            report.Figure($"{scene}: collections inside timed runs", timings.Collections.ToString(Inv));
        }
        report.Note(GameplayBench.LoadAverage());
        return report;
    }

    public static Report Windowed()
    {
        var heading = $"each scene in a {Width}x{Height} window under the default graphics options, from the hip, the autopilot holding fire; {Blocks} interleaved blocks of {FramesPerBlock} frames with its dust and without";
        if (Report.WithoutDisplay(heading) is { } refused) return refused;
        // Raylib reads these flags when the window is created, so they have to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Longshot dust bench");
        try
        {
            var report = new Report(heading);
            var content = GameplayBench.Content();
            var renderer = RendererInfo.Current();
            var defaults = new GraphicsOptions().Resolve(renderer);
            report.Figure("renderer", renderer.Name, renderer.IsSoftware ? $"(software; {defaults})" : defaults.ToString());
            using var textures = new TextureCache();
            using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
            using var ui = new UiRenderer(textures, fonts);
            using var sceneRenderer = new SceneRenderer(textures);
            using var compositor = new SceneCompositor(defaults);
            // One drawer and one set of renderers serve all the scenes. Being using locals of the
            // try block, they are disposed before the finally block closes the window.
            var drawer = new Drawer(compositor, sceneRenderer, ui);
            foreach (var scene in Scenes) MeasureWindow(report, content, scene, drawer, sceneRenderer);
            report.Note(GameplayBench.LoadAverage());
            return report;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void MeasureWindow(Report report, string content, string scene, Drawer drawer, SceneRenderer sceneRenderer)
    {
        var world = Play(content, scene, Width, Height);
        var dust = DustOf(world, scene);
        Action frame = () => world.Step(1f / 60f, drawer);
        // These frames run without the drawer and only bring the play along; the drawing code gets
        // its own warm-up below.
        GameplayBench.StepFrames(world, WarmFrames);
        // Drawn while the autopilot holds fire, once the last shots' aftermath is over, so both sides see the same scene.
        world.FindAnyAtPath("Autopilot")!.GetComponent<Longshot.WeaponKit.RigAutopilot>()!.holdFire = true;
        GameplayBench.StepFrames(world, 300);
        Harness.WarmUp(60, TimeSpan.FromSeconds(0.5), frame);
        int n = Blocks * FramesPerBlock;
        var on = new double[n];
        var off = new double[n];
        var sceneOn = new double[n];
        var sceneOff = new double[n];
        int callsOn = 0, callsOff = 0, trianglesOn = 0, trianglesOff = 0;
        for (int b = 0; b < Blocks; b++)
        {
            for (int k = 0; k < 2; k++)
            {
                // The order flips with each block: block 0 runs with dust then without, block 1
                // without then with. A slow drift of the machine thus falls on both sides alike.
                bool shown = (b + k) % 2 == 0;
                dust.SetActive(shown);
                frame(); // the switch's own frame is not timed
                Harness.Settle();
                for (int i = 0; i < FramesPerBlock; i++)
                {
                    // Both halves of a block write the same index, each to its own arrays: frame 3
                    // of block 2 goes to slot 53.
                    int at = b * FramesPerBlock + i;
                    (shown ? on : off)[at] = Harness.Seconds(frame);
                    (shown ? sceneOn : sceneOff)[at] = drawer.SceneSeconds;
                }
                // Read after the last frame of the half and overwritten by each block, so the
                // report shows the counts from the final block, not an average.
                if (shown) { callsOn = sceneRenderer.DrawCalls; trianglesOn = sceneRenderer.Triangles; }
                else { callsOff = sceneRenderer.DrawCalls; trianglesOff = sceneRenderer.Triangles; }
            }
        }
        // Set explicitly, because the last block may have ended with either state. The 60 frames
        // after each switch keep its own allocations out of the count.
        dust.SetActive(false);
        for (int i = 0; i < 60; i++) frame();
        long allocatedOff = AllocatedOver(() => { for (int i = 0; i < 300; i++) frame(); });
        dust.SetActive(true);
        for (int i = 0; i < 60; i++) frame();
        // The 300 here and in the count above must match the frame number given to AllocationRow,
        // which divides by it.
        long allocated = AllocatedOver(() => { for (int i = 0; i < 300; i++) frame(); });

        var a = Sample.Of(on);
        var z = Sample.Of(off);
        report.Figure($"{scene}: frame with its dust ({Motes(dust)} motes), median", Ms(a.Median), $"(min {Ms(a.Min)}, max {Ms(a.Max)}; the scene's draw {Ms(Sample.Of(sceneOn).Median)})");
        report.Figure($"{scene}: frame without it, median", Ms(z.Median), $"(min {Ms(z.Min)}, max {Ms(z.Max)}; the scene's draw {Ms(Sample.Of(sceneOff).Median)})");
        report.Figure($"{scene}: ratio with / without", (a.Median / z.Median).ToString("0.000", Inv) + "x",
                      $"({callsOn} draw calls and {trianglesOn.ToString("N0", Inv)} triangles with it, {callsOff} and {trianglesOff.ToString("N0", Inv)} without)");
        AllocationRow(report, scene, allocated, allocatedOff, 300, "drawn");
        // Ends this scene's world before the next one is made, once all its figures, the mote
        // count included, have been read.
        world.Shutdown();
    }

    /// <summary>As the gameplay bench plays it; in the desert the autopilot shoots its enemies too, and the player cannot fall.</summary>
    private static World Play(string content, string scene, int width = 0, int height = 0)
    {
        var world = GameplayBench.Play(content, scene, width, height);
        // The other scenes are played just as GameplayBench sets them up.
        if (scene != "GameplayDesert") return world;
        world.FindAnyAtPath("Autopilot")!.GetComponent<Longshot.WeaponKit.RigAutopilot>()!.Targets = new EnemyTargets(world);
        world.FindAnyAtPath("Player/Body")!.GetComponent<PlayerHealth>()!.Playerhealth = float.MaxValue;
        return world;
    }

    /// <summary>
    /// Bytes per frame with the dust: a check where the scene allocates nothing without it; where the
    /// scene's own play allocates (its enemies' doing), a figure beside the bytes without the dust,
    /// since the two runs' own allocations differ by more than the dust could show.
    /// </summary>
    private static void AllocationRow(Report report, string scene, long with, long without, int frames, string how)
    {
        string detail = $"({Bytes(without, frames)} a frame without it, over {frames.ToString("N0", Inv)} frames each)";
        // With none allocated without the dust, a single byte with it fails the check: 2,400 B
        // over 300 frames is reported as 8 B against 0 B.
        if (without == 0) report.Check($"{scene}: allocated per frame with the dust, {how}", Bytes(with, frames), "0 B", with == 0, detail);
        else report.Figure($"{scene}: allocated per frame with the dust, {how}", Bytes(with, frames), detail + "; the scene allocates without it");
    }

    /// <summary>The object holding the scene's dust.</summary>
    private static SceneObject DustOf(World world, string scene) =>
        world.FindAnyAtPath(scene == "Range" ? "Dust" : "Props/Dust") ?? throw new InvalidOperationException($"{scene} has no dust");

    /// <summary>
    /// Adds up the counts of the direct children that carry a WindDust; other children are skipped,
    /// and deeper levels are not searched.
    /// </summary>
    private static int Motes(SceneObject dust)
    {
        int n = 0;
        for (int i = 0; i < dust.ChildCount; i++)
            if (dust.Child(i).GetComponent<WindDust>() is { } d) n += d.Count;
        return n;
    }

    /// <summary>
    /// Takes seconds, whereas Us in Figures takes microseconds, hence the scaling in Headless and
    /// none in MeasureWindow.
    /// </summary>
    private static string Ms(double seconds) => $"{(seconds * 1000).ToString("0.00", Inv)} ms";

    /// <summary>What the game's host draws each frame: the scene through the compositor, then the interface.</summary>
    private sealed class Drawer(SceneCompositor compositor, SceneRenderer scene, UiRenderer ui) : IFrameRenderer
    {
        /// <summary>
        /// Holds the latest frame only, so MeasureWindow copies it out straight after each timed
        /// frame.
        /// </summary>
        public double SceneSeconds;

        public void Render(World world)
        {
            Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            compositor.Draw(scene, world, Width, Height);
            // Stopped before the interface and the buffer swap, so this is the scene's draw alone;
            // the full frame is timed around the step by the caller.
            SceneSeconds = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
            ui.Draw(world, Width, Height);
            Raylib.EndDrawing();
        }
    }
}
