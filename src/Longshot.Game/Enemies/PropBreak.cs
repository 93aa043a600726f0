using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The break of a <see cref="crate"/> or an <see cref="explosive"/>: what is left, the push around it and the prop's removal.</summary>
internal static class PropBreak
{
    /// <summary>
    /// Leaves <paramref name="pieces"/> turned as the prop and <paramref name="explosion"/> unturned in
    /// the prop's place, pushes every body within <paramref name="radius"/> away with
    /// <paramref name="power"/> (lifted by <see cref="explosionForce.Upwards"/>), and destroys the prop.
    /// </summary>
    public static void Break(Component prop, Template? pieces, Template? explosion, float power, float radius)
    {
        var world = prop.World;
        var at = prop.Transform.Position;
        if (pieces is not null) world.Copy(pieces, at, prop.Transform.Rotation);
        if (explosion is not null) world.Copy(explosion, at, Quaternion.Identity);
        PhysicsWorld.For(world).PushFromExplosion(power, at, radius, explosionForce.Upwards);
        world.Destroy(prop.Object);
    }
}
