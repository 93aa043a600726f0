using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The menu scenes the game ships: order, fades, Esc, and buttons that pointer and keyboard can both reach.</summary>
public class MenuScenesTests
{
    private const float Step = 1f / 60f;

    public static TheoryData<string> MenuScenes => new() { "Menu", "SoundSetting", "PlayerSelection", "WeaponsSelection", "LocationSelect", "MissionSelection" };

    /// <summary>
    /// The location is set before the load, so the scene's scripts find it from the start. A failed
    /// load reports the whole log.
    /// </summary>
    private static World Open(string scene, int location = 0)
    {
        SelectLocation.checkLocation = location;
        var world = new World(new WorldOptions { ContentRoots = [Path.Combine(AppContext.BaseDirectory, "content")], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Log.Lines));
        return world;
    }

    private static void Frames(World world, int n, IInputSource? input = null)
    {
        // Only the first frame gets the input, so a key source is asked once and the remaining
        // frames run without it.
        for (int i = 0; i < n; i++) world.Step(Step, input: i == 0 ? input : null);
    }

    private static IEnumerable<string> Errors(World world) => world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    [Fact]
    public void TheCatalogue_ListsTheScenesInTheGamesOrder()
    {
        string[] order = ["Splash", "Menu", "SoundSetting", "PlayerSelection", "WeaponsSelection", "LocationSelect", "MissionSelection", "GameplayCity", "GameplayDesert", "GameplayWarship", "GameplayIsland", "Range", "Sandbox", "RangeView"];
        var world = Open("Splash");
        var present = order.Where(n => world.Content.FindFile($"scenes/{n}.json") is not null);
        Assert.Equal(present, world.Content.Catalogue.Scenes);
        Assert.Equal("Splash", world.Content.Catalogue.Scenes[0]);
    }

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void EachMenuScene_OpensCoveredByItsFade_AndFadesIn(string scene)
    {
        var world = Open(scene, location: 1);
        var fade = world.Find("Fade")!.GetComponent<fadeing>()!;
        // Read before the first frame: fully opaque and already heading towards clear. The 120
        // frames that follow give the fade two seconds to reach exactly 0.
        Assert.Equal((1f, -1), (fade.alpha, fade.fadedirection));
        Frames(world, 120);
        Assert.Equal(0f, fade.alpha);
        // No menu scene may move on by itself during those two seconds.
        Assert.Equal(scene, world.ActiveSceneName);
        Assert.Empty(Errors(world));
    }

    [Theory]
    [MemberData(nameof(MenuScenes))]
    public void EveryButtonShown_IsTheTopmostUnderItsCentre_AndInTheKeyboardOrder(string scene)
    {
        // What the mission list shows depends on the location, so it is opened once for each of
        // four codes; the other scenes need one pass.
        foreach (int location in scene == "MissionSelection" ? new[] { 1, 2, 3, 4 } : new[] { 0 })
        {
            var world = Open(scene, location);
            Frames(world, 2);
            var ui = UserInterface.For(world);
            int w = world.Immediate.ScreenWidth, h = world.Immediate.ScreenHeight;
            var order = new List<UiButton>();
            ui.NavigationOrder(w, h, order);
            var shown = order.Count;
            // Without this an empty order would skip the loop below and pass.
            Assert.True(shown >= 1, $"{scene}: no button to press");
            foreach (var button in order)
            {
                var rect = button.Object.GetComponent<UiRect>()!.ScreenRect(w, h);
                Assert.True(rect.X >= 0 && rect.Y >= 0 && rect.X + rect.Width <= w && rect.Y + rect.Height <= h, $"{button.Object.Path} is partly off screen");
                // Two buttons that overlap at a centre fail here, because the pointer would reach
                // the other one. Taking the list from the keyboard order ties both ways of
                // pressing to the same buttons.
                Assert.Same(button, ui.ButtonAt(rect.Center, w, h));
            }
        }
    }

    /// <summary>
    /// Sends a key down and no release; Frames feeds it for a single frame.
    /// </summary>
    private sealed class PressKey(Key key) : IInputSource
    {
        public void Feed(World world) => world.Input.SetKey(key, true);
    }

