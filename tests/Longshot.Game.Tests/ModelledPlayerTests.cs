using System.Text;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// The modelled players in a shipped scene: they act on what they see and on nothing else, and they
/// take their skill's reaction time before turning to a soldier.
/// </summary>
public class ModelledPlayerTests
{
    /// <summary>A table in which every soldier stands out at every distance, in both views: only the other rules of sight are left.</summary>
    private static ContrastTable EverythingStandsOut(string scene)
    {
        var text = new StringBuilder("scene\tview\tband_m\tcontrast_min\tcontrast_median\tsamples\n");
        foreach (var view in new[] { ContrastTable.Hip, ContrastTable.Scope })
            for (int band = 0; band < 1500; band += 50) text.Append($"{scene}\t{view}\t{band}\t0.6\t0.6\t1\n");
        return ContrastTable.Parse(text.ToString(), "test");
    }

    private static (CityScene City, ModelledPlayer Player) Start(string scene, PlayerSkill skill, ContrastTable contrast, int seed = 1)
    {
        var city = new CityScene(1, scene: scene);
        city.World.Settings.Write("ReplayAutoPlay", 0);
        var player = city.World.CreateObject("ModelledPlayer").AddComponent<ModelledPlayer>(p => p.seed = seed);
        player.Skill = skill;
        player.Eyes = new Eyesight(contrast, scene);
        player.Figures = new SoldierFigures(city.World);
        return (city, player);
    }

    [Theory]
    [InlineData(SceneNames.GameplayCity)]
    [InlineData(SceneNames.GameplayDesert)]
    public void WhereNothingStandsOut_ItSeesNoOne_AndNeverFires_ThoughItScans(string scene)
    {
        var (city, player) = Start(scene, PlayerSkill.Expert, ContrastTable.Empty);
        var rig = city.World.FindAnyAtPath("Player")!.GetComponent<SniperRig>()!;
        float lowest = 0f, highest = 0f;
        for (double until = 40; city.World.Time.Now < until;)
        {
            city.World.Step(CityScene.Step);
            lowest = MathF.Min(lowest, rig.Yaw);
            highest = MathF.Max(highest, rig.Yaw);
        }

        Assert.Equal(0, player.FiguresSeen);
        Assert.Equal(0, player.ShotsFired);
        Assert.Equal(0, rig.ShotsFired);
        // Its first input came once the intro handed over the rig, and the view swept both ways.
        Assert.InRange(player.FirstControlAt, 6.0, 8.0);
        Assert.True(lowest < -30f && highest > 30f, $"the scan went from {lowest:0} to {highest:0} degrees");
        Assert.Empty(city.Errors);
    }

    [Fact]
    public void ItTurnsToASoldier_OnlyAfterItsSkillsReactionTime_TheQuickerTheBetterTheSkill()
    {
        var medians = new List<double>();
        foreach (var skill in PlayerSkill.All)
        {
            var delays = new List<double>();
            for (int seed = 1; seed <= 5; seed++)
            {
                var (city, player) = Start(SceneNames.GameplayDesert, skill, EverythingStandsOut(SceneNames.GameplayDesert), seed);
                double seenAt = double.NaN;
                while (city.World.Time.Now < 60 && player.Current is null)
                {
                    city.World.Step(CityScene.Step);
                    if (double.IsNaN(seenAt) && player.FiguresSeen > 0) seenAt = city.World.Time.Now;
                }
                Assert.NotNull(player.Current);
                delays.Add(city.World.Time.Now - seenAt);
            }
            delays.Sort();
            medians.Add(delays[2]);
            // The eye looks ten times a second, so a sighting is up to 0.1 s late already.
            Assert.InRange(delays[2], skill.ReactionSeconds * 0.7, skill.ReactionSeconds * 1.4 + 0.1);
            Assert.True(delays.Distinct().Count() > 1, $"{skill.Name}: no spread in {string.Join(", ", delays)}");
        }
        Assert.True(medians[0] > medians[1] && medians[1] > medians[2], string.Join(", ", medians));
    }

    /// <summary>With every soldier standing out, what is left is the model's own play: each skill clears desert mission 1 through the rig.</summary>
    [Theory]
    [InlineData("novice")]
    [InlineData("regular")]
    [InlineData("expert")]
    public void WhenSoldiersStandOut_EachSkill_WinsTheFirstDesertMission_ThroughTheRig(string name)
    {
        var skill = PlayerSkill.All.Single(s => s.Name == name);
        var result = ModelledRun.Play(CityScene.Content(), SceneNames.GameplayDesert, 1, skill, seed: 3, EverythingStandsOut(SceneNames.GameplayDesert));

        Assert.True(result.Won, result.ToString());
        Assert.Equal(5, result.Kills);
        Assert.InRange(result.Shots, result.Kills, result.Kills * 3);
        Assert.Equal(0, result.Errors);
    }
}
