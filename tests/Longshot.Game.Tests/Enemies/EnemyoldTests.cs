using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The older enemy: one think, then a walk about its wander point or a stand, under gravity through its controller.</summary>
public class EnemyoldTests
{
    private const float Step = 1f / 60f;

    /// <summary>
    /// setUp runs before the first frame, so a timer or point set there is already in place when
    /// the enemy would first think.
    /// </summary>
    private static (World World, Enemyold Enemy, SceneObject Object) Patrol(Vector3 at, Action<Enemyold>? setUp = null, bool ground = true, int seed = 5)
    {
        Enemyold.checkEnimieHit = false;
        var s = new EnemyScene(new Vector3(0, 0, 500), seed: seed);
        var world = s.World;
        if (!ground) world.FindAnyAtPath("Ground")!.SetActive(false);
        var figure = world.Copy(world.Content.Template("PatrolCity"), at, Quaternion.Identity);
        var enemy = figure.GetComponent<Enemyold>()!;
        setUp?.Invoke(enemy);
        // The scene's own enemy is switched off, which leaves the patrolling figure as the one
        // that acts.
        s.EnemyObject.SetActive(false);
        return (world, enemy, figure);
    }

    private static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Step(Step);
    }

    [Fact]
    public void WithNoThinkTimer_ItThinksInTheFirstFrameOnly()
    {
        var (world, enemy, _) = Patrol(Vector3.Zero);
        Frames(world, 1);
        var point = enemy.targetPosition;
        int timer = enemy.timethink, state = enemy.state;
        Assert.InRange(point.X, -100, 99);
        Assert.InRange(point.Z, -100, 99);
        Assert.Equal(0f, point.Y);
        Assert.InRange(timer, 100, 249);
        Assert.InRange(state, 0, 1);
        // Ten seconds pass. The first think left a timer of 100 to 249, and as a timer other than
        // 0 stops the thinking, nothing is drawn again.
        Frames(world, 600);
        // Y is left out because the enemy moves its point to its own height as it goes.
        Assert.Equal(new Vector2(point.X, point.Z), new Vector2(enemy.targetPosition.X, enemy.targetPosition.Z));
        Assert.Equal(timer, enemy.timethink);
        Assert.Equal(state, enemy.state);
    }

    [Fact]
    public void WithATimerSet_ItNeverDraws_AndWalksToItsPointAtItsSpeed_ThenHoversAboutIt()
    {
        // The height of 7 is a trace: it must have become the figure's own height by the end of
        // the walk.
        var (world, enemy, figure) = Patrol(Vector3.Zero, e => { e.timethink = 50; e.targetPosition = new Vector3(0, 7, 30); });
        Frames(world, 60 * 3);
        Assert.Equal(50, enemy.timethink);
        Assert.Equal(0, enemy.state);
        var at = figure.Transform.Position;
        // At 3 units a second, 3 seconds would give 9; the range leaves room for turning and
        // settling.
        Assert.InRange(at.Z, 7f, 9.5f);
        Assert.True(MathF.Abs(at.X) < 0.05f);
        Assert.Equal(at.Y, enemy.targetPosition.Y, 3);
        Assert.Equal("WalkForward", figure.GetComponent<ClipPlayer>()!.CurrentClipName);
        Frames(world, 60 * 20);
        // The enemy doesn't halt at its point but keeps moving around it, so the check is a radius
        // of 4 and not a position.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 30), figure.Transform.Position with { Y = 0 }) < 4f);
        Assert.True(MathF.Abs(figure.Transform.Forward.Y) < 1e-3f);
    }

    [Fact]
    public void Standing_ItTurnsTowardItsPointWithTheIdleClip_AndDoesNotMoveSideways()
    {
        var (world, enemy, figure) = Patrol(Vector3.Zero, e => { e.timethink = 5; e.targetPosition = new Vector3(20, 0, 0); });
        Frames(world, 1);
        // Set after the first frame; from here on nothing draws a new state, because the timer
        // isn't 0.
        enemy.state = 1;
        Frames(world, 120);
        Assert.True(Vector3.Dot(figure.Transform.Forward, Vector3.UnitX) > 0.99f, figure.Transform.Forward.ToString());
        Assert.True(new Vector2(figure.Transform.Position.X, figure.Transform.Position.Z).Length() < 0.05f);
        Assert.Equal("Idle", figure.GetComponent<ClipPlayer>()!.CurrentClipName);
    }

    [Fact]
    public void ItsTurn_EasesFiveTimesTheFrameTimeOfTheWayInAFrame_NotAtOnce()
    {
        var (world, enemy, figure) = Patrol(Vector3.Zero, e => { e.timethink = 5; e.state = 1; e.targetPosition = new Vector3(20, 0, 0); });
        var start = figure.Transform.Rotation;
        Frames(world, 1);
        // A twelfth of the way from facing +Z to facing +X at 60 frames a second: 6.9 degrees of the 90.
        Assert.Equal(6.9f, Rotations.Angle(start, figure.Transform.Rotation), 0.2f);
        Frames(world, 5);
        Assert.InRange(Rotations.Angle(start, figure.Transform.Rotation), 30f, 40f);
    }

    [Fact]
    public void InTheAirWithTheInitialValues_AfterOneSecond_FallsAtNinetyTimesItsSpeed()
    {
        // Starts at 2000 with the ground switched off, so that nothing can end the fall during the
        // test.
        var (world, enemy, figure) = Patrol(new Vector3(0, 2000, 0), e => e.timethink = 5, ground: false);
        Frames(world, 60);
        Assert.Equal(-90f, enemy.fallvelocity, 2);
        float y = figure.Transform.Position.Y;
        Frames(world, 1);
        float downward = (y - figure.Transform.Position.Y) / Step;
        // The drop of one frame divided by its length gives the speed: 270 is the fall speed of 90
        // times the enemy's speed of 3.
        Assert.Equal(270f, downward, 0);
        Assert.False(enemy.isGrounded);
    }

    [Fact]
    public void Paused_ItNeitherTurnsNorMovesNorFallsFaster()
    {
        var (world, enemy, figure) = Patrol(new Vector3(0, 300, 0), e => { e.timethink = 5; e.targetPosition = new Vector3(10, 0, 10); }, ground: false);
        // Ten frames first, so that the enemy is already falling and turning when time stops; the
        // values after the pause are then compared exactly.
        Frames(world, 10);
        world.Time.Scale = 0;
        var (at, turn, fall) = (figure.Transform.Position, figure.Transform.Rotation, enemy.fallvelocity);
        Frames(world, 30);
        Assert.Equal(at, figure.Transform.Position);
        Assert.Equal(turn, figure.Transform.Rotation);
        Assert.Equal(fall, enemy.fallvelocity);
    }

    [Fact]
    public void OnTheGround_ItIsGrounded_AndTheAlarmMakesEveryOneFire()
    {
        var (world, enemy, figure) = Patrol(Vector3.Zero, e => e.timethink = 5);
        var gun = world.CreateObject("Gun", figure);
        gun.SetActive(false);
        enemy.gunBarrel = gun;
        Frames(world, 30);
        Assert.True(enemy.isGrounded);
        Assert.InRange(figure.Transform.Position.Y, -0.05f, 0.05f);
        Assert.False(gun.ActiveSelf);
        // The flag is static and reaches each enemy of this class; one frame is enough for the gun
        // to come on.
        Enemyold.checkEnimieHit = true;
        Frames(world, 1);
        Assert.True(gun.ActiveSelf);
        // Cleared again so that the alarm doesn't outlast the test.
        Enemyold.checkEnimieHit = false;
    }
}
