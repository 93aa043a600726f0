namespace Longshot.Game;

/// <summary>The desert mission panel: its missions open under the desert unlock keys and play in "GameplayDesert".</summary>
public class LevelSelectionDesert : MissionPanel
{
    protected override string UnlockKey(int mission) => LocationKeys.Unlock(LocationKeys.Desert, mission);

    protected override string MissionKey => SettingKeys.DesertLevelnumber;

    protected override string GameplayScene => SceneNames.GameplayDesert;
}
