using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Longshot.Bench;

/// <summary>
/// Cold start: a fresh process from its launch to its first drawn frame, the game opening a scene
/// against a bare program that opens the same window and draws one cleared frame. Both save that
/// frame the same way, and the clock stops when the picture is on disk, so the read-back and the
/// encoding cost both sides alike. Variants run interleaved in one command.
/// </summary>
internal static class StartupBench
{
    /// <summary>Launches of each variant; LONGSHOT_BENCH_ROUNDS=N for more on a noisy machine.</summary>
    private static readonly int Repetitions =
        int.TryParse(Environment.GetEnvironmentVariable("LONGSHOT_BENCH_ROUNDS"), out var n) && n > 0 ? n : 9;
    private const double RatioTarget = 1.5;
    public const string BareCommand = "bare-window";

    /// <summary>One way of starting; a first-ever start gets empty caches at every launch (the game's and the driver's compiled shaders).</summary>
    private sealed record Variant(string Label, string[] Arguments, Dictionary<string, string> Environment, bool FirstEver = false);

    public static Report Run()
    {
        var report = new Report("cold start to the first drawn frame (the Splash, the Menu) in a 1280x720 window, fresh process each time, against a bare window program; warm caches, and a first-ever start with every cache empty (the game's, Mesa's shaders)");
        var game = GameAssembly();
        if (game is null)
        {
            report.Note("the game's Release build was not found; build it with dotnet build -c Release src/Longshot.Desktop");
            return report;
        }
        var bench = typeof(StartupBench).Assembly.Location;
        var work = Directory.CreateTempSubdirectory("longshot-startup-");
        var variants = new List<Variant>
        {
            new("bare window", [bench, BareCommand], new()),
            new("game, Splash", [game, "--scene", "Splash"], new()),
            new("game, Menu", [game, "--scene", "Menu"], new()),
            // As a player starts it: the splash, whose start loads the menu; the menu is drawn first in the second frame.
            new("game, Menu after the splash", [game, "--frames", "2"], new()),
            new("game, Menu, tiered PGO off", [game, "--scene", "Menu"], new() { ["DOTNET_TieredPGO"] = "0" }),
            // A player's very first start: no start-up profile, and Mesa compiling every shader it meets.
            new("bare window, first-ever start", [bench, BareCommand], new(), FirstEver: true),
            new("game, Menu, first-ever start", [game, "--scene", "Menu"], new(), FirstEver: true),
        };
        // Other builds of the game to compare with, as LONGSHOT_BENCH_BUILDS=LABEL=DIR;LABEL=DIR (each DIR holding
        // Longshot.dll and its content): a ReadyToRun publish, or an earlier commit built elsewhere.
        foreach (var entry in (Environment.GetEnvironmentVariable("LONGSHOT_BENCH_BUILDS") ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            var (label, dir) = entry.IndexOf('=') is var at and > 0 ? (entry[..at], entry[(at + 1)..]) : (entry, entry);
            var dll = Path.Combine(dir, "Longshot.dll");
            if (File.Exists(dll)) variants.Add(new($"{label}, Menu", [dll, "--scene", "Menu"], new()));
            else report.Note($"no Longshot.dll in {dir}; {label} left out");
        }
        var times = variants.Select(_ => new List<double>()).ToArray();
        var memory = variants.Select(_ => new List<double>()).ToArray();
        var loads = new List<double>();
        // One round first to fill the disk cache; it is not counted.
        for (int round = -1; round < Repetitions; round++)
        {
            loads.Add(LoadAverage());
            for (int k = 0; k < variants.Count; k++)
            {
                // Rotate the order so drift on the machine hits every variant alike.
                int v = (k + Math.Max(round, 0)) % variants.Count;
                var (ms, peak) = Launch(variants[v], v, work.FullName, round);
                if (round < 0) continue;
                times[v].Add(ms);
                memory[v].Add(peak);
            }
        }
        var bare = Sample.Of(times[0].ToArray());
        int bareFirst = variants.FindIndex(v => v.FirstEver && v.Arguments[1] == BareCommand);
        for (int v = 0; v < variants.Count; v++)
        {
            var s = Sample.Of(times[v].ToArray());
            report.Figure($"{variants[v].Label}: first frame", $"{Ms(s.Median)}", $"{Figures.Range(s)} ms; peak memory {Mb(Sample.Of(memory[v].ToArray()).Median)}");
        }
        for (int v = 1; v < variants.Count; v++)
        {
            var ratios = times[v].Zip(times[0], (a, b) => a / b).ToArray();
            var r = Sample.Of(ratios);
            double ratio = Sample.Of(times[v].ToArray()).Median / bare.Median;
            string value = ratio.ToString("0.00", CultureInfo.InvariantCulture) + "x";
            string detail = $"paired median {r.Median.ToString("0.00", CultureInfo.InvariantCulture)}x {Figures.Range(r)}";
            if (variants[v].Label == "game, Menu") report.Check($"{variants[v].Label} / bare", value, $"<= {RatioTarget}x", ratio <= RatioTarget, detail);
            else report.Figure($"{variants[v].Label} / bare", value, detail);
            if (variants[v].FirstEver && v != bareFirst && bareFirst >= 0)
            {
                var own = Sample.Of(times[v].Zip(times[bareFirst], (a, b) => a / b).ToArray());
                double against = Sample.Of(times[v].ToArray()).Median / Sample.Of(times[bareFirst].ToArray()).Median;
                report.Figure($"{variants[v].Label} / bare window's first-ever start", against.ToString("0.00", CultureInfo.InvariantCulture) + "x",
                              $"paired median {own.Median.ToString("0.00", CultureInfo.InvariantCulture)}x {Figures.Range(own)}");
            }
        }
        var load = Sample.Of(loads.ToArray());
        report.Figure("load average (1 min) during the runs", load.Median.ToString("0.0", CultureInfo.InvariantCulture),
            $"{Figures.Range(load)} on {Environment.ProcessorCount} processors");
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is null)
            report.Note("needs a display: run under xvfb-run -a -s \"-screen 0 1280x720x24\"");
        try { work.Delete(true); } catch (IOException) { }
        return report;
    }

