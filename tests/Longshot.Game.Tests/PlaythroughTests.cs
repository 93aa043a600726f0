using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// City, desert, warship and island missions played start to finish by the weapon kit's autopilot, headless at a fixed step:
/// it sees where the enemies are, works out the lead and the hold for drop and wind, turns the
/// rig and fires through it. Whatever it hits, the bullets' flight decided.
/// </summary>
public class PlaythroughTests
{
    private static (CityScene City, RigAutopilot Pilot) Start(int mission, int downedLimit = -1, string scene = SceneNames.GameplayCity)
    {
        var city = new CityScene(mission, scene: scene);
        // The final-shot replay would put the end screen away while it plays; its own tests cover it.
        city.World.Settings.Write("ReplayAutoPlay", 0);
        var pilot = city.World.CreateObject("Autopilot").AddComponent<RigAutopilot>(p => p.downedLimit = downedLimit);
        pilot.Targets = new EnemyTargets(city.World);
        return (city, pilot);
    }

    /// <summary>Plays until one of the end screens shows, or the mission's clock and a margin have run out.</summary>
    private static void PlayToTheEnd(CityScene city, double limit)
    {
        var complete = city.Object("Screens/Complete");
        var gameOver = city.Object("Screens/GameOver");
        while (city.World.Time.Now < limit && !complete.ActiveSelf && !gameOver.ActiveSelf) city.World.Step(CityScene.Step);
        // The end screen's own start (the unlock) runs in the frame after it shows.
        city.Frames(2);
    }

    private static float MissionTime(CityScene city, int mission)
    {
        var script = city.Object($"Missions/Mission{mission}").Components.Single(c => c.GetType().Name == $"Level{mission}");
        return (float)script.GetType().GetField("time")!.GetValue(script)!;
    }

    [Theory]
    [InlineData(1, SceneNames.GameplayCity)]
    [InlineData(2, SceneNames.GameplayCity)]
    [InlineData(5, SceneNames.GameplayCity)]
    [InlineData(10, SceneNames.GameplayCity)]
    [InlineData(1, SceneNames.GameplayDesert)]
    [InlineData(6, SceneNames.GameplayDesert)]
    [InlineData(1, SceneNames.GameplayWarship)]
    [InlineData(10, SceneNames.GameplayWarship)]
    [InlineData(1, SceneNames.GameplayIsland)]
    [InlineData(10, SceneNames.GameplayIsland)]
    public void TheAutopilot_WinsTheMission_AndTheNextOneOpens(int mission, string scene)
    {
        var (city, pilot) = Start(mission, scene: scene);
        var settings = city.World.Settings;
        string Unlock(int n) => scene switch
        {
            SceneNames.GameplayDesert => SettingKeys.DesertLevel(n),
            SceneNames.GameplayWarship => SettingKeys.WarshipLevel(n),
            SceneNames.GameplayIsland => SettingKeys.IslandLevel(n),
            _ => SettingKeys.CityLevel(n),
        };
        if (mission < 10) Assert.Equal(0, settings.Read(Unlock(mission + 1)));
        var hitBullets = new HashSet<int>();
        var headBullets = new HashSet<int>();
        BulletFlight.For(city.World).Struck += s =>
        {
            if (s.Zone?.Receiver is null || s.Shooter?.Name != "Player") return;
            hitBullets.Add(s.BulletId);
            if (s.ZoneNumber == HitZone.Head) headBullets.Add(s.BulletId);
        };

        PlayToTheEnd(city, MissionTime(city, mission) + 15);

        Assert.True(city.Object("Screens/Complete").ActiveSelf,
            $"mission {mission}: no mission-complete screen at {city.World.Time.Now:0} s; {KillCount.kill} kills, {pilot.ShotsFired} shots, game over {city.Object("Screens/GameOver").ActiveSelf}");
        Assert.False(city.Object("Screens/GameOver").ActiveSelf);
        if (mission < 10) Assert.Equal(1, settings.Read(Unlock(mission + 1)));
        Assert.Empty(city.Errors);
        Assert.True(pilot.ShotsFired >= KillCount.kill, "every kill took a bullet");

        // The summary counts what happened.
        var record = city.Component<ShotRecord>("Score");
        Assert.Equal(pilot.ShotsFired, record.ShotsFired);
        Assert.Equal(hitBullets.Count, record.Hits);
        Assert.Equal(headBullets.Count, record.HeadShots);
        Assert.Equal(KillCount.kill, record.Kills);
        Assert.InRange(record.LongestKill, 100f, 600f);
        var summary = city.Component<MissionSummary>("Screens/Complete");
        Assert.Equal(MissionSummary.Line(record), city.Component<UiText>("Screens/Complete/SummaryText").Text);
        Assert.StartsWith($"SHOTS {pilot.ShotsFired}   HITS {record.Hits}   ACCURACY ", summary.summaryText.Text);
        Assert.StartsWith($"STARS {summary.Stars}/3", summary.starsText.Text);
        Assert.Equal(summary.Stars, settings.Read($"{scene}Stars{mission}"));
        Assert.Equal("ASSISTS: WIND READOUT", city.Component<UiText>("Screens/Complete/AssistsText").Text);
    }

    /// <summary>
    /// After one kill every soldier stands and fires from where it is; a player who then stops
    /// shooting is worn down. (A player who never fires cannot lose: the soldiers walk to the foot
    /// of the home building and fire into its wall.)
    /// </summary>
    [Fact]
    public void HoldingFire_AfterTheFirstKill_TheEnemiesWin_AndTheGameOverScreenShows()
    {
        var (city, pilot) = Start(10, downedLimit: 1);
        PlayToTheEnd(city, MissionTime(city, 10) + 60);

        Assert.True(city.Object("Screens/GameOver").ActiveSelf, $"no game over at {city.World.Time.Now:0} s");
        Assert.False(city.Object("Screens/Complete").ActiveSelf);
        Assert.Equal(1, pilot.Downed);
        Assert.Equal(1, KillCount.kill);
        Assert.True(city.Component<PlayerHealth>("Player/Body").Playerhealth <= 0);
        Assert.Empty(city.Errors);
        var record = city.Component<ShotRecord>("Score");
        Assert.Equal(1, record.Kills);
        Assert.Equal(pilot.ShotsFired, record.ShotsFired);
        Assert.Equal("MISSION FAILED: NO STARS", city.Component<UiText>("Screens/GameOver/StarsText").Text);
        Assert.Equal(0, city.World.Settings.Read("GameplayCityStars10"));
    }
}
