/*
 * Plays the shipped menus from the catalogue's first scene onward, with a scripted input source in
 * place of a person. The constructor loads that scene. Click and Press then change the fields of
 * the one Player and run frames, and each World.Step reads those fields through Feed. Reach waits
 * for the scene a click or key should lead to, so a test is one chain in which each step starts
 * where the last one ended. The chosen location is a static, set back before the world is built.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The shipped menus played as a player does: by pointer clicks on the buttons, and back out with Esc.</summary>
public class MenuPlaythroughTests
{
    private const float Step = 1f / 60f;

    private sealed class Player : IInputSource
    {
        public Vector2 At;
        public bool Down;
        /// <summary>
        /// Null means no key. Frames clears it after its first step, so a key goes down for one
        /// frame however many are run.
        /// </summary>
        public Key? Key;

        public void Feed(World world)
        {
            world.Input.MovePointer(At);
            // Sent again in each frame, so the button stays down until Click sets Down back to
            // false.
            world.Input.SetButton(PointerButton.Left, Down);
            // A tap: down for one frame, up in the next.
            world.Input.SetKey(Engine.Key.Escape, Key == Engine.Key.Escape);
        }
    }

    private readonly Player player = new();
    private readonly World world;

    public MenuPlaythroughTests()
    {
        // The static outlives a test, so a location chosen by an earlier one would otherwise still
        // be set here.
        SelectLocation.checkLocation = 0;
        world = new World(new WorldOptions { ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow(world.Content.Catalogue.Scenes[0]));
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            world.Step(Step, input: player);
            // The release reaches the world only with the next frame: after Press the key is still
            // down until Reach steps on.
            player.Key = null;
        }
    }

    /// <summary>Presses and releases the left button over the middle of the button at <paramref name="path"/>.</summary>
    private void Click(string path)
    {
        var button = world.Find(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {path} shown in {world.ActiveSceneName}");
        player.At = button.Object.GetComponent<UiRect>()!.ScreenRect(world.Immediate.ScreenWidth, world.Immediate.ScreenHeight).Center;
        player.Down = true;
        // Press and release need a frame each, because Feed passes on only the present state;
        // without a step between them the world would not see the press.
        Frames(1);
        player.Down = false;
        Frames(1);
    }

    private void Press(Key key)
    {
        player.Key = key;
        Frames(1);
    }

    /// <summary>Runs frames until <paramref name="scene"/> is in play; background loads get real time to finish.</summary>
    private void Reach(string scene, double maxGameSeconds)
    {
        // Game time limits how long the menus may take. The clock stands still while Reach sleeps,
        // so a load that never finishes is ended by the 20 real seconds instead.
        double until = world.Time.Now + maxGameSeconds;
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (world.ActiveSceneName != scene && DateTime.UtcNow < giveUp && world.Time.Now < until + 1e-6)
        {
            // Sleeping instead of stepping keeps a slow disk from using up the game seconds
            // allowed.
            if (world.PendingSceneLoad is { IsReady: false }) Thread.Sleep(1);
            else Frames(1);
        }
        Assert.True(scene == world.ActiveSceneName, $"still in {world.ActiveSceneName}, not {scene}: {string.Join(" | ", world.Log.Lines.Select(l => l.Message))}");
        Frames(1);
    }

    /// <summary>
    /// Finds hidden objects too, and counts a hidden parent as hiding its children. A path that
    /// does not exist throws instead of reading as hidden.
    /// </summary>
    private bool Shown(string path) => world.FindAnyAtPath(path)!.ActiveInHierarchy;

    [Fact]
    public void FromTheSplash_ThroughTheMenus_IntoTheFirstCityMission()
    {
        Frames(1);
        Assert.Equal("Menu", world.ActiveSceneName);
        Click("Canvas/Play");
        Reach("WeaponsSelection", 1);

        Click("Canvas/Right");
        Click("Canvas/Right");
        Assert.True(Shown("Turntable/Gun3") && !Shown("Turntable/Gun1") && !Shown("Turntable/Gun2"));
        // Gun3 is the last weapon, so Right has nowhere further to go.
        Assert.False(world.Find("Canvas/Right")!.GetComponent<UiButton>()!.interactable);
        Click("Canvas/Location");
        Reach("LocationSelect", 3.1);

        Click("Canvas/City");
        Assert.Equal(1, SelectLocation.checkLocation);
        Reach("MissionSelection", 1);
        Assert.True(Shown("Canvas/City") && !Shown("Canvas/Desert"));
        Assert.True(world.Find("Canvas/City/Mission1")!.GetComponent<UiButton>()!.interactable);
        Assert.False(world.Find("Canvas/City/Mission2")!.GetComponent<UiButton>()!.interactable);

        Click("Canvas/City/Mission1");
        // The stored number counts from zero: Mission1 stores 0.
        Assert.Equal(0, world.Settings.Read(SettingKeys.CityLevelnumber));
        // Content without the gameplay scene ends the test here, with the stored choice already
        // checked.
        if (world.Content.Catalogue.IndexOf(SceneNames.GameplayCity) < 0) return;
        Reach(SceneNames.GameplayCity, 2.1);
        var choice = world.FindFirst<CityIngamelevel>()!;
        Assert.True(choice.levels[0].ActiveSelf);
        Assert.All(choice.levels.Skip(1), l => Assert.False(l.ActiveSelf));
        Assert.Equal(1, SelectLocation.checkLocation);
    }

    [Fact]
    public void FromTheMissionList_EscTakesThePlayerBackToTheMenu_AndTheMenuSettingsAndBack()
    {
        Frames(1);
        Click("Canvas/Play");
        Reach("WeaponsSelection", 1);
        Click("Canvas/Location");
        Reach("LocationSelect", 3.1);
        Click("Canvas/Desert");
        Reach("MissionSelection", 1);
        Assert.True(Shown("Canvas/Desert") && !Shown("Canvas/City"));

        Press(Key.Escape);
        Reach("LocationSelect", 3.1);
        Press(Key.Escape);
        Reach("WeaponsSelection", 1);
        Press(Key.Escape);
        Reach("Menu", 3.1);

        Click("Canvas/Settings");
        Reach("SoundSetting", 0.1);
        Click("Canvas/Off");
        Assert.Equal(0f, world.MasterVolume);
        Press(Key.Escape);
        Reach("Menu", 0.1);
        // Off stores 1 while the master volume is 0, so the stored number must not be read as a
        // loudness.
        Assert.Equal(1, world.Settings.Read(SettingKeys.vol));
        Assert.Empty(world.Log.Lines.Where(l => l.Level == LogLevel.Error));
    }
}
