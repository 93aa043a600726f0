namespace Longshot.Game;

/// <summary>The city mission panel: its missions open under the city unlock keys and play in "GameplayCity".</summary>
public class LevelSelectionCity : MissionPanel
{
    protected override string UnlockKey(int mission) => LocationKeys.Unlock(LocationKeys.City, mission);

    protected override string MissionKey => SettingKeys.CityLevelnumber;

    protected override string GameplayScene => SceneNames.GameplayCity;
}
