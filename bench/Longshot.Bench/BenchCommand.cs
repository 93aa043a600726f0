/*
 * Turns the command line into a list of benchmarks, runs them one after another and prints each
 * report, with a pass or fail summary when there is more than one. Names are resolved before
 * anything runs, so a mistyped one ends the command with exit code 2 and no time spent measuring.
 * Before the first benchmark it prints the runtime and machine, along with warnings about
 * conditions that would spoil the figures.
 */
using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Longshot.Bench;

/// <summary>The command line: no argument runs everything, names run those, "list" only lists.</summary>
internal static class BenchCommand
{
    public static int Run(string[] args, IReadOnlyList<Benchmark> benchmarks)
    {
        // The "or" belongs to the pattern, so the length test guards all three spellings and an
        // empty command line never reaches args[0]. These words are matched case-sensitively, and
        // only as the sole argument.
        if (args.Length == 1 && args[0] is "-h" or "--help" or "help")
        {
            Console.WriteLine("usage: dotnet run -c Release --project bench/Longshot.Bench [-- name ...]");
            Console.WriteLine("       with no name every benchmark runs; \"list\" shows them without running.");
            PrintList(benchmarks);
            return 0;
        }
        if (args.Length == 1 && args[0] is "list" or "--list")
        {
            PrintList(benchmarks);
            return 0;
        }

        var chosen = new List<Benchmark>();
        foreach (var name in args)
        {
            // Benchmark names ignore case, and they run in the order typed.
            var found = benchmarks.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.OrdinalIgnoreCase));
            if (found is null)
            {
                Console.Error.WriteLine($"unknown benchmark: {name}");
                PrintList(benchmarks, Console.Error);
                return 2;
            }
            // A repeated name runs once, at its first place: "ads ADS" gives one run.
            if (!chosen.Contains(found)) chosen.Add(found);
        }
        // An unknown name has already returned, so an empty list here means that no arguments were
        // given.
        if (chosen.Count == 0)
        {
            PrintList(benchmarks);
            Console.WriteLine();
            chosen.AddRange(benchmarks);
        }

        PrintEnvironment();
        // Fewer preemptions by other work on the machine; the figures are ratios, but noise still widens them.
        try { Thread.CurrentThread.Priority = ThreadPriority.Highest; } catch (PlatformNotSupportedException) { }

        var reports = new List<(Benchmark Bench, Report Report)>();
        // Each report is printed as soon as it is ready, so finished results are already on screen
        // if a later benchmark throws.
        foreach (var bench in chosen)
        {
            Console.WriteLine();
            var report = bench.Run();
            report.Print(Console.Out, bench);
            reports.Add((bench, report));
        }

        if (reports.Count > 1)
        {
            Console.WriteLine();
            Console.WriteLine("summary");
            foreach (var (bench, report) in reports)
                Console.WriteLine($"  {bench.Name,-16} {(report.Failed == 0 ? "PASS" : "FAIL")}  ({report.Passed} met, {report.Failed} missed)");
        }
        // A missed target is a finding to read, not a broken run.
        return 0;
    }

    private static void PrintList(IReadOnlyList<Benchmark> benchmarks, TextWriter? to = null)
    {
        // Console.Out is not a constant and cannot be a default parameter value, so null stands in
        // for it.
        to ??= Console.Out;
        to.WriteLine("available benchmarks:");
        foreach (var b in benchmarks) to.WriteLine($"  {b.Name,-16} {b.Measures}");
    }

    private static void PrintEnvironment()
    {
        Console.WriteLine($"{RuntimeInformation.FrameworkDescription}, {RuntimeInformation.OSDescription} {RuntimeInformation.ProcessArchitecture}, " +
                          $"{Environment.ProcessorCount} logical processors, {(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} GC");
        if (!Stopwatch.IsHighResolution) Console.WriteLine("WARNING: the stopwatch is not high-resolution; figures are coarse.");
        if (Debugger.IsAttached) Console.WriteLine("WARNING: a debugger is attached; figures are not representative.");
        // Both assemblies matter: the engine holds the code under test and this one holds the
        // timed loops, and either could have been built in Debug.
        foreach (var assembly in new[] { typeof(Longshot.Engine.World).Assembly, typeof(BenchCommand).Assembly })
        {
            if (IsJitOptimizerDisabled(assembly))
                Console.WriteLine($"WARNING: {assembly.GetName().Name} is built without optimisation; run with -c Release.");
        }
    }

    /// <summary>
    /// An assembly without the attribute counts as optimised, so it gets no warning.
    /// </summary>
    private static bool IsJitOptimizerDisabled(Assembly assembly) =>
        assembly.GetCustomAttribute<DebuggableAttribute>()?.IsJITOptimizerDisabled ?? false;
}
