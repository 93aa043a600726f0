using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.Engine;
using Longshot.Game;
using Longshot.WeaponKit;
using static Longshot.SceneGen.Ui;

namespace Longshot.SceneGen.Menus;

/// <summary>
/// The settings screen ("SoundSetting"): the sound switch, then two columns — the aim and view
/// settings and the graphics on the left, the controls (one row per action of the controls table)
/// and the on-screen controls and the comfort choices on the right — the assists across, and the way back.
/// </summary>
public static class SettingsScreen
{
    private static readonly Rgb Background = Rgb.Of("#1B2119");
    private static readonly Rgb Text = Rgb.Of("#EDE8DA");
    private static readonly Rgb Heading = Rgb.Of("#A9B09A");
    private static readonly Rgb Face = Rgb.Of("#2F3A2C");
    private static readonly Rgb Value = Rgb.Of("#F2D58A");
    private const float Left = -315, Right = 315, RowWidth = 590;
    private const string Controls = "Canvas/Controls";

    public static JsonObject Build()
    {
        var canvas = new Node("Canvas").With(nameof(Canvas));
        canvas.Holding(
            Fill("Backdrop").With(nameof(UiImage), ("color", Background)),
            Box("Title", 0, -318, 1000, 56).With(nameof(UiText), ("text", "SETTINGS"), ("fontSize", 44), ("color", Text)),
            Box("SoundLabel", -250, -258, 200, 44).With(nameof(UiText), ("text", "SOUND"), ("fontSize", 26), ("color", Heading), ("align", "Right")),
            new Node("Sound").With(nameof(SoundController)).Holding(
                Box("OnShown", -40, -232, 180, 6).Inactive().With(nameof(UiImage), ("color", Rgb.Of("#9CCB5E"))),
                Box("OffShown", 160, -232, 180, 6).Inactive().With(nameof(UiImage), ("color", Rgb.Of("#D9694E")))),
            Press("On", -40, -258, 180, 42, "ON", 24, Json.Call("Canvas/Sound", "OnButton")),
            Press("Off", 160, -258, 180, 42, "OFF", 24, Json.Call("Canvas/Sound", "OffButton")));

        var rebinder = Box("Controls", Right, 0, RowWidth, 440);
        var left = new Column()
            .Row((y, h) => Header("AimHeader", Left, y, "AIM & VIEW"))
            .Row((y, h) => Stepper("HipSensitivity", y, h, "AIM SENSITIVITY", Preferences.HipSensitivity))
            .Row((y, h) => Stepper("ScopedSensitivity", y, h, "SCOPED SENSITIVITY", Preferences.ScopedSensitivity))
            .Row((y, h) => Stepper("InvertY", y, h, "INVERT Y", Preferences.InvertY))
            .Row((y, h) => Stepper("FieldOfView", y, h, "FIELD OF VIEW", Preferences.FieldOfView))
            .Row((y, h) => Stepper("SwayReduction", y, h, "SWAY REDUCTION", Preferences.SwayReduction))
            .Row((y, h) => Stepper("PadSensitivity", y, h, "PAD AIM SENSITIVITY", Preferences.PadSensitivity))
            .Row((y, h) => Stepper("PadDeadZone", y, h, "PAD DEAD ZONE", Preferences.PadDeadZone))
            .Row((y, h) => Header("GraphicsHeader", Left, y, "GRAPHICS"))
            .Row((y, h) => Stepper("AntiAliasing", y, h, "ANTI-ALIASING", Preferences.AntiAliasing))
            .Row((y, h) => Stepper("RenderScale", y, h, "RENDER SCALE", Preferences.RenderScale))
            .Row((y, h) => Box("GraphicsNote", Left, y, RowWidth, 22).With(nameof(UiText),
                ("text", "Graphics changes take effect the next time the game starts"), ("fontSize", 17), ("color", Rgb.Of("#8E977F")), ("shadow", false)));
        var right = new Column().Row((y, h) => Header("ControlsHeader", Right, y, "CONTROLS"));
        foreach (var row in KeyBindings.Table)
            right.Row((y, h) => Binding(row, y, h));
        right.Row((y, h) => Press("Reset", 160, y, 250, h - 2, "RESET CONTROLS", 20, Json.Call(Controls, "ResetKeys")))
            .Row((y, h) => Box("Message", 0, y, 620, 28).With(nameof(UiText), ("text", ""), ("fontSize", 17), ("color", Rgb.Of("#E8C872")), ("shadow", false)))
            .Row((y, h) => Stepper("TouchControls", y, h, "ON-SCREEN CONTROLS", Preferences.TouchControls, Right))
            .Row((y, h) => Stepper("ZoomHolds", y, h, "ZOOM CONTROL", Preferences.ZoomHolds, Right))
            .Row((y, h) => Stepper("BreathToggle", y, h, "BREATH CONTROL", Preferences.BreathToggle, Right))
            .Row((y, h) => Stepper("CameraShake", y, h, "CAMERA SHAKE", Preferences.CameraShake, Right));
        // Between the sound switch and the assists' row.
        var laid = Column.LayTogether(-220, 214, 45, left, right);

        // The controls' rows, the reset and the message are the rebinder's; the rest of the right column is the canvas's.
        var rightRows = laid[1];
        int rebinderRows = KeyBindings.Table.Count + 2;
        canvas.Add(laid[0]);
        canvas.Add(rightRows[0]);
        canvas.Add(rightRows.Skip(1 + rebinderRows));
        rebinder.With(nameof(KeyRebinder),
            ("rows", KeyBindings.Table.SelectMany(r => new object?[] { $"{Controls}/{r.Action}/Key", $"{Controls}/{r.Action}/Pad" }).ToList()), ("message", $"{Controls}/Message"), ("screen", "Canvas"));
        rebinder.Add(rightRows.Skip(1).Take(rebinderRows));
        canvas.Add(rebinder);

        canvas.Add(Assists());
        canvas.Add(Press("Back", 0, 278, 300, 52, "BACK", 28, Json.Call("Menu", "BackfromSetting")));
        canvas.Add(Box("Hint", 0, 318, 1100, 28).With(nameof(UiText),
            ("text", "Tab or arrows and Enter, the mouse, or the pad's D-pad and A   ·   Esc or B back"), ("fontSize", 18), ("color", Rgb.Of("#7F8874")), ("shadow", false)));

        Node[] objects =
        [
            canvas,
            new Node("Menu").With(nameof(MainMenu), ("Fade", "Fade")),
            new Node("Keys").With(nameof(BackKey), ("button", "Canvas/Back")),
            new Node("Fade").With(nameof(fadeing), ("fadingin", "black")).With(nameof(FadeCard)).With(nameof(FadeLock)),
        ];
        return new JsonObject { ["objects"] = new JsonArray(objects.Select(o => (JsonNode)o.ToJson()).ToArray()) };
    }

