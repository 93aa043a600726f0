/*
 * Tests the recording of a shot that downs a target and the slow replay made from it. The recorder
 * sits on the rifle and stores the bullet's path, the struck figure's parts and the fall that
 * follows; the replay reads this record and plays flight, hold and fall as phases 0, 1 and 2.
 * DyingTarget supplies a figure that vanishes and may leave a falling body, while RangeTarget
 * falls with its own parts. A shot must therefore land and be recorded before a replay has
 * anything to play.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

/// <summary>A target that leaves play at its first hit and drops a loose body where it stood.</summary>
public sealed class DyingTarget : Component
{
    /// <summary>
    /// When false the target only vanishes, for tests that need no falling body.
    /// </summary>
    public bool dropBody = true;

    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        if (dropBody)
        {
            var body = World.CreateObject("Body");
            // The body is a new object outside the target, because the target is switched off
            // below and a child would go with it. Its chest is a loose collider with gravity, and
            // so falls.
            body.Transform.Position = Transform.Position + new Vector3(0, 1, 0);
            var chest = World.CreateObject("Chest", body);
            chest.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 0.6f, 0.3f));
            chest.AddComponent<RigidBody>();
        }
        Object.SetActive(false);
    }
}

public class FinalShotTests
{
    /// <summary>
    /// Builds a firing range with the figure straight ahead. The ground's top is at y = -2, the
    /// torso spans -1.5 to 1.5 and the head sits just above it. The zero is set to the target's
    /// distance, so an unmoved rifle strikes the torso at any distance passed in.
    /// </summary>
    private static (World World, SniperRig Rig, FinalShotRecorder Recorder, SceneObject Target) Range(float distance, bool dropBody = true)
    {
        var world = NewWorld();
        Plate(world, "Ground", new Vector3(0, -2.5f, 0), new Vector3(2000, 1, 4000));
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(0, -1.5f, distance);
        target.AddComponent<DyingTarget>(d => d.dropBody = dropBody);
        var part = Plate(world, "Torso", new Vector3(0, 0, distance), new Vector3(1, 3, 0.3f), target);
        part.AddComponent<HitZone>();
        Plate(world, "Head", new Vector3(0, 1.7f, distance), new Vector3(0.3f, 0.3f, 0.3f), target).AddComponent<HitZone>(h => h.zone = HitZone.Head);
        var (rig, _, _) = Rig(world, r => { r.muzzleVelocity = 850f; r.drag = 0.0007f; r.zeroRange = distance; });
        var recorder = rig.Object.AddComponent<FinalShotRecorder>(r => r.rig = rig);
        Run(world, 1);
        return (world, rig, recorder, target);
    }

    [Theory]
    [InlineData(150f)]
    [InlineData(450f)]
    public void AReplay_ReproducesTheRecordedBulletPath_ToTheStrike(float distance)
    {
        var (world, rig, recorder, _) = Range(distance);
        var strikes = RecordStrikes(world);
        var seen = new List<BulletState>();
        Span<BulletState> now = stackalloc BulletState[4];

        Assert.True(rig.TryFire());
        for (int i = 0; i < 200 && strikes.Count == 0; i++)
        {
            world.Step(Frame);
            // Strikes are checked again after the step, since the bullet may have landed in it and
            // left nothing in flight to sample.
            if (strikes.Count == 0 && BulletFlight.For(world).CopyInFlight(now) == 1) seen.Add(now[0]);
        }

        var shot = recorder.Shot;
        Assert.True(shot.HasShot);
        Assert.Equal(distance, shot.Distance, 1f);
        Assert.Equal(strikes[0].Point, shot.StrikePoint);
        Assert.Equal(strikes[0].Point, shot.PathPoint(shot.PathCount - 1));
        Assert.True(seen.Count > 5);
        // Live positions are matched by the bullet's age, so the recorded path must agree in time
        // as well as in shape, to a millimetre.
        foreach (var b in seen)
            Assert.True(Vector3.Distance(b.Position, shot.BulletAt(b.Age)) < 0.001f, $"at {b.Age:0.000} s the replay has {shot.BulletAt(b.Age)}, the bullet was at {b.Position}");
        // Past the strike the replay holds the struck point.
        Assert.Equal(shot.StrikePoint, shot.BulletAt(shot.FlightSeconds + 1f));
        // The three parts are the target itself, its torso and its head.
        Assert.Equal(3, shot.StruckPartCount);
    }

    [Fact]
    public void TheFall_IsRecordedForTwoSeconds_AndAMissRecordsNothing()
    {
        var (world, rig, recorder, target) = Range(200f);
        var strikes = RecordStrikes(world);
        // A miss into the ground first.
        rig.Look(0f, -20f);
        Run(world, 1);
        Assert.True(rig.TryFire());
        RunUntilLanded(world);
        Assert.False(recorder.Shot.HasShot);
        Assert.Equal("Ground", Assert.Single(strikes).Object.Name);

        // Look turns the rifle by an amount relative to its present aim, so +20 undoes the -20
        // above and brings it back to the torso.
        rig.Look(0f, 20f);
        Run(world, 100);
        Assert.True(rig.TryFire());
        // 240 frames cover the flight and run well past the two seconds of fall, so the recording
        // must stop by itself.
        Run(world, 240);

        var shot = recorder.Shot;
        Assert.True(shot.HasShot, string.Join("; ", strikes.Select(s => $"{s.Object.Name} at {s.Point}")));
        Assert.False(target.ActiveSelf);
        // Two seconds at sixty frames a second are 120 frames, with a little room for where the
        // first and last one fall.
        Assert.InRange(shot.FallFrames, 119, 122);
        Assert.Equal(2, shot.FallPartCount(0));
        Assert.InRange(shot.FallTime(shot.FallFrames - 1), 1.95f, 2.0f);
        // The loose part fell: its last recorded pose is lower than its first.
        Assert.True(shot.FallPart(shot.FallFrames - 1, 1).Position.Y < shot.FallPart(0, 1).Position.Y - 0.2f);
    }

    [Fact]
    public void Recording_AllocatesNothingPerFrame()
    {
        // At 850 m/s the 900 m take more than 1.06 s even without drag, so the bullet is still
        // flying after the 65 frames run here.
        var (world, rig, recorder, _) = Range(900f, dropBody: false);
        Assert.True(rig.TryFire());
        // A few frames run first, so that one-time allocations at the start of the shot are not
        // counted.
        Run(world, 5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Proves that the bullet was in flight during the measured frames. Had it landed, the
        // count of zero would say nothing about recording a flight.
        Assert.Equal(1, BulletFlight.For(world).InFlight);
    }

    /// <summary>
    /// Setting 2 plays after any of these shots and 0 after none. Setting 1 depends on the
    /// distance: 450 m plays by itself, 150 m does not.
    /// </summary>
    [Theory]
    [InlineData(2, 150f, true)]
    [InlineData(1, 150f, false)]
    [InlineData(1, 450f, true)]
    [InlineData(0, 450f, false)]
    public void TheReplay_PlaysByItselfAsTheSettingSays_FollowsTheRecordedPath_AndCanBeSkipped(int autoPlay, float distance, bool plays)
    {
        var (world, rig, recorder, target) = Range(distance);
        world.Settings.Write("ReplayAutoPlay", autoPlay);
        var screen = world.CreateObject("Complete");
        var button = world.CreateObject("Watch", screen);
        screen.SetActive(false);
        var replay = world.CreateObject("Replay").AddComponent<FinalShotReplay>(r => { r.recorder = recorder; r.screen = screen; r.watchButton = button; });
        var input = new TestInput();
        Assert.True(rig.TryFire());
        Run(world, 90);
        var shot = recorder.Shot;
        Assert.True(shot.HasShot);
        double gameTime = world.Time.Now;
        float scale = world.Time.Scale;

        // Showing the completion screen is what sets the replay off. The replay then hides the
        // screen while it plays and brings it back at the end.
        screen.SetActive(true);
        Run(world, 1);
        Assert.True(button.ActiveSelf);
        Assert.Equal(plays, replay.Playing);
        // Where the setting does not start it, the replay is started by hand, so that the checks
        // below run for each row.
        if (!plays) replay.Play();
        Assert.True(replay.Playing);
        Assert.False(screen.ActiveSelf);

        // The flight, slowed, along the recorded path.
        float last = -1f;
        for (int i = 0; i < 30; i++)
        {
            world.Step(Frame, null, input);
            Assert.Equal(0, replay.Phase);
            Assert.True(replay.FlightClock > last);
            last = replay.FlightClock;
            Assert.True(Vector3.Distance(shot.BulletAt(replay.FlightClock), replay.BeadPosition) < 1e-4f);
        }
        // Thirty frames are half a second, while a 150 m flight takes about 0.18 s. Still being
        // short of the strike shows that the replay is slowed.
        Assert.True(last < shot.FlightSeconds);

        input.Tap(world, Key.Space);
        Assert.False(replay.Playing);
        Assert.True(screen.ActiveSelf);
        // Game time ran on as ever, at its own scale, and the figure stayed down.
        Assert.Equal(scale, world.Time.Scale);
        // The 33 frames are one after the screen was shown, thirty in the loop and two inside Tap.
        Assert.Equal(gameTime + 33 * Frame, world.Time.Now, 1e-4);
        Assert.False(target.ActiveSelf);
        // The objects the replay builds for itself must be gone, or at least marked destroyed,
        // once it is skipped.
        Assert.DoesNotContain(world.Roots, r => r.Name == "FinalShotReplay" && !r.IsDestroyed);
    }

    [Fact]
    public void TheReplay_RunsToTheEndOfTheFall_AndWithoutAShotOffersNothing()
    {
        var (world, rig, recorder, _) = Range(200f);
        var screen = world.CreateObject("Complete");
        var button = world.CreateObject("Watch", screen);
        screen.SetActive(false);
        var replay = world.CreateObject("Replay").AddComponent<FinalShotReplay>(r => { r.recorder = recorder; r.screen = screen; r.watchButton = button; });
        Run(world, 1);
        // Nothing has been fired yet, so Play must leave the replay idle instead of starting on an
        // empty record.
        replay.Play();
        Assert.False(replay.Playing);

        Assert.True(rig.TryFire());
        Run(world, 200);
        replay.Play();
        var phases = new HashSet<int>();
        // The limit of twenty seconds keeps a replay that never ends from hanging the test.
        for (int i = 0; i < 60 * 20 && replay.Playing; i++)
        {
            world.Step(Frame);
            // The phase is read only while playing, so a value left over after the end is not
            // taken for a phase that was shown.
            if (replay.Playing) phases.Add(replay.Phase);
        }
        Assert.False(replay.Playing);
        Assert.Equal([0, 1, 2], phases.Order());
    }
}

public class ReplayCopyTests
{
    /// <summary>
    /// Two figures stand 3 m apart and the second is downed while the first shot's replay runs. The
    /// recorder moves on to the new shot, so the replay must hold its own copy of the old one.
    /// </summary>
    [Fact]
    public void AKillDuringTheReplay_DoesNotChangeTheShotBeingReplayed()
    {
        var world = KitScene.NewWorld();
        for (int i = 0; i < 2; i++)
        {
            var target = world.CreateObject("Target" + i);
            target.Transform.Position = new Vector3(i * 3f, -1.5f, 120f);
            target.AddComponent<DyingTarget>(d => d.dropBody = false);
            KitScene.Plate(world, "Torso", new Vector3(i * 3f, 0, 120f), new Vector3(1, 3, 0.3f), target).AddComponent<HitZone>();
        }
        // The short bolt cycle lets the second shot follow within the replay's flight phase.
        // Without penetration the bullet ends in the figure it strikes.
        var (rig, _, _) = KitScene.Rig(world, r => { r.boltCycleTime = 0.2f; r.penetration = 0; });
        var recorder = rig.Object.AddComponent<FinalShotRecorder>(r => r.rig = rig);
        var replay = rig.Object.AddComponent<FinalShotReplay>(r => r.recorder = recorder);
        KitScene.Run(world, 1);
        Assert.True(rig.TryFire());
        KitScene.Run(world, 20);
        var first = recorder.Shot.StrikePoint;
        replay.Play();

        // The angle from the first figure to the second is atan(3 / 120), about 1.43 degrees.
        rig.Look(MathF.Atan2(3f, 120f) * Rotations.RadToDeg, 0f);
        KitScene.Run(world, 2);
        Assert.True(rig.TryFire());
        KitScene.Run(world, 20);
        // Confirms that the recorder really took the second shot. If it had not, the last check
        // would pass without testing the copy.
        Assert.NotEqual(first, recorder.Shot.StrikePoint);

        // Well into the hold on the struck figure: still the first shot's.
        for (int i = 0; i < 600 && replay.Playing && replay.Phase == 0; i++) world.Step(KitScene.Frame);
        Assert.True(replay.Playing);
        Assert.Equal(1, replay.Phase);
        Assert.Equal(first, replay.BeadPosition);
    }
}

public class RangeKillTests
{
    [Fact]
    public void ARangeTargetFalling_IsAKill_AndItsOwnFallIsRecorded()
    {
        var world = KitScene.NewWorld();
        var target = world.CreateObject("Target");
        target.Transform.Position = new Vector3(0, -1f, 120f);
        // The 60 damage exceeds the health of 50, so a single hit brings the target down.
        target.AddComponent<RangeTarget>(t => { t.health = 50; t.resetSeconds = 0f; });
        KitScene.Plate(world, "Torso", new Vector3(0, 0, 120f), new Vector3(1, 2, 0.3f), target).AddComponent<HitZone>();
        var (rig, _, _) = KitScene.Rig(world, r => { r.damage = 60f; r.penetration = 0; });
        var record = rig.Object.AddComponent<ShotRecord>(r => r.rig = rig);
        var recorder = rig.Object.AddComponent<FinalShotRecorder>(r => r.rig = rig);
        KitScene.Run(world, 1);

        Assert.True(rig.TryFire());
        KitScene.Run(world, 80);
        Assert.Equal(1, record.Kills);
        Assert.True(recorder.Shot.HasShot);
        // The 80 frames also include the bullet's flight, so the fall gets fewer than that but
        // must pass 60.
        Assert.True(recorder.Shot.FallFrames > 60);
        // Its own parts tip over: the torso's recorded place moves.
        var first = recorder.Shot.FallPart(0, 1).Position;
        var last = recorder.Shot.FallPart(recorder.Shot.FallFrames - 1, 1).Position;
        Assert.True(Vector3.Distance(first, last) > 0.3f);
    }
}
