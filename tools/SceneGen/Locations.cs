namespace Longshot.SceneGen;

public static class Locations
{
    public static readonly Location City = new City.CityLocation();

    public static IReadOnlyList<Location> All => [City];
}
