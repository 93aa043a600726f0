using System.Globalization;
using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What each soldier costs a headless frame: city mission 10 with its 20 soldiers out, against the
/// same mission with 280 more copies of its soldiers spread over the same street, and, as the
/// fixed cost, the mission with every soldier taken away; all of them walking (nobody shot, no
/// autopilot), in one process, interleaved.
/// </summary>
internal static class SoldierCountBench
{
    private const int Many = 300;
    private const int WarmFrames = 300;
    private const int FramesPerRun = 120;
    private const int Repetitions = 15;
    private const int AllocationFrames = 600;
    private const double RatioTarget = 8.0;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var content = GameplayBench.Content();
        if (GameplayBench.SceneName(content) != "GameplayCity")
        {
            var missing = new Report("city mission 10 with 20 and with 300 soldiers, headless");
            missing.Check("the city in the catalogue", "no", "yes", false);
            return missing;
        }
        var report = new Report($"GameplayCity mission 10, headless, every group out, no autopilot, everyone walking: {Soldiers(20)} against {Soldiers(Many)} and against none; " +
                                $"{Repetitions} interleaved runs of {FramesPerRun} frames");
        var few = Mission(content);
        var many = Mission(content);
        AddSoldiers(many, Many - CountSoldiers(many));
        var none = Mission(content);
        RemoveSoldiers(none);
        int fewCount = CountSoldiers(few), manyCount = CountSoldiers(many);
        GameplayBench.StepFrames(few, WarmFrames);
        GameplayBench.StepFrames(many, WarmFrames);
        GameplayBench.StepFrames(none, WarmFrames);

        Action runFew = () => GameplayBench.StepFrames(few, FramesPerRun);
        Action runMany = () => GameplayBench.StepFrames(many, FramesPerRun);
        Action runNone = () => GameplayBench.StepFrames(none, FramesPerRun);
        Harness.WarmUp(3, TimeSpan.FromSeconds(0.5), runFew, runMany, runNone);
        var timings = Harness.Interleaved(Repetitions, runFew, runMany, runNone);
        var perFrame = 1e6 / FramesPerRun;
        var f = Sample.Of(timings.Seconds[0]).Scaled(perFrame);
        var m = Sample.Of(timings.Seconds[1]).Scaled(perFrame);
        var n = Sample.Of(timings.Seconds[2]).Scaled(perFrame);
        var ratios = Sample.Of(timings.Seconds[1].Zip(timings.Seconds[0], (a, b) => a / b).ToArray());
        double ratio = m.Median / f.Median;
        long allocated = AllocatedOver(() => GameplayBench.StepFrames(many, AllocationFrames));

        report.Figure($"frame with {fewCount} soldiers, median", Us(f.Median), Range(f));
        report.Figure($"frame with {manyCount} soldiers, median", Us(m.Median), Range(m));
        report.Figure("frame with none, median (the baseline)", Us(n.Median), Range(n));
        report.Figure("  a soldier's share, few / many", $"{Us((f.Median - n.Median) / fewCount)} / {Us((m.Median - n.Median) / manyCount)}");
        report.Check($"ratio {manyCount} / {fewCount} soldiers, median", $"{ratio.ToString("0.00", Inv)}x", $"<= {RatioTarget.ToString("0", Inv)}x", ratio <= RatioTarget,
                     $"(paired runs: median {ratios.Median.ToString("0.00", Inv)}x, min {ratios.Min.ToString("0.00", Inv)}x, max {ratios.Max.ToString("0.00", Inv)}x)");
        report.Figure("ratio few / none, median", $"{(f.Median / n.Median).ToString("0.00", Inv)}x");
        report.Check($"allocated per frame with {manyCount}, every thread", Bytes(allocated, AllocationFrames), "0 B", allocated == 0);
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        int walking = Walking(many);
        report.Figure($"soldiers walking at the end, of {manyCount}", walking.ToString(Inv));
        report.Note(GameplayBench.LoadAverage());
        return report;
    }

    /// <summary>The mission as a player meets it: nobody aims for the player, so no line-of-sight test per soldier is in the frame.</summary>
    private static World Mission(string content)
    {
        var world = GameplayBench.Play(content, "GameplayCity", holdFire: true);
        world.Destroy(world.FindAnyAtPath("Autopilot")!);
        world.Step(1f / 60f);
        return world;
    }

    private static string Soldiers(int n) => $"{n} soldiers";

    /// <summary>Copies of the mission's soldiers, each placed along the street where the first groups stand.</summary>
    private static void AddSoldiers(World world, int count)
    {
        var group = world.FindAnyAtPath("Missions/Mission10/Group1")!;
        var source = group.Child(0);
        var random = new Random(23);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(-16f + 32f * (float)random.NextDouble(), 0f, 180f + 240f * (float)random.NextDouble());
            world.Copy(source, at, source.Transform.Rotation, group);
        }
    }

    private static void RemoveSoldiers(World world)
    {
        var mission = world.FindAnyAtPath("Missions/Mission10")!;
        for (int g = 1; mission.Child($"Group{g}") is { } group; g++)
            for (int i = 0; i < group.ChildCount; i++) world.Destroy(group.Child(i));
        world.Step(1f / 60f);
    }

    private static int CountSoldiers(World world)
    {
        int n = 0;
        var mission = world.FindAnyAtPath("Missions/Mission10")!;
        for (int g = 1; mission.Child($"Group{g}") is { } group; g++)
            for (int i = 0; i < group.ChildCount; i++)
                if (!group.Child(i).IsDestroyed) n++;
        return n;
    }

    private static int Walking(World world)
    {
        int n = 0;
        var mission = world.FindAnyAtPath("Missions/Mission10")!;
        for (int g = 1; mission.Child($"Group{g}") is { } group; g++)
            for (int i = 0; i < group.ChildCount; i++)
                if (group.Child(i).GetComponentInChildren<Longshot.Game.Enemy>() is { gunBarrel.ActiveSelf: false }) n++;
        return n;
    }
}
