using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The controls table is the one place an action is written: a wrong table stops the game, and the screen and the rig follow it.</summary>
public class ControlsTableTests
{
    [Fact]
    public void TheGamesTable_HasOneRowPerAction_InOrder()
    {
        Assert.Empty(KeyBindings.Problems(KeyBindings.Table));
        Assert.Equal(Enum.GetValues<BoundAction>(), KeyBindings.Table.Select(r => r.Action));
    }

    public static TheoryData<string, string> BrokenTables => new()
    {
        { "no row for pause", "Pause has 0 rows" },
        { "reload twice", "Reload has 2 rows" },
        { "zoom before fire", "Fire is not row 1" },
        { "reload on bindFire", "Fire and Reload share the stored key bindFire" },
        { "reload labelled FIRE", "Fire and Reload share the label FIRE" },
        { "reload on left mouse", "Fire and Reload share the default Left mouse" },
        { "reload's pad on RT", "Fire and Reload share the pad default RT" },
        { "reload's pad on padFire", "Fire and Reload share the stored key padFire" },
        { "reload's pad on a key", "Reload's default pad control is not a pad button, or its key is one" },
    };

    [Theory]
    [MemberData(nameof(BrokenTables))]
    public void ABrokenTable_IsNamed(string change, string problem)
    {
        var rows = KeyBindings.Table.ToList();
        int reload = (int)BoundAction.Reload;
        switch (change)
        {
            case "no row for pause": rows.RemoveAt((int)BoundAction.Pause); break;
            case "reload twice": rows.Add(rows[reload]); break;
            case "zoom before fire": (rows[0], rows[1]) = (rows[1], rows[0]); break;
            case "reload on bindFire": rows[reload] = rows[reload] with { SettingKey = "bindFire" }; break;
            case "reload labelled FIRE": rows[reload] = rows[reload] with { Label = "FIRE" }; break;
            case "reload on left mouse": rows[reload] = rows[reload] with { Default = ControlBinding.Of(PointerButton.Left) }; break;
            case "reload's pad on RT": rows[reload] = rows[reload] with { PadDefault = ControlBinding.Of(PadButton.RightTrigger) }; break;
            case "reload's pad on padFire": rows[reload] = rows[reload] with { PadSettingKey = "padFire" }; break;
            case "reload's pad on a key": rows[reload] = rows[reload] with { PadDefault = ControlBinding.Of(Key.F2) }; break;
        }
        Assert.Contains(problem, KeyBindings.Problems(rows));
    }

    [Fact]
    public void EveryRigControl_IsFilledFromOneActionOfItsOwn()
    {
        var fields = typeof(RigControls).GetFields().Where(f => f.FieldType == typeof(ControlBinding)).ToList();
        var filledBy = new Dictionary<string, BoundAction>();
        foreach (bool pad in new[] { false, true })
            foreach (var row in KeyBindings.Table.Where(r => (pad ? r.PadRig : r.Rig) is not null))
            {
                // Only this action on a control of its own: the field that takes it is the action's.
                var mark = pad ? ControlBinding.Of(PadButton.RightStick) : ControlBinding.Of(Key.F1);
                var chosen = new ControlBinding[KeyBindings.Table.Count];
                chosen[(int)row.Action] = mark;
                var controls = new RigControls();
                if (pad) KeyBindings.Apply(new ControlBinding[chosen.Length], controls, chosen);
                else KeyBindings.Apply(chosen, controls);
                var taken = fields.Where(f => (ControlBinding)f.GetValue(controls)! == mark).Select(f => f.Name).ToList();
                Assert.True(taken.Count == 1, $"{row.Action} fills {taken.Count} of the rig's controls: {string.Join(", ", taken)}");
                Assert.True(filledBy.TryAdd(taken[0], row.Action), $"{row.Action} and {filledBy.GetValueOrDefault(taken[0])} both fill the rig's {taken[0]}");
            }
        Assert.Equal(fields.Select(f => f.Name).Order(), filledBy.Keys.Order());
    }

    [Fact]
    public void TheSettingsScreen_HasARowForEveryAction_WithItsLabel()
    {
        var world = new World(new WorldOptions
        {
            ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.InFrameOrder,
        });
        Assert.True(world.LoadSceneNow("SoundSetting"), string.Join("\n", world.Log.Lines));
        world.Step(1f / 60f);
        var rebinder = world.FindAnyAtPath("Canvas/Controls")!.GetComponent<KeyRebinder>()!;
        Assert.Equal(KeyBindings.Table.SelectMany(r => new[] { (r.Action, false), (r.Action, true) }), rebinder.rows.Select(b => (b.action, b.pad)));
        foreach (var row in KeyBindings.Table)
        {
            Assert.Equal(row.Label, world.FindAnyAtPath($"Canvas/Controls/{row.Action}/Label")!.GetComponent<UiText>()!.Text);
            Assert.Equal(row.PadDefault.Name.ToUpperInvariant(), world.FindAnyAtPath($"Canvas/Controls/{row.Action}/Pad/Label")!.GetComponent<UiText>()!.Text);
        }
    }

    [Fact]
    public void TheHintLines_NameEachActionAndKeptKey_InPlaceOrder()
    {
        var defaults = KeyBindings.Table.Select(r => r.Default).ToArray();
        var chosen = (ControlBinding[])defaults.Clone();
        chosen[(int)BoundAction.Pause] = ControlBinding.Of(Key.P);
        chosen[(int)BoundAction.Breath] = ControlBinding.Of(Key.Space);
        Assert.Equal("left fire   right zoom   R reload   Q/1-3 rifle   T spot   C card   tab pointer   esc pause", ControlHints.Compose(defaults, ControlHints.Line.Hip, "   "));
        Assert.Equal("left fire   right/wheel zoom   space breath   pgup/pgdn zero   R reload   P/esc pause", ControlHints.Compose(chosen, ControlHints.Line.Scoped, "   "));
        Assert.Equal("left fire  right/wheel zoom  space breath  R reload  Q/1-3 rifle  P/esc back", RigPreferences.Help(chosen, "{pause} back"));

        var pad = KeyBindings.Table.Select(r => r.PadDefault).ToArray();
        Assert.Equal("RT fire   LT zoom   LB/RB zoom   X reload   Y rifle   D-pad up spot   D-pad down card   Start pause", ControlHints.Compose(pad, ControlHints.Line.Hip, "   ", pad: true));
        Assert.Equal("RT fire   LT zoom   LB/RB zoom   A breath   X reload   Start pause", ControlHints.Compose(pad, ControlHints.Line.Scoped, "   ", pad: true));
    }
}
