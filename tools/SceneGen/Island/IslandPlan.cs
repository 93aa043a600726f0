using System.Numerics;

namespace Longshot.SceneGen.Island;

/// <summary>
/// The lay of the island, in metres. The player holds the gallery of a lighthouse on a headland at
/// the south end; the cliff falls in rock steps to a low strip of sand and palms that runs north
/// (+z) past a fishing village to the landing beach, where a jetty reaches out into the sea.
/// The land stands at y 0, the sea a little below it. Enemies come ashore on the north beach and
/// walk straight at the lighthouse, so nothing tall stands in the wedge their walks fill
/// (<see cref="LaneSlope"/>); the village, the palms and the rocks keep outside <see cref="ClearSlope"/>.
/// </summary>
public static class IslandPlan
{
    /// <summary>The rifle's feet on the lighthouse gallery, facing north up the island.</summary>
    public static readonly Vector3 Gallery = new(0, 21f, 0);

    /// <summary>The headland: its flat top and its front edge, just ahead of the tower.</summary>
    public const float CliffTop = 12f;
    public const float CliffEdge = 7f;
    public const float CliffBack = -70f;
    public const float CliffHalfWidth = 64f;

    /// <summary>The rock steps below the edge: (north end, top). Each stays under the shooter's line to the sand below.</summary>
    public static readonly (float North, float Top)[] Steps = [(13f, 8.5f), (19f, 5f), (25f, 2f)];

    /// <summary>Enemies stand where |x| is at most this share of z; tall dressing keeps outside <see cref="ClearSlope"/> of it.</summary>
    public const float LaneSlope = 0.14f;
    public const float ClearSlope = 0.2f;

    public const float SeaLevel = -0.7f;

    /// <summary>The land's sides and the north shore; the landing beach runs from <see cref="BeachSouth"/> to the shore.</summary>
    public const float LandHalfWidth = 150f;
    public const float BeachSouth = 330f;
    public const float Shore = 380f;

    /// <summary>The fishing village's south and north ends.</summary>
    public const float VillageSouth = 190f;
    public const float VillageNorth = 320f;

    /// <summary>The jetty: its centre line, half its width, and where it ends out at sea.</summary>
    public const float JettyX = -2f;
    public const float JettyHalfWidth = 1.6f;
    public const float JettyEnd = 440f;

    /// <summary>Whether a point lies in, or too near, the wedge the enemies' walks fill.</summary>
    public static bool InLanes(float x, float z, float margin = 0) => z > CliffEdge && MathF.Abs(x) - margin < ClearSlope * z;

    /// <summary>Whether a soldier can stand at (x, z): on the land, or on the jetty's deck.</summary>
    public static bool Standing(float x, float z) =>
        (z > Steps[^1].North + 2 && z < Shore - 1 && MathF.Abs(x) < LandHalfWidth - 5) ||
        (MathF.Abs(x - JettyX) < JettyHalfWidth - 0.5f && z >= Shore - 1 && z < JettyEnd - 1);
}
