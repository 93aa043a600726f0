using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>Counts enemy bullets reaching its object, as the player's health does.</summary>
public sealed class HitCounter : Component
{
    /// <summary>
    /// Rises together with Speeds, one entry per counted bullet, so the two agree in number.
    /// </summary>
    public int Hits;
    public readonly List<float> Speeds = new();

    protected override void OnCollisionBegin(Contact contact)
    {
        // Other contacts are left out, so only objects tagged as enemy bullets add to the count.
        if (contact.Tag != Tags.emebullet) return;
        Hits++;
        Speeds.Add(contact.RelativeSpeed);
    }
}

/// <summary>Enemies shoot back fairly: aim first, then real bullets that scatter more the further they fly.</summary>
public class ReturnFireTests
{
    // The player as a body behind a parapet: what an enemy can hit of a sniper on a roof.
    private static SceneObject PlayerAt(World world, Vector3 at)
    {
        var player = world.CreateObject("Player");
        player.Transform.Position = at;
        player.AddComponent<BoxCollider>(b => b.size = new Vector3(0.6f, 1.2f, 0.6f));
        player.AddComponent<HitCounter>();
        return player;
    }

    /// <summary>
    /// The gun and the target share the height 1.5, so the line of fire is level and the distance
    /// is exactly the gap along Z. The static kill count is reset because it outlives a world, and
    /// one frame is run before the world is handed back.
    /// </summary>
    private static (World World, gunBarrel Gun, SceneObject Player) Range(float distance, int seed = 7)
    {
        KillCount.kill = 0;
        var world = new World(new WorldOptions { Seed = seed, Modules = GameModules.InFrameOrder });
        var player = PlayerAt(world, new Vector3(0, 1.5f, distance));
        var gun = world.CreateObject("Gun");
        gun.Transform.Position = new Vector3(0, 1.5f, 0);
        var barrel = gun.AddComponent<gunBarrel>(g => g.target = player);
        world.Step(1f / 60f);
        return (world, barrel, player);
    }