    [Theory]
    [InlineData("SoundSetting", 1, "Menu")]
    [InlineData("PlayerSelection", 180, "Menu")]
    [InlineData("WeaponsSelection", 180, "Menu")]
    [InlineData("MissionSelection", 180, "LocationSelect")]
    public void Esc_GoesBackTheWayTheBackButtonDoes(string scene, int frames, string back)
    {
        var world = Open(scene, location: 1);
        Frames(world, 2);
        Frames(world, 1, new PressKey(Key.Escape));
        // The press was frame 1, so 180 means 179 more: the old scene must still be active after
        // 180 frames, three seconds, and the new one after frame 181. For SoundSetting the count
        // is 1, so no frames run here and the change comes in the frame after the press.
        Frames(world, frames - 1);
        Assert.Equal(scene, world.ActiveSceneName);
        Frames(world, 1);
        Assert.Equal(back, world.ActiveSceneName);
    }

    [Fact]
    public void Esc_OnTheLocationScreen_BeginsLoadingTheWeaponScreen()
    {
        var world = Open("LocationSelect");
        Frames(world, 2);
        Frames(world, 1, new PressKey(Key.Escape));
        // The pending load is checked, not the active scene, since a background load needs real
        // time that these steps do not wait for.
        Assert.Equal("WeaponsSelection", world.PendingSceneLoad?.Name);
    }

    [Fact]
    public void Esc_OnTheMainMenu_OnlyPutsTheFocusOnQuit()
    {
        var world = Open("Menu");
        Frames(world, 2);
        Frames(world, 1, new PressKey(Key.Escape));
        // Extra frames, so that a quit or scene change set off by the key would have time to show.
        Frames(world, 5);
        Assert.Equal("Canvas/Quit", UserInterface.For(world).Focused?.Object.Path);
        Assert.False(((HeadlessPlatform)world.Platform).QuitRequested);
        Assert.Equal("Menu", world.ActiveSceneName);
    }

    [Theory]
    [InlineData("City", typeof(LevelSelectionCity))]
    [InlineData("Desert", typeof(LevelSelectionDesert))]
    [InlineData("Warship", typeof(LevelSelectionWarship))]
    [InlineData("Island", typeof(LevelSelectionIsland))]
    public void TheMissionButtons_PassZeroToNineInMissionOrder_AndStartLocked(string panel, Type component)
    {
        var world = Open("MissionSelection");
        var carrier = world.FindAnyAtPath($"Canvas/{panel}")!;
        var script = carrier.GetComponent(component)!;
        for (int k = 1; k <= 10; k++)
        {
            var mission = (SceneObject)component.GetField($"level{k}")!.GetValue(script)!;
            var button = mission.GetComponent<UiButton>()!;
            Assert.False(button.interactable);
            var binding = Assert.Single(button.onClick);
            Assert.Equal(("level_start", (object?)(k - 1)), (binding.Operation, binding.Argument));
            Assert.Same(script, binding.Target);
        }
        // The numbers index the gameplay scene's mission list: button k's number picks mission k.
        string gameplay = "Gameplay" + panel;
        Assert.True(world.LoadSceneNow(gameplay));
        var levels = panel switch
        {
            "City" => world.FindFirst<CityIngamelevel>()!.levels,
            "Desert" => world.FindFirst<DesertIngamelevel>()!.levels,
            "Warship" => world.FindFirst<WarshipIngamelevel>()!.levels,
            _ => world.FindFirst<IslandIngamelevel>()!.levels,
        };
        Assert.Equal(10, levels.Length);
        for (int k = 1; k <= 10; k++) Assert.Equal($"Missions/Mission{k}", levels[k - 1].Path);
    }

    [Fact]
    public void AMissionButton_LogsTheMissingGameplaySceneAndTheGameGoesOn()
    {
        var world = Open("MissionSelection", location: 1);
        // With the city chosen, these frames let the panel's script unlock Mission1; the click
        // below must be accepted.
        Frames(world, 2);
        Assert.True(world.FindAnyAtPath("Canvas/City/Mission1")!.GetComponent<UiButton>()!.Click());
        // Two seconds of waiting after the click, and one frame more for the change of scene.
        Frames(world, 2 * 60 + 1);
        // Both kinds of content are accepted: with the gameplay scene it must open, without it the
        // list stays up and an error names the scene. The choice is stored either way.
        if (world.Content.Catalogue.IndexOf("GameplayCity") >= 0) Assert.Equal("GameplayCity", world.ActiveSceneName);
        else
        {
            Assert.Equal("MissionSelection", world.ActiveSceneName);
            Assert.Contains(Errors(world), e => e.Contains("GameplayCity"));
        }
        Assert.Equal(0, world.Settings.Read(SettingKeys.CityLevelnumber));
    }
}
