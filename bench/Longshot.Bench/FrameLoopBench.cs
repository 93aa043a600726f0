using System.Globalization;
using System.Runtime.CompilerServices;
using Longshot.Engine;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What the engine's frame pass costs per component compared with the cheapest possible loop over
/// the same instances, what an empty frame costs, and whether a steady frame allocates.
/// </summary>
internal static class FrameLoopBench
{
    private const int ObjectCount = 10_000;
    private const float FrameStep = 1f / 60f;
    private const int FramesPerRun = 200;
    private const int EmptyFramesPerRun = 100_000;
    private const int Repetitions = 31;
    private const int AllocationFrames = 1_000;
    private const double RatioTarget = 3.0;
    private const int WarmUpRounds = 100;
    private static readonly TimeSpan JitQuiet = TimeSpan.FromSeconds(0.5);

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var world = new World();
        var workers = Populate(world);
        int idleComponents = world.Roots.Sum(o => o.Components.Count) - ObjectCount;
        var empty = new World();
        long framesStepped = 0, barePasses = 0;

        Action engine = () => { StepFrames(world, FramesPerRun); framesStepped += FramesPerRun; };
        Action bare = () => { BareLoop(workers, FramesPerRun); barePasses += FramesPerRun; };
        Action emptyFrames = () => StepFrames(empty, EmptyFramesPerRun);

        // The first step starts every component; everything after it is steady play.
        double warmUp = Harness.WarmUp(WarmUpRounds, JitQuiet, engine, bare, emptyFrames);

        long allocated = AllocatedOver(() => StepFrames(world, AllocationFrames));
        framesStepped += AllocationFrames;
        long allocatedEmpty = AllocatedOver(() => StepFrames(empty, AllocationFrames));

        var timings = Harness.Interleaved(Repetitions, engine, bare, emptyFrames);
        var seconds = timings.Seconds;

        const double perCall = 1e9 / ((double)FramesPerRun * ObjectCount);
        var engineNs = Sample.Of(seconds[0]).Scaled(perCall);
        var bareNs = Sample.Of(seconds[1]).Scaled(perCall);
        var emptyNs = Sample.Of(seconds[2]).Scaled(1e9 / EmptyFramesPerRun);
        double ratio = engineNs.Median / bareNs.Median;
        var perRunRatio = Sample.Of(seconds[0].Zip(seconds[1], (e, b) => e / b).ToArray());

        int wrong = CountWrongTotals(workers, framesStepped + barePasses);

        var report = new Report($"{ObjectCount:N0} objects with a frame component, {idleComponents:N0} components without a frame handler; " +
                                $"{FramesPerRun} frames x {Repetitions} interleaved runs, medians");
        report.Figure("engine Step, per component per frame", Ns(engineNs.Median), Range(engineNs));
        report.Figure("bare virtual call, per component", Ns(bareNs.Median), Range(bareNs));
        report.Check("ratio engine / bare", $"{ratio.ToString("0.00", Inv)}x", $"<= {RatioTarget.ToString("0.0", Inv)}x", ratio <= RatioTarget,
                     $"(paired runs: median {perRunRatio.Median.ToString("0.00", Inv)}x, {perRunRatio.Min.ToString("0.00", Inv)}x..{perRunRatio.Max.ToString("0.00", Inv)}x)");
        report.Figure("empty world Step (frame overhead)", Ns(emptyNs.Median), Range(emptyNs));
        report.Check($"allocated per frame, {ObjectCount:N0} components", Bytes(allocated, AllocationFrames), "0 B", allocated == 0,
                     $"({allocated.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("allocated per frame, empty world", Bytes(allocatedEmpty, AllocationFrames), "0 B", allocatedEmpty == 0,
                     $"({allocatedEmpty.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("components in the frame pass", world.FrameHandlerCount.ToString("N0", Inv), ObjectCount.ToString("N0", Inv),
                     world.FrameHandlerCount == ObjectCount, "(those without a frame handler stay out)");
        report.Check("frame handlers ran once per frame", wrong == 0 ? "all" : $"{wrong.ToString("N0", Inv)} wrong", "all", wrong == 0,
                     $"({framesStepped.ToString("N0", Inv)} frames stepped)");
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        report.Figure("methods compiled while timing", timings.MethodsCompiled.ToString(Inv), $"(after {warmUp.ToString("0.0", Inv)} s of warm-up)");
        if (engineNs.Spread > NoisySpread || bareNs.Spread > NoisySpread)
            report.Note("the middle half of the runs disagree by more than " +
                        $"{((NoisySpread - 1) * 100).ToString("0", Inv)}%: the machine was busy; rerun on an idle one before trusting the ratio.");
        if (timings.MethodsCompiled > 0)
            report.Note("the JIT was still compiling during the timed runs; the first runs may have used unoptimised code.");
        if (timings.Collections > 0)
            report.Note("a collection landed inside a timed run, so something allocates or another thread pressured the heap; the figures include it.");
        return report;
    }

    private static FrameWorker[] Populate(World world)
    {
        var workers = new FrameWorker[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
        {
            var obj = world.CreateObject("Worker");
            // Components without a frame handler, some before and some after the frame one.
            if (i % 3 == 0) obj.AddComponent<Marker>();
            var worker = obj.AddComponent<Accumulator>();
            if (i % 5 == 0) obj.AddComponent<StartOnly>();
            worker.Weight = 1 + i % 7;
            workers[i] = worker;
        }
        return workers;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StepFrames(World world, int frames)
    {
        for (int f = 0; f < frames; f++) world.Step(FrameStep);
    }

    /// <summary>The floor: one virtual call per instance and nothing else, in the order the engine's frame list holds them.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BareLoop(FrameWorker[] workers, int passes)
    {
        for (int p = 0; p < passes; p++)
        {
            for (int i = 0; i < workers.Length; i++) workers[i].Tick();
        }
    }

    /// <summary>Both loops add the same weight per call, so a skipped or doubled frame handler shows as a wrong total.</summary>
    private static int CountWrongTotals(FrameWorker[] workers, long callsEach)
    {
        int wrong = 0;
        foreach (var w in workers)
            if (w.Total != w.Weight * callsEach) wrong++;
        return wrong;
    }

    private const double NoisySpread = 1.15;
}

/// <summary>A frame component whose per-frame work the bare loop can also call, without the engine.</summary>
internal abstract class FrameWorker : Component
{
    public long Total;
    public int Weight;

    public abstract void Tick();
}

/// <summary>
/// Tiny real work per frame, the same in both entry points. One class only: the JIT may then
/// devirtualise and inline the call in both loops, which leaves the engine's own loop cost
/// exposed, the strictest case for the ratio.
/// </summary>
internal sealed class Accumulator : FrameWorker
{
    protected override void OnFrame() => Total += Weight;

    public override void Tick() => Total += Weight;
}

/// <summary>No handlers at all.</summary>
internal sealed class Marker : Component;

/// <summary>Runs once at start and never per frame.</summary>
internal sealed class StartOnly : Component
{
    public bool Ran;

    protected override void OnStart() => Ran = true;
}
