using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The player's controls, kept in the stored settings as key or pointer-button codes. No two actions
/// share a control; keys the game keeps for itself are refused. A stored set that breaks either rule
/// is logged and read as the defaults. <see cref="Table"/> is the one place an action's facts are
/// written; the settings screen's rows, the hint lines and the rig's controls are made from it.
/// </summary>
public static class KeyBindings
{
    /// <summary>One row per action, in the action list's order (the settings screen's too).</summary>
    public static IReadOnlyList<ActionBinding> Table { get; } =
    [
        new(BoundAction.Fire, "bindFire", ControlBinding.Of(PointerButton.Left), "FIRE",
            new("{key} fire", "{key} fire", 10), (rig, c) => rig.fire = c,
            "padFire", ControlBinding.Of(PadButton.RightTrigger), (rig, c) => rig.padFire = c),
        new(BoundAction.Zoom, "bindZoom", ControlBinding.Of(PointerButton.Right), "ZOOM",
            new("{key} zoom", "{key}/wheel zoom", 20), (rig, c) => rig.zoom = c,
            "padZoom", ControlBinding.Of(PadButton.LeftTrigger), (rig, c) => rig.padZoom = c),
        new(BoundAction.Breath, "bindBreath", ControlBinding.Of(Key.LeftShift), "HOLD BREATH",
            new(null, "{key} breath", 30), (rig, c) => rig.breath = c,
            "padBreath", ControlBinding.Of(PadButton.A), (rig, c) => rig.padBreath = c),
        new(BoundAction.Reload, "bindReload", ControlBinding.Of(Key.R), "RELOAD",
            new("{key} reload", "{key} reload", 50), (rig, c) => rig.reload = c,
            "padReload", ControlBinding.Of(PadButton.X), (rig, c) => rig.padReload = c),
        // Pause is the mission's, not the rig's; Esc, its default, pauses whatever key it is on.
        new(BoundAction.Pause, "bindPause", ControlBinding.Of(Key.Escape), "PAUSE",
            new("{key} pause", "{key} pause", 90), null,
            "padPause", ControlBinding.Of(PadButton.Start), null),
        new(BoundAction.SwitchRifle, "bindSwitchRifle", ControlBinding.Of(Key.Q), "NEXT RIFLE",
            new("{key}/1-3 rifle", null, 60), (rig, c) => rig.switchRifle = c,
            "padSwitchRifle", ControlBinding.Of(PadButton.Y), (rig, c) => rig.padSwitchRifle = c),
        // Named on the settings screen only: the hint lines name the next rifle and the number keys.
        new(BoundAction.PreviousRifle, "bindPreviousRifle", ControlBinding.Of(Key.X), "PREVIOUS RIFLE",
            new(null, null, 65), (rig, c) => rig.previousRifle = c,
            "padPreviousRifle", ControlBinding.Of(PadButton.DPadLeft), (rig, c) => rig.padPreviousRifle = c),
    ];

    /// <summary>The keys no action may have, each with what the game keeps it for ("{key}" names the key pressed) and its words in the mission's hint lines.</summary>
    public static IReadOnlyList<KeptKey> Kept { get; } =
    [
        new(Key.Escape, "pausing and going back"),
        new(Key.Tab, "freeing the mouse", new("tab pointer", null, 74)),
        new(Key.Digit1, Key.Digit9, "taking up rifle {key}"),
        new(Key.PageUp, Key.PageDown, "the zero", new(null, "pgup/pgdn zero", 40)),
        new(Key.T, "the spotting scope", new("T spot", null, 70)),
        new(Key.C, "the range card", new("C card", null, 72)),
        new(Key.V, "watching the last kill on the range"),
        new(Key.F11, "full screen"),
        new(Key.F12, "screenshots"),
    ];

    /// <summary>The pad buttons no action may have (the menus' back, the zoom steps, the scope, the card and the replay).</summary>
    public static IReadOnlyList<KeptPadButton> KeptPad { get; } =
    [
        new(PadButton.B, "going back"),
        new(PadButton.LeftShoulder, "zooming out"),
        new(PadButton.RightShoulder, "zooming in"),
        new(PadButton.DPadUp, "the spotting scope"),
        new(PadButton.DPadDown, "the range card"),
        new(PadButton.Back, "watching the last kill on the range"),
    ];

    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    static KeyBindings()
    {
        // An action without its row would have no key, label or setting: the game does not start with one.
        if (Problems(Table) is { Count: > 0 } problems)
            throw new InvalidOperationException("The controls table is wrong: " + string.Join("; ", problems));
    }

    /// <summary>What is wrong with a controls table: an action with no row or two, rows out of order, a stored key or label used twice.</summary>
    public static List<string> Problems(IReadOnlyList<ActionBinding> table)
    {
        var problems = new List<string>();
        var actions = Enum.GetValues<BoundAction>();
        for (int i = 0; i < actions.Length; i++)
        {
            int rows = 0;
            foreach (var row in table)
                if (row.Action == actions[i]) rows++;
            if (rows != 1) problems.Add($"{actions[i]} has {rows} rows");
            else if (i >= table.Count || table[i].Action != actions[i]) problems.Add($"{actions[i]} is not row {i + 1}");
        }
        for (int i = 0; i < table.Count; i++)
            for (int j = i + 1; j < table.Count; j++)
            {
                if (table[i].SettingKey == table[j].SettingKey) problems.Add($"{table[i].Action} and {table[j].Action} share the stored key {table[i].SettingKey}");
                if (table[i].Label == table[j].Label) problems.Add($"{table[i].Action} and {table[j].Action} share the label {table[i].Label}");
                if (table[i].Default == table[j].Default) problems.Add($"{table[i].Action} and {table[j].Action} share the default {table[i].Default.Name}");
                if (table[i].PadSettingKey == table[j].PadSettingKey) problems.Add($"{table[i].Action} and {table[j].Action} share the stored key {table[i].PadSettingKey}");
                if (table[i].PadDefault == table[j].PadDefault) problems.Add($"{table[i].Action} and {table[j].Action} share the pad default {table[i].PadDefault.Name}");
            }
        foreach (var row in table)
            if (!row.PadDefault.IsPad || row.Default.IsPad) problems.Add($"{row.Action}'s default pad control is not a pad button, or its key is one");
        return problems;
    }

