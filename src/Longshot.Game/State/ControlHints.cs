using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The hint lines' words for the player's controls, made from the controls table: each action's
/// piece with its key in, in the order of the pieces' places, the game's kept keys among them.
/// </summary>
public static class ControlHints
{
    public enum Line { Hip, Scoped }

    /// <summary>The pieces of the actions and of the game's kept keys for <paramref name="line"/>, by place, joined with <paramref name="gap"/>.</summary>
    public static string Compose(ControlBinding[] bindings, Line line, string gap)
    {
        var pieces = new List<(int Place, string Text)>();
        foreach (var kept in KeyBindings.Kept)
            if (kept.Hint is { } hint && (line == Line.Hip ? hint.Hip : hint.Scoped) is { } text)
                pieces.Add((hint.Place, text));
        foreach (var row in KeyBindings.Table)
            if ((line == Line.Hip ? row.Hint.Hip : row.Hint.Scoped) is { } words)
                pieces.Add((row.Hint.Place, Piece(row, bindings, words)));
        return Join(pieces, gap);
    }

    /// <summary>The rig's controls only (the scoped words where there are), for a help line whose scene names the rest.</summary>
    public static string Rig(ControlBinding[] bindings, string gap)
    {
        var pieces = new List<(int Place, string Text)>();
        foreach (var row in KeyBindings.Table)
            if (row.Rig is not null && (row.Hint.Scoped ?? row.Hint.Hip) is { } words)
                pieces.Add((row.Hint.Place, Piece(row, bindings, words)));
        return Join(pieces, gap);
    }

    /// <summary>
    /// The keys that do an action now, as a hint names them: the chosen one, and the default as well
    /// when the game keeps that key for the action whatever it is on (Esc pauses always): "P/esc".
    /// </summary>
    public static string Keys(BoundAction action, ControlBinding[] bindings)
    {
        var row = KeyBindings.Of(action);
        var chosen = bindings[(int)action];
        bool defaultKept = !row.Default.IsButton && chosen != row.Default && KeyBindings.Kept.Any(k => k.Holds(row.Default.Key));
        return defaultKept ? Short(chosen) + "/" + Short(row.Default) : Short(chosen);
    }

    /// <summary>How a hint names a key or pointer button: "left", "shift", "R".</summary>
    public static string Short(ControlBinding b) => b.IsButton
        ? ((PointerButton)b.Button) switch { PointerButton.Left => "left", PointerButton.Right => "right", _ => "middle" }
        : b.Key switch { Key.LeftShift => "shift", Key.Escape => "esc", Key.Space => "space", _ => b.Name };

    private static string Piece(ActionBinding row, ControlBinding[] bindings, string words) =>
        words.Replace("{key}", Keys(row.Action, bindings), StringComparison.Ordinal);

    private static string Join(List<(int Place, string Text)> pieces, string gap)
    {
        pieces.Sort((a, b) => a.Place.CompareTo(b.Place));
        var texts = new string[pieces.Count];
        for (int i = 0; i < texts.Length; i++) texts[i] = pieces[i].Text;
        return string.Join(gap, texts);
    }
}
