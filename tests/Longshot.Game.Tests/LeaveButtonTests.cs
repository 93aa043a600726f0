/*
 * Follows a leave button frame by frame, from the press, through the fade, to the frame in which
 * the scene changes. The fixture runs 60 frames to the second, which lets the tests stop one frame
 * before the load and then take that last frame alone. The later tests set the player's health to
 * zero to queue a delayed game over, then check that a scene change or the player's destruction
 * removes it.
 */
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// Restart, select level and menu on the pause, game-over and mission-complete screens: where they
/// go, how long they wait, and what a scene change leaves behind.
/// </summary>
public class LeaveButtonTests
{
    /// <summary>
    /// The 3 s wait, counted in frames at 60 to the second.
    /// </summary>
    private const int LeaveFrames = 3 * 60;

    /// <summary>Mission <paramref name="n"/> in play with one of the screens shown as the game shows it.</summary>
    private static MissionFixture WithScreen(string screen, int n = 3, int location = 1)
    {
        // Missions are numbered from 1 here but stored from 0, so mission 7 becomes index 6.
        var m = new MissionFixture(missionIndex: n - 1, location: location);
        m.RunUntil(7.5);
        switch (screen)
        {
            case "Pause": m.Press("HUD/PauseButton"); break;
            case "GameOver": m.Object("Screens/GameOver").SetActive(true); break;
            case "Complete": m.Object("Screens/Complete").SetActive(true); break;
        }
        m.Frames(1);
        return m;
    }

    /// <summary>
    /// Three screens with three buttons each give nine rows; a button's destination does not depend
    /// on its screen.
    /// </summary>
    public static TheoryData<string, string, string> Targets()
    {
        var data = new TheoryData<string, string, string>();
        foreach (var screen in new[] { "Pause", "GameOver", "Complete" })
        {
            data.Add(screen, "Restart", "MissionFixture");
            data.Add(screen, "SelectLevel", "LocationSelect");
            data.Add(screen, "Menu", "Menu");
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Targets))]
    public void EachLeaveButton_FadesOutAtThePress_AndLoadsItsScene3sOfGameTimeLater(string screen, string button, string scene)
    {
        var m = WithScreen(screen);
        // Only the pause screen stops time, so only there does the press have to start it again
        // for the fade and the wait to run.
        Assert.Equal(screen == "Pause" ? 0f : 1f, m.World.Time.Scale);
        var fade = m.Component<fadeing>("Fade");
        var original = m.Object("Missions");

        m.Press($"Screens/{screen}/{button}");
        // The destination is already prepared at the press, although the old scene stays active
        // until the wait is over.
        Assert.Equal(scene, m.World.PreparedSceneName);
        Assert.Equal(1, fade.fadedirection);
        Assert.Equal(1f, m.World.Time.Scale);

        // After 179 frames the mission must still stand; the 180th, stepped alone below, must
        // replace it.
        m.Frames(LeaveFrames - 1);
        Assert.False(original.IsDestroyed, "left the mission before the 3 s were up");
        Assert.True(fade.alpha > 0.99f, $"the fade stood at {fade.alpha} when the scene changed");
        m.Frames(1);
        Assert.True(original.IsDestroyed, "still in the mission 3 s after the press");
        Assert.Equal(scene, m.World.ActiveSceneName);
        Assert.Equal(m.World.Content.Catalogue.IndexOf(scene), m.World.ActiveSceneIndex);
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.Empty(m.Errors);
    }

    [Theory]
    [InlineData("Pause")]
    [InlineData("GameOver")]
    [InlineData("Complete")]
    public void Restart_BringsTheSameMissionBack_InTheLocationThePlayerChose(string screen)
    {
        // The desert code and mission 7: neither is what the fixture scene would pick on its own.
        var m = WithScreen(screen, n: 7, location: 2);
        // A count other than zero, so that the reset by the reload can be seen.
        KillCount.kill = 4;
        m.Press($"Screens/{screen}/Restart");
        // One frame beyond the load lets the new scene run its first frame, in which the mission
        // is chosen.
        m.Frames(LeaveFrames + 1);

        Assert.Equal("MissionFixture", m.World.ActiveSceneName);
        Assert.Equal(2, m.World.ActiveSceneIndex);
        Assert.Equal(2, SelectLocation.checkLocation);
        Assert.Equal(6, m.World.Settings.Read(SettingKeys.CityLevelnumber));
        for (int n = 1; n <= 10; n++) Assert.Equal(n == 7, m.Object($"Missions/Mission{n}").ActiveSelf);
        Assert.Equal(0, KillCount.kill);
        Assert.Equal(new System.Numerics.Vector3(70, 2, -5), m.Object("PlayerRig").Transform.Position);
        // The mission begins again from its intro, with the player not yet active.
        Assert.True(m.Object("Intro").ActiveSelf && !m.Object("Player").ActiveSelf);
    }

    [Fact]
    public void AGameOverStillPendingWhenTheSceneChanges_IsDroppedWithTheOldScene()
    {
        var m = WithScreen("Complete");
        m.Press("Screens/Complete/Restart");
        m.Frames(2 * 60);
        // The player goes down during the fade: the screen would follow 1.5 s later, after the load.
        m.Component<PlayerHealth>("Player").Playerhealth = 0;
        // This brings the total to 179 frames since the press, the last one before the load, with
        // the game over still waiting.
        m.Frames(LeaveFrames - 2 * 60 - 1);
        Assert.True(m.World.DelayedCalls.Pending > 0);
        m.Frames(1);
        Assert.Equal(0, m.World.DelayedCalls.Pending);

        // Long enough for the dropped call to have come due, had it survived the load.
        m.Frames(3 * 60);
        Assert.False(m.Object("Screens/GameOver").ActiveSelf);
        // The path now finds the new scene's player, whose health is untouched by the zero set on
        // the old one.
        Assert.Equal(100f, m.Component<PlayerHealth>("Player").Playerhealth);
        Assert.Empty(m.Errors);
    }

    [Fact]
    public void AGameOverStillPendingWhenThePlayerIsDestroyed_NeverComes()
    {
        // A total the fixture's kills never reach, so the mission goes on without its player.
        var m = new MissionFixture(missionIndex: 2, beforeFirstFrame: w => w.FindAnyAtPath("Missions/Mission3")!.GetComponent<Level3>()!.totalEnimiesCount = 99);
        m.RunUntil(7.5);
        var player = m.Object("Player");
        player.GetComponent<PlayerHealth>()!.Playerhealth = 0;
        // Half a second, well inside the 1.5 s wait, so the call is still pending when the player
        // is destroyed.
        m.Frames(30);
        Assert.True(m.World.DelayedCalls.Pending > 0);
        m.World.Destroy(player);
        m.Frames(1);
        Assert.Equal(0, m.World.DelayedCalls.Pending);

        m.Frames(3 * 60);
        Assert.False(m.Object("Screens/GameOver").ActiveSelf);
        Assert.Empty(m.Errors);
    }
}
