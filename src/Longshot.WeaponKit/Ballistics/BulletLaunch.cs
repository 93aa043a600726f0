using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>Everything one bullet needs when it leaves the muzzle.</summary>
public struct BulletLaunch
{
    /// <summary>The firing point: strikes report their distance from here.</summary>
    public Vector3 Origin;

    /// <summary>Metres per second.</summary>
    public Vector3 Velocity;

    public float Damage;

    /// <summary>Quadratic drag coefficient per metre: the air takes drag × |v − wind|² off the speed each second.</summary>
    public float Drag;

    /// <summary>Hit zones the bullet passes through before it stops; it always stops at the first collider without one.</summary>
    public int Penetration;

    /// <summary>Newton-seconds pushed into a rigid body the bullet strikes.</summary>
    public float Impulse;

    /// <summary>The bullet is gone once it is this far from the firing point.</summary>
    public float MaxRange;

    /// <summary>Layers the bullet can strike: <see cref="PhysicsWorld.AllLayers"/> for every one; 0 strikes nothing.</summary>
    public int LayerMask;

    /// <summary>The one-argument message (the bullet's damage as a float) sent up from every object struck; empty sends none.</summary>
    public string Message;

    /// <summary>Colliders in this object's hierarchy are not struck (the shooter's own).</summary>
    public SceneObject? Shooter;

    /// <summary>
    /// Stands for the bullet in collision handlers: each strike reports a collision begin between
    /// the struck collider's object and this one, at the bullet's speed, so the struck side learns
    /// the bullet's tag (an enemy's round) and where it came from. Null reports none.
    /// </summary>
    public SceneObject? Body;

    /// <summary>Flies without drop (an easier ballistic layer for the player's shots).</summary>
    public bool IgnoreGravity;

    /// <summary>Flies as if in still air.</summary>
    public bool IgnoreWind;

    public static BulletLaunch Along(Vector3 origin, Vector3 direction, float speed, float damage) => new()
    {
        Origin = origin,
        Velocity = Vector3.Normalize(direction) * speed,
        Damage = damage,
        Drag = 0f,
        Penetration = 0,
        Impulse = 0f,
        MaxRange = 2000f,
        LayerMask = PhysicsWorld.AllLayers,
        Message = HitZone.DefaultMessage,
    };
}

/// <summary>A bullet in flight, as <see cref="BulletFlight.CopyInFlight"/> reports it.</summary>
public readonly record struct BulletState(int Id, Vector3 Position, Vector3 Velocity, Vector3 Origin, float Age);

/// <summary>One bullet meeting one collider.</summary>
public readonly struct Strike
{
    internal Strike(int bulletId, long sequence, Vector3 origin, Vector3 point, Vector3 normal, Vector3 direction, Collider collider,
                    HitZone? zone, float bulletDamage, int damage, SurfaceKind surface, SceneObject? shooter = null)
    {
        Shooter = shooter;
        BulletId = bulletId;
        Sequence = sequence;
        Origin = origin;
        Point = point;
        Normal = normal;
        Direction = direction;
        Collider = collider;
        Zone = zone;
        BulletDamage = bulletDamage;
        Damage = damage;
        Surface = surface;
    }

    public int BulletId { get; }

    /// <summary>Who fired the bullet (the launch's shooter), if anyone was named.</summary>
    public SceneObject? Shooter { get; }

    /// <summary>Counts up over the world's strikes: the larger is the later.</summary>
    public long Sequence { get; }

    /// <summary>The firing point.</summary>
    public Vector3 Origin { get; }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }

    /// <summary>The bullet's unit direction of travel.</summary>
    public Vector3 Direction { get; }

    public Collider Collider { get; }
    public SceneObject Object => Collider.Object;

    /// <summary>The hit zone struck, or null for a collider without one (which stops the bullet).</summary>
    public HitZone? Zone { get; }

    /// <summary>The zone number, or -1 when no zone was struck.</summary>
    public int ZoneNumber => Zone?.zone ?? -1;

    public float BulletDamage { get; }

    /// <summary>What the zone passes on: bullet damage × zone multiplier, truncated; the bullet's damage, truncated, without a zone.</summary>
    public int Damage { get; }

    public SurfaceKind Surface { get; }

    /// <summary>Straight-line metres from the firing point to the struck point.</summary>
    public float Distance => Vector3.Distance(Origin, Point);
}
