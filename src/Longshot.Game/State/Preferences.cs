namespace Longshot.Game;

/// <summary>The settings of the settings screen below the sound switch, by stored key.</summary>
public static class Preferences
{
    public static Preference HipSensitivity { get; } = Preference.Range(SettingKeys.prefHipSensitivity, 20, 300, 10, 100, "%");
    public static Preference ScopedSensitivity { get; } = Preference.Range(SettingKeys.prefScopedSensitivity, 20, 300, 10, 100, "%");
    public static Preference InvertY { get; } = new(SettingKeys.prefInvertY, [0, 1], 0, v => v == 1 ? "ON" : "OFF");
    public static Preference FieldOfView { get; } = Preference.Range(SettingKeys.prefFieldOfView, 50, 90, 5, 60, "°");

    /// <summary>The left stick's turn at full lean, as a share of the scene's own.</summary>
    public static Preference PadSensitivity { get; } = Preference.Range(SettingKeys.prefPadSensitivity, 20, 300, 10, 100, "%");

    /// <summary>The stick's lean that turns nothing, in hundredths of full lean.</summary>
    public static Preference PadDeadZone { get; } = Preference.Range(SettingKeys.prefPadDeadZone, 0, 40, 5, 15, "%");

    public const int ZoomHoldsPad = 0, ZoomHoldsAlways = 1, ZoomHoldsNever = 2;

    /// <summary>Which zoom controls hold the scope up while down (the pad's trigger by default); the others step or toggle it.</summary>
    public static Preference ZoomHolds { get; } = new(SettingKeys.prefZoomHolds, [ZoomHoldsPad, ZoomHoldsAlways, ZoomHoldsNever], ZoomHoldsPad,
        v => v switch { ZoomHoldsAlways => "HOLD", ZoomHoldsNever => "PRESS", _ => "PAD HOLDS" });

    public static Preference BreathToggle { get; } = new(SettingKeys.prefBreathToggle, [0, 1], 0, v => v == 1 ? "TOGGLE" : "HOLD");

    public static Preference CameraShake { get; } = new(SettingKeys.prefCameraShake, [0, 1], 1, v => v == 1 ? "ON" : "OFF");

    /// <summary>Held short of all: some sway is what makes the breath worth holding.</summary>
    public static Preference SwayReduction { get; } = Preference.Range(SettingKeys.prefSwayReduction, 0, 80, 10, 0, "%");

    /// <summary>The host's limits: off, edge smoothing, 2x, 4x; unset, it picks from the renderer.</summary>
    public static Preference AntiAliasing { get; } = new(SettingKeys.graphicsAntiAliasing, [0, 1, 2, 4], 1,
        v => v switch { 0 => "OFF", 1 => "SMOOTH EDGES", 2 => "2x MSAA", _ => "4x MSAA" }, unsetIsAutomatic: true);

    public static Preference RenderScale { get; } = Preference.Range(SettingKeys.graphicsRenderScale, 50, 100, 10, 100, "%", unsetIsAutomatic: true);

    public const int TouchControlsAuto = 0, TouchControlsAlways = 1, TouchControlsNever = 2;

    /// <summary>The on-screen controls: shown while the pointer is free (auto), always, or never.</summary>
    public static Preference TouchControls { get; } = new(SettingKeys.prefTouchControls, [TouchControlsAuto, TouchControlsAlways, TouchControlsNever], TouchControlsAuto,
        v => v switch { TouchControlsAlways => "ALWAYS", TouchControlsNever => "NEVER", _ => "AUTO" });

    public static IReadOnlyList<Preference> All { get; } = [HipSensitivity, ScopedSensitivity, InvertY, FieldOfView, SwayReduction, AntiAliasing, RenderScale, TouchControls, PadSensitivity, PadDeadZone, ZoomHolds, BreathToggle, CameraShake];

    public static Preference? ByKey(string key)
    {
        foreach (var p in All)
            if (p.Key == key) return p;
        return null;
    }
}
