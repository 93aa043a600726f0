using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Removes its object <see cref="waitTime"/> seconds of game time after it starts.</summary>
public class waitAndDestroy : Component
{
    [FieldRange(Min = 0)]
    public float waitTime = 5;

    protected override void OnStart() => World.Destroy(Object, waitTime);
}
