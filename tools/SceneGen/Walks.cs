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

    /// <summary>Eye height of the player above the firing position, and the chest of a soldier above its feet.</summary>
    public const float Eye = 1.55f;
    public const float Chest = 1.3f;

    /// <summary>How far the player's view turns either way from straight ahead (less a margin for the aim).</summary>
    public const float TurnLimit = 70f;

    /// <summary>
    /// The first thing in the way of the walk, or of the player's shot at the soldier anywhere along it:
    /// a walk the player cannot see or cannot turn to is no fair fight.
    /// </summary>
    public static string? FirstObstacle(Vector3 from, Vector3 player, IReadOnlyList<Footprint> solids)
    {
        var eye = player + new Vector3(0, Eye, 0);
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
            if (walked % 5f < 0.25f)
            {
                var chest = new Vector3(x, from.Y + Chest, z);
                float turn = MathF.Atan2(x - player.X, z - player.Z) * 180f / MathF.PI;
                if (MathF.Abs(turn) > TurnLimit) return $"the edge of the player's view ({turn:0} degrees)";
                foreach (var s in solids)
                    if (s.Crosses(eye, chest)) return $"the line of sight past {s.Name}";
            }
        }
        return null;
    }
}
