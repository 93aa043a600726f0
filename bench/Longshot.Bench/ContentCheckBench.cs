using System.Diagnostics;
using System.Globalization;
using Longshot.Engine;
using Longshot.Game;

namespace Longshot.Bench;

/// <summary>
/// A cold check of the Menu's big template, as a game start does it: each round a fresh process
/// makes the content library, then times the check of CityBackdrop (read, parse, every field) and
/// the rest of the Menu's check. The child runs on a game build's ahead-of-time compiled assemblies
/// (the bench's own are plain IL), so it starts as the game does; other builds (main's, say) run
/// interleaved with this one in the same command.
/// </summary>
internal static class ContentCheckBench
{
    public const string ChildCommand = "content-check-child";
    private const int Rounds = 15;
    private const string TemplateName = "CityBackdrop";
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private sealed record Build(string Label, string Directory, string Content, bool OneProcessor = false);

    public static Report Run()
    {
        var report = new Report($"cold check of template {TemplateName} and the rest of the Menu's check, a fresh process each round (min/median/max over {Rounds} rounds)");
        var builds = new List<Build>();
        var here = GameBuild();
        if (here is null)
        {
            report.Note("the game's Release build was not found; build it with dotnet build -c Release src/Longshot.Desktop");
            return report;
        }
        builds.Add(new("this build", here, Path.Combine(here, "content")));
        // The same build seeing one processor: what the check costs without its helper threads.
        builds.Add(new("this build, one processor", here, Path.Combine(here, "content"), OneProcessor: true));
        // Other builds of the game, as LONGSHOT_BENCH_BUILDS=LABEL=DIR;LABEL=DIR (each DIR a game Release output holding Longshot.dll).
        foreach (var entry in (Environment.GetEnvironmentVariable("LONGSHOT_BENCH_BUILDS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (label, dir) = entry.IndexOf('=') is var at and > 0 ? (entry[..at], entry[(at + 1)..]) : (entry, entry);
            if (File.Exists(Path.Combine(dir, "Longshot.dll"))) builds.Add(new(label, dir, Path.Combine(dir, "content")));
            else report.Note($"no Longshot.dll in {dir}; {label} left out");
        }

        var work = Directory.CreateTempSubdirectory("longshot-content-check-");
        try
        {
            var children = builds.Select(b => ChildFolder(b, work.FullName)).ToArray();
            var template = builds.Select(_ => new List<double>()).ToArray();
            var menu = builds.Select(_ => new List<double>()).ToArray();
            var library = builds.Select(_ => new List<double>()).ToArray();
            var loads = new List<double>();
            // One round first to fill the disk cache; it is not counted.
            for (int round = -1; round < Rounds; round++)
            {
                loads.Add(LoadAverage());
                for (int k = 0; k < builds.Count; k++)
                {
                    // Rotate the order so drift on the machine hits every build alike.
                    int b = (k + Math.Max(round, 0)) % builds.Count;
                    var (made, t, m) = Launch(children[b], builds[b]);
                    if (round < 0) continue;
                    library[b].Add(made);
                    template[b].Add(t);
                    menu[b].Add(m);
                }
            }
            for (int b = 0; b < builds.Count; b++)
            {
                var t = Sample.Of(template[b].ToArray());
                var m = Sample.Of(menu[b].ToArray());
                var l = Sample.Of(library[b].ToArray());
                report.Figure($"{builds[b].Label}: check of {TemplateName}", Ms(t.Median), Figures.Range(t) + " ms");
                report.Figure($"{builds[b].Label}: rest of the Menu's check", Ms(m.Median), Figures.Range(m) + " ms");
                report.Figure($"{builds[b].Label}: content library made", Ms(l.Median), Figures.Range(l) + " ms");
            }
            var whole = builds.Select((_, b) => template[b].Zip(menu[b], (t, m) => t + m).ToArray()).ToArray();
            for (int b = 1; b < builds.Count; b++)
            {
                Ratio(report, $"{builds[b].Label} / this build, {TemplateName}", template[b], template[0]);
                Ratio(report, $"{builds[b].Label} / this build, the Menu's whole check", whole[b], whole[0]);
            }
            var load = Sample.Of(loads.ToArray());
            report.Figure("load average (1 min) during the runs", load.Median.ToString("0.0", Inv), $"{Figures.Range(load)} on {Environment.ProcessorCount} processors");
        }
        finally
        {
            try { work.Delete(recursive: true); } catch (IOException) { }
        }
        return report;
    }

    private static void Ratio(Report report, string label, IReadOnlyList<double> other, IReadOnlyList<double> mine)
    {
        var paired = Sample.Of(other.Zip(mine, (o, m) => o / m).ToArray());
        double ratio = Sample.Of(other.ToArray()).Median / Sample.Of(mine.ToArray()).Median;
        report.Figure(label, ratio.ToString("0.00", Inv) + "x", $"paired median {paired.Median.ToString("0.00", Inv)}x {Figures.Range(paired)}");
    }

    /// <summary>
    /// A folder holding this bench with the build's assemblies in place of its own: the build's are
    /// compiled ahead of time, and the child then starts on them as the game would.
    /// </summary>
    private static string ChildFolder(Build build, string work)
    {
        var folder = Directory.CreateDirectory(Path.Combine(work, Guid.NewGuid().ToString("N"))).FullName;
        foreach (var file in Directory.GetFiles(AppContext.BaseDirectory))
        {
            var name = Path.GetFileName(file);
            var fromBuild = Path.Combine(build.Directory, name);
            bool shared = name.EndsWith(".dll", StringComparison.Ordinal) && !name.StartsWith("Longshot.Bench", StringComparison.Ordinal) && File.Exists(fromBuild);
            File.Copy(shared ? fromBuild : file, Path.Combine(folder, name));
        }
        return Path.Combine(folder, Path.GetFileName(typeof(ContentCheckBench).Assembly.Location));
    }

    private static (double Library, double Template, double Menu) Launch(string bench, Build build)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { bench, ChildCommand, build.Content }) start.ArgumentList.Add(a);
        if (build.OneProcessor) start.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var parts = output.Trim().Split(' ');
        if (process.ExitCode != 0 || parts.Length != 3)
            throw new InvalidOperationException($"the check in a fresh process failed (exit code {process.ExitCode}): {output}{errors}");
        return (double.Parse(parts[0], Inv), double.Parse(parts[1], Inv), double.Parse(parts[2], Inv));
    }

