/*
 * Lets a RigAutopilot, added to an otherwise plain object, find, aim at and shoot a target with no
 * input from the test. Both theories build the world, the rig and the target first and add the
 * pilot last, then step frames and read the result. The target is a root object that carries the
 * RangeTarget, with a child box whose HitZone points back at that root.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

/// <summary>The autopilot aims through the rig and fires through it, and the flight model decides.</summary>
public class RigAutopilotTests
{
    [Theory]
    [InlineData(100f, 0f)]
    [InlineData(300f, 4f)]
    [InlineData(550f, -5f)]
    [InlineData(800f, 4f)]
    public void AtEveryDistance_ItDropsTheTarget_ThroughDropAndWind(float distance, float windAcross)
    {
        var world = NewWorld();
        world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = Vector3.UnitX; w.speed = windAcross; });
        var (rig, rifle, _) = Rig(world, r => { r.sway = 0.1f; r.zeroRange = 100f; r.muzzleVelocity = 850f; r.drag = 0.0007f; r.recoil = 3f; });
        rig.Transform.Position = new Vector3(0f, 3f, 0f);
        // A torso-sized target, resting its feet at the distance and a little aside.
        var target = world.CreateObject("Target");
        // The sideways share is 0.05 of the distance, 40 m at 800 m, so the pilot has to turn the
        // rig about 2.9 degrees as well as lift it.
        target.Transform.Position = new Vector3(distance * 0.05f, 0f, distance);
        target.AddComponent<RangeTarget>(t => { t.health = 100; t.resetSeconds = 0f; });
        var chest = world.CreateObject("Chest", target);
        chest.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        chest.AddComponent<BoxCollider>(c => c.size = new Vector3(0.4f, 0.5f, 0.25f));
        chest.AddComponent<HitZone>(z => { z.root = target; z.zone = HitZone.Body; });
        var strikes = RecordStrikes(world);
        var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>();

        // Stops at the frame the target falls, or after 1200 frames.
        for (int frame = 0; frame < 60 * 20 && !target.GetComponent<RangeTarget>()!.IsDown; frame++) world.Step(Frame);

        Assert.True(target.GetComponent<RangeTarget>()!.IsDown, $"standing after {pilot.ShotsFired} shots at {distance} m");
        // The hold at 800 m is metres of drop: a hit means the solver's numbers, fired through the rig, were right.
        Assert.True(pilot.LastSolution.UncorrectedMiss > (distance > 200f ? 0.3f : 0.01f), $"uncorrected miss {pilot.LastSolution.UncorrectedMiss} m");
        AssertMostShotsHit(pilot, strikes);
    }

    [Theory]
    [InlineData(85f, 0f, false)]
    [InlineData(60f, 0f, true)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 3f, false)]
    public void ItTakesOnlyTargetsTheRigCanTurnTo_AndSee(float bearing, float wallHeight, bool engaged)
    {
        var world = NewWorld();
        var (rig, _, _) = Rig(world, r => r.zeroRange = 100f, r => r.yawLimit = 75f);
        rig.Transform.Position = new Vector3(0f, 1f, 0f);
        float radians = bearing * Rotations.DegToRad;
        var target = world.CreateObject("Target");
        // Bearing 0 lies on +Z and 90 on +X. With the yaw limit at 75, a bearing of 85 is out of
        // reach and 60 is within it.
        target.Transform.Position = new Vector3(MathF.Sin(radians), 0f, MathF.Cos(radians)) * 150f;
        target.AddComponent<RangeTarget>(t => t.resetSeconds = 0f);
        var chest = world.CreateObject("Chest", target);
        chest.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        chest.AddComponent<BoxCollider>(c => c.size = new Vector3(0.4f, 0.5f, 0.25f));
        chest.AddComponent<HitZone>(z => { z.root = target; z.zone = HitZone.Body; });
        // The wall stands from the ground to 3 m, 20 m out. The line from the eye at 1 m to the
        // chest at 1.3 m passes it at about 1.04 m, so it is blocked.
        if (wallHeight > 0f) Plate(world, "Wall", new Vector3(0f, wallHeight / 2f, 20f), new Vector3(10f, wallHeight, 0.5f));
        var pilot = world.CreateObject("Autopilot").AddComponent<RigAutopilot>();

        Run(world, 240);

        Assert.Equal(engaged, pilot.ShotsFired > 0);
        Assert.Equal(engaged, target.GetComponent<RangeTarget>()!.IsDown);
    }

    private static void AssertMostShotsHit(RigAutopilot pilot, List<Strike> strikes)
    {
        int hits = strikes.Where(s => s.Zone is not null).Select(s => s.BulletId).Distinct().Count();
        // The check for at least one shot matters, since 0 hits of 0 shots would meet the share.
        // Four shots need 2.8, so three hits.
        Assert.True(pilot.ShotsFired > 0 && hits >= pilot.ShotsFired * 0.7, $"{hits} of {pilot.ShotsFired} shots hit a target");
    }

}
