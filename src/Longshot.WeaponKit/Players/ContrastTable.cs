using System.Globalization;

namespace Longshot.WeaponKit;

/// <summary>
/// How strongly soldiers stand out from what is behind them, as measured on rendered frames: per
/// scene, view ("hip" or "scope") and 50 m distance band, the Weber contrast's lowest and median
/// value over the frames sampled. Read from a tab-separated file with the header
/// <c>scene view band_m contrast_min contrast_median samples</c>.
/// </summary>
public sealed class ContrastTable
{
    public const float BandMetres = 50f;
    public const string Hip = "hip", Scope = "scope";
    private static readonly string[] Header = ["scene", "view", "band_m", "contrast_min", "contrast_median", "samples"];

    private readonly Dictionary<(string Scene, string View, int Band), Row> rows = new();

    public readonly record struct Row(float Minimum, float Median, int Samples);

    /// <summary>A table with no bands: nothing stands out anywhere.</summary>
    public static ContrastTable Empty { get; } = new();

    public int Count => rows.Count;

    /// <summary>The measured figures for the band holding <paramref name="distance"/>; false when that band was not measured.</summary>
    public bool TryGet(string scene, bool scoped, float distance, out Row row)
    {
        row = default;
        if (!(distance >= 0f) || float.IsInfinity(distance)) return false;
        int band = (int)(MathF.Floor(distance / BandMetres) * BandMetres);
        return rows.TryGetValue((scene, scoped ? Scope : Hip, band), out row);
    }

    public static ContrastTable Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Reads the file's text; a fault names the file, the line and what was expected there.</summary>
    public static ContrastTable Parse(string text, string source)
    {
        var table = new ContrastTable();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        int headerLine = Array.FindIndex(lines, l => l.Trim().Length > 0);
        if (headerLine < 0) throw Fault(source, 1, "a header line: " + string.Join("\\t", Header));
        var names = lines[headerLine].Trim().Split('\t');
        if (!names.SequenceEqual(Header)) throw Fault(source, headerLine + 1, "the header " + string.Join("\\t", Header) + $", not \"{lines[headerLine].Trim()}\"");
        for (int i = headerLine + 1; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            if (line.Length == 0) continue;
            int number = i + 1;
            var cells = line.Split('\t');
            if (cells.Length != Header.Length) throw Fault(source, number, $"{Header.Length} tab-separated cells, found {cells.Length}");
            string scene = cells[0], view = cells[1];
            if (scene.Length == 0) throw Fault(source, number, "a scene name in the first cell");
            if (view != Hip && view != Scope) throw Fault(source, number, $"view \"{Hip}\" or \"{Scope}\", not \"{view}\"");
            if (!int.TryParse(cells[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int band) || band < 0 || band % (int)BandMetres != 0)
                throw Fault(source, number, $"band_m, a whole multiple of {BandMetres:0} m, not \"{cells[2]}\"");
            float min = Number(cells[3], source, number, "contrast_min");
            float median = Number(cells[4], source, number, "contrast_median");
            if (!int.TryParse(cells[5], NumberStyles.Integer, CultureInfo.InvariantCulture, out int samples) || samples < 0)
                throw Fault(source, number, $"samples, a whole number of 0 or more, not \"{cells[5]}\"");
            if (!table.rows.TryAdd((scene, view, band), new Row(min, median, samples)))
                throw Fault(source, number, $"one row for {scene} {view} {band} m; it was given before");
        }
        return table;
    }

    private static float Number(string cell, string source, int line, string column)
    {
        if (float.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)) return value;
        throw Fault(source, line, $"{column}, a number, not \"{cell}\"");
    }

    private static FormatException Fault(string source, int line, string expected) => new($"{source}:{line}: expected {expected}");
}
