namespace Longshot.Game;

/// <summary>
/// The location codes (<see cref="SelectLocation.checkLocation"/>) and the unlock keys of the city and
/// the desert. Their mission panels open their buttons under these keys and the mission-complete
/// unlock writes them, so the two cannot choose differently.
/// </summary>
public static class LocationKeys
{
    public const int City = 1;
    public const int Desert = 2;
    public const int Warship = 3;
    public const int Island = 4;

    /// <summary>True for a location whose completed missions unlock the next one (city, desert); the other codes unlock nothing.</summary>
    public static bool Unlocks(int location) => location is City or Desert;

    /// <summary>The key that says mission <paramref name="mission"/> (2 to 10) of the location is open.</summary>
    public static string Unlock(int location, int mission) => location switch
    {
        City => SettingKeys.CityLevel(mission),
        Desert => SettingKeys.DesertLevel(mission),
        _ => throw new ArgumentOutOfRangeException(nameof(location), location, "only the city (1) and the desert (2) have unlock keys"),
    };
}
