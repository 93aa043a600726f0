using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Everything a player takes for a soldier, for the modelled players: the living, active enemies
/// and the background patrols, which wear the same figure. The scene is searched again every half
/// second of game time (groups are switched on as a mission goes).
/// </summary>
public sealed class SoldierFigures(World world) : FigureSource
{
    private const double SearchEvery = 0.5;

    private readonly List<Enemy> enemies = new();
    private readonly List<Enemyold> patrols = new();
    private double searchedAt = double.NegativeInfinity;

    public override void Gather(List<SceneObject> into)
    {
        double now = world.Time.Now;
        if (now - searchedAt >= SearchEvery || now < searchedAt)
        {
            searchedAt = now;
            enemies.Clear();
            patrols.Clear();
            var roots = world.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        }
        foreach (var enemy in enemies)
            if (!enemy.Object.IsDestroyed && enemy.Object.ActiveInHierarchy && enemy.hp > 0) into.Add(enemy.Object);
        foreach (var patrol in patrols)
            if (!patrol.Object.IsDestroyed && patrol.Object.ActiveInHierarchy) into.Add(patrol.Object);
    }

    private void Collect(SceneObject at)
    {
        if (!at.ActiveInHierarchy) return;
        at.GetComponents(enemies);
        at.GetComponents(patrols);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i));
    }
}
