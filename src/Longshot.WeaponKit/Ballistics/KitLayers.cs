using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The collider layers bullets care about. A figure's movement capsule lies on <see cref="Shells"/>,
/// which no bullet strikes: what a bullet meets is the figure's hit zones inside it. Figures that
/// take the player's fire put their hit zones on <see cref="Targets"/>, which enemy fire passes
/// through, so enemies never shoot each other.
/// </summary>
public static class KitLayers
{
    public const int Shells = 8;
    public const int Targets = 9;

    /// <summary>What the player's bullets strike: everything but the movement capsules.</summary>
    public const int PlayerFire = ~(1 << Shells);

    /// <summary>What enemy bullets strike: everything but the movement capsules and the enemies' own hit zones.</summary>
    public const int EnemyFire = ~((1 << Shells) | (1 << Targets));
}