    /// <summary>A rectangle of the given size centred at (x, y) on its parent.</summary>
    private static Node Box(string name, float x, float y, float width, float height) =>
        new Node(name).At(x, y, 0).With(nameof(UiRect), ("size", new Vector2(width, height)));

    private static Node Header(string name, float x, float y, string text) =>
        Box(name, x, y, RowWidth, 36).With(nameof(UiText), ("text", text), ("fontSize", 24), ("color", Heading));

    private static Node Press(string name, float x, float y, float width, float height, string label, float fontSize, JsonObject call) =>
        Box(name, x, y, width, height)
            .With(nameof(UiImage), ("color", Face))
            .With(nameof(UiButton), ("onClick", new List<object?> { call }))
            .Holding(Fill("Label").With(nameof(UiText), ("text", label), ("fontSize", fontSize), ("color", Text)));

    private static Node RowLabel(string text, float height) =>
        Box("Label", -145, 0, 290, height - 4).With(nameof(UiText), ("text", text), ("fontSize", 22), ("color", Text), ("align", "Left"));

    private static Node Stepper(string name, float y, float height, string label, Preference preference, float x = Left)
    {
        string path = $"Canvas/{name}";
        return Box(name, x, y, RowWidth, height)
            .With(nameof(PreferenceStepper), ("key", preference.Key), ("valueText", $"{path}/Value"), ("lower", $"{path}/Lower"), ("higher", $"{path}/Higher"))
            .Holding(
                RowLabel(label, height),
                Press("Lower", 60, 0, 44, height - 4, "<", 24, Json.Call(path, "Lower")),
                Box("Value", 160, 0, 150, height - 4).With(nameof(UiText), ("text", ""), ("fontSize", 22), ("color", Value)),
                Press("Higher", 260, 0, 44, height - 4, ">", 24, Json.Call(path, "Higher")));
    }

    /// <summary>An action's row: its label, the key's button and the pad button's.</summary>
    private static Node Binding(ActionBinding row, float y, float height) =>
        Box(row.Action.ToString(), 0, y, RowWidth, height).Holding(
            RowLabel(row.Label, height),
            BindingPress(row, "Key", 85, 160, height, pad: false),
            BindingPress(row, "Pad", 233, 116, height, pad: true));

    private static Node BindingPress(ActionBinding row, string name, float x, float width, float height, bool pad)
    {
        string path = $"{Controls}/{row.Action}/{name}";
        var button = Press(name, x, 0, width, height - 4, "", pad ? 17 : 20, Json.Call(path, nameof(BindingButton.Rebind)))
            .With(nameof(BindingButton), ("action", row.Action.ToString()), ("pad", pad), ("valueText", $"{path}/Label"), ("rebinder", Controls));
        // The control's name is a value, in the values' colour.
        button.Children[0].Components[1]["color"] = Json.Value(Value);
        return button;
    }

    private static Node Assists()
    {
        const string row = "Canvas/Assists";
        var node = Box("Assists", 0, 232, 1230, 34).With(nameof(AssistSwitches),
            ("ballisticsText", $"{row}/Ballistics"), ("aimGuideText", $"{row}/AimGuide"), ("windText", $"{row}/Wind"), ("replayText", $"{row}/Replay"));
        (string Name, float X, string Operation)[] switches =
            [("Ballistics", -465, "CycleBallistics"), ("AimGuide", -155, "ToggleAimGuide"), ("Wind", 155, "ToggleWindReadout"), ("Replay", 465, "CycleReplay")];
        foreach (var (name, x, operation) in switches)
            node.Add(Box(name, x, 0, 300, 34)
                .With(nameof(UiImage), ("color", Face))
                .With(nameof(UiText), ("text", ""), ("fontSize", 16), ("color", Rgb.Of("#E8C14A")))
                .With(nameof(UiButton), ("onClick", new List<object?> { Json.Call(row, operation) })));
        return node;
    }
}
