using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The player's own settings below the sound switch: the stored choices, the controls and their rebinding, and the rig that takes them.</summary>
public class PlayerSettingsTests
{
    private const float Step = 1f / 60f;

    private static string Content => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// The before callback writes settings after the world exists but ahead of the scene load, so
    /// the scene's components start from those values. The single step afterwards lets them fill in
    /// their texts before a test reads any.
    /// </summary>
    private static World Open(StoredSettings? settings = null, Action<StoredSettings>? before = null)
    {
        var world = new World(new WorldOptions { ContentRoots = [Content], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, Settings = settings });
        before?.Invoke(world.Settings);
        Assert.True(world.LoadSceneNow("SoundSetting"), string.Join("\n", world.Log.Lines));
        world.Step(Step);
        return world;
    }

    /// <summary>
    /// Throws with the type and path when the object or component is missing, so a renamed scene
    /// object fails here and not as a null further on.
    /// </summary>
    private static T At<T>(World world, string path) where T : class =>
        world.FindAnyAtPath(path)?.GetComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on {path}");

    private static string Shown(World world, string path) => At<UiText>(world, path).Text;

    /// <summary>Keys and the pointer as a player works them, one frame at a time.</summary>
    private sealed class Hands : IInputSource
    {
        /// <summary>
        /// Keys and Buttons hold what is down now. An entry stays pressed in each fed frame until a
        /// test removes it, and the next frame then reports the release.
        /// </summary>
        public readonly HashSet<Key> Keys = new();
        public readonly HashSet<PointerButton> Buttons = new();
        public Vector2 Pointer;
        /// <summary>
        /// Good for one frame: Feed sends the tap and sets this back to None.
        /// </summary>
        public Key Tapped;

        /// <summary>
        /// Called by the world during Step. A tap takes the whole frame, so held keys, buttons and
        /// the pointer are not sent until the next one.
        /// </summary>
        public void Feed(World world)
        {
            if (Tapped != Key.None)
            {
                // Down and up between two frames: both edges land in the same frame.
                world.Input.PressKey(Tapped);
                world.Input.ReleaseKey(Tapped);
                Tapped = Key.None;
                return;
            }
            // The state of every key is sent, not just the pressed ones, because a key missing
            // from the set has to count as released.
            foreach (var k in Enum.GetValues<Key>()) if (k != Key.None) world.Input.SetKey(k, Keys.Contains(k));
            foreach (var b in Enum.GetValues<PointerButton>()) world.Input.SetButton(b, Buttons.Contains(b));
            world.Input.MovePointer(Pointer);
        }

        public void Frame(World world) => world.Step(Step, input: this);

        /// <summary>
        /// Takes three frames: the pointer arrives, the button goes down, the button comes up. The
        /// pointer stays over the control afterwards, and other held keys are left as they are.
        /// </summary>
        public void Click(World world, string path)
        {
            var r = At<UiRect>(world, path).ScreenRect(world.Immediate.ScreenWidth, world.Immediate.ScreenHeight);
            Pointer = r.Center;
            Frame(world);
            Buttons.Add(PointerButton.Left);
            Frame(world);
            Buttons.Remove(PointerButton.Left);
            Frame(world);
        }
    }

    /// <summary>
    /// Each row gives the action, either a key or a button, whether it is accepted, and part of the
    /// message. Refusals cover inputs another action holds, keys kept for fixed uses, and a mouse
    /// button for Pause; Escape abandons the wait and keeps the old control.
    /// </summary>
    public static TheoryData<BoundAction, Key?, PointerButton?, bool, string> Rebinds => new()
    {
        { BoundAction.Reload, Key.E, null, true, "RELOAD is now E" },
        { BoundAction.Breath, Key.Space, null, true, "HOLD BREATH is now Space" },
        { BoundAction.Fire, null, PointerButton.Middle, true, "FIRE is now Middle mouse" },
        { BoundAction.Pause, Key.P, null, true, "PAUSE is now P" },
        { BoundAction.Reload, Key.Q, null, false, "Q is already NEXT RIFLE" },
        { BoundAction.Zoom, null, PointerButton.Left, false, "Left mouse is already FIRE" },
        { BoundAction.Fire, Key.Digit2, null, false, "2 is kept for taking up rifle 2" },
        { BoundAction.SwitchRifle, Key.Tab, null, false, "Tab is kept for freeing the mouse" },
        { BoundAction.Reload, Key.T, null, false, "T is kept for the spotting scope" },
        { BoundAction.Breath, Key.V, null, false, "V is kept for watching the last kill" },
        { BoundAction.Pause, null, PointerButton.Right, false, "Pause needs a key" },
        { BoundAction.Reload, Key.Escape, null, false, "RELOAD kept on R" },
    };

