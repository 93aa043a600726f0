namespace Longshot.Game;

/// <summary>The scenes of the game's scene catalogue that the code loads by name.</summary>
public static class SceneNames
{
    public const string Splash = "Splash";
    public const string Menu = "Menu";
    public const string SoundSetting = "SoundSetting";
    public const string PlayerSelection = "PlayerSelection";
    public const string WeaponsSelection = "WeaponsSelection";
    public const string LocationSelect = "LocationSelect";
    public const string MissionSelection = "MissionSelection";
    public const string GameplayCity = "GameplayCity";
    public const string GameplayDesert = "GameplayDesert";
    public const string GameplayWarship = "GameplayWarship";
    public const string GameplayIsland = "GameplayIsland";
}
