using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Makes a collider part of a target: a bullet striking it calls
/// <c>ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)</c> on the target's
/// damage receiver with the bullet's damage × <see cref="Multiplier"/> (truncated), the bullet's
/// unit direction, the metres from the firing point and <see cref="zone"/>, and the bullet flies
/// on through it while its penetration lasts. The receiver is any component of the
/// <see cref="root"/> object whose class has that public method, found when the zone starts,
/// unless the scene names one. Without a receiver the zone warns once and strikes on it only
/// send the bullet's message.
/// </summary>
public sealed class HitZone : Component
{
    public const int Body = 0;
    public const int Head = 2;
    public const float HeadMultiplier = 3f;
    public const string DefaultMessage = "ApplyDamage";

    /// <summary>The target this zone belongs to; the topmost object of its hierarchy when unset.</summary>
    public SceneObject? root;

    /// <summary>The number passed as the damage call's last argument: 0 body, 2 head.</summary>
    public int zone = Body;

    /// <summary>Damage multiplier; a negative value takes the zone's usual one (×3 for the head, ×1 otherwise).</summary>
    public float multiplier = -1f;

    /// <summary>The component that takes the damage; found on the root when unset.</summary>
    public Component? receiver;

    /// <summary>Which collider of this object is the zone; every collider of the object when unset.</summary>
    public Collider? collider;

    /// <summary>What a strike here looks and sounds like when no <see cref="Surface"/> or tag says otherwise.</summary>
    public SurfaceKind surface = SurfaceKind.Flesh;

    private DamageCall? call;
    private bool resolved;

    public float Multiplier => multiplier >= 0f ? multiplier : zone == Head ? HeadMultiplier : 1f;

    /// <summary>The target's root object.</summary>
    public SceneObject RootObject => root ?? Object.Root;

    /// <summary>The damage receiver, or null when the target has none.</summary>
    public Component? Receiver
    {
        get
        {
            if (!resolved) Resolve();
            return call is null ? null : receiver;
        }
    }

    /// <summary>What this zone passes on for a bullet's damage: damage × multiplier, truncated toward zero.</summary>
    public int DamageFor(float bulletDamage) => (int)(bulletDamage * Multiplier);

    /// <summary>The zone for a collider: a hit zone on the collider's object that names it or names none.</summary>
    public static HitZone? On(Collider struck)
    {
        var components = struck.Object.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is HitZone z && (z.collider is null || ReferenceEquals(z.collider, struck))) return z;
        return null;
    }

    protected override void OnStart() => Resolve();

    internal void Deliver(in Strike strike)
    {
        if (Receiver is { } r) call!(r, strike.Damage, strike.Direction, strike.Distance, zone);
    }

    private void Resolve()
    {
        resolved = true;
        var target = RootObject;
        if (receiver is not null)
        {
            call = DamageReceivers.For(receiver.GetType());
            if (call is null) Warn(target, $"{receiver.GetType().Name}, named as its receiver, has no public {DamageReceivers.OperationName}(int, Vector3, float, int)");
            return;
        }
        receiver = DamageReceivers.FindOn(target, out call);
        if (receiver is null) Warn(target, $"no component of {target.Path} has a public {DamageReceivers.OperationName}(int, Vector3, float, int)");
    }

    private void Warn(SceneObject target, string why)
    {
        if (Object.World is not { } world || !BulletFlight.For(world).FirstWarningFor(target)) return;
        world.Log.Warning($"Hit zone {Object.Path}: {why}; strikes on its target do nothing but send the bullet's message.");
    }
}
