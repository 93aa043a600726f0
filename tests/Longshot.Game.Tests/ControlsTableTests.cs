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
        }
        Assert.Contains(problem, KeyBindings.Problems(rows));
    }

    [Fact]
    public void EveryRigControl_IsFilledFromItsOwnAction()
    {
        var chosen = new ControlBinding[KeyBindings.Table.Count];
        for (int i = 0; i < chosen.Length; i++) chosen[i] = ControlBinding.Of(Key.F1 + i);
        var controls = new RigControls();
        KeyBindings.Apply(chosen, controls);
        Assert.Equal(
            [chosen[(int)BoundAction.Fire], chosen[(int)BoundAction.Zoom], chosen[(int)BoundAction.Breath], chosen[(int)BoundAction.Reload], chosen[(int)BoundAction.SwitchRifle]],
            new[] { controls.fire, controls.zoom, controls.breath, controls.reload, controls.switchRifle });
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
        var rebinder = world.FindAnyAtPath("Canvas/Controls")!.GetComponent<KeyRebinder>()!;
        Assert.Equal(KeyBindings.Table.Select(r => r.Action), rebinder.rows.Select(b => b.action));
        foreach (var row in KeyBindings.Table)
            Assert.Equal(row.Label, world.FindAnyAtPath($"Canvas/Controls/{row.Action}/Label")!.GetComponent<UiText>()!.Text);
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
    }
}
