using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>
/// An enemy walks straight at the player at its own height until it is within firing distance
/// (40 units, height counted), and fires from wherever it stands once anyone has been killed. This
/// finds the first thing that spoils such a walk: something solid it would pass through, or a point
/// of it, up to and with the spot where it stops to fire, where the player could not hit its head and
/// its chest — out of the rig's turn or tilt, or behind anything solid or drawn.
/// </summary>
public static class Walks
{
    public const float FiringDistance = 40f;

    /// <summary>Half a soldier's width: a walk that grazes a wall by less still looks like walking through it.</summary>
    public const float Clearance = 0.45f;

    /// <summary>Eye height of the player above the firing position, and the chest and head of a soldier above its feet.</summary>
    public const float Eye = 1.55f;
    public const float Chest = 1.3f;
    public const float Head = 1.62f;

    /// <summary>How far the player's view turns either way from straight ahead (less a margin for the aim).</summary>
    public const float TurnLimit = 70f;

    /// <summary>How far it tilts down and up (the rig's limits, less the same margin).</summary>
    public const float TiltDown = 38f;
    public const float TiltUp = 23f;

    private const float Step = 0.5f;

    /// <summary>How far past the firing distance a soldier can get: one longest frame (0.1 s) of its 2 m/s walk.</summary>
    private const float Overshoot = 0.2f;

    /// <summary>
    /// The first thing in the way of the walk, or of the player's shot at the soldier's head or chest
    /// anywhere along it from its start to its stop: a soldier the player cannot see or cannot turn
    /// to while it can fire is no fair fight. A walk straight at the player keeps its bearing from
    /// the rifle, so a post on that bearing hides the soldier from its start until the line of sight
    /// rises over the post's top as it comes closer.
    /// </summary>
    public static string? FirstObstacle(Vector3 from, Vector3 player, IReadOnlyList<Footprint> solids, IReadOnlyList<Footprint> drawn)
    {
        var eye = player + new Vector3(0, Eye, 0);
        var flat = new Vector2(player.X - from.X, player.Z - from.Z);
        float length = flat.Length();
        if (length < 1e-3f) return null;
        var step = flat / length;
        float dy = player.Y - from.Y;
        float stop = MathF.Max(length - MathF.Sqrt(MathF.Max(FiringDistance * FiringDistance - dy * dy, 0f)) + Overshoot, 0f);
        var blockers = InCorridor(from, new Vector3(from.X + step.X * stop, from.Y, from.Z + step.Y * stop), eye, solids, drawn);
        for (float walked = 0; ; walked = MathF.Min(walked + Step, stop))
        {
            float x = from.X + step.X * walked, z = from.Z + step.Y * walked;
            if (walked < stop)
                foreach (var s in solids)
                    if (s.Top > from.Y + 0.3f && s.Covers(x, z, Clearance)) return s.Name;
            // In sight from the very start: the first kill may come while it still stands there, and a
            // later group is released after it, so it may fire from where it was placed.
            if (OutOfShot(eye, new Vector2(x, z), from.Y, blockers, walked) is { } spoilt) return spoilt;
            if (walked >= stop) return null;
        }
    }

    /// <summary>Why the soldier standing at <paramref name="at"/> cannot be shot in the head and the chest, or null when it can.</summary>
    private static string? OutOfShot(Vector3 eye, Vector2 at, float ground, List<Footprint> blockers, float walked)
    {
        foreach (float height in (ReadOnlySpan<float>)[Chest, Head])
        {
            var target = new Vector3(at.X, ground + height, at.Y);
            var d = target - eye;
            float turn = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            if (MathF.Abs(turn) > TurnLimit) return $"the edge of the player's view ({turn:0} degrees)";
            float tilt = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
            if (tilt < -TiltDown || tilt > TiltUp) return $"the edge of the player's tilt ({tilt:0} degrees)";
            foreach (var b in blockers)
                if (b.Crosses(eye, target))
                    return $"the line of sight past {b.Name} to its {(height == Chest ? "chest" : "head")} {walked:0.0} m into its walk";
        }
        return null;
    }

    /// <summary>What could stand between the eye and the walk: the pieces inside the box round both.</summary>
    private static List<Footprint> InCorridor(Vector3 start, Vector3 end, Vector3 eye, IReadOnlyList<Footprint> solids, IReadOnlyList<Footprint> drawn)
    {
        var min = Vector3.Min(Vector3.Min(start, end), eye) - Vector3.One;
        var max = Vector3.Max(Vector3.Max(start, end) + new Vector3(0, Head, 0), eye) + Vector3.One;
        var near = new List<Footprint>();
        foreach (var list in new[] { solids, drawn })
            foreach (var f in list)
                if (f.MinX <= max.X && f.MaxX >= min.X && f.MinZ <= max.Z && f.MaxZ >= min.Z && f.Bottom <= max.Y && f.Top >= min.Y) near.Add(f);
        return near;
    }
}
