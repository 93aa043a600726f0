using System.Numerics;

namespace Longshot.WeaponKit;

/// <summary>Where to fire so the bullet meets a target, and what it does on the way.</summary>
/// <param name="Direction">The unit launch direction from the muzzle.</param>
/// <param name="FlightTime">Seconds from the muzzle to the target.</param>
/// <param name="Impact">Where the bullet crosses the target's plane: the target's predicted position, within the solver's tolerance.</param>
/// <param name="Elevation">Radians the launch lies above the straight line to the target (the hold for drop).</param>
/// <param name="Windage">Radians the launch lies right of the straight line to the target (the hold for wind and lead; negative is left).</param>
/// <param name="UncorrectedMiss">Metres the bullet would have missed by, fired straight at where the target is now.</param>
/// <param name="ArrivalSpeed">The bullet's speed on arrival, metres per second.</param>
public readonly record struct BallisticSolution(
    Vector3 Direction, float FlightTime, Vector3 Impact, float Elevation, float Windage, float UncorrectedMiss, float ArrivalSpeed);