    /// <summary>
    /// Clicking a control's key starts a wait, during which its label asks for a key and Back is
    /// disabled. The next press is either bound or refused, and no other action's binding may
    /// change.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rebinds))]
    public void ClickingAControl_ThenPressing_BindsIt_OrSaysWhyNot(BoundAction action, Key? key, PointerButton? button, bool taken, string message)
    {
        var world = Open();
        var hands = new Hands();
        string row = $"Canvas/Controls/{action}/Key";
        // Taken before the click, both as the expected value for a refusal and to compare all the
        // other actions.
        var before = KeyBindings.Read(world.Settings, null);

        hands.Click(world, row);
        Assert.Equal("PRESS A KEY", Shown(world, row + "/Label"));
        Assert.False(At<UiButton>(world, "Canvas/Back").interactable);
        // The input stays held through the checks below and is released only later, so binding is
        // shown to happen on the press.
        if (key is { } k) hands.Keys.Add(k); else hands.Buttons.Add(button!.Value);
        hands.Frame(world);

        Assert.Contains(message, Shown(world, "Canvas/Controls/Message"));
        var after = KeyBindings.Read(world.Settings, null);
        var expected = taken ? (key is { } kk ? ControlBinding.Of(kk) : ControlBinding.Of(button!.Value)) : before[(int)action];
        Assert.Equal(expected, after[(int)action]);
        for (int i = 0; i < after.Length; i++)
            if (i != (int)action) Assert.Equal(before[i], after[i]);
        // Still in the scene: neither the key nor the click reached another button (Esc would go back).
        Assert.Equal("SoundSetting", world.ActiveSceneName);

        // Two frames after the release: one carries the release itself, the other lets the screen
        // settle before the wait is checked.
        hands.Keys.Clear();
        hands.Buttons.Clear();
        hands.Frame(world);
        hands.Frame(world);
        // A refused input leaves the wait open for another try, while a binding or Escape ends it.
        // Pressing Q for Reload, for instance, leaves the rebinder busy and Back disabled.
        bool done = taken || key == Key.Escape;
        Assert.Equal(!done, At<KeyRebinder>(world, "Canvas/Controls").Busy);
        Assert.Equal(done, At<UiButton>(world, "Canvas/Back").interactable);
        if (done)
        {
            Assert.Equal(expected.Name.ToUpperInvariant(), Shown(world, row + "/Label"));
            Assert.Same(At<UiButton>(world, row), UserInterface.For(world).Focused);
        }
    }

    [Fact]
    public void TheKeyboardAlone_RebindsAControl_AndResetPutsEveryControlBack()
    {
        var world = Open();
        var hands = new Hands();
        var ui = UserInterface.For(world);
        var reload = At<UiButton>(world, "Canvas/Controls/Reload/Key");
        // Focus moves on a fresh press of Tab, so each pass presses and releases it in separate
        // frames. The limit of 40 turns an unreachable control into a failure instead of an
        // endless loop.
        for (int tries = 0; !ReferenceEquals(ui.Focused, reload); tries++)
        {
            Assert.True(tries < 40, "Tab never reached the reload control");
            hands.Keys.Add(Key.Tab); hands.Frame(world);
            hands.Keys.Clear(); hands.Frame(world);
        }
        // A tap quicker than a frame: the Enter that starts the wait is not taken as the new key.
        hands.Tapped = Key.Enter; hands.Frame(world);
        // One more frame with nothing pressed: the wait must still be open and Reload still on R.
        hands.Frame(world);
        Assert.True(At<KeyRebinder>(world, "Canvas/Controls").Busy);
        Assert.Equal(ControlBinding.Of(Key.R), KeyBindings.Read(world.Settings, BoundAction.Reload));
        // Enter itself, pressed and let go: bound, and its release clicks nothing.
        hands.Keys.Add(Key.Enter); hands.Frame(world);
        hands.Keys.Clear(); hands.Frame(world); hands.Frame(world);
        Assert.Equal(ControlBinding.Of(Key.Enter), KeyBindings.Read(world.Settings, BoundAction.Reload));
        Assert.False(At<KeyRebinder>(world, "Canvas/Controls").Busy);
        Assert.Same(reload, ui.Focused);

        hands.Click(world, "Canvas/Controls/Reset");
        foreach (var action in KeyBindings.Actions)
        {
            // Reset is checked in the store as well as on the labels, since either could be right
            // without the other.
            Assert.Equal(KeyBindings.Default(action).Code, world.Settings.Read(KeyBindings.SettingKey(action)));
            Assert.Equal(KeyBindings.Default(action).Name.ToUpperInvariant(), Shown(world, $"Canvas/Controls/{action}/Key/Label"));
        }
        Assert.Equal("Controls back to their defaults", Shown(world, "Canvas/Controls/Message"));
    }