    public static TheoryData<float, float> Bands => new()
    {
        // distance, share of shots that land on a sniper behind a parapet
        { 40, 0.8f },
        { 100, 0.55f },
        { 200, 0.3f },
        { 300, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Bands))]
    public void MostShotsHitFromFortyMetres_AndMostMissFromThreeHundred(float distance, float expected)
    {
        const int shots = 400;
        var (world, gun, player) = Range(distance);
        // All 400 shots leave at the same world time, with no frame between them, which bypasses
        // the gun's own rhythm. The 60 frames after that give them one second of flight; at about
        // 800 units a second, 300 units take under 0.4 s.
        for (int i = 0; i < shots; i++) gun.Shoot(player, world.Time.Now);
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);

        float share = player.GetComponent<HitCounter>()!.Hits / (float)shots;
        // The margin of 0.07 is 28 shots out of 400: at 100 units, 0.55 means 220 hits, and 192 to
        // 248 pass. The seed is fixed, so a run repeats its scatter.
        Assert.InRange(share, expected - 0.07f, expected + 0.07f);
        Assert.Equal(expected, ReturnFire.HitChance(distance), 3);
    }

    [Fact]
    public void TheGunTakesAimForASecond_WithItsGlint_ThenFiresSteadily()
    {
        var (world, gun, player) = Range(60);
        var glint = world.CreateObject("Glint");
        var flash = world.CreateObject("Flash");
        gun.glint = glint;
        gun.flash = flash;
        // Switching the gun off for a frame and on again restarts its aim, so raisedAt marks a
        // known beginning for the first interval.
        gun.Object.SetActive(false);
        world.Step(1f / 60f);
        gun.Object.SetActive(true);
        double raisedAt = world.Time.Now;
        var shotTimes = new List<double>();
        int seen = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            world.Step(1f / 60f);
            // A shot is noticed only after the frame that fired it, so measured times can be late
            // by up to a frame. The 0.02 s allowance in the ranges below covers one frame of about
            // 0.0167 s.
            if (gun.ShotsFired > seen)
            {
                seen = gun.ShotsFired;
                shotTimes.Add(world.Time.Now);
                Assert.True(flash.ActiveSelf);
                Assert.False(glint.ActiveSelf);
            }
            else if (shotTimes.Count == 0) Assert.True(glint.ActiveSelf);
        }
        Assert.InRange(shotTimes[0] - raisedAt, ReturnFire.AimSeconds, ReturnFire.AimSeconds + ReturnFire.AimJitter + 0.02);
        for (int i = 1; i < shotTimes.Count; i++)
            Assert.InRange(shotTimes[i] - shotTimes[i - 1], ReturnFire.ShotInterval - ReturnFire.IntervalJitter - 0.02, ReturnFire.ShotInterval + ReturnFire.IntervalJitter + 0.02);
        Assert.InRange(shotTimes.Count, 4, 6);
        Assert.False(flash.ActiveSelf);

        // Lowered and raised again: it takes aim again.
        gun.Object.SetActive(false);
        world.Step(1f / 60f);
        gun.Object.SetActive(true);
        int before = gun.ShotsFired;
        // 55 frames are about 0.92 s, short enough that the renewed aim must still be running and
        // no shot may have been added.
        for (int i = 0; i < 55; i++) world.Step(1f / 60f);
        Assert.Equal(before, gun.ShotsFired);
        Assert.True(gun.Aiming);
    }

    [Fact]
    public void AWallStopsEnemyBullets_ButAnotherEnemyInTheWay_IsNeitherStruckNorHurt()
    {
        var (world, gun, player) = Range(100);
        var wall = world.CreateObject("Wall");
        // Halfway to the target and far larger than it, so every straight path from the gun to the
        // target's box meets the wall.
        wall.Transform.Position = new Vector3(0, 1.5f, 50);
        wall.AddComponent<BoxCollider>(b => b.size = new Vector3(20, 10, 0.3f));
        for (int i = 0; i < 50; i++) gun.Shoot(player, world.Time.Now);
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);
        Assert.Equal(0, player.GetComponent<HitCounter>()!.Hits);

        var bystander = new EnemyScene(new Vector3(0, 0, 500));
        var s = bystander.World;
        var target = PlayerAt(s, new Vector3(0, 1.2f, 60));
        var shooter = s.CreateObject("Gun");
        // The gun stands at Z -40 and the target at Z 60, with the scene's enemy between them at
        // the origin. The distance is 100, where a share of 0.55 would give about 33 hits from 60
        // shots.
        shooter.Transform.Position = new Vector3(0, 1.2f, -40);
        var g = shooter.AddComponent<gunBarrel>(x => x.target = target);
        bystander.Frames(2);
        for (int i = 0; i < 60; i++) g.Shoot(target, s.Time.Now);
        bystander.Frames(30);
        Assert.Equal(100, bystander.Enemy.hp);
        Assert.True(target.GetComponent<HitCounter>()!.Hits > 30);
        // The check on more than 30 hits comes first, since a check over an empty list would pass
        // without proving anything.
        Assert.All(target.GetComponent<HitCounter>()!.Speeds, v => Assert.InRange(v, 780, 820));
    }

    [Fact]
    public void AnEnemyFiringAtThePlayer_HurtsItsHealth_AndAllocatesNothingPerFrame()
    {
        var s = new EnemyScene(new Vector3(0, 0, 30));
        s.Player.AddComponent<BoxCollider>(b => { b.size = new Vector3(0.6f, 1.2f, 0.6f); b.center = new Vector3(0, 1.2f, 0); });
        var bar = s.World.CreateObject("Bar").AddComponent<UiImage>();
        var health = s.Player.AddComponent<PlayerHealth>(h => h.crrentHealthbar = bar);
        s.Player.AddComponent<DamageMarker>();
        var voice = s.GunBarrel.GetComponent<SoundSource>()!;
        var flash = s.GunBarrel.Child("Flash")!;
        bool heard = false, flashed = false;
        for (int i = 0; i < 60 * 6; i++)
        {
            s.Frames(1);
            heard |= voice.VoicesOnTop > 0;
            flashed |= flash.ActiveInHierarchy;
        }
        // Each shot is heard from the muzzle and lights it for a moment.
        Assert.True(voice.spatial && heard && flashed);
        Assert.True(health.Playerhealth < 100, "no enemy bullet reached the player");
        Assert.True(s.GunBarrel.GetComponent<gunBarrel>()!.ShotsFired >= 2);

        // Two windows of five seconds' firing each: a steady allocation shows in both, a one-off of the
        // runtime's (code compiled late on a busy machine) in one at most.
        long first = 0, second = 0;
        for (int window = 0; window < 2; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            s.Frames(60 * 5);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (window == 0) first = bytes; else second = bytes;
        }
        Assert.True(s.GunBarrel.GetComponent<gunBarrel>()!.ShotsFired >= 6);
        Assert.True(Math.Min(first, second) == 0, $"{first} and {second} bytes in two windows of 300 frames of firing");
        Assert.Empty(s.Errors);
    }
}
