using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>How an enemy takes hits, dies into its zone's dead body and reports its points.</summary>
public class EnemyDamageTests
{
    private const string Body = "DeadEnemyCity";

    public static TheoryData<string, int[], int[], int, bool, int, float> Hits => new()
    {
        // case, damages, zones, hp after, body left, points reported, distance reported
        { "100 on 100 kills: 0 counts as dead", [100], [0], 0, true, 10, 1 },
        { "99 then 1: the second hit kills, at its distance", [99, 1], [0, 0], 0, true, 10, 2 },
        { "a head kill scores five times", [100], [2], 0, true, 50, 1 },
        { "zone 1 scores plainly, its body from slot 1", [150], [1], -50, true, 10, 1 },
        { "zone 5 with three bodies: none left, the enemy stays", [100], [5], 0, false, 10, 1 },
        { "zone 3 with three bodies: one past the last slot, none left", [100], [3], 0, false, 10, 1 },
        { "hits after the kill change nothing", [100, 40, 40], [5, 2, 0], 0, false, 10, 1 },
        { "a hit short of killing reports nothing", [60], [2], 40, false, 0, float.NaN },
        { "negative damage heals, then the kill", [-20, 120], [0, 0], 0, true, 10, 2 },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void Hits_LowerHitPoints_AndTheFirstThatReachesZeroKillsOnce(string @case, int[] damages, int[] zones, int hpAfter, bool bodyLeft, int points, float distance)
    {
        var s = new EnemyScene(new Vector3(0, 0, 300));
        s.Frames(2);
        // Each hit gets its position in the list, counted from 1, as its distance, so the distance
        // asserted below tells which hit made the kill.
        for (int i = 0; i < damages.Length; i++) s.Enemy.ApplyDamage(damages[i], Vector3.UnitZ, i + 1, zones[i]);
        bool killed = hpAfter <= 0;

        Assert.Equal(hpAfter, s.Enemy.hp);
        Assert.Equal(points, s.Keeper!.Score);
        if (!float.IsNaN(distance))
        {
            Assert.Equal(distance, s.Enemy.distancedamage);
            // The score keeper was told that distance with the points.
            Assert.EndsWith($" {distance} m", s.Keeper.LastNotice);
        }
        // The enemy object is switched off just when a body takes its place; in the zone 5 rows it
        // stays active with hit points at 0.
        Assert.Equal(bodyLeft, !s.EnemyObject.ActiveSelf);
        s.Frames(1);
        Assert.Equal(bodyLeft ? 1 : 0, s.CountOf(Body));
        // The kill count follows the body, not the hit points: a kill that leaves no body scores
        // its points but leaves the count at 0.
        Assert.Equal(bodyLeft ? 1 : 0, KillCount.kill);
        if (killed && !bodyLeft)
        {
            // Dead with no body: it goes on acting.
            s.Frames(30);
            // The player is 300 away and the kill count is still 0, so the enemy is expected to
            // walk; having moved or having its gun on both count as acting.
            Assert.True(s.GunBarrel.ActiveSelf || s.EnemyObject.Transform.Position != Vector3.Zero, @case);
        }
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AKill_HidesTheEnemyAtOnce_RemovesItAfterASecond_AndTheBodyAfterFive()
    {
        var s = new EnemyScene(new Vector3(0, 0, 300));
        s.Frames(2);
        s.Enemy.ApplyDamage(100, Vector3.UnitZ, 300, 0);
        // The time is taken before any further step, so both delays are measured from the hit
        // itself.
        double at = s.World.Time.Now;
        Assert.False(s.EnemyObject.ActiveSelf);
        s.Frames(1);
        var body = s.World.Roots.Single(r => r.Name == Body);
        while (!s.EnemyObject.IsDestroyed) s.Frames(1);
        // Compared to one decimal place, as the removal is noticed at the end of a whole frame.
        Assert.Equal(at + 1, s.World.Time.Now, 1);
        while (!body.IsDestroyed) s.Frames(1);
        Assert.Equal(at + 5, s.World.Time.Now, 1);
    }

    [Fact]
    public void WithoutAScoreKeeper_TheEnemyStillDiesAndLeavesItsBody()
    {
        var s = new EnemyScene(new Vector3(0, 0, 300), scoreKeeper: false);
        s.Frames(2);
        // A head hit, which would report 50 points if there were a keeper to tell.
        s.Enemy.ApplyDamage(100, Vector3.UnitZ, 300, 2);
        s.Frames(1);
        Assert.False(s.EnemyObject.ActiveSelf);
        Assert.Equal(1, s.CountOf(Body));
        Assert.Equal(1, KillCount.kill);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AZonelessHit_CountsAsABodyHit()
    {
        var s = new EnemyScene(new Vector3(0, 0, 300));
        s.Frames(2);
        // With the zone left out, 70 leaves the enemy 30 hit points and it stays; the next 30
        // kills for 10 points, not the head's 50.
        s.Enemy.ApplyDamage(70, Vector3.UnitZ, 120);
        Assert.True(s.EnemyObject.ActiveSelf);
        s.Enemy.ApplyDamage(30, Vector3.UnitZ, 125);
        Assert.False(s.EnemyObject.ActiveSelf);
        Assert.Equal(10, s.Keeper!.Score);
        Assert.Equal(125f, s.Enemy.distancedamage);
    }

    [Fact]
    public void OneBulletThroughBodyAndHead_KillsOnTheBodyStrike_AndReportsOnce()
    {
        var s = new EnemyScene(new Vector3(0, 0, 300));
        s.Frames(3);
        var strikes = new List<Strike>();
        var flight = BulletFlight.For(s.World);
        flight.Struck += strikes.Add;
        // Straight up from between the feet: the hips (zone 0) first, the head (zone 2) above.
        var launch = BulletLaunch.Along(new Vector3(0, 0.3f, 0.01f), Axes.Up, 900, 200);
        // The penetration lets the round go on beyond the hips, so a single strike shows that the
        // head was gone and not that the bullet had stopped.
        launch.Penetration = 10;
        launch.LayerMask = KitLayers.PlayerFire;
        flight.Fire(launch);
        // At 900 units a second the bullet covers 15 a frame, far more than the height of the
        // figure.
        s.Frames(2);

        Assert.NotEmpty(strikes);
        Assert.Equal(HitZone.Body, strikes[0].ZoneNumber);
        Assert.False(s.EnemyObject.ActiveSelf);
        Assert.Equal(10, s.Keeper!.Score);
        Assert.Equal(1, s.CountOf(Body));
        // The enemy keeps the distance of the strike that killed it, exactly as the flight
        // reported it.
        Assert.Equal(strikes[0].Distance, s.Enemy.distancedamage);
        // The figure left play with the kill: the head above was never struck.
        Assert.Single(strikes);
    }

    [Fact]
    public void ThePlayersBullet_StrikesTheHeadZoneThroughTheMovementCapsule()
    {
        var s = new EnemyScene(new Vector3(0, 0, 300));
        s.Frames(3);
        var head = s.EnemyObject.Child(HumanoidParts.Head)!;
        var aim = head.Transform.TransformPoint(head.GetComponent<SphereCollider>()!.center);
        // The shot runs along Z, the line on which this enemy walks toward its player, so walking
        // doesn't carry the head out of the path.
        var from = aim + new Vector3(0, 0, 100);
        var launch = BulletLaunch.Along(from, aim - from, 900, 60);
        launch.LayerMask = KitLayers.PlayerFire;
        BulletFlight.For(s.World).Fire(launch);
        // 100 units at 900 a second take about 7 frames; 10 leave some room.
        s.Frames(10);
        // 60 × 3 for the head is a kill, five times the points.
        Assert.False(s.EnemyObject.ActiveSelf);
        Assert.Equal(50, s.Keeper!.Score);
        // Compared in whole units, because the round meets the head's surface, not its centre, and
        // the enemy walks a little during the flight.
        Assert.Equal(100f, s.Enemy.distancedamage, 0);
    }
}
