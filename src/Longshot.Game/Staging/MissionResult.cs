using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>Writes the mission's score and kills on an end screen when it shows.</summary>
public class MissionResult : Component
{
    public ScoreKeeper scoreKeeper = null!;
    public UiText scoreText = null!;
    public UiText killText = null!;

    protected override void OnStart()
    {
        scoreText.Text = $"SCORE  {scoreKeeper.Score}";
        killText.Text = $"HOSTILES DOWN  {KillCount.kill}";
    }
}
