using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>What counts as a kill for the kit's records: the figure left play with the strike, or a range target fell with it.</summary>
public static class Downed
{
    /// <summary>Asked from inside a strike: struck figures were in play and standing, so down now means this strike downed it.</summary>
    public static bool IsDown(SceneObject figure) =>
        figure.IsDestroyed || !figure.ActiveInHierarchy
        || (figure.GetComponent<RangeTarget>() is { IsDown: true } target && target.DownedAt >= figure.World!.Time.Now);
}
