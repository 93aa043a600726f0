namespace Longshot.Game;

/// <summary>The island mission panel: its missions open under the island unlock keys and play in "GameplayIsland".</summary>
public class LevelSelectionIsland : MissionPanel
{
    protected override string UnlockKey(int mission) => SettingKeys.IslandLevel(mission);

    protected override string MissionKey => SettingKeys.IslandLevelnumber;

    protected override string GameplayScene => SceneNames.GameplayIsland;
}
