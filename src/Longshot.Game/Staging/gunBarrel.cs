using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// An enemy's rifle at work, on the object the enemy switches on while it fires: it takes aim for
/// a moment with its scope glinting, then fires real bullets at the player at a steady rate, each
/// with a muzzle flash, a shot heard from where it is, and the scatter of <see cref="ReturnFire"/>.
/// The bullets fly with the player's through the weapon kit, stop at walls, pass through other
/// enemies and, tagged "emebullet", hurt the player through its collision handler.
/// </summary>
/// <remarks>
/// The aim starts again whenever the object is switched back on. The player is
/// <see cref="target"/>, or else the player of the enemy above; the shots aim at the middle of its
/// collider. Bullets drop under the kit's gravity, so the aim is raised by the drop over the distance.
/// </remarks>
public class gunBarrel : Component
{
    /// <summary>What the shots are aimed at; the enemy's player when unset.</summary>
    public SceneObject? target;

    /// <summary>Whose colliders the bullets pass; the enemy above when unset.</summary>
    public SceneObject? shooter;

    /// <summary>Shown for a moment at each shot.</summary>
    public SceneObject? flash;

    /// <summary>Shown while the enemy takes aim.</summary>
    public SceneObject? glint;

    public SoundClip? shotSound;

    /// <summary>Played on the enemy's figure at each shot; empty plays none.</summary>
    public string recoilClip = "FireGun";

    [FieldRange(Min = 0)]
    public float recoilFade = 0.05f;

    /// <summary>Tag of the bullets; the player is hurt by this one.</summary>
    public string bulletTag = Tags.emebullet;

    private Enemy? enemy;
    private SceneObject? round;
    private SoundSource? sound;
    private ClipPlayer? clips;
    private Collider? aimCollider;
    private SceneObject? aimedAt;
    private long lastFrame = -2;
    private double nextShot;
    private double flashUntil;
    private bool aiming;

    /// <summary>Shots fired since the object was created.</summary>
    public int ShotsFired { get; private set; }

    /// <summary>True while taking aim before the first shot of a raise.</summary>
    public bool Aiming => aiming;

    protected override void OnStart()
    {
        enemy = Object.GetComponentInParents<Enemy>();
        shooter ??= enemy?.Object ?? Object.Root;
        sound = GetComponent<SoundSource>();
        clips = Object.GetComponentInParents<ClipPlayer>();
        round = World.CreateObject("Round", Object);
        round.Tag = bulletTag;
        round.SetActive(false);
    }

    protected override void OnFrame()
    {
        var now = Time.Now;
        if (Time.Frame != lastFrame + 1) BeginAim(now);
        lastFrame = Time.Frame;
        if (flash is not null && flash.ActiveSelf && now >= flashUntil) flash.SetActive(false);
        if (now < nextShot) return;
        if (aiming)
        {
            aiming = false;
            glint?.SetActive(false);
        }
        var player = target ?? enemy?.playerSniper;
        if (player is null) return;
        Shoot(player, now);
    }

    private void BeginAim(double now)
    {
        aiming = true;
        nextShot = now + ReturnFire.AimSeconds + ReturnFire.AimJitter * World.Random.Value;
        glint?.SetActive(true);
        flash?.SetActive(false);
    }

    /// <summary>Fires one shot at <paramref name="player"/> now, as the rate would.</summary>
    internal void Shoot(SceneObject player, double now)
    {
        var origin = Transform.Position;
        var (centre, extents) = AimPoint(player);
        var toTarget = centre - origin;
        float distance = toTarget.Length();
        if (distance < 1e-3f) return;
        var line = toTarget / distance;

        // A point of the ellipse across the line of fire, shaped like the target, uniform over its area.
        var across = Vector3.Cross(line, Axes.Up);
        across = across.LengthSquared() > 1e-8f ? Vector3.Normalize(across) : Axes.Right;
        var up = Vector3.Cross(across, line);
        float halfWidth = MathF.Max(MathF.Abs(across.X) * extents.X + MathF.Abs(across.Z) * extents.Z, ReturnFire.MinTargetRadius);
        float halfHeight = MathF.Max(extents.Y, ReturnFire.MinTargetRadius);
        float r = ReturnFire.ScatterScale(distance) * MathF.Sqrt(World.Random.Value);
        float angle = 2f * MathF.PI * World.Random.Value;
        var landing = centre + across * (r * MathF.Cos(angle) * halfWidth) + up * (r * MathF.Sin(angle) * halfHeight);

        var flight = BulletFlight.For(World);
        float seconds = distance / ReturnFire.MuzzleVelocity;
        var aimAt = landing - flight.Gravity * (0.5f * seconds * seconds);
        var launch = BulletLaunch.Along(origin, aimAt - origin, ReturnFire.MuzzleVelocity, 1f);
        launch.MaxRange = ReturnFire.MaxRange;
        launch.Impulse = ReturnFire.Impulse;
        launch.LayerMask = KitLayers.EnemyFire;
        launch.Message = "";
        launch.Shooter = shooter;
        launch.Body = round;
        flight.Fire(launch);
        ShotsFired++;

        nextShot = now + ReturnFire.ShotInterval + ReturnFire.IntervalJitter * (2f * World.Random.Value - 1f);
        if (flash is not null)
        {
            flash.SetActive(true);
            flashUntil = now + ReturnFire.FlashSeconds;
        }
        if (shotSound is not null) sound?.PlayOnTop(shotSound);
        if (recoilClip.Length > 0) clips?.CrossFade(recoilClip, recoilFade);
    }

    // The middle of the player's collider and its half-sizes; its position, as a point, when it has none.
    private (Vector3 Centre, Vector3 Extents) AimPoint(SceneObject player)
    {
        if (!ReferenceEquals(player, aimedAt))
        {
            aimedAt = player;
            aimCollider = player.GetComponent<Collider>() ?? player.GetComponentInChildren<Collider>();
        }
        if (aimCollider is null || aimCollider.Object.IsDestroyed) return (player.Transform.Position, Vector3.Zero);
        var bounds = aimCollider.Bounds;
        return (bounds.Center, bounds.Extents);
    }
}
