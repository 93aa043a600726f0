namespace Longshot.Game;

/// <summary>The city gameplay scene's mission choice, from "CityLevelnumber".</summary>
public class CityIngamelevel : StoredMissionChoice
{
    protected override string MissionKey => SettingKeys.CityLevelnumber;
}
