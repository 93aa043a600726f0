/*
 * Times how long a scene's background check and its build frame take, and reports them scene by
 * scene. Run writes a temporary content root that adds an empty scene to the game's catalogue,
 * then calls Measure for each scene in each round and turns the collected times into figures.
 * Measure drives a new World from the empty scene to the named one, twice, and stores its seconds
 * in the SceneTimes it is handed. The first round goes only into the "first in the process"
 * fields; later rounds fill the lists that the medians come from.
 */
using System.Diagnostics;
using System.Globalization;
using Longshot.Engine;
using Longshot.Game;

namespace Longshot.Bench;

/// <summary>
/// The main thread's share of a scene change, headless: each big scene is read and checked on a
/// worker (as a background or prepared load does it), then the frame that builds it and puts it in
/// play is timed, against the same frame for an empty scene. Each round uses fresh worlds, so every
/// template is read, checked and built as on the first visit; a second load in the same world shows
/// a later visit (templates kept).
/// </summary>
internal static class SceneBuildBench
{
    /// <summary>
    /// Counted rounds. The loop runs from 0 to 9 inclusive, so each scene is measured ten times and
    /// round 0 is kept apart.
    /// </summary>
    private const int Rounds = 9;
    private const string Empty = "Empty";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private static readonly string[] Scenes =
        ["Menu", "GameplayCity", "PlayerSelection", "LocationSelect", "SoundSetting", "WeaponsSelection", "MissionSelection", "Range"];

    private sealed class SceneTimes
    {
        /// <summary>
        /// Seconds, one entry per counted round; Again holds the build frame of the second visit in
        /// the same world.
        /// </summary>
        public readonly List<double> Check = new(), Build = new(), Next = new(), Again = new();
        public double FirstCheck, FirstBuild;
        /// <summary>
        /// Summed over the counted rounds, not an average per frame.
        /// </summary>
        public int Collections;
    }

