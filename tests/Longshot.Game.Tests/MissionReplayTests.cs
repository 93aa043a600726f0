using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>The final-shot replay on a mission won by the weapon kit's autopilot, watched from the mission-complete screen.</summary>
public class MissionReplayTests
{
    private static CityScene Won()
    {
        var city = new CityScene(1);
        city.World.Settings.Write("ReplayAutoPlay", 0);
        var pilot = city.World.CreateObject("Autopilot").AddComponent<RigAutopilot>();
        pilot.Targets = new EnemyTargets(city.World);
        var complete = city.Object("Screens/Complete");
        while (city.World.Time.Now < 200 && !complete.ActiveSelf) city.World.Step(CityScene.Step);
        Assert.True(complete.ActiveSelf, $"mission 1 not won by {city.World.Time.Now:0} s");
        city.Frames(2);
        // An end-screen ad holds the world; a player closes it.
        for (int i = 0; i < 600 && city.World.IsHeld; i++)
        {
            if (city.World.FindAnyAtPath("Ad Screen/Close")?.GetComponent<UiButton>() is { } close) close.Click();
            city.Frames(1);
        }
        Assert.False(city.World.IsHeld);
        return city;
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Escape)]
    public void TheWatchButton_PlaysTheKillAndItsBody_AndSpaceOrEscEndsIt_BackOnTheScreen(Key skip)
    {
        var city = Won();
        var replay = city.World.FindFirst<FinalShotReplay>()!;
        var shot = replay.recorder!.Shot;
        Assert.True(shot.HasShot);
        Assert.NotNull(shot.Body);
        Assert.InRange(shot.FallTime(shot.FallFrames - 1), 1.9f, 2.0f);
        Assert.True(city.Object("Screens/Complete/Watch").ActiveSelf);

        Assert.True(city.Component<UiButton>("Screens/Complete/Watch").Click());
        // The mission shows its complete screen again every frame: it stays out of the replay's way all the same.
        for (int i = 0; i < 30; i++)
        {
            city.Frames(1);
            Assert.True(replay.Playing);
            Assert.False(city.Object("Screens/Complete").ActiveInHierarchy, $"the complete screen is over the replay {i + 1} frames in");
        }
        // The real body lies where it fell; the replay's view draws the recorded one in its place.
        Assert.False(replay.View!.Draws(shot.Body!));
        Assert.True(replay.Pieces.Count(p => p.Owner.ActiveSelf) > 20, "the struck soldier is drawn from its recorded parts");

        city.Tap(skip);
        city.Frames(2);
        Assert.False(replay.Playing);
        Assert.True(city.Object("Screens/Complete").ActiveInHierarchy);
        Assert.Equal(SceneNames.GameplayCity, city.World.ActiveSceneName);
        Assert.Empty(city.Errors);
    }
}
