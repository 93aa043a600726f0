using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Lets the player shoot a prop: the weapon kit's one-argument "ApplyDamage" message from a bullet
/// striking it, or a part below it, becomes the props' "Damage", times <see cref="multiplier"/>.
/// </summary>
public class BulletDamage : Component
{
    public float multiplier = 1f;

    public void ApplyDamage(float damage) => Object.SendUpwards(explosionForce.DamageMessage, damage * multiplier);
}
