/*
 * Checks how bullet contacts lower the player's health and its bar until the game is over, and how
 * pausing stops the clock. Each test takes its own mission from InPlay, advanced until the player
 * is active, then drives it with reported contacts, a pressed button or direct handler calls.
 * Results are read back from components, scene objects and stored settings, after enough frames
 * have run for them to take effect.
 */
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class PlayerHealthTests
{
    private static MissionFixture InPlay()
    {
        // A total the spawners never reach, so the mission stays in play.
        var m = new MissionFixture(beforeFirstFrame: w => w.FindAnyAtPath("Missions/Mission1")!.GetComponent<Level1>()!.totalEnimiesCount = 99);
        m.RunUntil(7.5);
        Assert.True(m.Object("Player").ActiveSelf);
        return m;
    }

    /// <summary>
    /// Reuses one bullet object and runs a frame after each contact, so n hits also cost n frames
    /// of game time.
    /// </summary>
    private static void Hit(MissionFixture m, int times, string tag = Tags.emebullet)
    {
        var bullet = m.World.CreateObject("Bullet");
        bullet.Tag = tag;
        for (int i = 0; i < times; i++)
        {
            m.World.ReportContact(bullet, m.Object("Player"), 300f);
            m.Frames(1);
        }
    }

    /// <summary>
    /// The bar's horizontal scale is health divided by 100, and it follows the health below zero.
    /// </summary>
    private static float BarScale(MissionFixture m) => m.Object("HUD/HealthBar").Transform.LocalScale.X;

    [Fact]
    public void SixtySixHits_LeaveOne_AndTheSixtySeventhBringsGameOverAfterOnePointFiveSecondsAndAFrame()
    {
        var m = InPlay();
        var health = m.Component<PlayerHealth>("Player");
        Hit(m, 66);
        // Each hit takes 1.5, so 100 - 66 x 1.5 = 1.
        Assert.Equal(1.0f, health.Playerhealth);
        Assert.Equal(0.01f, BarScale(m), 6);
        // Time passes here so that a game over started too early, with health still above zero,
        // would show.
        m.Frames(200);
        Assert.False(m.Object("Screens/GameOver").ActiveSelf);

        Hit(m, 1);
        double hitAt = m.World.Time.Now;
        // 1 - 1.5 = -0.5: neither the health nor the bar is clamped at zero.
        Assert.Equal(-0.5f, health.Playerhealth);
        Assert.Equal(-0.005f, BarScale(m), 6);
        var shown = m.TimeWhen(() => m.Object("Screens/GameOver").ActiveSelf);
        // Hit in frame H, first down check in H+1, delayed call due 1.5 s later, its routine resumes a frame after that.
        Assert.Equal(hitAt + 1.5 + 2 * MissionFixture.Step, shown!.Value, 2);

        // Hits still count once the game is over: -0.5 - 1.5 = -2.
        Hit(m, 1);
        Assert.Equal(-2f, health.Playerhealth);
        Assert.Equal(-0.02f, BarScale(m), 6);
    }

    /// <summary>
    /// The tag is compared exactly, including case and trailing space; three counted hits would
    /// have left 95.5.
    /// </summary>
    [Theory]
    [InlineData("Emebullet")]
    [InlineData("emebullet ")]
    [InlineData("Untagged")]
    [InlineData("")]
    public void AColliderNotTaggedExactlyEmebullet_ChangesNothing(string tag)
    {
        var m = InPlay();
        Hit(m, 3, tag);
        Assert.Equal(100f, m.Component<PlayerHealth>("Player").Playerhealth);
        Assert.Equal(1f, BarScale(m));
    }

    [Fact]
    public void AnUnsetHealthBar_StillLowersTheHealth_AndLogs()
    {
        var m = InPlay();
        m.Component<PlayerHealth>("Player").crrentHealthbar = null!;
        Hit(m, 2);
        // Health drops before the bar is touched, so both hits count (100 - 3 = 97) and each logs
        // one error.
        Assert.Equal(97f, m.Component<PlayerHealth>("Player").Playerhealth);
        Assert.Equal(2, m.Errors.Count());
    }

    [Fact]
    public void PauseButton_HidesDisplayAndRig_ShowsThePauseScreen_AndStopsTheClock()
    {
        var m = InPlay();
        m.Press("HUD/PauseButton");
        Assert.False(m.Object("HUD").ActiveSelf);
        Assert.False(m.Object("PlayerRig").ActiveSelf);
        Assert.True(m.Object("Screens/Pause").ActiveSelf);
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.Equal(1, m.World.Settings.Read(SettingKeys.pausemenu));
        var level = m.Component<Level1>("Missions/Mission1");
        // Read after the pause, so 120 more frames at time scale 0 must leave it exactly equal.
        float time = level.time;
        m.Frames(120);
        Assert.Equal(time, level.time);
    }

    [Fact]
    public void PauseAndContinueHandlers_OnlyStopAndRestartGameTime()
    {
        var m = InPlay();
        var health = m.Component<PlayerHealth>("Player");
        health._Pause();
        Assert.Equal(0f, m.World.Time.Scale);
        Assert.Equal(1, m.World.Settings.Read(SettingKeys.pausemenu));
        Assert.False(m.Object("Screens/Pause").ActiveSelf);
        Assert.True(m.Object("HUD").ActiveSelf);
        health._Continue();
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.Equal(0, m.World.Settings.Read(SettingKeys.pausemenu));
    }

    /// <summary>
    /// Pausing hides the display, hides the rig, shows the pause screen, and only then stops the
    /// clock and stores the flag. With playerSniper unset, for example, the display is already
    /// hidden while the rig stays and time runs on.
    /// </summary>
    [Theory]
    [InlineData(nameof(GamePlay.PlayerCanvas), false, false)]
    [InlineData(nameof(GamePlay.playerSniper), true, false)]
    [InlineData(nameof(GamePlay.pauseScreen), true, true)]
    public void AnUnsetReference_StopsThePauseAtThatStep_WithTheTimeScaleUnchanged(string field, bool hudHidden, bool rigHidden)
    {
        var m = InPlay();
        var pause = m.Component<GamePlay>("HUD");
        typeof(GamePlay).GetField(field)!.SetValue(pause, null);
        m.Press("HUD/PauseButton");
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.Equal(0, m.World.Settings.Read(SettingKeys.pausemenu));
        Assert.Equal(hudHidden, !m.Object("HUD").ActiveSelf);
        Assert.Equal(rigHidden, !m.Object("PlayerRig").ActiveSelf);
        Assert.False(m.Object("Screens/Pause").ActiveSelf);
        var error = Assert.Single(m.Errors);
        Assert.Contains("GamePlay", error.Message);
        Assert.Contains("PauseBtn", error.Message);
    }
}
