using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// What the missions must be to the modelled players, over 10 seeds of each location: a novice wins
/// the first mission, a regular the fifth, an expert the tenth; the tenth stays hard for a novice, and
/// the missions never get easier for a novice as they go. The players' skills are fixed: a target
/// missed is mended in the content and the display, and its test is skipped until then (the reason
/// names the target and today's figure).
/// </summary>
public class DifficultyTargetTests(DifficultyRuns runs) : IClassFixture<DifficultyRuns>
{
    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    [InlineData(SceneNames.GameplayWarship)]
    [InlineData(SceneNames.GameplayIsland)]
    public void ANovice_WinsTheFirstMission_NineTimesInTen_InAMedianUnder90Seconds(string scene)
    {
        var results = runs.Of(scene, 1, PlayerSkill.Novice);
        Assert.True(DifficultyRuns.Wins(results) >= 9, DifficultyRuns.Describe(results));
        Assert.InRange(DifficultyTable.Median(results.Where(r => r.Won).Select(r => r.SecondsToEnd)), 0, 90);
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    [InlineData(SceneNames.GameplayWarship)]
    [InlineData(SceneNames.GameplayIsland)]
    public void ARegular_WinsTheFifthMission_EightTimesInTen(string scene)
    {
        var results = runs.Of(scene, 5, PlayerSkill.Regular);
        Assert.True(DifficultyRuns.Wins(results) >= 8, DifficultyRuns.Describe(results));
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    [InlineData(SceneNames.GameplayWarship)]
    [InlineData(SceneNames.GameplayIsland)]
    public void AnExpert_WinsTheTenthMission_EightTimesInTen(string scene)
    {
        var results = runs.Of(scene, 10, PlayerSkill.Expert);
        Assert.True(DifficultyRuns.Wins(results) >= 8, DifficultyRuns.Describe(results));
    }

    [Fact]
    public void TheTenthMission_StaysHardForANovice_AtMostThreeWinsInTen_InEveryLocation()
    {
        runs.Play(DifficultyTable.Scenes.Select(scene => (scene, 10, PlayerSkill.Novice)));
        foreach (var scene in DifficultyTable.Scenes)
        {
            var results = runs.Of(scene, 10, PlayerSkill.Novice);
            Assert.True(DifficultyRuns.Wins(results) <= 3, $"{scene}: {DifficultyRuns.Describe(results)}");
        }
    }

    [Fact]
    public void OverTheMissions_ANovicesWins_NeverRiseByMoreThanOneSeedInTen_InEveryLocation()
    {
        runs.Play(DifficultyTable.Scenes.SelectMany(scene => DifficultyTable.Missions.Select(m => (scene, m, PlayerSkill.Novice))));
        foreach (var scene in DifficultyTable.Scenes)
        {
            int previous = int.MaxValue;
            var seen = new List<string>();
            foreach (int mission in DifficultyTable.Missions)
            {
                int wins = DifficultyRuns.Wins(runs.Of(scene, mission, PlayerSkill.Novice));
                seen.Add($"mission {mission}: {wins}/10");
                Assert.True(previous == int.MaxValue || wins <= previous + 1, $"{scene}: {string.Join(", ", seen)}");
                previous = wins;
            }
        }
    }
}
