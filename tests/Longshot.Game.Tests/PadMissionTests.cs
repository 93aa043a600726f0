using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// The game played with a gamepad only, headless at a fixed step: every menu button reached with the
/// D-pad and pressed with A (the focus watched, as a player watches the screen), B for back, a pad
/// control rebound on the settings screen, and a mission won by an autopilot whose only hands are the
/// stick, the triggers and the pad's buttons. No key, pointer or call on a button is used.
/// </summary>
public sealed class PadMissionTests : IDisposable
{
    private const float Step = 1f / 60f;

    private readonly string dir = Directory.CreateTempSubdirectory("longshot-pad-").FullName;
    private readonly World world;

    public PadMissionTests()
    {
        KillCount.kill = 0;
        SelectLocation.checkLocation = 0;
        AdsManager.TamberadCallCount = 0;
        AdsManager.OrvexAdCallCount = 0;
        var log = new DebugLog(Path.Combine(dir, "longshot.log"), echoToStandardError: false);
        world = new World(new WorldOptions
        {
            ContentRoots = [CityScene.Content()],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.With(CityScene.QuickAds),
            Settings = StoredSettings.Open(dir, log),
            Log = log,
            Platform = new HeadlessPlatform(log),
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

    /// <summary>A pad button down this frame, up the next.</summary>
    private void Pad(PadButton button, IInputSource? hands = null)
    {
        var press = new InputScript([new ScriptEvent(0, null, ScriptAction.PadTap, Pad: button)]);
        if (hands is PadHands h)
        {
            h.Also = press;
            Frames(1, h);
            h.Also = null;
            Frames(1, h);
        }
        else
        {
            Frames(1, press);
            Frames(1, press);
        }
    }

    private UiButton? Focused => UserInterface.For(world).Focused;

    /// <summary>D-pad down until the button at <paramref name="path"/> has the focus, then A.</summary>
    private void PadTo(string path)
    {
        CloseAnyAd();
        var target = world.FindAnyAtPath(path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"no button {path} in {world.ActiveSceneName}");
        for (int i = 0; i < 64 && !ReferenceEquals(Focused, target); i++) Pad(PadButton.DPadDown);
        Assert.True(ReferenceEquals(Focused, target), $"the D-pad never reached {path} in {world.ActiveSceneName} (focus on {Focused?.Object.Path ?? "nothing"})");
        Pad(PadButton.A);
    }

    /// <summary>A full-screen ad takes every press: B closes it once it lets the player.</summary>
    private void CloseAnyAd()
    {
        var ad = world.FindFirst<Longshot.Ads.AdScreen>();
        if (ad is null || !ad.IsShowing) return;
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (ad.IsShowing && !ad.CanClose && DateTime.UtcNow < giveUp) Frames(1);
        int before = world.Log.Lines.Count;
        Pad(PadButton.B);
        Assert.False(ad.IsShowing, $"B did not close the ad in {world.ActiveSceneName}: {string.Join(" | ", world.Log.Lines.Skip(before).Select(l => l.Message))}");
    }

    private void Reach(string scene, double maxGameSeconds, Action act)
    {
        var marker = world.CreateObject("LeftBehind");
        act();
        double until = world.Time.Now + maxGameSeconds;
        var giveUp = DateTime.UtcNow.AddSeconds(20);
        while (!(marker.IsDestroyed && world.ActiveSceneName == scene) && DateTime.UtcNow < giveUp && world.Time.Now < until + 1e-6)
        {
            if (world.PendingSceneLoad is { IsReady: false }) Thread.Sleep(1);
            else Frames(1);
        }
        Assert.True(marker.IsDestroyed && scene == world.ActiveSceneName, $"still in {world.ActiveSceneName}, not a new {scene}: {string.Join(" | ", Errors)}");
        Frames(1);
    }

    private IEnumerable<string> Errors => world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private SceneObject Object(string path) => world.FindAnyAtPath(path) ?? throw new InvalidOperationException($"no {path} in {world.ActiveSceneName}");

    public static TheoryData<string, string, string> Locations => new()
    {
        { "City", SceneNames.GameplayCity, SettingKeys.CityLevel(2) },
        { "Desert", SceneNames.GameplayDesert, SettingKeys.DesertLevel(2) },
        { "Warship", SceneNames.GameplayWarship, SettingKeys.WarshipLevel(2) },
    };

    [Theory]
    [MemberData(nameof(Locations))]
    public void AMissionWonByPadOnly_FromTheMenuThroughTheSettingsAndBack(string location, string gameplay, string nextUnlock)
    {
        Reach(SceneNames.Menu, 10, () => Assert.True(world.LoadSceneNow(world.Content.Catalogue.Scenes[0])));

        // Settings: the first A only shows the focus; a pad control rebound, a kept button refused, B back.
        Reach(SceneNames.SoundSetting, 1, () => PadTo("Canvas/Settings"));
        Assert.Null(Focused);
        Pad(PadButton.A);
        Assert.NotNull(Focused);
        PadTo("Canvas/Controls/Reload/Pad");
        Assert.Equal("PRESS", Object("Canvas/Controls/Reload/Pad/Label").GetComponent<UiText>()!.Text);
        Pad(PadButton.LeftShoulder);
        Assert.Contains("LB is kept for zooming out", Object("Canvas/Controls/Message").GetComponent<UiText>()!.Text);
        Pad(PadButton.RightStick);
        Assert.Equal(ControlBinding.PadBase + (int)PadButton.RightStick, world.Settings.Read("padReload"));
        Assert.Equal("R-STICK PRESS", Object("Canvas/Controls/Reload/Pad/Label").GetComponent<UiText>()!.Text);
        Reach(SceneNames.Menu, 1, () => Pad(PadButton.B));

        // To the mission list and into mission 1.
        Reach(SceneNames.WeaponsSelection, 1, () => PadTo("Canvas/Play"));
        PadTo("Canvas/Right");
        Reach(SceneNames.LocationSelect, 3.1, () => PadTo("Canvas/Location"));
        Reach(SceneNames.MissionSelection, 1, () => PadTo($"Canvas/{location}"));
        Reach(gameplay, 2.1, () => PadTo($"Canvas/{location}/Mission1"));

        var player = Object("Player");
        double introEnds = world.Time.Now + 10;
        while (!player.ActiveSelf && world.Time.Now < introEnds) Frames(1);
        Frames(2);
        var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>(p => p.throughPad = true);
        pilot.Targets = new EnemyTargets(world);
        var hands = new PadHands(pilot);
        Frames(30, hands);
        var rig = world.FindFirst<SniperRig>()!;
        Assert.Equal(ControlBinding.Of(PadButton.RightStick), rig.controls.padReload);

        // Start pauses, B goes back to play.
        Pad(PadButton.Start, hands);
        Assert.True(Object("Screens/Pause").ActiveInHierarchy);
        Assert.Equal(0f, world.Time.Scale);
        Pad(PadButton.B, hands);
        Assert.False(Object("Screens/Pause").ActiveInHierarchy);
        Assert.Equal(1f, world.Time.Scale);

        var complete = Object("Screens/Complete");
        var gameOver = Object("Screens/GameOver");
        double until = world.Time.Now + 120;
        while (world.Time.Now < until && !complete.ActiveSelf && !gameOver.ActiveSelf) Frames(1, hands);
        Frames(2, hands);
        Assert.True(complete.ActiveSelf, $"not won: {(gameOver.ActiveSelf ? "game over" : "no end")} after {pilot.ShotsFired} shots by the trigger, {KillCount.kill} kills");
        Assert.True(rig.ShotsFired > 0 && rig.ShotsFired == pilot.ShotsFired, $"the rig fired {rig.ShotsFired}, the pad pulled for {pilot.ShotsFired}");
        Assert.Equal(1, world.Settings.Read(nextUnlock));

        Reach(SceneNames.LocationSelect, 3.1, () => PadTo("Screens/Complete/SelectLevel"));
        Assert.Empty(Errors);
    }
}