    /// <summary>
    /// A null stored value means nothing is written, so the row starts from its default.
    /// Sensitivity moves in tens from 100, giving 120 after two presses; at the lower end, 30 with
    /// three presses stops at 20 and its arrow goes grey. Anti-aliasing has an AUTO state in which
    /// the stepper's value is null.
    /// </summary>
    [Theory]
    [InlineData("HipSensitivity", null, "Higher,Higher", 120, "120%", true, true)]
    [InlineData("HipSensitivity", 30, "Lower,Lower,Lower", 20, "20%", false, true)]
    [InlineData("HipSensitivity", 295, "Higher", 300, "300%", true, false)]      // a hand-edited value steps to the grid
    [InlineData("InvertY", null, "Higher", 1, "ON", true, false)]
    [InlineData("FieldOfView", null, "Lower,Lower", 50, "50°", false, true)]
    [InlineData("SwayReduction", 80, "Higher", 80, "80%", true, false)]
    [InlineData("AntiAliasing", null, "", null, "AUTO", true, true)]
    [InlineData("AntiAliasing", null, "Higher", 2, "2x MSAA", true, true)]
    [InlineData("AntiAliasing", 2, "Lower,Lower,Lower", 0, "OFF", false, true)]
    [InlineData("RenderScale", null, "Lower", 90, "90%", true, true)]
    public void AStepper_StepsAndStores_AndGreysAnArrowAtItsEnd(string row, int? stored, string presses, int? expected, string text, bool lower, bool higher)
    {
        string path = $"Canvas/{row}";
        // Matches the row's name against the end of the stored key. Single throws unless exactly
        // one preference fits, so two keys with the same ending would break this lookup.
        var key = Preferences.All.Single(p => p.Key.EndsWith(row, StringComparison.Ordinal)).Key;
        var world = Open(before: s =>
        {
            if (stored is { } v) s.Write(key, v);
        });
        var stepper = At<PreferenceStepper>(world, path);
        var hands = new Hands();
        // Empty entries are dropped, so a row without presses checks the starting state alone.
        foreach (var press in presses.Split(',', StringSplitOptions.RemoveEmptyEntries)) hands.Click(world, $"{path}/{press}");

        Assert.Equal(expected, stepper.Value);
        // AUTO has no number to look for in the store, so only its text and arrows are checked.
        if (expected is { } e) Assert.Equal(e, world.Settings.Read(stepper.key));
        Assert.Equal(text, Shown(world, $"{path}/Value"));
        Assert.Equal((lower, higher), (stepper.lower.interactable, stepper.higher.interactable));
    }