    public static ActionBinding Of(BoundAction action) => Table[(int)action];

    public static string SettingKey(BoundAction action) => Of(action).SettingKey;

    public static ControlBinding Default(BoundAction action) => Of(action).Default;

    public static string Label(BoundAction action) => Of(action).Label;

    /// <summary>Why the game keeps a control for itself, or null when the action may have it.</summary>
    public static string? Reserved(BoundAction action, ControlBinding binding, bool pad = false)
    {
        if (pad != binding.IsPad) return pad ? "Not a pad button" : "A pad button goes in the pad's column";
        if (pad)
        {
            foreach (var kept in KeptPad)
                if (kept.Button == (PadButton)binding.Pad) return $"{binding.Name} is kept for {kept.For}";
            return null;
        }
        // Actions outside the rig (pause) are read by the screens as a key.
        if (binding.IsButton)
            return Of(action).Rig is null ? $"{char.ToUpperInvariant(Label(action)[0])}{Label(action)[1..].ToLowerInvariant()} needs a key, not a mouse button" : null;
        if (binding.Key == Key.None) return "Not a key";
        foreach (var kept in Kept)
            // A kept key stays open to the action it is the default of: Esc for pause.
            if (kept.Holds(binding.Key) && Default(action) != binding)
                return $"{binding.Name} is kept for {kept.For.Replace("{key}", binding.Name, StringComparison.Ordinal)}";
        return null;
    }

    /// <summary>Every action's control (the keyboard's, or with <paramref name="pad"/> the gamepad's), in <see cref="Actions"/> order.</summary>
    public static ControlBinding[] Read(StoredSettings settings, DebugLog? log, bool pad = false)
    {
        var bindings = new ControlBinding[Table.Count];
        for (int i = 0; i < Table.Count; i++)
        {
            var row = Table[i];
            bindings[i] = row.DefaultOf(pad);
            string key = row.StoredKey(pad);
            if (!settings.Contains(key)) continue;
            int code = settings.Read(key);
            if (ControlBinding.TryFromCode(code, out var stored) && Reserved(row.Action, stored, pad) is null) bindings[i] = stored;
            else log?.Warning($"Stored setting {key} = {code} is not a {(pad ? "pad button" : "control")} {row.Label.ToLowerInvariant()} can have; using {bindings[i].Name}.");
        }
        for (int i = 0; i < bindings.Length; i++)
            for (int j = i + 1; j < bindings.Length; j++)
                if (bindings[i] == bindings[j])
                {
                    log?.Warning($"Stored {(pad ? "pad " : "")}controls put {Table[i].Label} and {Table[j].Label} both on {bindings[i].Name}; using the default {(pad ? "pad " : "")}controls.");
                    for (int k = 0; k < bindings.Length; k++) bindings[k] = Table[k].DefaultOf(pad);
                    return bindings;
                }
        return bindings;
    }

    public static ControlBinding Read(StoredSettings settings, BoundAction action, DebugLog? log = null, bool pad = false) =>
        Read(settings, log, pad)[(int)action];

    /// <summary>Puts the action on a new control (a key or pointer button, or with <paramref name="pad"/> a pad button) and stores it; refused (with the reason) when the game keeps it or another action has it.</summary>
    public static bool TryRebind(StoredSettings settings, BoundAction action, ControlBinding binding, out string refusal, bool pad = false)
    {
        refusal = Reserved(action, binding, pad) ?? "";
        if (refusal.Length > 0) return false;
        var now = Read(settings, null, pad);
        for (int i = 0; i < Table.Count; i++)
            if (Table[i].Action != action && now[i] == binding)
            {
                refusal = $"{binding.Name} is already {Table[i].Label}";
                return false;
            }
        // The others are written too, so a set read as defaults after damage stays as shown.
        for (int i = 0; i < Table.Count; i++)
            settings.Write(Table[i].StoredKey(pad), Table[i].Action == action ? binding.Code : now[i].Code);
        return true;
    }

    public static void ResetToDefaults(StoredSettings settings)
    {
        foreach (var row in Table)
        {
            settings.Write(row.SettingKey, row.Default.Code);
            settings.Write(row.PadSettingKey, row.PadDefault.Code);
        }
    }

    /// <summary>Fills a rig's controls from the stored ones (the keyboard's, and the pad's when given).</summary>
    public static void Apply(ControlBinding[] bindings, RigControls controls, ControlBinding[]? padBindings = null)
    {
        for (int i = 0; i < Table.Count; i++)
        {
            Table[i].Rig?.Invoke(controls, bindings[i]);
            if (padBindings is not null) Table[i].PadRig?.Invoke(controls, padBindings[i]);
        }
    }
}
