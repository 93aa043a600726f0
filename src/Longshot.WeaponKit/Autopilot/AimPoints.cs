using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>Where on a figure to aim.</summary>
public static class AimPoints
{
    /// <summary>The middle of the chest's collider of the humanoid figure under <paramref name="root"/>; 1.3 m above the root without one.</summary>
    public static Vector3 Chest(SceneObject root)
    {
        var chest = FindNamed(root, "Chest");
        if (chest?.GetComponent<Collider>() is { } collider) return collider.Bounds.Center;
        return chest?.Transform.Position ?? root.Transform.Position + Axes.Up * 1.3f;
    }

    private static SceneObject? FindNamed(SceneObject at, string name)
    {
        if (at.Name == name) return at;
        for (int i = 0; i < at.ChildCount; i++)
            if (FindNamed(at.Child(i), name) is { } found) return found;
        return null;
    }
}
