namespace Longshot.SceneGen.Desert;

/// <summary>
/// The lay of the desert, in metres. The player lies on a rocky ridge at the south edge of a flat
/// sand basin; the outpost stands in the basin to the north (+z) and dunes close it in on three
/// sides. Enemies cross the basin floor straight at the ridge, so nothing in the outpost stands in
/// the wedge their walks fill (<see cref="LaneSlope"/>).
/// </summary>
public static class DesertPlan
{
    /// <summary>The ridge's flat top and its front edge; the shooter lies a step back from the edge.</summary>
    public const float RidgeHeight = 14f;
    public const float RidgeEdge = 0f;
    public const float RidgeHalfWidth = 70f;
    public const float RidgeBack = -40f;

    /// <summary>The rock steps below the edge: (north end, top). Each stays under the shooter's line to the basin floor.</summary>
    public static readonly (float North, float Top)[] Steps = [(6f, 11f), (12f, 7.5f), (18f, 4f), (24f, 1.5f)];

    /// <summary>
    /// Enemies stand where |x| is at most this share of z; the outpost's buildings keep outside
    /// <see cref="ClearSlope"/> of it, so every walk and every shot along it crosses open sand.
    /// </summary>
    public const float LaneSlope = 0.14f;
    public const float ClearSlope = 0.2f;

    /// <summary>The compound's south wire and north end.</summary>
    public const float CompoundSouth = 130f;
    public const float CompoundNorth = 340f;

    /// <summary>Where the dunes begin either side of the basin, and behind it.</summary>
    public const float DuneSide = 130f;
    public const float DuneBack = 560f;
}