    /// <summary>
    /// A value outside the accepted range gives the default, not the nearest bound: a hip
    /// sensitivity of 5 reads as 100, though the stepper goes down to 20.
    /// </summary>
    [Theory]
    [InlineData(SettingKeys.prefHipSensitivity, 150, 150)]
    [InlineData(SettingKeys.prefHipSensitivity, 5, 100)]
    [InlineData(SettingKeys.prefHipSensitivity, int.MaxValue, 100)]
    [InlineData(SettingKeys.prefScopedSensitivity, -40, 100)]
    [InlineData(SettingKeys.prefInvertY, 2, 0)]
    [InlineData(SettingKeys.prefFieldOfView, 72, 72)]
    [InlineData(SettingKeys.prefFieldOfView, 170, 60)]
    [InlineData(SettingKeys.prefSwayReduction, 100, 0)]
    [InlineData(SettingKeys.graphicsAntiAliasing, 3, 1)]
    [InlineData(SettingKeys.graphicsRenderScale, 20, 100)]
    public void AStoredValueOutOfRange_IsLoggedAndReadAsTheDefault(string key, int stored, int read)
    {
        var log = new DebugLog(null, echoToStandardError: false);
        var settings = StoredSettings.InMemory();
        settings.Write(key, stored);
        var preference = Preferences.ByKey(key)!;
        Assert.Equal(read, preference.Read(settings, log));
        // Accepted values such as 150 must log nothing; a rejected one must log exactly one
        // warning that names its key.
        Assert.Equal(preference.Accepts(stored) ? 0 : 1, log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(key)));
    }

    private static readonly string Defaults = DefaultsWith();

    /// <summary>Every action's control name in table order: the defaults, but for the ones given.</summary>
    private static string DefaultsWith(params (BoundAction Action, string Name)[] chosen) =>
        string.Join(",", KeyBindings.Table.Select(r => chosen.Where(c => c.Action == r.Action).Select(c => c.Name).DefaultIfEmpty(r.Default.Name).First()));

    public static TheoryData<string, string> DamagedControls => new()
    {
        { "bindFire=5000", Defaults },
        { "bindReload=0", Defaults },
        { $"bindReload={(int)Key.Escape}", Defaults },
        { $"bindPause={ControlBinding.ButtonBase}", Defaults },
        { $"bindReload={(int)Key.E}", DefaultsWith((BoundAction.Reload, "E")) },
        { $"bindReload={(int)Key.Q}", Defaults },          // Q is the next rifle's: all defaults
        { $"bindFire={(int)Key.E},bindZoom={(int)Key.E}", Defaults },
        { $"bindFire={(int)Key.Space},bindPause={(int)Key.P}", DefaultsWith((BoundAction.Fire, "Space"), (BoundAction.Pause, "P")) },
    };

    [Theory]
    [MemberData(nameof(DamagedControls))]
    public void StoredControls_ThatBreakTheRules_AreReadAsTheDefaults(string stored, string read)
    {
        var settings = StoredSettings.InMemory();
        foreach (var pair in stored.Split(','))
        {
            var kv = pair.Split('=');
            settings.Write(kv[0], int.Parse(kv[1]));
        }
        Assert.Equal(read, string.Join(",", KeyBindings.Read(settings, null).Select(b => b.Name)));
    }

    /// <summary>
    /// Turn in degrees is pointer movement x 0.12 x hip percentage, and when scoped also x scoped
    /// percentage / magnification. The last row gives 40 x 0.12 x 2 x 3 / 4 = 7.2, so the hip
    /// setting counts through the scope too. Positive vertical movement lowers the pitch unless the
    /// axis is inverted.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 0, false, 40f, 40f, 4.8f, -4.8f)]
    [InlineData(200, 100, 0, false, 40f, 0f, 9.6f, 0f)]
    [InlineData(50, 100, 0, true, 0f, 40f, 0f, 2.4f)]
    [InlineData(100, 50, 1, false, 40f, 0f, 0.6f, 0f)]          // scoped at 4x: a quarter, then half
    [InlineData(200, 300, 1, true, 40f, -40f, 7.2f, -7.2f)]
    public void TheStoredSensitivitiesAndInvertY_TurnTheRig(int hip, int scoped, int zoomLevel, bool invert, float dx, float dy, float yaw, float pitch)
    {
        var world = new World(new WorldOptions { ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        world.Settings.Write(SettingKeys.prefHipSensitivity, hip);
        world.Settings.Write(SettingKeys.prefScopedSensitivity, scoped);
        world.Settings.Write(SettingKeys.prefInvertY, invert ? 1 : 0);
        var rigObject = world.CreateObject("Rig");
        var eye = world.CreateObject("Eye", rigObject);
        var camera = eye.AddComponent<Camera>();
        // Sway is off so that the pointer alone turns the rig and the angles can be compared to
        // four decimals.
        var rifle = world.CreateObject("Rifle", eye).AddComponent<Rifle>(r => r.sway = 0f);
        var rig = rigObject.AddComponent<SniperRig>(r => { r.view = camera; r.rifles = [rifle]; r.sensitivity = 0.12f; r.zoomLevel = zoomLevel; });
        rigObject.AddComponent<RigPreferences>();
        // These frames let the components start and the stored preferences reach the rig before
        // any movement arrives.
        for (int i = 0; i < 3; i++) world.Step(Step);
        world.Input.MovePointer(Vector2.Zero);
        world.Step(Step, input: new Delta(new Vector2(dx, dy)));

        Assert.Equal(yaw, rig.Yaw, 4);
        Assert.Equal(pitch, rig.Pitch, 4);
    }

    /// <summary>
    /// Adds its offset each time it is fed, so it is passed to a single step to count once.
    /// </summary>
    private sealed class Delta(Vector2 by) : IInputSource
    {
        public void Feed(World world) => world.Input.AddPointerDelta(by);
    }

    [Fact]
    public void AMission_StartsWithTheStoredChoices_AndPausesOnTheStoredKeyAndOnEsc()
    {
        var city = new CityScene(settings: s =>
        {
            s.Write(SettingKeys.prefHipSensitivity, 200);
            s.Write(SettingKeys.prefInvertY, 1);
            s.Write(SettingKeys.prefFieldOfView, 75);
            s.Write(SettingKeys.prefSwayReduction, 40);
            s.Write(KeyBindings.SettingKey(BoundAction.Reload), (int)Key.E);
            s.Write(KeyBindings.SettingKey(BoundAction.Pause), (int)Key.P);
        });
        city.RunUntil(8);
        var rig = city.Component<SniperRig>("Player");
        Assert.Equal((0.24f, true, 75f, 0.4f), (rig.sensitivity, rig.invertY, rig.baseFieldOfView, rig.swayReduction));
        Assert.Equal(ControlBinding.Of(Key.E), rig.controls.reload);
        Assert.Equal("left fire   right zoom   E reload   Q/1-3 rifle   T spot   C card   tab pointer   P/esc pause", city.Component<UiText>("Player/Hud/HelpPlate/Help").Text);

        city.Tap(Key.P);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        city.Tap(Key.P);
        Assert.False(city.Object("Screens/Pause").ActiveSelf);
        city.Tap(Key.Escape);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void TheChoices_SurviveARestart()
    {
        // A fresh directory for each run keeps the player's real settings out of it; the finally
        // block removes it even when an assertion fails.
        var dir = Directory.CreateTempSubdirectory("longshot-prefs-").FullName;
        try
        {
            var log = new DebugLog(null, echoToStandardError: false);
            var first = Open(StoredSettings.Open(dir, log));
            var hands = new Hands();
            hands.Click(first, "Canvas/HipSensitivity/Higher");
            hands.Click(first, "Canvas/InvertY/Higher");
            hands.Click(first, "Canvas/AntiAliasing/Lower");
            hands.Click(first, "Canvas/Controls/Reload/Key");
            hands.Keys.Add(Key.F);
            hands.Frame(first);
            // The first world is shut down before a second one opens the same directory, so the
            // values below can only come from what was stored.
            first.Shutdown();

            var again = Open(StoredSettings.Open(dir, log));
            // One step up from the default of 100.
            Assert.Equal("110%", Shown(again, "Canvas/HipSensitivity/Value"));
            Assert.Equal("ON", Shown(again, "Canvas/InvertY/Value"));
            Assert.Equal("OFF", Shown(again, "Canvas/AntiAliasing/Value"));
            Assert.Equal("F", Shown(again, "Canvas/Controls/Reload/Key/Label"));
            again.Shutdown();
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Starts from empty settings, so each first click moves a switch away from its default:
    /// ballistics to none, the aim guide on, the wind read-out off and the replay to always.
    /// </summary>
    [Fact]
    public void TheAssistRow_ChangesTheStoredAssists_ByPointerAndByKeyboard()
    {
        var world = Open(StoredSettings.InMemory());
        var hands = new Hands();
        Assert.Equal("BALLISTICS: DROP AND WIND", Shown(world, "Canvas/Assists/Ballistics"));
        hands.Click(world, "Canvas/Assists/Ballistics");
        Assert.Equal((int)BallisticLayer.None, world.Settings.Read(Assists.BallisticsKey));
        hands.Click(world, "Canvas/Assists/AimGuide");
        Assert.Equal(1, world.Settings.Read(Assists.AimGuideKey));
        hands.Click(world, "Canvas/Assists/Wind");
        Assert.Equal(0, world.Settings.Read(Assists.WindReadoutKey));
        hands.Click(world, "Canvas/Assists/Replay");
        Assert.Equal(2, world.Settings.Read(Assists.ReplayAutoPlayKey));
        Assert.Equal(("AIM GUIDE: ON", "WIND READOUT: OFF", "REPLAY: ALWAYS"),
            (Shown(world, "Canvas/Assists/AimGuide"), Shown(world, "Canvas/Assists/Wind"), Shown(world, "Canvas/Assists/Replay")));

        // The keyboard alone reaches the row and presses a switch of it.
        var ui = UserInterface.For(world);
        var wind = At<UiButton>(world, "Canvas/Assists/Wind");
        // Same Tab walk as for the reload control, with a higher limit for this row.
        for (int tries = 0; !ReferenceEquals(ui.Focused, wind); tries++)
        {
            Assert.True(tries < 60, "Tab never reached the wind read-out switch");
            hands.Keys.Add(Key.Tab); hands.Frame(world);
            hands.Keys.Clear(); hands.Frame(world);
        }
        hands.Keys.Add(Key.Enter); hands.Frame(world);
        hands.Keys.Clear(); hands.Frame(world);
        // The earlier click stored 0, so one press of Enter must bring it back to 1.
        Assert.Equal(1, world.Settings.Read(Assists.WindReadoutKey));
        Assert.Equal("WIND READOUT: ON", Shown(world, "Canvas/Assists/Wind"));
    }
}
