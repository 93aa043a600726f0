using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>
/// An enemy walks straight at the player at its own height until it is within firing distance
/// (40 units, height counted). This finds the first solid thing such a walk would pass through.
/// </summary>
public static class Walks
{
    public const float FiringDistance = 40f;

    /// <summary>Half a soldier's width: a walk that grazes a wall by less still looks like walking through it.</summary>
    public const float Clearance = 0.45f;

    public static string? FirstObstacle(Vector3 from, Vector3 player, IReadOnlyList<Footprint> solids)
    {
        var flat = new Vector2(player.X - from.X, player.Z - from.Z);
        float length = flat.Length();
        if (length < 1e-3f) return null;
        var step = flat / length;
        float dy = player.Y - from.Y;
        for (float walked = 0; walked <= length; walked += 0.5f)
        {
            float x = from.X + step.X * walked, z = from.Z + step.Y * walked;
            float left = length - walked;
            if (left * left + dy * dy < FiringDistance * FiringDistance) return null;
            foreach (var s in solids)
                if (s.Top > from.Y + 0.3f && s.Covers(x, z, Clearance)) return s.Name;
        }
        return null;
    }
}
