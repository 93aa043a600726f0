using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Everything a player takes for a soldier, for the modelled players: the living, active enemies
/// and the background patrols, which wear the same figure.
/// </summary>
public sealed class SoldierFigures(World world) : FigureSource
{
    private readonly SoldierSearch search = new(world, withPatrols: true);

    public override void Gather(List<SceneObject> into)
    {
        search.Refresh();
        foreach (var enemy in search.Enemies)
            if (!enemy.Object.IsDestroyed && enemy.Object.ActiveInHierarchy && enemy.hp > 0) into.Add(enemy.Object);
        foreach (var patrol in search.Patrols)
            if (!patrol.Object.IsDestroyed && patrol.Object.ActiveInHierarchy) into.Add(patrol.Object);
    }
}
