using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The living, active enemies of a world, aimed at the chest, for the kit's autopilot. The scene
/// is searched again every half second of game time (groups are switched on as a mission goes),
/// never more often.
/// </summary>
public sealed class EnemyTargets(World world) : AutopilotTargets
{
    private const double SearchEvery = 0.5;

    private readonly List<Enemy> enemies = new();
    private double searchedAt = double.NegativeInfinity;

    public override void Gather(List<AutopilotTarget> into)
    {
        double now = world.Time.Now;
        if (now - searchedAt >= SearchEvery || now < searchedAt)
        {
            searchedAt = now;
            enemies.Clear();
            var roots = world.Roots;
            for (int i = 0; i < roots.Count; i++) Collect(roots[i]);
        }
        foreach (var enemy in enemies)
        {
            if (enemy.Object.IsDestroyed || !enemy.Object.ActiveInHierarchy || enemy.hp <= 0) continue;
            into.Add(new AutopilotTarget(enemy.Object, AimPoints.Chest(enemy.Object)));
        }
    }

    private void Collect(SceneObject at)
    {
        if (!at.ActiveInHierarchy) return;
        at.GetComponents(enemies);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i));
    }
}
