using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>Working the rifle: where a shot leaves, firing, the bolt and reloading, and the rifle's kick and dip.</summary>
public sealed partial class SniperRig
{
    /// <summary>The player's chosen ballistic layer (a stored setting) decides how its bullets fly; off, they fly for real.</summary>
    public bool followAssists = true;

    /// <summary>The ballistic layer the rig's bullets obey now.</summary>
    public BallisticLayer Layer => followAssists ? Assists.Ballistics(World) : BallisticLayer.DropAndWind;

    /// <summary>The bullet the rig would fire now: its rifle's numbers, the aim, the ballistic layer.</summary>
    public BulletLaunch NextLaunch()
    {
        var (origin, direction) = Aim();
        var launch = ActiveRifle is { } rifle ? rifle.Launch(origin, direction, Object) : BulletLaunch.Along(origin, direction, 850f, 0f) with { Shooter = Object };
        var layer = Layer;
        launch.IgnoreGravity = layer == BallisticLayer.None;
        launch.IgnoreWind = layer != BallisticLayer.DropAndWind;
        return launch;
    }

    /// <summary>Where a bullet would leave now and the direction it would take.</summary>
    public (Vector3 Origin, Vector3 Direction) Aim()
    {
        var eye = view?.Transform ?? Transform;
        var rifle = ActiveRifle;
        var origin = rifle?.muzzle?.Position ?? eye.Position;
        var forward = eye.Forward;
        var direction = forward;
        if (rifle is not null)
        {
            if (rifle.muzzle is not null)
            {
                var onSight = eye.Position + forward * MathF.Max(rifle.zeroRange, 50f);
                direction = Vector3.Normalize(onSight - origin);
            }
            // Without drop the sight and the bore agree at every distance.
            float gravity = Layer == BallisticLayer.None ? 0f : -BulletFlight.For(World).Gravity.Y;
            float up = rifle.ZeroAngle(gravity, PhysicsWorld.For(World).FixedStep);
            if (up != 0f) direction = Vector3.Normalize(direction * MathF.Cos(up) + eye.Up * MathF.Sin(up));
        }
        return (origin, direction);
    }

    /// <summary>Fires when a round is chambered; an empty magazine starts a reload instead.</summary>
    public void Fire() => TryFire();

    public bool TryFire()
    {
        var rifle = ActiveRifle;
        if (rifle is null || !Object.ActiveInHierarchy) return false;
        UpdateTimers();
        if (reloading || IsCyclingBolt) return false;
        if (rifle.Rounds <= 0)
        {
            Reload();
            return false;
        }
        BulletFlight.For(World).Fire(NextLaunch());
        ShotsFired++;
        rifle.Rounds--;
        Play(rifle.shotSound);
        recoilNow.Y += rifle.recoil;
        recoilNow.X += World.Random.Range(-rifle.recoilSide, rifle.recoilSide);
        kick = 1f;
        nextShotAt = Time.Now + Math.Max(0f, rifle.boltCycleTime);
        boltSoundAt = rifle.Rounds > 0 ? Time.Now + Math.Min(0.35, 0.3 * rifle.boltCycleTime) : double.NaN;
        RefreshTexts();
        return true;
    }

    public void Reload()
    {
        var rifle = ActiveRifle;
        if (rifle is null || reloading || rifle.Rounds >= rifle.magazineSize) return;
        reloading = true;
        reloadStartedAt = Time.Now;
        reloadDoneAt = Time.Now + Math.Max(0f, rifle.reloadTime);
        boltSoundAt = double.NaN;
        Play(rifle.reloadSound);
        RefreshTexts();
    }

    private void UpdateTimers()
    {
        var rifle = ActiveRifle;
        if (rifle is null) return;
        double now = Time.Now + TimeTolerance;
        if (reloading && now >= reloadDoneAt)
        {
            reloading = false;
            rifle.Rounds = rifle.magazineSize;
            nextShotAt = Math.Min(nextShotAt, Time.Now);
        }
        if (!double.IsNaN(boltSoundAt) && now >= boltSoundAt)
        {
            boltSoundAt = double.NaN;
            Play(rifle.boltSound);
        }
        if (autoReload && !reloading && rifle.Rounds <= 0 && now >= nextShotAt) Reload();
    }

    private void PoseRifle()
    {
        if (rifles.Length == 0) return;
        int i = Math.Clamp(activeRifle, 0, rifles.Length - 1);
        if (rifles[i] is not { } rifle || i >= restPositions.Length) return;
        float dip = 0f;
        if (reloading && rifle.reloadTime > 0f)
        {
            float progress = (float)Math.Clamp((Time.Now - reloadStartedAt) / rifle.reloadTime, 0.0, 1.0);
            dip = MathF.Sin(progress * MathF.PI);
        }
        rifle.Transform.LocalPosition = restPositions[i] + new Vector3(0f, -0.12f * dip, -0.06f * kick);
    }

    private void Play(SoundClip? clip)
    {
        if (clip is not null && sound is not null) sound.PlayOnTop(clip);
    }
}
