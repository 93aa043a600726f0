using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>What a struck thing is made of: it chooses the impact's look and sound.</summary>
public enum SurfaceKind { Concrete, Flesh, Metal, Sand, Wood, Glass }

/// <summary>
/// Says what its object, and the objects below it, are made of. Without one, a tag naming a kind
/// ("metal", "wood", … in any case) on the struck object does; then a hit zone's own surface;
/// then concrete.
/// </summary>
public sealed class Surface : Component
{
    public SurfaceKind kind = SurfaceKind.Concrete;

    private static readonly string[] Names = Enum.GetNames<SurfaceKind>();

    /// <summary>The surface of a struck object.</summary>
    public static SurfaceKind Of(SceneObject struck, HitZone? zone = null)
    {
        if (struck.GetComponentInParents<Surface>() is { } surface) return surface.kind;
        var tag = struck.Tag;
        for (int i = 0; i < Names.Length; i++)
            if (string.Equals(tag, Names[i], StringComparison.OrdinalIgnoreCase)) return (SurfaceKind)i;
        return zone?.surface ?? SurfaceKind.Concrete;
    }
}
