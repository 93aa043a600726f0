/*
 * Gathers the rows and notes of one benchmark and writes them as an aligned text table. Figure and
 * Check append to the same list, so rows print in call order whichever method added them. A row
 * from Figure has a null verdict and counts as neither passed nor failed. Print only reads what
 * was gathered, so everything must be added before it is called.
 */
namespace Longshot.Bench;

/// <summary>Figures of one benchmark run: context figures, and checks against a target that pass or fail.</summary>
internal sealed class Report
{
    /// <summary>For a benchmark that opens a window: the report that refuses to run without a display, or null when there is one.</summary>
    public static Report? WithoutDisplay(string heading)
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var refused = new Report(heading);
        // The refusal is a failed check rather than a note, so Failed is 1.
        refused.Check("display", "none", "a display", false, "(run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
        return refused;
    }

    private sealed record Row(string Label, string Value, string Detail, string? Target, bool? Met);

    private readonly List<Row> rows = new();
    private readonly List<string> notes = new();

    public Report(string heading) => Heading = heading;

    public string Heading { get; }
    public int Passed => rows.Count(r => r.Met == true);
    public int Failed => rows.Count(r => r.Met == false);

    public void Figure(string label, string value, string detail = "") => rows.Add(new Row(label, value, detail, null, null));

    public void Check(string label, string value, string target, bool met, string detail = "") =>
        rows.Add(new Row(label, value, detail, target, met));

    public void Note(string text) => notes.Add(text);

    public void Print(TextWriter to, Benchmark bench)
    {
        to.WriteLine($"== {bench.Name} == {Heading}");
        int label = rows.Max(r => r.Label.Length);
        int value = rows.Max(r => r.Value.Length);
        // A row without a target prints as "-", hence the width of 1.
        int target = rows.Max(r => r.Target?.Length ?? 1);
        foreach (var r in rows)
        {
            // The blank verdict is four characters wide like the other two, which keeps the
            // details in one column.
            string verdict = r.Met switch { true => "PASS", false => "FAIL", null => "    " };
            string line = $"  {r.Label.PadRight(label)}  {r.Value.PadLeft(value)}  target {(r.Target ?? "-").PadRight(target)}  {verdict}  {r.Detail}";
            to.WriteLine(line.TrimEnd());
        }
        foreach (var n in notes) to.WriteLine($"  note: {n}");
        // Figures have no say here: a report holding only figures prints "all targets met".
        to.WriteLine($"  result: {(Failed == 0 ? "all targets met" : $"{Failed} target(s) MISSED")}");
        to.WriteLine($"  reproduce: {bench.Command}");
    }
}
