using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The player's controls, kept in the stored settings as key or pointer-button codes. No two actions
/// share a control; keys the game keeps for itself are refused. A stored set that breaks either rule
/// is logged and read as the defaults.
/// </summary>
public static class KeyBindings
{
    public static readonly BoundAction[] Actions = Enum.GetValues<BoundAction>();

    public static string SettingKey(BoundAction action) => action switch
    {
        BoundAction.Fire => SettingKeys.bindFire,
        BoundAction.Zoom => SettingKeys.bindZoom,
        BoundAction.Breath => SettingKeys.bindBreath,
        BoundAction.Reload => SettingKeys.bindReload,
        BoundAction.Pause => SettingKeys.bindPause,
        _ => SettingKeys.bindSwitchRifle,
    };

    public static ControlBinding Default(BoundAction action) => action switch
    {
        BoundAction.Fire => ControlBinding.Of(PointerButton.Left),
        BoundAction.Zoom => ControlBinding.Of(PointerButton.Right),
        BoundAction.Breath => ControlBinding.Of(Key.LeftShift),
        BoundAction.Reload => ControlBinding.Of(Key.R),
        BoundAction.Pause => ControlBinding.Of(Key.Escape),
        _ => ControlBinding.Of(Key.Q),
    };

    public static string Label(BoundAction action) => action switch
    {
        BoundAction.Fire => "FIRE",
        BoundAction.Zoom => "ZOOM",
        BoundAction.Breath => "HOLD BREATH",
        BoundAction.Reload => "RELOAD",
        BoundAction.Pause => "PAUSE",
        _ => "NEXT RIFLE",
    };

    /// <summary>Why the game keeps a control for itself, or null when any action may have it.</summary>
    public static string? Reserved(BoundAction action, ControlBinding binding)
    {
        if (binding.IsButton)
            return action == BoundAction.Pause ? "Pause needs a key, not a mouse button" : null;
        return binding.Key switch
        {
            Key.None => "Not a key",
            Key.Escape when action != BoundAction.Pause => "Esc is kept for pausing and going back",
            Key.Tab => "Tab is kept for freeing the mouse",
            >= Key.Digit1 and <= Key.Digit9 => $"{binding.Name} is kept for taking up rifle {binding.Name}",
            Key.PageUp or Key.PageDown => $"{binding.Name} is kept for the zero",
            Key.T => "T is kept for the spotting scope",
            Key.C => "C is kept for the range card",
            Key.V => "V is kept for watching the last kill on the range",
            Key.F11 => "F11 is kept for full screen",
            Key.F12 => "F12 is kept for screenshots",
            _ => null,
        };
    }

    /// <summary>Every action's control, in <see cref="Actions"/> order.</summary>
    public static ControlBinding[] Read(StoredSettings settings, DebugLog? log)
    {
        var bindings = new ControlBinding[Actions.Length];
        for (int i = 0; i < Actions.Length; i++)
        {
            var action = Actions[i];
            string key = SettingKey(action);
            bindings[i] = Default(action);
            if (!settings.Contains(key)) continue;
            int code = settings.Read(key);
            if (ControlBinding.TryFromCode(code, out var stored) && Reserved(action, stored) is null) bindings[i] = stored;
            else log?.Warning($"Stored setting {key} = {code} is not a control {Label(action).ToLowerInvariant()} can have; using {bindings[i].Name}.");
        }
        for (int i = 0; i < bindings.Length; i++)
            for (int j = i + 1; j < bindings.Length; j++)
                if (bindings[i] == bindings[j])
                {
                    log?.Warning($"Stored controls put {Label(Actions[i])} and {Label(Actions[j])} both on {bindings[i].Name}; using the default controls.");
                    for (int k = 0; k < bindings.Length; k++) bindings[k] = Default(Actions[k]);
                    return bindings;
                }
        return bindings;
    }

    public static ControlBinding Read(StoredSettings settings, BoundAction action, DebugLog? log = null) =>
        Read(settings, log)[Array.IndexOf(Actions, action)];

    /// <summary>Puts the action on a new control and stores it; refused (with the reason) when the game keeps it or another action has it.</summary>
    public static bool TryRebind(StoredSettings settings, BoundAction action, ControlBinding binding, out string refusal)
    {
        refusal = Reserved(action, binding) ?? "";
        if (refusal.Length > 0) return false;
        var now = Read(settings, null);
        for (int i = 0; i < Actions.Length; i++)
            if (Actions[i] != action && now[i] == binding)
            {
                refusal = $"{binding.Name} is already {Label(Actions[i])}";
                return false;
            }
        // The others are written too, so a set read as defaults after damage stays as shown.
        for (int i = 0; i < Actions.Length; i++)
            settings.Write(SettingKey(Actions[i]), Actions[i] == action ? binding.Code : now[i].Code);
        return true;
    }

    public static void ResetToDefaults(StoredSettings settings)
    {
        foreach (var action in Actions) settings.Write(SettingKey(action), Default(action).Code);
    }

    /// <summary>Fills a rig's controls from the stored ones.</summary>
    public static void Apply(ControlBinding[] bindings, RigControls controls)
    {
        controls.fire = bindings[(int)BoundAction.Fire];
        controls.zoom = bindings[(int)BoundAction.Zoom];
        controls.breath = bindings[(int)BoundAction.Breath];
        controls.reload = bindings[(int)BoundAction.Reload];
        controls.switchRifle = bindings[(int)BoundAction.SwitchRifle];
    }
}
