using System.Numerics;

namespace Longshot.SceneGen.Warship;

/// <summary>
/// The lay of the harbour, in metres. A warship lies moored bow north (+z) along the east side of a
/// long container quay; its deck and the quay stand at the same height (y 0), the sea below them.
/// The player holds the port bridge wing, over the quay's edge, looking forward along the foredeck
/// and up the quay. Enemies stand on the foredeck (come aboard from boats along the starboard side)
/// or on the quay (come over the pier), and walk straight at the wing, so everything tall keeps out
/// of the wedge their walks fill: bearings <see cref="LaneLeft"/> to <see cref="LaneRight"/> from the wing.
/// </summary>
public static class WarshipPlan
{
    /// <summary>The rifle's feet on the bridge wing.</summary>
    public static readonly Vector3 Wing = new(-12.5f, 14f, 0f);

    public const float SeaLevel = -6.5f;

    /// <summary>The hull: the deck's edges, the stern and where the straight sides end and the bow narrows.</summary>
    public const float HullHalfBeam = 10f;
    public const float Stern = -85f;
    public const float BowShoulder = 145f;
    public const float BowTip = 168f;

    /// <summary>The quay along the port side: its edge meets the hull; it runs from behind the stern far past the bow.</summary>
    public const float QuayEdge = -10f;
    public const float QuayBack = -120f;
    public const float QuayFar = 470f;
    public const float QuayWest = -125f;

    /// <summary>Bearings from the wing (degrees, east of north) between which enemies stand and walk.</summary>
    public const float LaneLeft = -8f;
    public const float LaneRight = 20f;

    /// <summary>Bearings the tall dressing keeps outside of, with room for the soldiers' width.</summary>
    public const float ClearLeft = -11f;

    /// <summary>The bearing of a point from the wing, in degrees.</summary>
    public static float Bearing(float x, float z) => MathF.Atan2(x - Wing.X, z - Wing.Z) * 180f / MathF.PI;

    /// <summary>
    /// Whether something tall at (x, z), reaching <paramref name="margin"/> to each side, would stand in
    /// a walk or in the line to one: inside the lanes' bearings and in front of the wing.
    /// </summary>
    public static bool InLanes(float x, float z, float margin = 0)
    {
        if (z < Wing.Z) return false;
        float d = MathF.Max(new Vector2(x - Wing.X, z - Wing.Z).Length(), 1f);
        float spread = margin / d * 180f / MathF.PI;
        float b = Bearing(x, z);
        return b + spread > ClearLeft && b - spread < LaneRight + 3f;
    }

    /// <summary>Whether a soldier can stand at (x, z): on the foredeck or on the quay, not in the sea.</summary>
    public static bool Standing(float x, float z) =>
        (x > -HullHalfBeam + 0.5f && x < HullHalfBeam - 1.5f && z > 10 && z < BowShoulder - 2) || (x < QuayEdge - 0.8f && z < QuayFar - 10);
}
