using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// One stored choice of the settings screen: the values it may take, in order, the one it has
/// until the player picks, and how the screen shows each. A stored value it cannot take is logged
/// and read as the default, so a damaged or hand-edited file never reaches the game.
/// </summary>
public sealed class Preference
{
    private readonly int[] values;
    private readonly Func<int, string> show;

    private readonly bool continuous;

    /// <param name="continuous">Any whole number between the first and last value stands (a stepped range); else only the values listed.</param>
    public Preference(string key, int[] values, int defaultValue, Func<int, string> show, bool unsetIsAutomatic = false, bool continuous = false)
    {
        if (Array.IndexOf(values, defaultValue) < 0 && !unsetIsAutomatic)
            throw new ArgumentException($"{key}: the default {defaultValue} is not one of its values.", nameof(defaultValue));
        Key = key;
        this.values = values;
        Default = defaultValue;
        this.show = show;
        UnsetIsAutomatic = unsetIsAutomatic;
        this.continuous = continuous;
    }

    public static Preference Range(string key, int min, int max, int step, int defaultValue, string unit, bool unsetIsAutomatic = false) =>
        new(key, Steps(min, max, step), defaultValue, v => v + unit, unsetIsAutomatic, continuous: true);

    public string Key { get; }
    public int Default { get; }
    public IReadOnlyList<int> Values => values;

    /// <summary>Never set means the host chooses (the graphics options); the screen says "AUTO".</summary>
    public bool UnsetIsAutomatic { get; }

    /// <summary>Any whole number between the ends stands, not only the steps.</summary>
    public bool IsRange => continuous;

    public int Min => values[0];
    public int Max => values[^1];

    /// <summary>The stored value when it is one this setting can take (anywhere between its ends for a range), else the default.</summary>
    public int Read(StoredSettings settings, DebugLog? log)
    {
        if (!settings.Contains(Key)) return Default;
        int stored = settings.Read(Key);
        if (Accepts(stored)) return stored;
        log?.Warning($"Stored setting {Key} = {stored} is not one of {Describe()}; using {Show(Default)}.");
        return Default;
    }

    /// <summary>Whether a stored value stands: one of the values, or between the ends of a range.</summary>
    public bool Accepts(int value) => continuous ? value >= Min && value <= Max : Array.IndexOf(values, value) >= 0;

    /// <summary>The value one step up (+1) or down (-1) from <paramref name="value"/>, held at the ends.</summary>
    public int Step(int value, int direction)
    {
        int at = Array.IndexOf(values, value);
        if (at < 0)
        {
            // Between two steps (a value stored by hand): the next step in that direction.
            at = direction > 0 ? values.Length - 1 : 0;
            for (int i = 0; i < values.Length; i++)
                if (direction > 0 ? values[i] > value : values[i] < value) { at = i; if (direction > 0) break; }
            return values[at];
        }
        return values[Math.Clamp(at + direction, 0, values.Length - 1)];
    }

    public string Show(int value) => show(value);

    private string Describe() => continuous ? $"{Min} to {Max}" : string.Join(", ", values);

    private static int[] Steps(int min, int max, int step)
    {
        var list = new List<int>();
        for (int v = min; v <= max; v += step) list.Add(v);
        return list.ToArray();
    }
}
