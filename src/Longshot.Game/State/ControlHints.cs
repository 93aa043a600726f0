using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The hint lines' words for the player's controls, made from the controls table: each action's
/// piece with its key in, in the order of the pieces' places, the game's kept keys among them. The
/// pad's lines name the pad's buttons and the pad's own fixed controls in place of the kept keys.
/// </summary>
public static class ControlHints
{
    public enum Line { Hip, Scoped }

    /// <summary>The pad's fixed controls as the hint lines name them, in the kept keys' places.</summary>
    private static readonly (int Place, string? Hip, string? Scoped)[] PadPieces =
    [
        (21, "LB/RB zoom", "LB/RB zoom"),
        (70, "D-pad up spot", null),
        (72, "D-pad down card", null),
    ];

    /// <summary>The pieces of the actions and of the game's kept keys for <paramref name="line"/>, by place, joined with <paramref name="gap"/>; with <paramref name="pad"/>, <paramref name="bindings"/> are the pad's.</summary>
    public static string Compose(ControlBinding[] bindings, Line line, string gap, bool pad = false)
    {
        var pieces = new List<(int Place, string Text)>();
        if (pad)
        {
            foreach (var (place, hip, scoped) in PadPieces)
                if ((line == Line.Hip ? hip : scoped) is { } text) pieces.Add((place, text));
        }
        else
            foreach (var kept in KeyBindings.Kept)
                if (kept.Hint is { } hint && (line == Line.Hip ? hint.Hip : hint.Scoped) is { } text)
                    pieces.Add((hint.Place, text));
        foreach (var row in KeyBindings.Table)
            if ((line == Line.Hip ? row.Hint.Hip : row.Hint.Scoped) is { } words)
                pieces.Add((row.Hint.Place, pad ? PadPiece(row, bindings, words) : Piece(row, bindings, words)));
        return Join(pieces, gap);
    }

    // The wheel and the number keys are the keyboard's: a pad's piece names its button alone.
    private static string PadPiece(ActionBinding row, ControlBinding[] bindings, string words) =>
        words.Replace("{key}/wheel", "{key}", StringComparison.Ordinal).Replace("{key}/1-3", "{key}", StringComparison.Ordinal)
            .Replace("{key}", Short(bindings[(int)row.Action]), StringComparison.Ordinal);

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
