using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>The living, active enemies of a world, aimed at the chest, for the kit's autopilot.</summary>
public sealed class EnemyTargets(World world) : AutopilotTargets
{
    private readonly SoldierSearch search = new(world, withPatrols: false);

    public override void Gather(List<AutopilotTarget> into)
    {
        search.Refresh();
        foreach (var enemy in search.Enemies)
        {
            if (enemy.Object.IsDestroyed || !enemy.Object.ActiveInHierarchy || enemy.hp <= 0) continue;
            into.Add(new AutopilotTarget(enemy.Object, AimPoints.Chest(enemy.Object)));
        }
    }
}
