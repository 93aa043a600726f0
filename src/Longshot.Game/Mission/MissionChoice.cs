using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The mission a gameplay scene plays: the stored index into its mission list, kept inside the list.</summary>
public static class MissionChoice
{
    /// <summary>
    /// The stored index under <paramref name="key"/>, or the nearest mission that exists when it
    /// names none (a hand edit, a file from another version), with a warning naming the key and the
    /// value: a wrong number still plays a mission. -1 when the list is empty.
    /// </summary>
    public static int Index(World world, string key, int missions)
    {
        int stored = world.Settings.Read(key);
        if (missions == 0) return -1;
        if (stored >= 0 && stored < missions) return stored;
        int nearest = stored < 0 ? 0 : missions - 1;
        world.Log.Warning($"Stored setting {key}={stored} names no mission (the list has {missions}, from 0 to {missions - 1}); playing mission {nearest + 1} (index {nearest}).");
        return nearest;
    }
}
