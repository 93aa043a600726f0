using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// The short version of the difficulty table (the whole one is the bench's "difficulty" command):
/// one seed of each skill on mission 1 of each location, summed up as the table's rows.
/// </summary>
public class DifficultyTableTests
{
    [Fact]
    public void OneSeedOfEachSkill_OnTheFirstMissions_GivesARowEach_WithoutErrors()
    {
        var root = RepositoryRoot.AboveBuild();
        var contrast = DifficultyTable.LoadContrast(root, out _);
        var results = new List<ModelledResult>();
        foreach (var scene in DifficultyTable.Scenes)
            foreach (var skill in PlayerSkill.All)
                results.Add(ModelledRun.Play(CityScene.Content(), scene, 1, skill, seed: 1, contrast));

        var rows = DifficultyTable.Summarise(results);
        Assert.Equal(3 * DifficultyTable.Scenes.Length, rows.Count);
        foreach (var (row, result) in rows.Zip(results))
        {
            Assert.Equal((result.Scene, result.Mission, result.Skill, 1, result.Won ? 1 : 0, 0), (row.Scene, row.Mission, row.Skill, row.Runs, row.Wins, row.Errors));
            // A run ends in a win, a defeat, or at the cap of game time.
            Assert.True(result.Won || result.DamageTaken >= 100f || result.SecondsToEnd >= ModelledRun.Cap - 10, result.ToString());
            Assert.True(result.Kills <= result.Shots, result.ToString());
            Assert.Equal(result, DifficultyTable.Parse(DifficultyTable.Line(result)));
        }
        var table = DifficultyTable.Markdown(rows).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2 + 3 * DifficultyTable.Scenes.Length, table.Length);
        Assert.StartsWith("| city | 1 | novice | ", table[2]);
    }

    [Fact]
    public void Summarise_CountsWins_TakesTheMedianOfWins_AndShotsOverKills()
    {
        ModelledResult Run(int seed, bool won, double seconds, int shots, int kills, float damage) =>
            new(SceneNames.GameplayCity, 2, "regular", seed, won, seconds, shots, kills, damage, 5, 0);
        var row = Assert.Single(DifficultyTable.Summarise([Run(1, true, 40, 6, 5, 10), Run(2, false, 200, 9, 3, 100), Run(3, true, 60, 5, 5, 20), Run(4, true, 100, 7, 5, 30)]));
        Assert.Equal(new DifficultyTable.Row(SceneNames.GameplayCity, 2, "regular", 4, 3, 60, 27.0 / 18.0, 25, 0), row);
        Assert.Contains("| city | 2 | regular | 3/4 | 60 | 1.5 | 25 |", DifficultyTable.Markdown([row]));
    }
}