    /// <summary>Launches one variant and returns the milliseconds until its frame is saved, and its peak memory in bytes.</summary>
    private static (double Ms, double Peak) Launch(Variant variant, int index, string work, int round)
    {
        var shot = Path.Combine(work, $"shot-{round}-{Guid.NewGuid():N}.png");
        var settings = Path.Combine(work, "settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(settings);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in variant.Arguments) start.ArgumentList.Add(a);
        if (variant.Arguments[1] != BareCommand)
        {
            start.ArgumentList.Add("--settings-dir");
            start.ArgumentList.Add(settings);
            if (!variant.Arguments.Contains("--frames"))
            {
                start.ArgumentList.Add("--frames");
                start.ArgumentList.Add("1");
            }
        }
        start.ArgumentList.Add("--screenshot");
        start.ArgumentList.Add(shot);
        // Each variant keeps caches of its own (the game's start-up profile, the driver's compiled shaders), warmed
        // by the uncounted round: a build removes another build's profile, which would leave every build without one.
        // A first-ever start gets new, empty ones each time.
        var cache = variant.FirstEver ? Path.Combine(work, $"first-{Guid.NewGuid():N}") : Path.Combine(work, $"cache-{index}");
        start.Environment["XDG_CACHE_HOME"] = cache;
        start.Environment["MESA_SHADER_CACHE_DIR"] = Path.Combine(cache, "mesa");
        foreach (var (k, v) in variant.Environment) start.Environment[k] = v;
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        double ms = double.NaN, peak = 0;
        while (!process.HasExited)
        {
            if (double.IsNaN(ms) && File.Exists(shot)) ms = clock.Elapsed.TotalMilliseconds;
            try { process.Refresh(); peak = Math.Max(peak, process.PeakWorkingSet64); } catch (InvalidOperationException) { }
            Thread.Sleep(1);
        }
        process.WaitForExit();
        if (variant.FirstEver) try { Directory.Delete(cache, true); } catch (IOException) { }
        if (double.IsNaN(ms))
        {
            if (!File.Exists(shot)) throw new InvalidOperationException($"{variant.Label} saved no frame (exit code {process.ExitCode}).");
            ms = clock.Elapsed.TotalMilliseconds;
        }
        return (ms, peak);
    }

    /// <summary>The bare program: the game's window flags for a screenshot run, one cleared frame, saved.</summary>
    public static int Bare(string[] args)
    {
        string shot = args.Length == 3 && args[1] == "--screenshot" ? args[2] : throw new ArgumentException($"usage: {BareCommand} --screenshot FILE");
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Longshot");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(120, 160, 200, 255));
        bool saved = Longshot.Desktop.Window.Screenshots.Save(shot);
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        return saved ? 0 : 1;
    }

    private static string? GameAssembly()
    {
        if (RepositoryRoot.Find(AppContext.BaseDirectory) is not { } root) return null;
        var dll = Path.Combine(root, "src", "Longshot.Desktop", "bin", "Release", "net10.0", "Longshot.dll");
        return File.Exists(dll) ? dll : null;
    }

    private static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (IOException) { return double.NaN; }
    }

    private static string Ms(double ms) => ms.ToString("0", CultureInfo.InvariantCulture) + " ms";

    private static string Mb(double bytes) => (bytes / (1024 * 1024)).ToString("0", CultureInfo.InvariantCulture) + " MB";
}
