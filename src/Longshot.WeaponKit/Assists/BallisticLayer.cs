namespace Longshot.WeaponKit;

/// <summary>How much of the bullet's real flight the player's shots obey (the easiest first).</summary>
public enum BallisticLayer
{
    /// <summary>Straight along the line of fire: no drop, no drift.</summary>
    None = 0,

    /// <summary>Gravity pulls the bullet down; the wind does not move it.</summary>
    DropOnly = 1,

    /// <summary>The real flight: drop and wind drift.</summary>
    DropAndWind = 2,
}
