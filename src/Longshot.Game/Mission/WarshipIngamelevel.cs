namespace Longshot.Game;

/// <summary>The warship gameplay scene's mission choice, from "WarshipLevelnumber".</summary>
public class WarshipIngamelevel : StoredMissionChoice
{
    protected override string MissionKey => SettingKeys.WarshipLevelnumber;
}
