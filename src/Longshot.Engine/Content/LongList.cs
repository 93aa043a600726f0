using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>
/// One long list of a big content file: where it opens and closes, how deep it lies (the top
/// level's list or object is 1), its items' byte ranges (between the commas) and, once read, the items.
/// </summary>
internal sealed class LongList(int start, int level, int end, int[] starts, int[] ends)
{
    public int Start { get; } = start;
    public int Level { get; } = level;
    public int End { get; } = end;
    public int[] Starts { get; } = starts;
    public int[] Ends { get; } = ends;
    public JToken?[] Read { get; } = new JToken?[starts.Length];
}
