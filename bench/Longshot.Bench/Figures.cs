using System.Globalization;

namespace Longshot.Bench;

/// <summary>Measuring allocations and writing figures the same way in every benchmark.</summary>
internal static class Figures
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Bytes allocated while the body runs, on every thread: work a frame hands to a worker counts as the frame's.</summary>
    public static long AllocatedOver(Action body)
    {
        long before = AllocatedBytes();
        body();
        return AllocatedBytes() - before;
    }

    /// <summary>The process's allocated bytes so far, every thread's, counted exactly.</summary>
    public static long AllocatedBytes() => GC.GetTotalAllocatedBytes(precise: true);

    public static string Ns(double ns) => $"{ns.ToString(ns < 10 ? "0.00" : "0.0", Inv)} ns";

    public static string Us(double us) => $"{us.ToString(us < 10 ? "0.00" : "0.0", Inv)} us";

    public static string Range(Sample s) =>
        $"(min {s.Min.ToString(s.Min < 10 ? "0.00" : "0.0", Inv)}, max {s.Max.ToString(s.Max < 10 ? "0.00" : "0.0", Inv)})";

    /// <summary>
    /// Needs frames above zero. 7,200 over 300 gives "24 B", 100 over 240 gives "0.4 B".
    /// </summary>
    public static string Bytes(long total, int frames) =>
        $"{((double)total / frames).ToString(total % frames == 0 ? "0" : "0.0", Inv)} B";
}
