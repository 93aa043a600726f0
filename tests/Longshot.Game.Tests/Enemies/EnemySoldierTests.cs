/*
 * Places the player at chosen distances and checks what the enemy does frame by frame: turn, walk
 * or fire. Each scene starts with the enemy at the origin, so its position is also the distance it
 * has walked. The decision is read from two signs, the active state of the gun barrel and the name
 * of the current clip. Several tests change the static kill count or the time scale halfway to see
 * the decision change.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>How an enemy faces, walks and fires: the distance to the player and the kill count decide.</summary>
public class EnemySoldierTests
{
    /// <summary>
    /// Firing needs a distance strictly below 40 or a kill count above 0. The height counts: (30,
    /// 30, 0) is 30 away on the ground, but the square root of 1800, about 42.4, in space.
    /// </summary>
    public static TheoryData<string, float, float, float, int, bool> Decisions => new()
    {
        // case, player x, y, z, kill count, fires
        { "exactly 40 away walks", 0, 0, 40, 0, false },
        { "39.99 away fires", 0, 0, 39.99f, 0, true },
        { "a kill made, 1000 away fires", 0, 0, 1000, 1, true },
        { "30 up and 30 across is 42.4 away: walks", 30, 30, 0, 0, false },
        { "behind and 20 away fires", -12, 0, -16, 0, true },
    };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void TheDistanceInThreeDimensionsAndTheKillCount_ChooseBetweenWalkingAndFiring(string @case, float x, float y, float z, int kills, bool fires)
    {
        var s = new EnemyScene(new Vector3(x, y, z));
        // Set after the scene is built, because the constructor puts the count back to 0.
        KillCount.kill = kills;
        s.Frames(1);
        var at = s.EnemyObject.Transform.Position;

        var ground = new Vector3(x, 0, z);
        // The enemy keeps the full distance, height included, though it turns and walks by the
        // ground position.
        Assert.Equal(new Vector3(x, y, z).Length(), s.Enemy.checkDistance, 3);
        // Turned toward the player's ground position, upright, whatever it then does.
        var forward = s.EnemyObject.Transform.Forward;
        Assert.True(MathF.Abs(forward.Y) < 1e-5f, $"{@case}: tilted, forward {forward}");
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(ground)) > 0.99999f, $"{@case}: facing {forward}");
        Assert.Equal(fires, s.GunBarrel.ActiveSelf);
        Assert.Equal(fires ? "ShootStraight" : "WalkForward", s.Clips.CurrentClipName);
        // Walking is 2 units a second straight at the player, level at the enemy's own height.
        var expected = fires ? Vector3.Zero : Vector3.Normalize(ground) * 2f * EnemyScene.Step;
        // A walking enemy covers 2/60, about 0.033 units, in the single frame; a firing one must
        // still be at the origin.
        Assert.True(Vector3.Distance(expected, at) < 1e-5f, $"{@case}: at {at}, expected {expected}");
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void AWalkingEnemy_StopsAndFiresOnceCloserThanForty_AndEveryoneFiresAfterTheFirstKill()
    {
        var s = new EnemyScene(new Vector3(0, 0, 41));
        // Both scenes are built before either runs, and they share the static kill count, which is
        // 0 for the first 60 frames.
        var far = new EnemyScene(new Vector3(0, 0, 500));
        s.Frames(60);
        far.Frames(60);
        // 1 unit needs 30 frames; the frame after it is within 40 and stands.
        Assert.InRange(s.EnemyObject.Transform.Position.Z, 1f, 1f + 2 * EnemyScene.Step + 1e-4f);
        Assert.True(s.GunBarrel.ActiveSelf);
        Assert.False(far.GunBarrel.ActiveSelf);
        // One assignment reaches the far enemy as well: 500 away it had been walking, and now it
        // stops and fires without coming nearer.
        KillCount.kill = 1;
        var stoppedAt = far.EnemyObject.Transform.Position;
        far.Frames(30);
        Assert.Equal(stoppedAt, far.EnemyObject.Transform.Position);
        Assert.True(far.GunBarrel.ActiveSelf);
    }

    [Fact]
    public void Paused_AWalkingEnemyStandsStill_ButStillDecidesFadesAndSwitchesItsGun()
    {
        var s = new EnemyScene(new Vector3(0, 0, 39.5f));
        s.Frames(30);
        Assert.True(s.GunBarrel.ActiveSelf);
        // A scale of 0 still lets World.Step run the enemy's decision; what stops is the movement,
        // which depends on elapsed time.
        s.World.Time.Scale = 0;
        // Moved out of range during the pause, so that the change from firing to walking has to
        // happen while time stands still.
        s.Player.Transform.Position = new Vector3(0, 0, 100);
        s.Frames(10);
        // Walking again (gun off, walking clip asked for), yet not a step further.
        Assert.False(s.GunBarrel.ActiveSelf);
        Assert.Equal("WalkForward", s.Clips.CurrentClipName);
        Assert.Equal(Vector3.Zero, s.EnemyObject.Transform.Position);
        Assert.Equal(100f, s.Enemy.checkDistance, 3);
        s.World.Time.Scale = 1;
        // 30 frames at 2 units a second make 1 unit, which shows that the paused frames were not
        // made up for.
        s.Frames(30);
        Assert.Equal(1f, s.EnemyObject.Transform.Position.Z, 2);
    }

    [Fact]
    public void StartingWithNoFigureSet_PlaysOnItsOwnObject_QueuingIdleFirst()
    {
        var s = new EnemyScene(new Vector3(0, 0, 100));
        // The field is empty until the first frame, in which the enemy fills in its own object and
        // character controller.
        Assert.Null(s.Enemy.Myself);
        // Another clip is started beforehand, so that WalkForward must come from the enemy
        // replacing it.
        s.Clips.Play("FireGun");
        s.Frames(1);
        Assert.Same(s.EnemyObject, s.Enemy.Myself);
        Assert.Same(s.EnemyObject.GetComponent<CharacterController>(), s.Enemy.characterController);
        Assert.Equal("WalkForward", s.Clips.CurrentClipName);
    }

    [Fact]
    public void TheGroundProbeAndFallSpeed_AreKept_ButMoveNothing()
    {
        var s = new EnemyScene(new Vector3(0, 0, 100));
        s.EnemyObject.Transform.Position = new Vector3(0, 50, 0);
        s.Frames(60);
        Assert.False(s.Enemy.isGrounded);
        // The fall speed reaches -90 within the second although the height stays at exactly 50:
        // the number is kept but not applied to the position.
        Assert.Equal(-90f, s.Enemy.fallvelocity, 1);
        Assert.Equal(50f, s.EnemyObject.Transform.Position.Y);
        // Each walking frame draws a wander point from the scene's random source, at the enemy's height.
        Assert.InRange(s.Enemy.targetPosition.X, -250, 249);
        Assert.InRange(s.Enemy.targetPosition.Z, -50, 49);
        Assert.Equal(50f, s.Enemy.targetPosition.Y);
        // A second scene with the same default seed and the same 60 frames must end on the same
        // point. An extra or missing random draw in either run would break the match.
        Assert.Equal(s.Enemy.targetPosition, new EnemyScene(new Vector3(0, 0, 100)).Also(o =>
        {
            o.EnemyObject.Transform.Position = new Vector3(0, 50, 0);
            o.Frames(60);
        }).Enemy.targetPosition);
    }

    [Fact]
    public void AnEnemyWithNoPlayerSet_LogsOnce_AndStands()
    {
        var s = new EnemyScene(new Vector3(0, 0, 100));
        // Undoes what the scene's constructor set, before the first frame runs.
        s.Enemy.playerSniper = null!;
        s.Frames(60);
        // 60 frames pass with the player missing, yet exactly one error may mention it.
        Assert.Single(s.Errors, e => e.Message.Contains("no player"));
        Assert.Equal(Vector3.Zero, s.EnemyObject.Transform.Position);
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action and hands the same value back, so a scene can be built, changed and stepped
    /// inside one expression.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action)
    {
        action(value);
        return value;
    }
}
