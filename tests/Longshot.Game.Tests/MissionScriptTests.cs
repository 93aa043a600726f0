using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class MissionScriptTests
{
    private static MissionFixture Mission10(Action<Level10>? setUp = null) =>
        new(missionIndex: 9, beforeFirstFrame: w => setUp?.Invoke(w.FindAnyAtPath("Missions/Mission10")!.GetComponent<Level10>()!));

    [Fact]
    public void FirstFrame_ShowsTheFullTimeAndKillsAgainstTheTotal_AndTheIntroEndsAt93()
    {
        var m = Mission10(l => l.totalEnimiesCount = 8);
        m.Frames(1);
        Assert.Equal("100", m.TimeText);
        Assert.Equal("Kill :8/0", m.KillText);
        Assert.False(m.Object("Player").ActiveSelf);

        var introEnd = m.TimeWhen(() => m.Object("Player").ActiveSelf);
        Assert.Equal(7.0 + MissionFixture.Step, introEnd!.Value, 2);
        Assert.Equal("93", m.TimeText);
        Assert.True(m.Object("HUD").ActiveSelf && m.Object("PlayerCamera").ActiveSelf);
        Assert.False(m.Object("Intro").ActiveSelf || m.Object("IntroCanvas").ActiveSelf);
    }

    [Theory]
    [InlineData(99.5f, "100")]
    [InlineData(98.5f, "98")]
    [InlineData(2.5f, "2")]
    [InlineData(1.5f, "2")]
    [InlineData(0.4f, "0")]
    [InlineData(12.49f, "12")]
    public void TimeText_RoundsHalfwayToEven(float time, string shown)
    {
        var m = Mission10(l => l.time = time);
        m.Frames(1);
        Assert.Equal(shown, m.TimeText);
    }

    [Fact]
    public void AtOrBelowZero_TheTextsFreeze_ButKillsStillCompleteTheMission()
    {
        var m = Mission10(l => { l.time = 0.4f; l.totalEnimiesCount = 2; });
        m.Frames(30);
        Assert.Equal("0", m.TimeText);
        Assert.Equal("Kill :2/0", m.KillText);
        Assert.True(m.Component<Level10>("Missions/Mission10").time <= 0);
        KillCount.kill = 2;
        m.RunUntil(m.World.Time.Now + 2.1);
        Assert.Equal("0", m.TimeText);
        Assert.Equal("Kill :2/0", m.KillText);
        Assert.True(m.Object("Screens/Complete").ActiveSelf);
    }

    [Fact]
    public void CompleteScreen_Shows2sAfterTheCountFirstEqualsTheTotal_WithPlayerAndDisplayHidden()
    {
        var m = Mission10(l => l.totalEnimiesCount = 5);
        m.RunUntil(8);
        KillCount.kill = 5;
        double equalAt = m.World.Time.Now + MissionFixture.Step;
        var shown = m.TimeWhen(() => m.Object("Screens/Complete").ActiveSelf);
        Assert.Equal(equalAt + 2.0, shown!.Value, 2);
        Assert.False(m.Object("Player").ActiveSelf);
        Assert.False(m.Object("HUD").ActiveSelf);
    }

    [Fact]
    public void CountJumpingPastTheTotal_NeverCompletes()
    {
        var m = Mission10(l => l.totalEnimiesCount = 5);
        m.RunUntil(8);
        KillCount.kill = 4;
        m.Frames(1);
        KillCount.kill = 6;
        m.RunUntil(20);
        Assert.False(m.Object("Screens/Complete").ActiveSelf);
    }

    [Fact]
    public void AKillDuringTheTwoSeconds_StillShowsTheScreen()
    {
        var m = Mission10(l => l.totalEnimiesCount = 5);
        m.RunUntil(8);
        KillCount.kill = 5;
        m.Frames(30);
        KillCount.kill = 6;
        m.RunUntil(m.World.Time.Now + 1.6);
        Assert.True(m.Object("Screens/Complete").ActiveSelf);
    }

    public static TheoryData<int, double?, double?> Releases => new()
    {
        { 1, null, null }, { 2, null, null }, { 3, null, null }, { 4, null, null },
        { 5, 14, null }, { 6, 14, null }, { 7, 14, null },
        { 8, 14, 19 }, { 9, 14, 19 }, { 10, 13, 17 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void EnemyGroups_AreReleasedOnTheirMembersDelays(int mission, double? group2, double? group3)
    {
        var m = new MissionFixture(missionIndex: mission - 1);
        var g2 = m.World.FindAnyAtPath($"Missions/Mission{mission}/Group2");
        var g3 = m.World.FindAnyAtPath($"Missions/Mission{mission}/Group3");
        Assert.Equal(group2 is null, g2 is null);
        Assert.Equal(group3 is null, g3 is null);
        double? g2At = null, g3At = null;
        for (int i = 0; i < 25 * 60; i++)
        {
            m.Frames(1);
            if (g2At is null && g2 is { ActiveSelf: true }) g2At = m.World.Time.Now;
            if (g3At is null && g3 is { ActiveSelf: true }) g3At = m.World.Time.Now;
        }
        // The script starts in the first frame, one step after game time 0.
        if (group2 is { } t2) Assert.Equal(t2 + MissionFixture.Step, g2At!.Value, 2);
        if (group3 is { } t3) Assert.Equal(t3 + MissionFixture.Step, g3At!.Value, 2);
    }

    [Fact]
    public void APauseDuringTheIntro_DelaysItsEndByThePauseLength()
    {
        var m = Mission10();
        m.RunUntil(3);
        m.Press("IntroCanvas/PauseButton");
        m.Frames(120);
        m.Press("Screens/Pause/Continue");
        Assert.NotNull(m.TimeWhen(() => m.Object("Player").ActiveSelf));
        // Without the pause the intro would end in frame 421; the 120 paused frames come on top.
        Assert.InRange(m.World.Time.Frame, 421 + 120 - 1, 421 + 120 + 1);
    }

    [Fact]
    public void OnlyTheChosenMissionsScriptRuns_AndOnlyItPlacesTheRig()
    {
        var m = new MissionFixture(missionIndex: 3);
        m.Frames(60);
        Assert.True(m.Component<Level4>("Missions/Mission4").time < 100);
        Assert.Equal(100, m.Component<Level1>("Missions/Mission1").time);
        Assert.Equal(new Vector3(40, 2, -5), m.Object("PlayerRig").Transform.Position);

        m.Component<Level5>("Missions/Mission5").Level5PlayerPostion();
        Assert.Equal(new Vector3(40, 2, -5), m.Object("PlayerRig").Transform.Position);
    }

    [Fact]
    public void TheMissionScriptResetsTheKillCountWhenItStarts()
    {
        var m = new MissionFixture(beforeFirstFrame: _ => KillCount.kill = 7);
        m.Frames(1);
        Assert.Equal(0, KillCount.kill);
    }
}
