/*
 * Plays the fixture mission past its intro, brings up the pause, game-over or mission-complete
 * screen, and taps its buttons. The leave buttons are followed through the fade to the scene load,
 * and Continue is checked for what it restores. A reload puts new objects at the same paths, so
 * the tests take a reference to an old object first and watch for its destruction.
 */
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class InMissionScreenTests
{
    /// <summary>Mission 3 in play with one of the screens shown as the game would show it.</summary>
    private static MissionFixture WithScreen(string screen)
    {
        // The index counts from zero, so 2 is mission 3.
        var m = new MissionFixture(missionIndex: 2);
        m.RunUntil(7.5);
        // Pause goes through the HUD button and so stops time; the other two screens are switched
        // on directly, which leaves the time scale alone.
        switch (screen)
        {
            case "Pause": m.Tap("HUD/PauseButton"); break;
            case "GameOver": m.Object("Screens/GameOver").SetActive(true); break;
            case "Complete": m.Object("Screens/Complete").SetActive(true); break;
        }
        m.Frames(1);
        return m;
    }

    [Theory]
    [InlineData("Pause")]
    [InlineData("GameOver")]
    [InlineData("Complete")]
    public void Restart_ReloadsTheActiveSceneByIndex_AndTheSameMissionComesBack(string screen)
    {
        var m = WithScreen(screen);
        // After the reload this path finds the new mission object, so only this earlier reference
        // can show that the old scene went away.
        var before = m.Object("Missions/Mission3");
        m.Tap($"Screens/{screen}/Restart");
        // The load comes 3 s after the tap; the extra 0.1 s carries the run past it.
        m.RunUntil(m.World.Time.Now + 3.1);
        Assert.Equal("MissionFixture", m.World.ActiveSceneName);
        Assert.True(before.IsDestroyed);
        m.Frames(1);
        Assert.True(m.Object("Missions/Mission3").ActiveSelf);
        Assert.Equal(1, SelectLocation.checkLocation);
        Assert.Equal(2, m.World.Settings.Read(SettingKeys.CityLevelnumber));
        Assert.Equal(0, KillCount.kill);
    }

    [Theory]
    [InlineData("Restart", "MissionFixture")]
    [InlineData("SelectLevel", "LocationSelect")]
    [InlineData("Menu", "Menu")]
    public void FromThePauseScreen_EachLeaveButtonLoadsItsScene3sAfterThePress_AtTimeScaleOne(string button, string scene)
    {
        var m = WithScreen("Pause");
        Assert.Equal(0f, m.World.Time.Scale);
        m.Tap($"Screens/Pause/{button}");
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.Equal(1, m.Component<fadeing>("Fade").fadedirection);
        double pressedAt = m.World.Time.Now;
        var original = m.Object("Missions");
        var loadedAt = m.TimeWhen(() => original.IsDestroyed);
        Assert.Equal(pressedAt + 3.0, loadedAt!.Value, 1);
        Assert.Equal(scene, m.World.ActiveSceneName);
        Assert.Equal(1f, m.World.Time.Scale);
        // Leaving does not clear the pause flag, unlike Continue, which sets it back to 0.
        Assert.Equal(1, m.World.Settings.Read(SettingKeys.pausemenu));
    }

    [Fact]
    public void Continue_RestoresTheDisplayAndTheRig_AndClearsThePauseFlag()
    {
        var m = WithScreen("Pause");
        m.Tap("Screens/Pause/Continue");
        Assert.Equal(1f, m.World.Time.Scale);
        Assert.Equal(0, m.World.Settings.Read(SettingKeys.pausemenu));
        Assert.True(m.Object("HUD").ActiveSelf);
        Assert.True(m.Object("PlayerRig").ActiveSelf);
        Assert.False(m.Object("Screens/Pause").ActiveSelf);
    }

    [Fact]
    public void GameOverScreen_SetsTimeScaleOneWhenItStarts_AndContinueOnlySetsIt()
    {
        var m = new MissionFixture();
        m.RunUntil(7.5);
        // Time is stopped by hand so that the screen's own change back to 1 can be seen; the same
        // is done again before Continue.
        m.World.Time.Scale = 0;
        m.Object("Screens/GameOver").SetActive(true);
        m.Frames(1);
        Assert.Equal(1f, m.World.Time.Scale);
        m.World.Time.Scale = 0;
        m.Tap("Screens/GameOver/Continue");
        Assert.Equal(1f, m.World.Time.Scale);
        // Continue on this screen does not close it.
        Assert.True(m.Object("Screens/GameOver").ActiveSelf);
    }

    [Fact]
    public void RestartThenMenuOneSecondLater_TheRestartWins()
    {
        var m = WithScreen("Complete");
        m.Tap("Screens/Complete/Restart");
        m.RunUntil(m.World.Time.Now + 1.0);
        m.Tap("Screens/Complete/Menu");
        var original = m.Object("Missions");
        Assert.NotNull(m.TimeWhen(() => original.IsDestroyed));
        Assert.Equal("MissionFixture", m.World.ActiveSceneName);
        // The Menu tap came 1 s after Restart, so its own load would fall due about 1 s after the
        // restart's; 3 s more shows that it never happens.
        m.RunUntil(m.World.Time.Now + 3);
        Assert.Equal("MissionFixture", m.World.ActiveSceneName);
    }

    [Theory]
    [InlineData("Pause", 1f)]
    [InlineData("GameOver", 1f)]
    [InlineData("Complete", 1f)]
    public void WithoutAFadeObject_ALeaveButtonLogsAnErrorAndLoadsNothing(string screen, float scaleAfter)
    {
        var m = WithScreen(screen);
        m.World.Destroy(m.Object("Fade"));
        m.Frames(1);
        m.Tap($"Screens/{screen}/Menu");
        m.RunUntil(m.World.Time.Now + 5);
        Assert.Equal("MissionFixture", m.World.ActiveSceneName);
        Assert.False(m.Object("Missions").IsDestroyed);
        // The time scale is set even though the load fails, so from the pause screen it still goes
        // from 0 to 1.
        Assert.Equal(scaleAfter, m.World.Time.Scale);
        var error = Assert.Single(m.Errors);
        Assert.Contains("Fade", error.Message);
    }
}
