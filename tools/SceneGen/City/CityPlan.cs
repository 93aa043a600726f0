namespace Longshot.SceneGen.City;

/// <summary>
/// The street plan of the city district, in metres. The player's building stands at the south end
/// of a long avenue that runs north (+z) from a cross street in front of it; the avenue opens into
/// a square on the way. Enemies come up the avenue and along the front street, so every walk
/// straight at the rooftop follows a street.
/// </summary>
public static class CityPlan
{
    /// <summary>Half the avenue's carriageway, and where its building line stands (pavement between).</summary>
    public const float AvenueHalf = 12f;
    public const float BuildingLine = 17f;

    /// <summary>The front street, south kerb to north kerb of its carriageway, pavements outside.</summary>
    public const float FrontRoadSouth = -1f;
    public const float FrontRoadNorth = 15f;
    public const float FrontSouthLine = -4f;
    public const float FrontNorthLine = 18f;
    public const float FrontHalfLength = 320f;

    /// <summary>The player's building, south of the front street.</summary>
    public const float HomeHalfWidth = 20f;
    public const float HomeSouth = -34f;
    public const float HomeHeight = 18f;

    /// <summary>The square, where the avenue widens, and its fountain.</summary>
    public const float SquareSouth = 214f;
    public const float SquareNorth = 294f;
    public const float SquareHalf = 58f;
    public const float FountainZ = 254f;

    /// <summary>Where the avenue ends, closed by the town hall.</summary>
    public const float AvenueEnd = 690f;

    /// <summary>Side streets that cross the avenue: (south kerb line, north kerb line).</summary>
    public static readonly (float South, float North)[] CrossStreets = [(118f, 134f), (394f, 410f), (520f, 536f)];

    /// <summary>The stretches of the avenue with buildings on both sides: (south, north).</summary>
    public static readonly (float South, float North)[] Blocks =
        [(FrontNorthLine, 118f), (134f, SquareSouth), (SquareNorth, 394f), (410f, 520f), (536f, AvenueEnd)];

    /// <summary>How far the district's blocks reach east and west of the avenue.</summary>
    public const float DistrictHalf = 150f;
}
