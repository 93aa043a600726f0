/*
 * Covers the final shot's recording and its replay: the bullet's flight, the strike and the fall
 * of the body. Range builds the ground, the figure, the rig and a FinalShotRecorder; firing makes
 * FallingFigure swap itself for a physics body, and the recorder keeps the struck parts and the
 * fall. A FinalShotReplay is then given that recorder, run for one frame and played. The tests
 * tell its stages by Phase: 0 for the flight, 1 for the strike, 2 for the fall. The recording has
 * to be complete before Play, so the replay tests first run 200 frames.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

/// <summary>A drawn figure that leaves play at its first hit and drops a drawn body, without the figure's rifle, where it stood.</summary>
public sealed class FallingFigure : Component
{
    /// <summary>
    /// The body is a root object of its own, so switching the figure off at the end does not hide
    /// it.
    /// </summary>
    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        var body = World.CreateObject("Body");
        // The figure's root stands at y = -1.5, so the chest starts at y = 0, the height of the
        // torso's centre. The ground's top is at -2, which leaves it well over a metre to fall.
        body.Transform.Position = Transform.Position + new Vector3(0, 1.5f, 0);
        var chest = World.CreateObject("Chest", body);
        chest.Transform.Position = body.Transform.Position;
        chest.AddComponent<BoxCollider>(b => b.size = new Vector3(0.4f, 0.6f, 0.3f));
        chest.AddComponent<RigidBody>();
        chest.AddComponent<MeshRenderer>(m => { m.size = new Vector3(0.4f, 0.6f, 0.3f); m.color = new Color(0.3f, 0.3f, 0.35f); });
        Object.SetActive(false);
    }
}

public class ReplayFallTests
{
    private const float Distance = 200f;

    /// <summary>A figure 200 m down the +Z line: a drawn torso, head and a rifle held out to the side, on open ground.</summary>
    private static (World World, SniperRig Rig, FinalShotRecorder Recorder, SceneObject Figure) Range(float step = Frame, float wallAt = 0f)
    {
        var world = NewWorld();
        Plate(world, "Ground", new Vector3(0, -2.5f, 0), new Vector3(2000, 1, 4000));
        // Zero means no wall. At 0.8 the wall's near face is at x = 0.65, just clear of the rifle
        // at 0.45, and it runs from 15 m before the figure to 15 m behind it.
        if (wallAt != 0f) Plate(world, "Wall", new Vector3(wallAt, 0, Distance), new Vector3(0.3f, 8, 30));
        var figure = world.CreateObject("Figure");
        figure.Transform.Position = new Vector3(0, -1.5f, Distance);
        figure.AddComponent<FallingFigure>();
        Drawn(Plate(world, "Torso", new Vector3(0, 0, Distance), new Vector3(0.5f, 1.2f, 0.3f), figure)).AddComponent<HitZone>();
        Drawn(Plate(world, "Head", new Vector3(0, 0.85f, Distance), new Vector3(0.25f, 0.25f, 0.25f), figure)).AddComponent<HitZone>(h => h.zone = HitZone.Head);
        var rifle = world.CreateObject("Rifle", figure);
        rifle.Transform.Position = new Vector3(0.45f, 0.1f, Distance - 0.2f);
        // The rifle has a renderer but no collider: it is drawn and recorded, yet no bullet can
        // strike it.
        rifle.AddComponent<MeshRenderer>(m => m.size = new Vector3(0.05f, 0.08f, 0.9f));
        // Zeroing at the figure's distance makes up for the bullet's drop, so a shot fired without
        // aiming lands on the torso.
        var (rig, _, _) = Rig(world, r => { r.muzzleVelocity = 850f; r.drag = 0.0007f; r.zeroRange = Distance; });
        var recorder = rig.Object.AddComponent<FinalShotRecorder>(r => r.rig = rig);
        Run(world, 1, null, step);
        return (world, rig, recorder, figure);
    }

    private static SceneObject Drawn(SceneObject part)
    {
        // The drawn size is read from the collider, so the part must already have its BoxCollider.
        var size = part.GetComponent<BoxCollider>()!.size;
        part.AddComponent<MeshRenderer>(m => { m.size = size; m.color = new Color(0.4f, 0.4f, 0.45f); });
        return part;
    }

    /// <summary>
    /// Single makes the test fail when no stage or more than one is live; a destroyed stage may
    /// still be listed and is passed over.
    /// </summary>
    private static SceneObject Stage(World world) => world.Roots.Single(r => r.Name == "FinalShotReplay" && !r.IsDestroyed);

    private static List<Transform> ShownPieces(World world) =>
        Stage(world).Children.Where(c => c.Name == "Part" && c.ActiveSelf).Select(c => c.Transform).ToList();

    [Theory]
    [InlineData(1f / 60f, 0)]
    [InlineData(1f / 144f, 0)]
    [InlineData(1f / 60f, 200)]
    public void TheWholeFall_IsRecorded_AtAnyFrameRate_AndAcrossAPause(float step, int pausedFrames)
    {
        var (world, rig, recorder, _) = Range(step);
        Assert.True(rig.TryFire());
        for (int i = 0; i < 600 && !recorder.Shot.HasShot; i++) world.Step(step);
        Assert.True(recorder.Shot.HasShot);
        // The player pauses a moment after the kill: game time stands still, frames go on.
        world.Time.Scale = 0f;
        Run(world, pausedFrames, null, step);
        world.Time.Scale = 1f;
        // 2.5 s is 150 frames at 60 a second and about 360 at 144, in both cases longer than the
        // two seconds of fall expected below.
        Run(world, (int)(2.5f / step), null, step);

        var shot = recorder.Shot;
        Assert.False(recorder.RecordingFall);
        Assert.InRange(shot.FallTime(shot.FallFrames - 1), 1.9f, 2.0f);
        // A frame recorded during the pause would carry the same game time as the one before it,
        // so strictly rising times show that paused frames were left out.
        for (int f = 1; f < shot.FallFrames; f++) Assert.True(shot.FallTime(f) > shot.FallTime(f - 1), $"frame {f} of the fall repeats the time of the one before");
        Assert.True(shot.FallPart(shot.FallFrames - 1, 1).Position.Y < shot.FallPart(0, 1).Position.Y - 0.5f);
    }

    [Fact]
    public void TheReplayedFall_ShowsTheBodysParts_GoingDown_InView_ToTheEnd()
    {
        var (world, rig, recorder, figure) = Range();
        Assert.True(rig.TryFire());
        // The bullet needs about a quarter of a second for 200 m, so 200 frames, 3.3 s, hold the
        // flight and the whole recorded fall.
        Run(world, 200);
        var shot = recorder.Shot;
        var standing = Enumerable.Range(0, shot.StruckPartCount).Select(i => shot.StruckPart(i).Position).ToList();
        var replay = world.CreateObject("Replay").AddComponent<FinalShotReplay>(r => r.recorder = recorder);
        Run(world, 1);
        replay.Play();

        float? firstY = null, lastY = null;
        int fallFrames = 0;
        List<Transform> pieces = [];
        // The cap of thirty seconds turns a replay that never ends into a failed assertion after
        // the loop.
        for (int i = 0; i < 60 * 30 && replay.Playing; i++)
        {
            world.Step(Frame);
            // Playing is asked again because the step may just have ended the replay, and then
            // there may be no stage left to look up.
            if (!replay.Playing || replay.Phase != 2) continue;
            fallFrames++;
            pieces = ShownPieces(world);
            Assert.NotEmpty(pieces);
            var centre = pieces.Aggregate(Vector3.Zero, (s, p) => s + p.Position) / pieces.Count;
            firstY ??= centre.Y;
            lastY = centre.Y;
            var camera = Stage(world).GetComponentInChildren<Camera>()!;
            Assert.True(camera.WorldToScreen(centre, 1280, 720, out var pixel), "the falling body is behind the replay's camera");
            Assert.InRange(pixel.X, 1280 * 0.2f, 1280 * 0.8f);
            Assert.InRange(pixel.Y, 720 * 0.2f, 720 * 0.8f);
        }
        Assert.False(replay.Playing);
        // The body's single part went down, and no piece of the standing figure (its rifle, its head) was left behind in the air.
        Assert.True(firstY - lastY > 0.5f, $"the fall went from {firstY} to {lastY}");
        Assert.Single(pieces);
        foreach (var p in pieces)
            Assert.DoesNotContain(standing, s => Vector3.Distance(s, p.Position) < 0.05f);
        // The whole fall, slowed, until the body lay still, and a moment's rest after; not a still body's remaining seconds.
        float still = shot.StillFrom();
        Assert.InRange(still, 0.3f, 1.8f);
        // Watched time multiplied by fallSpeed gives recorded time, the unit of `still`. The rest
        // is watched time too, so it is converted in the same way before it is added.
        Assert.InRange(fallFrames * Frame * replay.fallSpeed, still + 0.9f * replay.restSeconds * replay.fallSpeed, still + replay.restSeconds * replay.fallSpeed + 0.1f);
        Assert.False(figure.ActiveSelf);
    }

    [Fact]
    public void TheFlight_LeavesTheMuzzleAndComesIntoTheFigureSlowly_QuickerBetween_AlongTheRecordedPath()
    {
        var (world, rig, recorder, _) = Range();
        Assert.True(rig.TryFire());
        Run(world, 200);
        var shot = recorder.Shot;
        var replay = world.CreateObject("Replay").AddComponent<FinalShotReplay>(r => r.recorder = recorder);
        Run(world, 1);
        replay.Play();
        var clocks = new List<float> { replay.FlightClock };
        while (replay.Playing && replay.Phase == 0)
        {
            world.Step(Frame);
            // The step that leaves the flight is dropped, so the list holds clock values of phase
            // 0 only.
            if (replay.Phase != 0) break;
            clocks.Add(replay.FlightClock);
            Assert.True(Vector3.Distance(shot.BulletAt(replay.FlightClock), replay.BeadPosition) < 1e-4f);
        }
        int n = clocks.Count;
        Assert.True(n * Frame <= replay.longestFlight + Frame && n > 60, $"the flight took {n} frames to watch");
        // Recorded seconds that pass in one watched frame. The last valid index is n - 2, so
        // Pace(n - 3) is the last step but one, as Pace(1) is the second.
        float Pace(int at) => clocks[at + 1] - clocks[at];
        Assert.True(Pace(1) < 0.6f * Pace(n / 2), $"off the muzzle {Pace(1)} s a frame, midway {Pace(n / 2)}");
        Assert.True(Pace(n - 3) < 0.6f * Pace(n / 2), $"into the figure {Pace(n - 3)} s a frame, midway {Pace(n / 2)}");
        Assert.All(Enumerable.Range(0, n - 1), i => Assert.True(Pace(i) > 0f));
    }

    [Fact]
    public void TheReplay_DrawsTheFigureAsRecorded_AndLeavesTheRealOneAndItsBodyOutOfItsView()
    {
        var (world, rig, recorder, figure) = Range();
        Assert.True(rig.TryFire());
        Run(world, 200);
        var body = world.Roots.Single(r => r.Name == "Body");
        var ground = world.Roots.Single(r => r.Name == "Ground");
        var replay = world.CreateObject("Replay").AddComponent<FinalShotReplay>(r => r.recorder = recorder);
        Run(world, 1);
        replay.Play();

        // The view must exist as soon as Play returns; no frame is stepped in between.
        var view = replay.View!;
        Assert.False(view.Draws(body.Child(0)));
        Assert.False(view.Draws(figure));
        Assert.True(view.Draws(ground));
        Assert.True(view.Draws(replay.Pieces[0].Owner));
        // The standing figure's drawn parts, each as its renderer drew it; the bones without one are not drawn.
        var shown = replay.Pieces.Where(p => p.Owner.ActiveSelf).ToList();
        // Torso, head and rifle. The figure's root has no renderer and must not add a fourth.
        Assert.Equal(3, shown.Count);
        // Only the rifle is held out to the side, at x = 0.45; torso and head are at x = 0.
        var rifle = shown.Single(p => p.Position.X > 0.3f).Owner.GetComponent<MeshRenderer>()!;
        Assert.Equal(new Vector3(0.05f, 0.08f, 0.9f), rifle.size);

        replay.Skip();
        Assert.Null(replay.View);
        // Hiding the body was a matter of the replay's view alone, so after Skip it must still be
        // active in the world.
        Assert.True(world.Roots.Single(r => r.Name == "Body").Child(0).ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(-0.8f)]
    public void AWallBesideTheFigure_DoesNotStandBetweenTheReplaysCameraAndIt(float wallAt)
    {
        var (world, rig, recorder, _) = Range(wallAt: wallAt);
        Assert.True(rig.TryFire());
        Run(world, 200);
        Assert.True(recorder.Shot.HasShot);
        var replay = world.CreateObject("Replay").AddComponent<FinalShotReplay>(r => r.recorder = recorder);
        Run(world, 1);
        replay.Play();
        var seen = new HashSet<int>();
        var physics = PhysicsWorld.For(world);
        for (int i = 0; i < 60 * 30 && replay.Playing; i++)
        {
            world.Step(Frame);
            if (!replay.Playing || replay.Phase == 0) continue;
            seen.Add(replay.Phase);
            var camera = Stage(world).GetComponentInChildren<Camera>()!.Transform;
            var focus = replay.Phase == 1 ? recorder.Shot.StrikePoint : camera.Position + camera.Forward * 2f;
            var to = focus - camera.Position;
            // The ray stops at the focus, so a wall beyond it does not count, and a first hit on
            // anything but the wall is let pass.
            bool blocked = physics.Raycast(camera.Position, Vector3.Normalize(to), to.Length(), out var hit) && hit.Object.Name == "Wall";
            Assert.False(blocked, $"phase {replay.Phase}: the wall stands between the camera at {camera.Position} and {focus}");
        }
        // Without this the loop could pass having checked nothing; both the strike and the fall
        // must have been looked at.
        Assert.Equal([1, 2], seen.Order());
    }
}
