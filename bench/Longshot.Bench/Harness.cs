using System.Diagnostics;
using System.Runtime;

namespace Longshot.Bench;

/// <summary>Median, quartiles, fastest and slowest of one measured quantity over the repetitions.</summary>
internal readonly record struct Sample(double Median, double Min, double Max, double LowerQuartile, double UpperQuartile)
{
    public static Sample Of(ReadOnlySpan<double> values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return new Sample(At(sorted, 0.5), sorted[0], sorted[^1], At(sorted, 0.25), At(sorted, 0.75));
    }

    /// <summary>Upper over lower quartile: how much the middle half of the runs disagree, blind to a lone outlier.</summary>
    public double Spread => UpperQuartile / LowerQuartile;

    public Sample Scaled(double factor) =>
        new(Median * factor, Min * factor, Max * factor, LowerQuartile * factor, UpperQuartile * factor);

    private static double At(double[] sorted, double fraction)
    {
        double position = fraction * (sorted.Length - 1);
        int below = (int)position;
        int above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (position - below);
    }
}

/// <summary>Stopwatch timing with warm-up and interleaved repetitions, so ratios come from one run under the same conditions.</summary>
internal static class Harness
{
    /// <summary>Collects garbage left by set-up or an earlier repetition so no collection lands inside a timed block.</summary>
    public static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    public static double Seconds(Action body)
    {
        long start = Stopwatch.GetTimestamp();
        body();
        return (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
    }

    private static double Timed(Action body, out int collections)
    {
        int before = GC.CollectionCount(0);
        double seconds = Seconds(body);
        collections = GC.CollectionCount(0) - before;
        return seconds;
    }

    /// <summary>
    /// Runs the bodies in turn, <paramref name="minimumRounds"/> times at least and then until the
    /// JIT has compiled nothing for <paramref name="quiet"/>. Tiered compilation promotes a method
    /// only after dozens of calls in each of its first-pass and instrumented forms, so a count of
    /// calls, not only a span of time, decides when every hot method runs its final code.
    /// Returns the seconds spent.
    /// </summary>
    public static double WarmUp(int minimumRounds, TimeSpan quiet, params Action[] bodies)
    {
        long start = Stopwatch.GetTimestamp();
        long giveUp = start + 30 * Stopwatch.Frequency;
        long quietTicks = (long)(quiet.TotalSeconds * Stopwatch.Frequency);
        long compiled = JitInfo.GetCompiledMethodCount();
        long lastChange = start;
        for (int round = 1; ; round++)
        {
            // The same path as a timed repetition, so the harness's own code is warm too.
            Settle();
            foreach (var body in bodies) Timed(body, out _);
            long now = Stopwatch.GetTimestamp();
            long count = JitInfo.GetCompiledMethodCount();
            if (count != compiled)
            {
                compiled = count;
                lastChange = now;
            }
            if ((round >= minimumRounds && now - lastChange >= quietTicks) || now >= giveUp) break;
        }
        return (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
    }

    /// <summary>
    /// Times every body once per repetition, rotating which goes first, and returns seconds per
    /// run for each body. Interleaving spreads clock-speed and background-load drift over all of them.
    /// </summary>
    public static Timings Interleaved(int repetitions, params Action[] bodies)
    {
        var seconds = new double[bodies.Length][];
        for (int b = 0; b < bodies.Length; b++) seconds[b] = new double[repetitions];
        int collections = 0;
        long compiledBefore = JitInfo.GetCompiledMethodCount();
        for (int rep = 0; rep < repetitions; rep++)
        {
            for (int k = 0; k < bodies.Length; k++)
            {
                int b = (rep + k) % bodies.Length;
                Settle();
                seconds[b][rep] = Timed(bodies[b], out int during);
                collections += during;
            }
        }
        return new Timings(seconds, collections, JitInfo.GetCompiledMethodCount() - compiledBefore);
    }
}

/// <summary>Seconds per run of each body; collections inside the timed runs; methods the JIT compiled meanwhile (0 when warm).</summary>
internal sealed record Timings(double[][] Seconds, int Collections, long MethodsCompiled);
