using System.Diagnostics;
using System.Text.Json;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// The whole game as a player goes through it, headless at a fixed step on a settings folder of its
/// own: every button pressed by a pointer tap through the interface's hit test, the missions won or
/// lost by the weapon kit's autopilot, and the game started again as a new process on that folder.
/// </summary>
public sealed class WholeGamePlaythroughTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly string dir = Directory.CreateTempSubdirectory("longshot-whole-game-").FullName;
    private readonly HeadlessPlatform platform;
    private readonly World world;

    public WholeGamePlaythroughTests()
    {
        KillCount.kill = 0;
        SelectLocation.checkLocation = 0;
        AdsManager.TamberadCallCount = 0;
        AdsManager.OrvexAdCallCount = 0;
        var log = new DebugLog(Path.Combine(dir, "longshot.log"), echoToStandardError: false);
        platform = new HeadlessPlatform(log);
        world = new World(new WorldOptions
        {
            ContentRoots = [CityScene.Content()],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.With(CityScene.QuickAds),
            Settings = StoredSettings.Open(dir, log),
            Log = log,
            Platform = platform,
        });
    }

    public void Dispose()
    {
        if (!world.IsShuttingDown) world.Shutdown();
        Directory.Delete(dir, recursive: true);
    }

    private void Frames(int n, IInputSource? input = null)
    {
        for (int i = 0; i < n; i++) world.Step(Step, input: input);
    }

    /// <summary>Taps the button at <paramref name="path"/> as a player: the pointer goes to it and clicks, and the hit test decides.</summary>
    private void Tap(string path)
    {
        CloseAnyAd();
        int before = world.Log.Lines.Count;
        Frames(1, new InputScript([new ScriptEvent(0, null, ScriptAction.TapButton, path)]));
        var refused = world.Log.Lines.Skip(before).Where(l => l.Message.StartsWith("Script:", StringComparison.Ordinal)).Select(l => l.Message).ToList();
        Assert.True(refused.Count == 0, $"in {world.ActiveSceneName}: {string.Join("\n", refused)}");
        Frames(1);
    }

    /// <summary>A full-screen ad takes every press while it shows: close it first, as a player does, once it lets them.</summary>
    private void CloseAnyAd()
    {
        var ad = world.FindFirst<Longshot.Ads.AdScreen>();
        if (ad is null || !ad.IsShowing) return;
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (ad.IsShowing && !ad.CanClose && DateTime.UtcNow < giveUp) Frames(1);
        if (!ad.IsShowing) return;
        int before = world.Log.Lines.Count;
        Frames(1, new InputScript([new ScriptEvent(0, null, ScriptAction.TapButton, $"{Longshot.Ads.AdScreen.ObjectName}/Close")]));
        Frames(1);
        Assert.False(ad.IsShowing, $"the ad did not close: {string.Join(" | ", world.Log.Lines.Skip(before).Select(l => l.Message))}");
    }

    private void Press(Key key)
    {
        // Down in this frame, up in the next, as the script lets it go.
        Frames(2, new InputScript([new ScriptEvent(0, null, ScriptAction.KeyTap, Key: key)]));
    }

    /// <summary>
    /// Does <paramref name="act"/> and runs frames until a newly built <paramref name="scene"/> is in
    /// play (a background load gets the real time it needs), then one more for its start.
    /// </summary>
    private void Reach(string scene, double maxGameSeconds, Action act)
    {
        // The marker goes with the scene it was made in; a restart brings a scene of the same name.
        var marker = world.CreateObject("LeftBehind");
        act();
        double until = world.Time.Now + maxGameSeconds;
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!(marker.IsDestroyed && world.ActiveSceneName == scene) && DateTime.UtcNow < giveUp && world.Time.Now < until + 1e-6)
        {
            if (world.PendingSceneLoad is { IsReady: false }) Thread.Sleep(1);
            else Frames(1);
        }
        Assert.True(marker.IsDestroyed && scene == world.ActiveSceneName, $"still in {world.ActiveSceneName}, not a new {scene} after {maxGameSeconds} s: {string.Join(" | ", Errors)}");
        Frames(1);
    }

    private void TapTo(string path, string scene, double maxGameSeconds) => Reach(scene, maxGameSeconds, () => Tap(path));

    private SceneObject Object(string path) => world.FindAnyAtPath(path) ?? throw new InvalidOperationException($"no {path} in {world.ActiveSceneName}");

    private bool Interactable(string path) => Object(path).GetComponent<UiButton>()!.interactable;

    private IEnumerable<string> Errors => world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private RigAutopilot Autopilot(int downedLimit = -1)
    {
        var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>(p => p.downedLimit = downedLimit);
        pilot.Targets = new EnemyTargets(world);
        return pilot;
    }

    /// <summary>Plays until one of the mission's end screens shows; the screen's own start runs in the frame after.</summary>
    private string PlayToTheEnd(double seconds)
    {
        var complete = Object("Screens/Complete");
        var gameOver = Object("Screens/GameOver");
        double until = world.Time.Now + seconds;
        while (world.Time.Now < until && !complete.ActiveSelf && !gameOver.ActiveSelf) Frames(1);
        Frames(2);
        return complete.ActiveSelf ? "complete" : gameOver.ActiveSelf ? "game over" : $"neither after {seconds} s ({KillCount.kill} kills)";
    }

    /// <summary>The number of the one mission object switched on in the gameplay scene in play.</summary>
    private int ActiveMission()
    {
        var levels = world.FindFirst<CityIngamelevel>()?.levels ?? world.FindFirst<DesertIngamelevel>()?.levels ?? world.FindFirst<WarshipIngamelevel>()!.levels;
        Assert.Single(levels, l => l.ActiveSelf);
        return Array.FindIndex(levels, l => l.ActiveSelf) + 1;
    }

    /// <summary>From the mission list, mission 1 of the shown location won by the autopilot, and back to the location choice.</summary>
    private void WinTheFirstMission(string location, string gameplay, string nextUnlock)
    {
        Assert.False(Interactable($"Canvas/{location}/Mission2"));
        TapTo($"Canvas/{location}/Mission1", gameplay, 2.1);
        Assert.Equal(1, ActiveMission());
        Autopilot();
        Assert.Equal("complete", PlayToTheEnd(120));
        Assert.Equal(1, world.Settings.Read(nextUnlock));
        Assert.False(world.Input.PointerCaptured);
        TapTo("Screens/Complete/SelectLevel", SceneNames.LocationSelect, 3.1);
    }

    /// <summary>
    /// On the settings screen: a wider field of view, the aim inverted, reload moved to K. Returns
    /// the stored lines those wrote.
    /// </summary>
    private List<string> ChangeThePlayersSettings()
    {
        var before = world.Settings.Snapshot().ToDictionary(kv => kv.Key, kv => kv.Value);
        Tap("Canvas/FieldOfView/Higher");
        Tap("Canvas/InvertY/Higher");
        Tap("Canvas/Controls/Reload/Key");
        Press(Key.K);
        var changed = world.Settings.Snapshot()
            .Where(kv => kv.Key != SettingKeys.vol && (!before.TryGetValue(kv.Key, out int was) || was != kv.Value))
            .Select(kv => $"{kv.Key}={kv.Value}").ToList();
        Assert.True(changed.Count >= 3, $"the settings screen stored only: {string.Join(", ", changed)}");
        return changed;
    }

    /// <summary>From the menu to the given location's mission list, through the weapon and location choices.</summary>
    private void ToTheMissionList(string location)
    {
        TapTo("Canvas/Play", SceneNames.WeaponsSelection, 1);
        Tap("Canvas/Right");
        TapTo("Canvas/Location", SceneNames.LocationSelect, 3.1);
        TapTo($"Canvas/{location}", SceneNames.MissionSelection, 1);
    }

    [Fact]
    public void FromTheSplash_ThroughTheMenusAndMissions_ToQuit_AndANewProcessFindsWhatWasStored()
    {
        Reach(SceneNames.Menu, 10, () => Assert.True(world.LoadSceneNow(world.Content.Catalogue.Scenes[0])));

        // Sound off, the player's own settings changed, and back to the menu by Esc.
        TapTo("Canvas/Settings", SceneNames.SoundSetting, 0.1);
        Tap("Canvas/Off");
        Assert.Equal(0f, world.MasterVolume);
        var changed = ChangeThePlayersSettings();
        Reach(SceneNames.Menu, 0.1, () => Press(Key.Escape));

        // Mission 1 of the city, the desert and the warship, won; the warship's and the city's lists then open mission 2.
        ToTheMissionList("City");
        WinTheFirstMission("City", SceneNames.GameplayCity, SettingKeys.CityLevel(2));
        TapTo("Canvas/Desert", SceneNames.MissionSelection, 1);
        WinTheFirstMission("Desert", SceneNames.GameplayDesert, SettingKeys.DesertLevel(2));
        TapTo("Canvas/Warship", SceneNames.MissionSelection, 1);
        WinTheFirstMission("Warship", SceneNames.GameplayWarship, SettingKeys.WarshipLevel(2));
        TapTo("Canvas/Warship", SceneNames.MissionSelection, 1);
        Assert.True(Interactable("Canvas/Warship/Mission2"));
        Assert.False(Interactable("Canvas/Warship/Mission3"));
        Reach(SceneNames.LocationSelect, 3.1, () => Press(Key.Escape));
        TapTo("Canvas/City", SceneNames.MissionSelection, 1);
        Assert.True(Interactable("Canvas/City/Mission2"));
        Assert.False(Interactable("Canvas/City/Mission3"));

        // Mission 2: paused by Esc, restarted from the pause screen, and the same mission comes back.
        TapTo("Canvas/City/Mission2", SceneNames.GameplayCity, 2.1);
        Assert.Equal(2, ActiveMission());
        Frames(60);
        Press(Key.Escape);
        Assert.True(Object("Screens/Pause").ActiveInHierarchy);
        Assert.Equal(0f, world.Time.Scale);
        Assert.False(world.Input.PointerCaptured);
        TapTo("Screens/Pause/Restart", SceneNames.GameplayCity, 3.1);
        Frames(1);
        Assert.Equal(2, ActiveMission());
        Assert.Equal(1f, world.Time.Scale);

        // In play the pointer aims; after one kill the autopilot holds its fire, and the enemies win.
        Assert.False(world.Input.PointerCaptured);
        double introEnds = world.Time.Now + 10;
        while (!Object("Player").ActiveSelf && world.Time.Now < introEnds) Frames(1);
        Frames(2);
        Assert.True(world.Input.PointerCaptured);
        var pilot = Autopilot(downedLimit: 1);
        var end = PlayToTheEnd(240);
        Assert.True(end == "game over", $"{end}: {pilot.ShotsFired} shots, health {Object("Player/Body").GetComponent<PlayerHealth>()!.Playerhealth}");
        Assert.False(world.Input.PointerCaptured);
        TapTo("Screens/GameOver/Menu", SceneNames.Menu, 3.1);
        Tap("Canvas/Quit");
        Assert.True(platform.QuitRequested);
        Assert.Empty(Errors);
        world.Shutdown();

        var stored = File.ReadAllText(Path.Combine(dir, StoredSettings.FileName));
        Assert.Contains("CityLevel2=1", stored);
        Assert.Contains("vol=1", stored);
        Assert.Contains("DesertLevel2=1", stored);
        Assert.Contains("WarshipLevel2=1", stored);
        Assert.All(changed, line => Assert.Contains(line, stored));

        // The game started again as a new process on the same folder: the sound screen shows "off",
        // and mission 2 can be tapped on the mission list (a locked one would fail the run).
        var (code, output, trace) = RunTheGame(SceneNames.Menu, 600, """
            [
              { "time": 0.1, "tap": "Canvas/Settings" },
              { "time": 0.5, "key": "Escape" },
              { "time": 1.0, "tap": "Canvas/Play" },
              { "time": 1.5, "tap": "Canvas/Location" },
              { "time": 5.5, "tap": "Canvas/City" },
              { "time": 7.0, "tap": "Canvas/City/Mission2" }
            ]
            """);
        Assert.True(code == 0, output);
        Assert.Contains(trace, e => Is(e, "active") && e.GetProperty("path").GetString() == "Canvas/Sound/OffShown" && e.GetProperty("active").GetBoolean());
        Assert.DoesNotContain(trace, e => Is(e, "active") && e.GetProperty("path").GetString() == "Canvas/Sound/OnShown" && e.GetProperty("active").GetBoolean());
        Assert.Contains(trace, e => Is(e, "setting") && e.GetProperty("key").GetString() == SettingKeys.CityLevelnumber && e.GetProperty("value").GetInt32() == 1);
        Assert.Equal(SceneNames.GameplayCity, trace.Last(e => Is(e, "scene")).GetProperty("name").GetString());
        Assert.Contains(trace, e => Is(e, "active") && e.GetProperty("path").GetString() == "Missions/Mission2" && e.GetProperty("active").GetBoolean());
        stored = File.ReadAllText(Path.Combine(dir, StoredSettings.FileName));
        Assert.Contains("CityLevel2=1", stored);
        Assert.Contains("vol=1", stored);
        Assert.Contains("DesertLevel2=1", stored);
        Assert.All(changed, line => Assert.Contains(line, stored));
    }

    private static bool Is(JsonElement e, string type) => e.GetProperty("type").GetString() == type;

    /// <summary>The game's own executable, headless on this test's settings folder, with a script of taps.</summary>
    private (int Code, string Output, List<JsonElement> Trace) RunTheGame(string scene, int frames, string script)
    {
        var scriptPath = Path.Combine(dir, "script.json");
        var tracePath = Path.Combine(dir, "trace.jsonl");
        File.WriteAllText(scriptPath, script);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Longshot.dll"), "--headless", "--content", CityScene.Content(), "--scene", scene,
                     "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--settings-dir", dir, "--script", scriptPath, "--trace", tracePath })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(120_000), "the game did not finish");
        var trace = File.ReadAllLines(tracePath).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (process.ExitCode, stdout + stderr.Result, trace);
    }
}
