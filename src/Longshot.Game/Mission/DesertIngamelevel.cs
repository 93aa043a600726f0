namespace Longshot.Game;

/// <summary>The desert gameplay scene's mission choice, from "DesertLevelnumber".</summary>
public class DesertIngamelevel : StoredMissionChoice
{
    protected override string MissionKey => SettingKeys.DesertLevelnumber;
}
