using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Stands in for enemies in test scenes: once active, copies a dead-body template (which carries a
/// kill marker) at its own position on a timer, and removes each body after a while.
/// </summary>
public class KillMarkerSpawner : Component
{
    public Template body = null!;
    [FieldRange(Min = 0)]
    public float firstDelay = 1;
    [FieldRange(Above = 0)]
    public float interval = 1;
    [FieldRange(Min = 0)]
    public int count = 1;
    [FieldRange(Min = 0)]
    public float bodyLifetime = 5;

    protected override void OnStart() => StartRoutine(Spawn());

    private IEnumerator Spawn()
    {
        yield return Wait.Seconds(firstDelay);
        for (int i = 0; i < count; i++)
        {
            var copy = World.Copy(body, Transform.Position, Transform.Rotation);
            World.Destroy(copy, bodyLifetime);
            if (i + 1 < count) yield return Wait.Seconds(interval);
        }
    }
}
