namespace Longshot.Game;

/// <summary>The stored settings keys the game reads and writes. A key never written reads 0.</summary>
public static class SettingKeys
{
    /// <summary>Index of the chosen city mission in the city gameplay scene's mission list.</summary>
    public const string CityLevelnumber = "CityLevelnumber";

    /// <summary>Index of the chosen desert mission in the desert gameplay scene's mission list.</summary>
    public const string DesertLevelnumber = "DesertLevelnumber";

    /// <summary>Index of the chosen warship mission in the warship gameplay scene's mission list.</summary>
    public const string WarshipLevelnumber = "WarshipLevelnumber";

    /// <summary>Index of the chosen island mission in the island gameplay scene's mission list.</summary>
    public const string IslandLevelnumber = "IslandLevelnumber";

    /// <summary>0 sound on; any other value sound off.</summary>
    public const string vol = "vol";

    /// <summary>1 after a pause was entered, 0 once play resumed or a menu was entered.</summary>
    public const string pausemenu = "pausemenu";

    /// <summary>Hip aim sensitivity in percent of the scene's own.</summary>
    public const string prefHipSensitivity = "prefHipSensitivity";

    /// <summary>Sensitivity through the scope in percent of the hip one (the zoom already slows it).</summary>
    public const string prefScopedSensitivity = "prefScopedSensitivity";

    /// <summary>1: the mouse drawn back lifts the view.</summary>
    public const string prefInvertY = "prefInvertY";

    /// <summary>Vertical field of view without zoom, in degrees.</summary>
    public const string prefFieldOfView = "prefFieldOfView";

    /// <summary>Percent of the idle sway taken away.</summary>
    public const string prefSwayReduction = "prefSwayReduction";

    /// <summary>The on-screen controls in a mission: 0 shown while the pointer is free, 1 always, 2 never.</summary>
    public const string prefTouchControls = "prefTouchControls";

    /// <summary>Percent of the scene's own stick turn rate.</summary>
    public const string prefPadSensitivity = "prefPadSensitivity";

    /// <summary>Percent of the stick's lean that turns nothing.</summary>
    public const string prefPadDeadZone = "prefPadDeadZone";

    /// <summary>Which zoom controls hold the scope up while down: 0 the pad's, 1 all, 2 none.</summary>
    public const string prefZoomHolds = "prefZoomHolds";

    /// <summary>0 the breath is held while its control is, 1 a press holds it until the next.</summary>
    public const string prefBreathToggle = "prefBreathToggle";

    /// <summary>1 blasts shake the view, 0 they do not.</summary>
    public const string prefCameraShake = "prefCameraShake";

    /// <summary>The host's anti-aliasing (0 off, 1 edge smoothing, 2 or 4 multisampling); read at start.</summary>
    public const string graphicsAntiAliasing = "graphicsAntiAliasing";

    /// <summary>The host's render scale in percent; read at start.</summary>
    public const string graphicsRenderScale = "graphicsRenderScale";

    /// <summary>Any value but 0: the desktop game runs on while its window is not in front (as --run-in-background).</summary>
    public const string runInBackground = "runInBackground";

    // The controls' keys ("bindFire" …) are in the controls table, KeyBindings.Table.

    private static readonly string[] CityUnlocks = Unlocks("CityLevel");
    private static readonly string[] DesertUnlocks = Unlocks("DesertLevel");
    private static readonly string[] WarshipUnlocks = Unlocks("WarshipLevel");
    private static readonly string[] IslandUnlocks = Unlocks("IslandLevel");

    /// <summary>"CityLevel2" … "CityLevel10": 1 once city mission <paramref name="mission"/> is open.</summary>
    public static string CityLevel(int mission) => CityUnlocks[CheckMission(mission)];

    /// <summary>"DesertLevel2" … "DesertLevel10".</summary>
    public static string DesertLevel(int mission) => DesertUnlocks[CheckMission(mission)];

    /// <summary>"WarshipLevel2" … "WarshipLevel10".</summary>
    public static string WarshipLevel(int mission) => WarshipUnlocks[CheckMission(mission)];

    /// <summary>"IslandLevel2" … "IslandLevel10".</summary>
    public static string IslandLevel(int mission) => IslandUnlocks[CheckMission(mission)];

    /// <summary>The key a gameplay scene reads its mission's index from, or null for a scene that plays no missions.</summary>
    public static string? Levelnumber(string? scene) => scene switch
    {
        SceneNames.GameplayCity => CityLevelnumber,
        SceneNames.GameplayDesert => DesertLevelnumber,
        SceneNames.GameplayWarship => WarshipLevelnumber,
        SceneNames.GameplayIsland => IslandLevelnumber,
        _ => null,
    };

    private static int CheckMission(int mission) =>
        mission is >= 2 and <= 10 ? mission : throw new ArgumentOutOfRangeException(nameof(mission), mission, "Missions 2 to 10 have unlock keys.");

    private static string[] Unlocks(string prefix)
    {
        var keys = new string[11];
        for (int n = 2; n <= 10; n++) keys[n] = prefix + n;
        return keys;
    }
}
