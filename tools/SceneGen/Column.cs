namespace Longshot.SceneGen;

/// <summary>
/// A column of interface rows, top to bottom at one pitch: each row is made once the pitch is known,
/// given its centre's height on the canvas and its own height, so a new row is one more line. Columns
/// laid together share the pitch, so their rows stay side by side; a long column sits closer, on
/// slimmer rows, and one that cannot fit even so is an error, not an overlap.
/// </summary>
public sealed class Column
{
    private readonly List<Func<float, float, Node>> rows = new();

    /// <summary>Adds a row: <paramref name="make"/> gets the row's centre (y, canvas pixels down from the middle) and height.</summary>
    public Column Row(Func<float, float, Node> make)
    {
        rows.Add(make);
        return this;
    }

    public int Count => rows.Count;

    /// <summary>Lays the columns between <paramref name="top"/> and <paramref name="bottom"/>, at most <paramref name="pitch"/> apart.</summary>
    public static List<Node>[] LayTogether(float top, float bottom, float pitch, params Column[] columns)
    {
        int most = columns.Max(c => c.Count);
        float fit = MathF.Floor((bottom - top) / most);
        if (fit < 30)
            throw new InvalidOperationException($"{most} rows do not fit between {top} and {bottom}: move some to another column");
        pitch = MathF.Min(pitch, fit);
        return columns.Select(c => c.rows.Select((make, i) => make(top + pitch * (i + 0.5f), pitch - 3)).ToList()).ToArray();
    }
}