    /// <summary>The child: makes the library, checks the template, then the Menu; prints the three times in ms.</summary>
    public static int RunChild(string[] args)
    {
        var content = args.Length == 2 ? args[1] : throw new ArgumentException($"usage: {ChildCommand} CONTENT_FOLDER");
        var clock = Stopwatch.StartNew();
        var library = new ContentLibrary([content], GameAssemblies.All, new DebugLog(null, echoToStandardError: false));
        double made = clock.Elapsed.TotalMilliseconds;
        library.Template(TemplateName);
        double template = clock.Elapsed.TotalMilliseconds;
        library.CheckScene("Menu");
        double menu = clock.Elapsed.TotalMilliseconds;
        Console.WriteLine(string.Join(' ', new[] { made, template - made, menu - template }.Select(v => v.ToString("0.000", Inv))));
        return 0;
    }

    private static string? GameBuild()
    {
        if (RepositoryRoot.Find(AppContext.BaseDirectory) is not { } root) return null;
        var build = Path.Combine(root, "src", "Longshot.Desktop", "bin", "Release", "net10.0");
        return File.Exists(Path.Combine(build, "Longshot.dll")) ? build : null;
    }

    private static double LoadAverage()
    {
        try { return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], Inv); }
        catch (IOException) { return double.NaN; }
    }

    private static string Ms(double ms) => $"{ms.ToString(ms < 10 ? "0.00" : "0.0", Inv)} ms";
}
