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

    /// <summary>The elevation turret's nearest and farthest zero and its click, in metres.</summary>
    [FieldRange(Min = 0)]
    public float zeroMin = 100f;
    [FieldRange(Min = 0)]
    public float zeroMax = 1000f;
    [FieldRange(Above = 0)]
    public float zeroStep = 50f;

    /// <summary>Layers a bullet can strike.</summary>
    public int layerMask = KitLayers.PlayerFire;

    /// <summary>The one-argument message a strike sends up through the struck object (the bullet's damage as a float).</summary>
    public string damageMessage = HitZone.DefaultMessage;

    public SoundClip? shotSound;
    public SoundClip? boltSound;
    public SoundClip? reloadSound;

    /// <summary>Where the bullet leaves; the rig's eye when unset, so the bullet flies where the reticle points.</summary>
    public Transform? muzzle;

    private readonly BallisticSolver zeroSolver = new();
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
    /// again at <see cref="zeroRange"/>. Found once per zero by flying trial bullets at the
    /// physics step, as the real bullet will fly.
    /// </summary>
    public float ZeroAngle(float gravity = BulletFlight.StandardGravity, float step = 1f / 60f)
    {
        float key = zeroRange * 7919f + muzzleVelocity * 31f + drag * 1e6f + gravity + step * 1e5f;
        if (!float.IsNaN(zeroAngle) && zeroFor == key) return zeroAngle;
        zeroFor = key;
        zeroAngle = 0f;
        if (!(zeroRange > 0f) || !(muzzleVelocity > 0f) || !(step > 0f)) return 0f;
        zeroSolver.Gravity = new Vector3(0f, -gravity, 0f);
        zeroSolver.Step = step;
        zeroSolver.Wind = Vector3.Zero;
        for (int i = 0; i < 12; i++)
        {
            var v = new Vector3(0f, MathF.Sin(zeroAngle), MathF.Cos(zeroAngle)) * muzzleVelocity;
            if (!zeroSolver.FlyTo(Vector3.Zero, v, drag, new Vector3(0f, 0f, zeroRange), Vector3.UnitZ, out var crossing, out _, out _))
                return zeroAngle = 0f;
            float drop = -crossing.Y;
            zeroAngle += MathF.Atan2(drop, zeroRange);
            if (MathF.Abs(drop) < 1e-4f) break;
        }
        return zeroAngle;
    }

    /// <summary>Moves the zero by whole steps within <see cref="zeroMin"/>–<see cref="zeroMax"/>; true when it changed.</summary>
    public bool StepZero(int steps)
    {
        float next = ZeroFor(zeroRange + steps * zeroStep);
        if (next == zeroRange) return false;
        zeroRange = next;
        return true;
    }

    /// <summary>The zero distance nearest to <paramref name="metres"/> that the turret's clicks can reach.</summary>
    public float ZeroFor(float metres)
    {
        if (!(zeroStep > 0f) || !(zeroMax >= zeroMin)) return zeroRange;
        float clamped = Math.Clamp(metres, zeroMin, zeroMax);
        return zeroMin + MathF.Round((clamped - zeroMin) / zeroStep) * zeroStep;
    }

    protected override void OnCreated()
    {
        if (Rounds < 0) Rounds = Math.Max(0, magazineSize);
    }
}
