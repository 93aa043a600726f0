using System.Diagnostics;
using System.Globalization;
using Longshot.Game;
using Longshot.WeaponKit;

namespace Longshot.Bench;

/// <summary>
/// The difficulty table: the three modelled players (novice, regular, expert) over 10 seeds, both
/// locations and missions 1, 2, 5 and 10, headless at the fixed step. The runs are shared among a
/// few child processes (the game keeps its kill count in a static, so one world at a time per
/// process). It times the whole table and each run (wall seconds against the game seconds played);
/// its output is the table for docs/difficulty.md.
/// </summary>
internal static class DifficultyBench
{
    public const string ChildCommand = "difficulty-child";
    private const string StandingOut = "standing-out";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run() => Run(standingOut: false);

    /// <summary>The same runs with every soldier standing out at every distance: what the other rules of sight and the content leave when contrast is not in the way.</summary>
    public static Report RunStandingOut() => Run(standingOut: true);

    private static Report Run(bool standingOut)
    {
        DifficultyTable.LoadContrast(RepositoryRoot.AboveBuild(), out bool found);
        found |= standingOut;
        int children = Math.Clamp(Environment.ProcessorCount / 3, 1, 4);
        var report = new Report($"{DifficultyTable.AllRuns().Count} modelled missions in {children} child processes, fixed step {ModelledRun.Step.ToString("0.#####", Inv)} s");

        var clock = Stopwatch.StartNew();
        var started = Enumerable.Range(0, children).Select(i => Task.Run(() => Child(i, children, standingOut))).ToArray();
        Task.WaitAll(started);
        double wall = clock.Elapsed.TotalSeconds;
        var lines = started.SelectMany(t => t.Result).ToList();
        var results = lines.Select(l => DifficultyTable.Parse(l.Result)).ToList();
        var perRun = Sample.Of(lines.Select(l => l.Seconds).ToArray());
        var ratio = Sample.Of(lines.Select(l => l.Seconds > 0 ? DifficultyTable.Parse(l.Result).SecondsToEnd / l.Seconds : 0).ToArray());

        report.Figure("contrast table", standingOut ? "every band 1.0 (an assumption, to look past contrast)" : found ? DifficultyTable.ContrastPath : "missing", found ? "" : "(every band missing: no soldier stands out, none is seen)");
        report.Figure("whole table, wall seconds", wall.ToString("0.0", Inv), $"({results.Count} runs)");
        report.Figure("one run, wall seconds", perRun.Median.ToString("0.00", Inv), Figures.Range(perRun));
        report.Figure("game seconds played per wall second, median", ratio.Median.ToString("0", Inv), Figures.Range(ratio));
        report.Figure("load average", File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "?");
        int errors = results.Sum(r => r.Errors);
        report.Check("errors logged in the runs", errors.ToString(Inv), "0", errors == 0);
        Console.WriteLine(DifficultyTable.Markdown(DifficultyTable.Summarise(results)));
        return report;
    }

    private static List<(string Result, double Seconds)> Child(int index, int count, bool standingOut)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(typeof(DifficultyBench).Assembly.Location);
        start.ArgumentList.Add(ChildCommand);
        start.ArgumentList.Add(index.ToString(Inv));
        start.ArgumentList.Add(count.ToString(Inv));
        if (standingOut) start.ArgumentList.Add(StandingOut);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var lines = new List<(string, double)>();
        while (process.StandardOutput.ReadLine() is { } line)
        {
            int tab = line.IndexOf('\t');
            if (tab > 0) lines.Add((line[(tab + 1)..], double.Parse(line[..tab], Inv)));
        }
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException($"a difficulty child failed ({process.ExitCode}): {errors.Result}");
        return lines;
    }

    /// <summary>Every <paramref name="count"/>th run from <paramref name="index"/>: one line each, its wall seconds then the result.</summary>
    public static int RunChild(string[] args)
    {
        int index = int.Parse(args[1], Inv), count = int.Parse(args[2], Inv);
        // The checkout's own content and contrast table, not the copies beside the build.
        var content = RepositoryRoot.Content();
        var contrast = args.Length > 3 && args[3] == StandingOut ? EveryBand() : DifficultyTable.LoadContrast(RepositoryRoot.AboveBuild(), out _);
        var runs = DifficultyTable.AllRuns();
        for (int i = index; i < runs.Count; i += count)
        {
            var run = runs[i];
            var clock = Stopwatch.StartNew();
            var result = ModelledRun.Play(content, run.Scene, run.Mission, run.Skill, run.Seed, contrast);
            Console.WriteLine($"{clock.Elapsed.TotalSeconds.ToString("R", Inv)}\t{DifficultyTable.Line(result)}");
        }
        return 0;
    }

    private static ContrastTable EveryBand()
    {
        var text = new System.Text.StringBuilder("scene\tview\tband_m\tcontrast_min\tcontrast_median\tsamples\n");
        foreach (var scene in DifficultyTable.Scenes)
            foreach (var view in new[] { ContrastTable.Hip, ContrastTable.Scope })
                for (int band = 0; band < 2000; band += 50) text.Append(CultureInfo.InvariantCulture, $"{scene}\t{view}\t{band}\t1\t1\t0\n");
        return ContrastTable.Parse(text.ToString(), "every band");
    }
}
