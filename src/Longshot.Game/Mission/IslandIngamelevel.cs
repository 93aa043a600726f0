namespace Longshot.Game;

/// <summary>The island gameplay scene's mission choice, from "IslandLevelnumber".</summary>
public class IslandIngamelevel : StoredMissionChoice
{
    protected override string MissionKey => SettingKeys.IslandLevelnumber;
}
