using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The kill marker on a dead body: one kill when it starts, and components start once.</summary>
public class CheckEnimieyHit : Component
{
    protected override void OnStart() => KillCount.kill += 1;
}
