using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// One rifle's numbers, sounds and look. Its object carries the rifle's visible pieces and sits
/// under the rig's view; the <see cref="SniperRig"/> shows the rifle it holds and works it.
/// </summary>
public sealed class Rifle : Component
{
    public string displayName = "Rifle";

    /// <summary>Damage of one bullet before a hit zone's multiplier.</summary>
    [FieldRange(Min = 0)]
    public float damage = 60f;

    /// <summary>Metres per second as the bullet leaves the muzzle.</summary>
    [FieldRange(Above = 0)]
    public float muzzleVelocity = 850f;

    /// <summary>Seconds from a shot until the next round is chambered.</summary>
    [FieldRange(Min = 0)]
    public float boltCycleTime = 1.2f;

    [FieldRange(Min = 1)]

    public int magazineSize = 5;
    [FieldRange(Min = 0)]
    public float reloadTime = 2.8f;

    /// <summary>Magnifications the zoom steps through, lowest first; the first is the view without the scope.</summary>
    [FieldRange(Above = 0)]
    public float[] zoomLevels = [1f, 4f, 8f, 12f];

    /// <summary>Degrees the idle view wanders at the lowest zoom.</summary>
    [FieldRange(Min = 0)]
    public float sway = 0.1f;

    /// <summary>Degrees a shot kicks the view up, and at most to either side.</summary>
    [FieldRange(Min = 0)]
    public float recoil = 3f;
    public float recoilSide = 0.6f;

    /// <summary>Quadratic drag coefficient of its bullet, per metre.</summary>
    [FieldRange(Min = 0)]
    public float drag = 0.0007f;

    /// <summary>Hit zones a bullet passes through before it stops.</summary>
    [FieldRange(Min = 0)]
    public int penetration = 1;

    /// <summary>Newton-seconds a bullet pushes into a rigid body it strikes.</summary>
    [FieldRange(Min = 0)]
    public float impactImpulse = 6f;

    [FieldRange(Above = 0)]

    public float maxRange = 1500f;

    /// <summary>The distance at which the bullet's path crosses the line of sight; 0 fires straight along the sight.</summary>
    [FieldRange(Min = 0)]
    public float zeroRange = 100f;

    /// <summary>Layers a bullet can strike.</summary>
    public int layerMask = KitLayers.PlayerFire;

    /// <summary>The one-argument message a strike sends up through the struck object (the bullet's damage as a float).</summary>
    public string damageMessage = HitZone.DefaultMessage;

    public SoundClip? shotSound;
    public SoundClip? boltSound;
    public SoundClip? reloadSound;

    /// <summary>Where the bullet leaves; the rig's eye when unset, so the bullet flies where the reticle points.</summary>
    public Transform? muzzle;

    private float zeroAngle = float.NaN;
    private float zeroFor;

    /// <summary>Rounds in the magazine; full when the rifle starts.</summary>
    public int Rounds { get; internal set; } = -1;

    /// <summary>The number of zoom steps (at least one).</summary>
    public int ZoomSteps => zoomLevels is { Length: > 0 } z ? z.Length : 1;

    /// <summary>The magnification of a zoom step, clamped to the steps there are.</summary>
    public float ZoomAt(int step)
    {
        if (zoomLevels is not { Length: > 0 } z) return 1f;
        float zoom = z[Math.Clamp(step, 0, z.Length - 1)];
        return zoom >= 1f && float.IsFinite(zoom) ? zoom : 1f;
    }

    public float MaxZoom => ZoomAt(ZoomSteps - 1);

    /// <summary>A launch with this rifle's numbers.</summary>
    public BulletLaunch Launch(Vector3 origin, Vector3 direction, SceneObject? shooter) => new()
    {
        Origin = origin,
        Velocity = Vector3.Normalize(direction) * muzzleVelocity,
        Damage = damage,
        Drag = drag,
        Penetration = penetration,
        Impulse = impactImpulse,
        MaxRange = maxRange,
        LayerMask = layerMask,
        Message = damageMessage,
        Shooter = shooter,
    };

    /// <summary>
    /// Radians above the line of sight to fire at so the bullet, in still air, crosses the line
    /// again at <see cref="zeroRange"/>. Found once by shooting the flight model.
    /// </summary>
    public float ZeroAngle(float gravity = BulletFlight.StandardGravity)
    {
        float key = zeroRange * 7919f + muzzleVelocity * 31f + drag * 1e6f + gravity;
        if (!float.IsNaN(zeroAngle) && zeroFor == key) return zeroAngle;
        zeroFor = key;
        zeroAngle = 0f;
        if (!(zeroRange > 0f) || !(muzzleVelocity > 0f)) return 0f;
        for (int i = 0; i < 4; i++)
        {
            float drop = DropAt(zeroRange, zeroAngle, gravity);
            if (float.IsNaN(drop)) return zeroAngle = 0f;
            zeroAngle += MathF.Atan2(drop, zeroRange);
        }
        return zeroAngle;
    }

    // How far below the line of sight the bullet passes at a distance along it, fired this far above it.
    private float DropAt(float distance, float angle, float gravity)
    {
        const float dt = 1f / 1000f;
        var p = Vector3.Zero;
        var v = new Vector3(0f, MathF.Sin(angle), MathF.Cos(angle)) * muzzleVelocity;
        var g = new Vector3(0f, -gravity, 0f);
        for (int i = 0; i < 20_000; i++)
        {
            var a = BulletFlight.Acceleration(v, Vector3.Zero, drag, g);
            var next = p + v * dt + a * (0.5f * dt * dt);
            var nextV = v + a * dt;
            if (next.Z >= distance)
            {
                float t = (distance - p.Z) / (next.Z - p.Z);
                return -(p.Y + (next.Y - p.Y) * t);
            }
            if (nextV.Z <= 0f) return float.NaN;
            p = next;
            v = nextV;
        }
        return float.NaN;
    }

    protected override void OnCreated()
    {
        if (Rounds < 0) Rounds = Math.Max(0, magazineSize);
    }
}
