namespace Longshot.Game;

/// <summary>The warship mission panel: its missions open under the warship unlock keys and play in "GameplayWarship".</summary>
public class LevelSelectionWarship : MissionPanel
{
    protected override string UnlockKey(int mission) => SettingKeys.WarshipLevel(mission);

    protected override string MissionKey => SettingKeys.WarshipLevelnumber;

    protected override string GameplayScene => SceneNames.GameplayWarship;
}
