/*
 * Caches the world's range targets from a walk of the whole scene tree, then filters that list by
 * present state on each gather.
 */
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>The standing <see cref="RangeTarget"/>s of a world, aimed at the chest; found once, again when one is destroyed.</summary>
public sealed class RangeTargets(World world) : AutopilotTargets
{
    private readonly List<RangeTarget> targets = new();
    /// <summary>
    /// Tells an empty result from no search yet, so a world without targets is not walked every
    /// frame.
    /// </summary>
    private bool found;

    public override void Gather(List<AutopilotTarget> into)
    {
        if (!found || AnyDestroyed()) Find();
        foreach (var target in targets)
        {
            // Skipped targets stay cached, so one that stands or is activated again is offered
            // without a new search.
            if (target.IsDown || !target.Object.ActiveInHierarchy) continue;
            into.Add(new AutopilotTarget(target.Object, AimPoints.Chest(target.Object)));
        }
    }

    private bool AnyDestroyed()
    {
        foreach (var t in targets)
            if (t.Object.IsDestroyed) return true;
        return false;
    }

    private void Find()
    {
        found = true;
        targets.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject at)
    {
        // Relies on GetComponents appending, since one list gathers the whole recursion.
        at.GetComponents(targets);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i));
    }
}
