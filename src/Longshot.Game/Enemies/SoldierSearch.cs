using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The enemies (and, when asked for, the background patrols) under a world's active objects. The
/// scene is searched again every half second of game time, never more often: groups are switched on
/// as a mission goes, and a search every frame would walk the whole scene.
/// </summary>
internal sealed class SoldierSearch(World world, bool withPatrols)
{
    private const double SearchEvery = 0.5;

    public readonly List<Enemy> Enemies = new();

    /// <summary>Stays empty unless the search was made with patrols.</summary>
    public readonly List<Enemyold> Patrols = new();

    private double searchedAt = double.NegativeInfinity;

    /// <summary>Searches the scene again when the last search is half a second old (or the clock went back).</summary>
    public void Refresh()
    {
        double now = world.Time.Now;
        if (now - searchedAt < SearchEvery && now >= searchedAt) return;
        searchedAt = now;
        Enemies.Clear();
        Patrols.Clear();
        var roots = world.Roots;
        for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
    }

    private void Collect(SceneObject at)
    {
        if (!at.ActiveInHierarchy) return;
        at.GetComponents(Enemies);
        if (withPatrols) at.GetComponents(Patrols);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i));
    }
}
