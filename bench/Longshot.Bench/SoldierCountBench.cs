using System.Globalization;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What each soldier costs a headless frame: city mission 10 as a player meets it (see
/// <see cref="LiveMission"/>) with its 20 soldiers, against the same mission with 280 more copies
/// of its soldiers spread over the ground its groups stand on, and, as the baseline, the mission with
/// every soldier taken away; from the hip and scoped, in one process, interleaved.
/// </summary>
internal static class SoldierCountBench
{
    private const int Many = 300;
    private const int FramesPerRun = 120;
    private const int Repetitions = 9;
    private const int AllocationFrames = 600;
    private const double RatioTarget = 8.0;
    private const int Width = 1280, Height = 720;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var content = GameplayBench.Content();
        const string scene = "GameplayCity";
        if (!LiveMission.Scenes(content).Contains(scene))
        {
            var missing = new Report("city mission 10 with 20 and with 300 soldiers, headless");
            missing.Check("the city in the catalogue", "no", "yes", false);
            return missing;
        }
        var few = LiveMission.Start(content, scene, untilFiring: false);
        int fewCount = few.Soldiers().Count();
        var many = LiveMission.Start(content, scene, moreSoldiers: Many - fewCount, untilFiring: false);
        int manyCount = many.Soldiers().Count();
        var none = LiveMission.Start(content, scene, withoutSoldiers: true);
        var report = new Report($"{scene} mission 10 after its intro, everyone walking in, headless: {fewCount} soldiers against {manyCount} (the rest copies spread over the same ground), " +
                                $"from the hip and scoped, against the mission without soldiers; {Repetitions} interleaved runs of {FramesPerRun} frames");

        few.Frames(30);
        many.Frames(30);
        report.Figure($"from the hip: {fewCount} soldiers", "scene", few.Describe(Width, Height));
        report.Figure($"from the hip: {manyCount} soldiers", "scene", many.Describe(Width, Height));
        few.Aim(scoped: true);
        many.Aim(scoped: true);
        few.Frames(30);
        many.Frames(30);
        report.Figure($"scoped: {fewCount} soldiers", "scene", few.Describe(Width, Height));
        report.Figure($"scoped: {manyCount} soldiers", "scene", many.Describe(Width, Height));

        // Both views in the same rounds: the crowd walks in closer over the run, and every case sees it alike.
        Action Run(LiveMission m, bool scoped) => () => { m.Aim(scoped); m.Frames(FramesPerRun); };
        var bodies = new[] { Run(few, false), Run(many, false), Run(few, true), Run(many, true), () => none.Frames(FramesPerRun) };
        Harness.WarmUp(2, TimeSpan.FromSeconds(0.5), bodies);
        var timings = Harness.Interleaved(Repetitions, bodies);
        var perFrame = 1e6 / FramesPerRun;
        var n = Sample.Of(timings.Seconds[4]).Scaled(perFrame);
        report.Figure("frame without soldiers (the baseline), median", Us(n.Median), Range(n));
        for (int v = 0; v < 2; v++)
        {
            string view = v == 0 ? "from the hip" : "scoped";
            var fewSeconds = timings.Seconds[2 * v];
            var manySeconds = timings.Seconds[2 * v + 1];
            var f = Sample.Of(fewSeconds).Scaled(perFrame);
            var m = Sample.Of(manySeconds).Scaled(perFrame);
            var ratios = Sample.Of(manySeconds.Zip(fewSeconds, (a, b) => a / b).ToArray());
            double ratio = m.Median / f.Median;
            report.Figure($"{view}: frame with {fewCount} soldiers, median", Us(f.Median), $"{Range(f)}; {(f.Median / n.Median).ToString("0.00", Inv)}x the baseline");
            report.Figure($"{view}: frame with {manyCount} soldiers, median", Us(m.Median), $"{Range(m)}; {(m.Median / n.Median).ToString("0.00", Inv)}x the baseline");
            report.Figure($"{view}: a soldier's share, {fewCount} / {manyCount}", $"{Us((f.Median - n.Median) / fewCount)} / {Us((m.Median - n.Median) / manyCount)}");
            report.Check($"{view}: ratio {manyCount} / {fewCount} soldiers, median", $"{ratio.ToString("0.00", Inv)}x", $"<= {RatioTarget.ToString("0", Inv)}x", ratio <= RatioTarget,
                         $"(paired runs: median {ratios.Median.ToString("0.00", Inv)}x, min {ratios.Min.ToString("0.00", Inv)}x, max {ratios.Max.ToString("0.00", Inv)}x)");
        }
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        many.Aim(scoped: false);
        long allocated = AllocatedOver(() => many.Frames(AllocationFrames));
        report.Figure($"allocated per frame with {manyCount}, from the hip, every thread", Bytes(allocated, AllocationFrames), "(the gameplay bench checks 0 B for the mission as it stands)");
        report.Figure($"at the end, {manyCount} soldiers", "scene", many.Describe(Width, Height));
        report.Note(GameplayBench.LoadAverage());
        return report;
    }
}