    public static Report Run()
    {
        var content = GameplayBench.Content();
        var extra = Directory.CreateTempSubdirectory("longshot-scene-build-");
        try
        {
            // An empty scene beside the game's, in a catalogue that lists both.
            var catalogue = new World(Options(content)).Content.Catalogue.Scenes;
            // Keeps the catalogue's order and drops wanted names the catalogue lacks, so those are
            // neither measured nor reported.
            var names = catalogue.Where(Scenes.Contains).ToArray();
            Directory.CreateDirectory(Path.Combine(extra.FullName, "scenes"));
            File.WriteAllText(Path.Combine(extra.FullName, "scenes", "catalogue.json"),
                $"{{ \"scenes\": [{string.Join(", ", catalogue.Append(Empty).Select(s => $"\"{s}\""))}] }}");
            File.WriteAllText(Path.Combine(extra.FullName, "scenes", $"{Empty}.json"), """{ "objects": [ { "name": "Nothing" } ] }""");
            string[] roots = [extra.FullName, content];

            // The empty scene goes through the same measurement as the others, which gives the
            // baseline build frame.
            var all = names.Prepend(Empty).ToArray();
            var figures = all.ToDictionary(n => n, _ => new SceneTimes());
            for (int round = 0; round <= Rounds; round++)
            {
                // Rotate the order, so drift in the machine's load falls on every scene alike.
                for (int k = 0; k < all.Length; k++)
                {
                    // With nine names, round 1 runs indexes 1 to 8 and then 0, and round 9 starts
                    // at index 0 again.
                    var name = all[(k + round) % all.Length];
                    Measure(roots, name, figures[name], counted: round > 0);
                }
            }

            var report = new Report($"a scene's check on a worker and its build frame on the main thread, headless, fresh worlds (min/median/max over {Rounds} rounds)");
            var empty = Sample.Of(figures[Empty].Build.ToArray());
            report.Figure("empty scene: build frame", Ms(empty.Median), $"({Spread(empty)})");
            foreach (var name in names)
            {
                var f = figures[name];
                var check = Sample.Of(f.Check.ToArray());
                var build = Sample.Of(f.Build.ToArray());
                var next = Sample.Of(f.Next.ToArray());
                var again = Sample.Of(f.Again.ToArray());
                report.Figure($"{name}: check on a worker", Ms(check.Median), $"({Spread(check)}; first in the process {Ms(f.FirstCheck)})");
                report.Figure($"{name}: build frame", Ms(build.Median),
                    $"({Spread(build)}; first in the process {Ms(f.FirstBuild)}; {f.Collections} collections in {Rounds} such frames)");
                report.Figure($"{name}: the frame after", Ms(next.Median), $"({Spread(next)})");
                report.Figure($"{name}: build frame, second visit", Ms(again.Median), $"({Spread(again)}; templates kept)");
            }
            report.Note(LoadAverage());
            return report;
        }
        finally
        {
            extra.Delete(recursive: true);
        }
    }

    private static void Measure(string[] roots, string name, SceneTimes into, bool counted)
    {
        var world = new World(Options(roots));
        try
        {
            // Each timed change starts from the empty scene, so the build frame does not also
            // carry the removal of some other big scene.
            if (!world.LoadSceneNow(Empty)) throw new InvalidOperationException($"the empty scene did not load: {Errors(world)}");
            world.Step(1 / 60f);
            Harness.Settle();
            // Waiting for IsReady before stepping keeps the check out of the build frame timed
            // next. Sleep(0) gives up the time slice between polls, so the wait does not hold a
            // processor from the worker.
            double check = Harness.Seconds(() =>
            {
                var load = world.BeginLoadScene(name);
                while (!load.IsReady) Thread.Sleep(0);
            });
            // Read just around the build frame, so collections during the check are left out. The
            // generation 0 count also rises with collections of older generations.
            int before = GC.CollectionCount(0);
            double build = Harness.Seconds(() => world.Step(1 / 60f));
            int collections = GC.CollectionCount(0) - before;
            // Confirms that the timed step really switched scenes; otherwise the figure would
            // describe a frame that built nothing.
            if (world.ActiveSceneName != name) throw new InvalidOperationException($"{name} did not load: {Errors(world)}");
            double next = Harness.Seconds(() => world.Step(1 / 60f));

            // Going back to the empty scene in the same world lets the second visit repeat the
            // same change, now with the templates kept.
            world.LoadSceneNow(Empty);
            world.Step(1 / 60f);
            Harness.Settle();
            var again = world.BeginLoadScene(name);
            while (!again.IsReady) Thread.Sleep(0);
            double second = Harness.Seconds(() => world.Step(1 / 60f));

            // The uncounted round keeps only its check and build times; its next-frame and
            // second-visit times are dropped.
            if (!counted)
            {
                into.FirstCheck = check;
                into.FirstBuild = build;
                return;
            }
            into.Check.Add(check);
            into.Build.Add(build);
            into.Next.Add(next);
            into.Again.Add(second);
            into.Collections += collections;
        }
        finally
        {
            world.Shutdown();
        }
    }

    /// <summary>
    /// Takes one root to read the game's own catalogue, or two when the temporary root is added for
    /// measuring.
    /// </summary>
    private static WorldOptions Options(params string[] roots) => new()
    {
        ContentRoots = roots,
        ComponentAssemblies = GameAssemblies.All,
        Modules = GameModules.InFrameOrder,
    };

    private static string Errors(World world) =>
        string.Join("; ", world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));

    /// <summary>
    /// Takes seconds: 0.0123 gives "12.3 ms", with a point in any locale.
    /// </summary>
    private static string Ms(double seconds) => $"{(seconds * 1000).ToString("0.0", Inv)} ms";

    private static string Spread(Sample s) => $"min {Ms(s.Min)}, max {Ms(s.Max)}";

    private static string LoadAverage()
    {
        // A missing file raises a kind of IOException, so a system without /proc still gets its
        // report.
        try { return $"load average at the end: {File.ReadAllText("/proc/loadavg").Trim()} on {Environment.ProcessorCount} processors"; }
        catch (IOException) { return "load average: unknown"; }
    }
}
