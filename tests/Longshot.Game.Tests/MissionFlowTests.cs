using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// Little dead time between missions: the complete screen's way on to the next mission, the intro
/// hurried without moving the mission's timeline, presses during a fade that are refused out loud,
/// and the fade's card.
/// </summary>
public class MissionFlowTests
{
    private sealed class Held(Key key, bool down = true) : IInputSource
    {
        public void Feed(World world) => world.Input.SetKey(key, down);
    }

    private static void TapButton(World world, string path)
    {
        int before = world.Log.Lines.Count;
        world.Step(CityScene.Step, null, new InputScript([new ScriptEvent(0, null, ScriptAction.TapButton, path)]));
        var refused = world.Log.Lines.Skip(before).Where(l => l.Message.StartsWith("Script:", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    /// <summary>A pointer click there: down in one frame, up in the next.</summary>
    private static void Click(World world, System.Numerics.Vector2 at)
    {
        var script = new InputScript([new ScriptEvent(0, null, ScriptAction.PointerClick, Pointer: at)]);
        world.Step(CityScene.Step, null, script);
        world.Step(CityScene.Step, null, script);
    }

    /// <summary>Wins the mission outright (the kill count reaches the total) and runs until its complete screen has started.</summary>
    private static void Win(CityScene city, int mission)
    {
        city.RunUntil(8);
        KillCount.kill = city.Component<EnemiesLeft>("Player/Hud").totals[mission - 1];
        var complete = city.Object("Screens/Complete");
        while (!complete.ActiveSelf) city.World.Step(CityScene.Step);
        city.Frames(2);
    }


    [Theory]
    [InlineData(SceneNames.GameplayCity, 1)]
    [InlineData(SceneNames.GameplayCity, 9)]
    [InlineData(SceneNames.GameplayDesert, 1)]
    [InlineData(SceneNames.GameplayDesert, 5)]
    [InlineData(SceneNames.GameplayWarship, 1)]
    [InlineData(SceneNames.GameplayWarship, 7)]
    [InlineData(SceneNames.GameplayIsland, 4)]
    public void Enter_OnTheCompleteScreen_PlaysTheNextMission_ThroughTheRestartsFadeAndWait(string scene, int mission)
    {
        var city = new CityScene(mission, scene: scene);
        city.World.Settings.Write("ReplayAutoPlay", 0);
        Win(city, mission);
        Assert.Equal("NEXT MISSION", city.Component<UiText>("Screens/Complete/Next").Text);

        city.Tap(Key.Enter);
        double pressed = city.World.Time.Now;
        Assert.Equal(mission, city.World.Settings.Read(CityScene.MissionKey(scene)));
        Assert.Equal(1, city.Component<fadeing>("Fade").fadedirection);
        // The card names the mission coming and its briefing, from this scene's own intro.
        var card = city.Component<FadeCard>("Fade");
        Assert.Equal($"MISSION {mission + 1}", card.Title);
        Assert.Equal(city.Component<UiText>($"Missions/Mission{mission + 1}/IntroCanvas/Briefing").Text, card.Line);

        var scenes = new List<(string Name, double At)>();
        city.World.Tracer = new SceneWatch(scenes, city.World);
        while (scenes.Count == 0 && city.World.Time.Now < pressed + 5) city.World.Step(CityScene.Step);
        Assert.Equal(scene, Assert.Single(scenes).Name);
        Assert.InRange(scenes[0].At - pressed, CompleteScreen.LeaveDelay - 0.02, CompleteScreen.LeaveDelay + 0.05);
        city.Frames(2);
        Assert.True(city.Object($"Missions/Mission{mission + 1}").ActiveSelf);
        Assert.False(city.Object($"Missions/Mission{mission}").ActiveSelf);
        // The next scene opens on the same card while it fades in.
        Assert.Equal($"MISSION {mission + 1}", city.Component<FadeCard>("Fade").Title);
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void AfterTheLastMission_TheButtonReadsLocations_AndGoesToTheLocationChoice()
    {
        var city = new CityScene(10);
        city.World.Settings.Write("ReplayAutoPlay", 0);
        Win(city, 10);
        Assert.Equal("LOCATIONS", city.Component<UiText>("Screens/Complete/Next").Text);
        TapButton(city.World, "Screens/Complete/Next");
        Assert.Equal(9, city.World.Settings.Read(SettingKeys.CityLevelnumber));
        Assert.Equal("TIP", city.Component<FadeCard>("Fade").Title);
        city.RunUntil(city.World.Time.Now + CompleteScreen.LeaveDelay + 0.1);
        Assert.Equal(SceneNames.LocationSelect, city.World.ActiveSceneName);
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void OnceTheSceneIsLeaving_TheOtherButtonsAreGreyedOut_AndAPressOnOneSaysSo_InsteadOfStartingASecondWayOut()
    {
        var city = new CityScene(2);
        city.World.Settings.Write("ReplayAutoPlay", 0);
        Win(city, 2);
        TapButton(city.World, "Screens/Complete/Next");
        city.Frames(1);
        foreach (var name in new[] { "Next", "Restart", "SelectLevel", "Menu" })
            Assert.False(city.Component<UiButton>($"Screens/Complete/{name}").interactable, name);

        // A player's press on a greyed button is heard: the card says the game is on its way.
        var menu = city.Component<UiButton>("Screens/Complete/Menu").Object.GetComponent<UiRect>()!.ScreenRect(1280, 720).Center;
        Click(city.World, menu);
        Assert.Equal(city.Component<FadeLock>("Fade").busyLine, city.Component<FadeCard>("Fade").Notice);

        city.RunUntil(city.World.Time.Now + CompleteScreen.LeaveDelay + 0.1);
        Assert.Equal(SceneNames.GameplayCity, city.World.ActiveSceneName);
        Assert.True(city.Object("Missions/Mission3").ActiveSelf);
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void LeavingFromThePauseScreen_EscNoLongerResumesPlayUnderTheFade()
    {
        var city = new CityScene(1);
        city.RunUntil(8);
        city.Tap(Key.Escape);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        TapButton(city.World, "Screens/Pause/Restart");
        city.Tap(Key.Escape);
        Assert.True(city.Object("Screens/Pause").ActiveSelf);
        Assert.False(city.Object("Player").ActiveSelf);
        Assert.False(city.Component<UiButton>("Screens/Pause/Continue").interactable);
        Assert.Empty(city.Errors);
    }

    /// <summary>The game time and frame at which each of the mission's steps happened: the rig taken up, the later groups in.</summary>
    private static (List<double> Times, long Frames) Timeline(string scene, int mission, bool hurry)
    {
        var city = new CityScene(mission, scene: scene);
        string[] watched = ["Player", $"Missions/Mission{mission}/Intro", $"Missions/Mission{mission}/Group2", $"Missions/Mission{mission}/Group3"];
        var seen = new double[watched.Length];
        Array.Fill(seen, -1);
        long startFrame = city.World.Time.Frame, introFrames = 0;
        var hurryKeys = new Held(Key.Space);
        var objects = watched.Select(p => city.World.FindAnyAtPath(p)).ToArray();
        bool hurried = false;
        while (city.World.Time.Now < 40)
        {
            bool inIntro = objects[1]!.ActiveInHierarchy;
            city.World.Step(CityScene.Step, input: hurry && inIntro ? hurryKeys : null);
            hurried |= city.World.Time.Scale > 1;
            if (inIntro) introFrames = city.World.Time.Frame - startFrame;
            for (int i = 0; i < watched.Length; i++)
            {
                if (objects[i] is null || seen[i] >= 0) continue;
                bool changed = i == 1 ? !objects[i]!.ActiveInHierarchy : objects[i]!.ActiveInHierarchy;
                if (changed) seen[i] = city.World.Time.Now;
            }
        }
        Assert.Equal(hurry, hurried);
        Assert.Equal(1f, city.World.Time.Scale);
        Assert.Empty(city.Errors);
        return (seen.ToList(), introFrames);
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity, 1)]
    [InlineData(SceneNames.GameplayCity, 8)]
    [InlineData(SceneNames.GameplayDesert, 5)]
    public void HoldingSpaceInTheIntro_PlaysItInFewerFrames_WithEveryStepAtTheSameGameTime(string scene, int mission)
    {
        var (plain, plainFrames) = Timeline(scene, mission, hurry: false);
        var (hurried, hurriedFrames) = Timeline(scene, mission, hurry: true);
        Assert.All(plain.Take(2), t => Assert.InRange(t, 6.9, 7.1));
        if (mission >= 5) Assert.True(plain[2] > 7.5, "the second group comes in after the intro");
        for (int i = 0; i < plain.Count; i++) Assert.Equal(plain[i], hurried[i], 4);
        Assert.True(hurriedFrames * 2 < plainFrames, $"{hurriedFrames} frames hurried, {plainFrames} not");
    }

    [Fact]
    public void APauseDuringAHurriedIntro_StopsTime_AndResumingGoesBackToNormalSpeed()
    {
        var city = new CityScene(1);
        var space = new Held(Key.Space);
        for (int i = 0; i < 10; i++) city.World.Step(CityScene.Step, input: space);
        Assert.Equal(4f, city.World.Time.Scale);
        city.Tap(Key.Escape);
        Assert.Equal(0f, city.World.Time.Scale);
        for (int i = 0; i < 5; i++) city.World.Step(CityScene.Step, input: space);
        Assert.Equal(0f, city.World.Time.Scale);
        city.World.Step(CityScene.Step, input: new Held(Key.Space, down: false));
        city.Tap(Key.Escape);
        city.Frames(2);
        Assert.Equal(1f, city.World.Time.Scale);
        Assert.True(city.Object("Missions/Mission1/IntroCanvas").ActiveInHierarchy, "still in the intro");
    }

    [Fact]
    public void ALockedMission_SaysWhichWinOpensIt_AndAnOpenOneStillStarts()
    {
        SelectLocation.checkLocation = 1;
        var world = new World(new WorldOptions { ContentRoots = [CityScene.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        world.Settings.Write(SettingKeys.CityLevel(2), 1);
        Assert.True(world.LoadSceneNow(SceneNames.MissionSelection), string.Join("\n", world.Log.Lines));
        for (int i = 0; i < 100; i++) world.Step(CityScene.Step);
        var notice = world.Find("Canvas/LockedNotice")!.GetComponent<UiText>()!;
        foreach (var (mission, line) in new[] { (3, "Win mission 2 to open this"), (10, "Win mission 9 to open this") })
        {
            var at = world.Find($"Canvas/City/Mission{mission}")!.GetComponent<UiRect>()!.ScreenRect(1280, 720).Center;
            Click(world, at);
            Assert.Equal(line, notice.Text);
            Assert.Null(world.PreparedSceneName);
        }
        TapButton(world, "Canvas/City/Mission2");
        Assert.Equal(1, world.Settings.Read(SettingKeys.CityLevelnumber));
        Assert.Equal(SceneNames.GameplayCity, world.PreparedSceneName);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private sealed class SceneWatch(List<(string, double)> into, World world) : IWorldTracer
    {
        public void SceneLoaded(string name, int index) => into.Add((name, world.Time.Now));
        public void ActivityChanged(SceneObject obj, bool active) { }
        public void TimeScaleChanged(float scale) { }
        public void SettingWritten(string key, int value, string? failure) { }
        public void Logged(LogLine line) { }
    }
}
