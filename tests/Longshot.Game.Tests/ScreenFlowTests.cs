using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>Every scene change of the menus: whether it fades, how long it waits, and what it loads and how.</summary>
public class ScreenFlowTests
{
    /// <summary>How a handler leaves its scene: at once in the background, after 0 s (a later frame), or after a wait in seconds.</summary>
    public enum Leave { Background, NextFrame, Seconds2, Seconds3 }

    public static TheoryData<string, string, string, int, bool, Leave, string> Rows => new()
    {
        // scene, object, handler, location code (0: none), fades, leave, scene loaded
        { "Menu", "Menu", "MainMenu.Play", 0, true, Leave.Background, "WeaponsSelection" },
        { "Menu", "Menu", "MainMenu.Setting_Button", 0, false, Leave.NextFrame, "SoundSetting" },
        { "SoundSetting", "Menu", "MainMenu.BackfromSetting", 0, false, Leave.NextFrame, "Menu" },
        { "Menu", "Menu", "MainMenu.SelectSoilder", 0, true, Leave.Seconds3, "PlayerSelection" },
        { "PlayerSelection", "Menu", "MainMenu.Back", 0, true, Leave.Seconds3, "Menu" },
        { "WeaponsSelection", "Screen", "WeaponSelection.LocationBtn", 0, true, Leave.Seconds3, "LocationSelect" },
        { "WeaponsSelection", "Screen", "WeaponSelection.Back", 0, true, Leave.Seconds3, "Menu" },
        { "LocationSelect", "Screen", "SelectLocation.CityBtn", 0, true, Leave.Background, "MissionSelection" },
        { "LocationSelect", "Screen", "SelectLocation.DesertBtn", 0, true, Leave.Background, "MissionSelection" },
        { "LocationSelect", "Screen", "SelectLocation.WarshipBtn", 0, true, Leave.Background, "MissionSelection" },
        { "LocationSelect", "Screen", "SelectLocation.IslandBtn", 0, true, Leave.Background, "MissionSelection" },
        { "LocationSelect", "Screen", "SelectLocation.BackBtn", 2, true, Leave.Background, "WeaponsSelection" },
        { "MissionSelection", "Screen", "LoadMissionLocation.Back", 1, true, Leave.Seconds3, "LocationSelect" },
        { "MissionSelection", "Panels/City", "LevelSelectionCity.level_start", 1, true, Leave.Seconds2, "GameplayCity" },
        { "MissionSelection", "Panels/Desert", "LevelSelectionDesert.level_start", 2, true, Leave.Seconds2, "GameplayDesert" },
        { "MissionSelection", "Panels/Warship", "LevelSelectionWarship.level_start", 3, true, Leave.Seconds2, "GameplayWarship" },
        { "MissionSelection", "Panels/Island", "LevelSelectionIsland.level_start", 4, true, Leave.Seconds2, "GameplayIsland" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachHandler_FadesWaitsAndLoadsAsItsRowSays(string scene, string path, string handler, int location, bool fades, Leave leave, string target)
    {
        // The location code goes in with the scene, before any frame, because the mission list
        // picks its panel by it.
        var f = new FrontEndFixture(scene, location);
        f.Frames(2);
        var fade = f.Component<fadeing>("Fade");
        // The handler text is split at the dot: "MainMenu.Play" gives the type
        // Longshot.Game.MainMenu and the operation Play. A renamed class or method must be renamed
        // in the rows too, as the compiler does not check them.
        var component = typeof(MainMenu).Assembly.GetType("Longshot.Game." + handler.Split('.')[0])!;
        string operation = handler.Split('.')[1];
        // Only level_start takes an argument, the mission number; the others are called with none.
        object? argument = operation == "level_start" ? 4 : null;

        f.PressInNextFrame(path, component, operation, argument);
        // Read straight after the press, so it is the number of the frame in which the handler
        // ran.
        long pressedIn = f.World.Time.Frame;
        // A handler that does not fade has to leave the direction at -1.
        Assert.Equal(fades ? 1 : -1, fade.fadedirection);
        Assert.Equal(scene, f.World.ActiveSceneName);

        switch (leave)
        {
            case Leave.Background:
                var load = f.World.PendingSceneLoad;
                Assert.True(load is { Name: var name } && name == target, $"no background load of {target} begun in the frame of the press");
                Assert.Equal(pressedIn, load!.RequestedFrame);
                // The load finishes in the background in its own time, so the test waits for it
                // and then steps the one frame that makes the scene active.
                f.AwaitBackgroundLoad();
                f.Frames(1);
                break;
            case Leave.NextFrame:
                // Nothing is loading in the background, yet the target is already prepared, and a
                // single frame brings it up.
                Assert.Null(f.World.PendingSceneLoad);
                Assert.Equal(target, f.World.PreparedSceneName);
                f.Frames(1);
                break;
            case Leave.Seconds2:
            case Leave.Seconds3:
                // The wait reads and checks the scene on a worker from the frame of the press; the load stays where it was.
                Assert.Equal(target, f.World.PreparedSceneName);
                // A 2 s wait is 120 frames and a 3 s wait 180. The old scene must still be active
                // after 119 or 179, and the new one after one more, which pins the change to an
                // exact frame.
                int frames = (leave == Leave.Seconds2 ? 2 : 3) * 60;
                f.Frames(frames - 1);
                Assert.True(scene == f.World.ActiveSceneName, $"left after {frames - 1} frames");
                f.Frames(1);
                break;
        }
        Assert.Equal(target, f.World.ActiveSceneName);
        Assert.Null(f.World.PreparedSceneName);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TheSplash_KeepsTheDisplayAwake_AndShowsTheMenuAfterItsFirstFrame()
    {
        var f = new FrontEndFixture("Splash");
        var platform = (HeadlessPlatform)f.World.Platform;
        Assert.False(platform.ScreenKeptAwake);
        // The menu is prepared as soon as the splash is loaded, before any frame; keeping the
        // display awake comes only with the first frame.
        Assert.Equal("Menu", f.World.PreparedSceneName);
        f.Frames(1);
        Assert.True(platform.ScreenKeptAwake);
        Assert.Equal("Menu", f.World.ActiveSceneName);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData("CityBtn", 1)]
    [InlineData("DesertBtn", 2)]
    [InlineData("WarshipBtn", 3)]
    [InlineData("IslandBtn", 4)]
    [InlineData("BackBtn", 2)]
    public void ALocationButton_WritesItsCodeInTheFrameOfThePress_AndBackKeepsIt(string button, int code)
    {
        // Starts from code 2, so Back passes only if it leaves that value alone, while the Warship
        // row, for example, must turn it into 3.
        var f = new FrontEndFixture("LocationSelect", location: 2);
        f.Frames(1);
        f.PressInNextFrame("Screen", typeof(SelectLocation), button);
        // The code is a static field, read through the type and not from a component, so it
        // carries over from one scene to the next.
        Assert.Equal(code, SelectLocation.checkLocation);
    }

    [Theory]
    [InlineData(typeof(LevelSelectionCity), "Panels/City", 1, "CityLevelnumber", "GameplayCity")]
    [InlineData(typeof(LevelSelectionDesert), "Panels/Desert", 2, "DesertLevelnumber", "GameplayDesert")]
    [InlineData(typeof(LevelSelectionWarship), "Panels/Warship", 3, "WarshipLevelnumber", "GameplayWarship")]
    [InlineData(typeof(LevelSelectionIsland), "Panels/Island", 4, "IslandLevelnumber", "GameplayIsland")]
    public void PickingAMission_StoresItsNumberInTheFrameOfThePress(Type panel, string path, int location, string key, string gameplay)
    {
        var f = new FrontEndFixture("MissionSelection", location);
        f.Frames(1);
        f.PressInNextFrame(path, panel, "level_start", 7);
        // Read before the 2 s wait begins, so the number is stored at the press and not when the
        // scene changes.
        Assert.Equal(7, f.World.Settings.Read(key));
        // Exactly one such key may exist, so picking a city mission must not write the desert's
        // number as well.
        Assert.Equal(1, f.World.Settings.Snapshot().Count(kv => kv.Key.EndsWith("Levelnumber")));
        f.Frames(2 * 60);
        Assert.Equal(gameplay, f.World.ActiveSceneName);
    }

    [Theory]
    [InlineData("Menu", "Menu", typeof(MainMenu), "Play")]
    [InlineData("Menu", "Menu", typeof(MainMenu), "Back")]
    [InlineData("WeaponsSelection", "Screen", typeof(WeaponSelection), "LocationBtn")]
    [InlineData("LocationSelect", "Screen", typeof(SelectLocation), "IslandBtn")]
    [InlineData("MissionSelection", "Screen", typeof(LoadMissionLocation), "Back")]
    [InlineData("MissionSelection", "Panels/City", typeof(LevelSelectionCity), "level_start")]
    public void WithoutItsFadeObject_AHandlerLogsWhyAndLoadsNothing(string scene, string path, Type component, string operation)
    {
        var f = new FrontEndFixture(scene, location: 1);
        f.Frames(1);
        // Clears the field by reflection because the component types differ. It relies on each of
        // them having a public field called Fade; without one, GetField returns null and the test
        // throws.
        component.GetField("Fade")!.SetValue(f.Object(path).GetComponent(component), null);
        var button = f.Object(path).AddComponent<UiButton>();
        button.onClick.Add(new ButtonBinding(f.Object(path).GetComponent(component)!, operation, operation == "level_start" ? 3 : null, operation == "level_start"));
        Assert.True(button.Click());
        // Four seconds is longer than the longest wait of 3 s, so a load that was only delayed
        // would still be noticed.
        f.Frames(4 * 60);
        Assert.Equal(scene, f.World.ActiveSceneName);
        Assert.Null(f.World.PendingSceneLoad);
        var error = Assert.Single(f.Errors);
        Assert.Contains("Fade", error.Message);
        // What a handler stores comes before it needs the fade, so the location code and the
        // mission number are kept although nothing loads.
        if (operation == "IslandBtn") Assert.Equal(4, SelectLocation.checkLocation);
        if (operation == "level_start") Assert.Equal(3, f.World.Settings.Read(SettingKeys.CityLevelnumber));
    }

    [Fact]
    public void SelectSoilder_FadesTheObjectNamedFade_NotTheMenusFadeReference()
    {
        var f = new FrontEndFixture("Menu");
        f.Frames(1);
        var menu = f.Component<MainMenu>("Menu");
        menu.Fade = null!;
        var fade = f.Component<fadeing>("Fade");
        var button = f.Object("Menu").AddComponent<UiButton>();
        button.onClick.Add(new ButtonBinding(menu, "SelectSoilder"));
        f.Frames(1);
        button.Click();
        Assert.Equal(1, fade.fadedirection);
        f.Frames(3 * 60 + 2);
        Assert.Equal("PlayerSelection", f.World.ActiveSceneName);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void SelectSoilder_FindsTheFadeByName_SoWithoutOneItLoadsNothing()
    {
        var f = new FrontEndFixture("Menu");
        f.Frames(1);
        // The object itself is destroyed here, not just a reference to it, because this handler
        // looks the fade up by name. One more frame passes before the press.
        f.World.Destroy(f.Object("Fade"));
        f.Frames(1);
        var button = f.Object("Menu").AddComponent<UiButton>();
        button.onClick.Add(new ButtonBinding(f.Component<MainMenu>("Menu"), "SelectSoilder"));
        button.Click();
        f.Frames(4 * 60);
        Assert.Equal("Menu", f.World.ActiveSceneName);
        Assert.Contains("Fade", Assert.Single(f.Errors).Message);
    }
}
