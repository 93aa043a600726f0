namespace Longshot.SceneGen;

public static class Locations
{
    public static readonly Location City = new City.CityLocation();
    public static readonly Location Desert = new Desert.DesertLocation();
    public static readonly Location Warship = new Warship.WarshipLocation();
    public static readonly Location Island = new Island.IslandLocation();

    public static IReadOnlyList<Location> All => [City, Desert, Warship, Island];
}
