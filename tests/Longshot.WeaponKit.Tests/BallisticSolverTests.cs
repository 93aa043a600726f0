/*
 * Asks the ballistic solver for launches and then proves them with the real bullet flight, so that
 * solver and flight cannot drift apart unnoticed. The main test solves for a plate that may be
 * moving in a crosswind, fires along the answer and expects that very plate to be struck. Another
 * compares the solver's crossing of a plane with a bullet stepped through the world. The last
 * group gives it targets that cannot be reached. Wind comes from a component in the world, so it
 * is placed before the solver is asked.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

/// <summary>The solver's launches, fired for real through the bullet flight, meet their targets.</summary>
public class BallisticSolverTests
{
    /// <summary>
    /// The values in a row follow the order of the test's parameters. Wind and walk appear
    /// separately in some rows and together in the last, where they pull the hold in different
    /// ways.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Shots => new()
    {
        // distance, height of the target, muzzle speed, drag, wind across (m/s), target's speed across (m/s)
        { 100f, 0f, 850f, 0.0007f, 0f, 0f },
        { 300f, 8f, 850f, 0.0007f, 3f, 0f },
        { 600f, -4f, 850f, 0.0007f, -6f, 0f },
        { 800f, 0f, 780f, 0.0009f, 3f, 0f },
        { 400f, 0f, 850f, 0.0007f, 0f, 2f },
        { 700f, 20f, 900f, 0.0005f, 4f, -2f },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void TheSolvedLaunch_MeetsTheTarget_WhereAStraightShotWouldMiss(float distance, float height, float speed, float drag, float windAcross, float walkAcross)
    {
        var world = NewWorld();
        world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = Vector3.UnitX; w.speed = windAcross; });
        var walker = new Vector3(walkAcross, 0f, 0f);
        // A 10 cm plate: a miss by more than its half width would pass beside it.
        var plate = Plate(world, "Plate", new Vector3(0f, height, distance), new Vector3(0.1f, 0.1f, 0.05f));
        var strikes = RecordStrikes(world);
        Run(world, 1);

        var solver = BallisticSolver.For(world);
        var muzzle = new Vector3(0f, 1.5f, 0f);
        Assert.True(solver.TrySolve(muzzle, speed, drag, plate.Transform.Position, walker, out var solution));
        // The impact has to match where the target will be, not where it is now. In the 400 m row
        // the flight lasts at least 400 / 850 = 0.47 s, so a target walking at 2 m/s has moved at
        // least 0.94 m by then.
        Assert.InRange(Vector3.Distance(solution.Impact, plate.Transform.Position + walker * solution.FlightTime), 0f, 0.002f);
        // A straight shot would pass beside the plate at every distance here: the hold is the solver's doing.
        Assert.True(solution.UncorrectedMiss > 0.05f, $"uncorrected miss {solution.UncorrectedMiss} m");
        Assert.True(solution.Elevation > 0f);
        // Into the wind, ahead of the walk.
        if (walkAcross == 0f && windAcross != 0f) Assert.Equal(-MathF.Sign(windAcross), MathF.Sign(solution.Windage));
        if (windAcross == 0f && walkAcross != 0f) Assert.Equal(MathF.Sign(walkAcross), MathF.Sign(solution.Windage));

        BulletFlight.For(world).Fire(BulletLaunch.Along(muzzle, solution.Direction, speed, 10f) with { Drag = drag });
        // The frame limit ends the loop if the bullet never lands; the single strike expected
        // below then fails the test.
        for (int i = 0; i < 600 && BulletFlight.For(world).InFlight > 0; i++)
        {
            // The plate has no mover of its own, so the test walks it by one frame's distance
            // before each step, at the same velocity the solver was given.
            plate.Transform.Position += walker * Frame;
            world.Step(Frame);
        }
        var strike = Assert.Single(strikes);
        Assert.Same(plate, strike.Object);
    }

    [Fact]
    public void ATargetOutOfReach_HasNoSolution()
    {
        var solver = new BallisticSolver { MaxFlightTime = 3f };
        // Three ways to have no answer: 3000 m at 300 m/s takes 10 s even without drag, past the 3
        // s limit; a muzzle speed of zero; and a target at the muzzle itself, which gives no
        // direction.
        Assert.False(solver.TrySolve(Vector3.Zero, 300f, 0.002f, new Vector3(0, 0, 3000), Vector3.Zero, out _));
        Assert.False(solver.TrySolve(Vector3.Zero, 0f, 0f, new Vector3(0, 0, 100), Vector3.Zero, out _));
        Assert.False(solver.TrySolve(Vector3.Zero, 800f, 0f, Vector3.Zero, Vector3.Zero, out _));
    }

    [Fact]
    public void FlyTo_GivesTheDropAndDriftARangeCardWants_AndAgreesWithTheBulletInFlight()
    {
        var world = NewWorld();
        world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = Vector3.UnitX; w.speed = 5f; });
        Run(world, 1);
        var solver = BallisticSolver.For(world);
        var velocity = new Vector3(0, 0, 850f);
        // The flight is followed to the plane through z = 500 that faces along Z, so the
        // crossing's Y is the drop and its X the drift.
        Assert.True(solver.FlyTo(Vector3.Zero, velocity, 0.0007f, new Vector3(0, 0, 500), Vector3.UnitZ, out var crossing, out float time, out var arrival));
        Assert.InRange(crossing.Z, 499.999f, 500.001f);
        Assert.True(crossing.Y < -1.5f, "the bullet drops");
        Assert.True(crossing.X > 0.2f, "the wind carries it");
        // Drag makes the bullet arrive slower and later than the 500 / 850 = 0.588 s it would need
        // at constant speed.
        Assert.True(arrival.Length() < 850f && time > 500f / 850f);

        // The same bullet, in flight in the world, crosses z = 500 at the same point.
        BulletFlight.For(world).Fire(BulletLaunch.Along(Vector3.Zero, velocity, 850f, 1f) with { Drag = 0.0007f, LayerMask = 0 });
        Span<BulletState> state = stackalloc BulletState[1];
        Vector3 before = Vector3.Zero;
        for (int i = 0; i < 200; i++)
        {
            world.Step(Frame);
            BulletFlight.For(world).CopyInFlight(state);
            if (state[0].Position.Z >= 500f)
            {
                // Frames do not end exactly at 500 m, so the crossing is interpolated between the
                // last two positions. Going from 490 to 503, along would be 10 / 13, about 0.77.
                float along = (500f - before.Z) / (state[0].Position.Z - before.Z);
                var flown = before + (state[0].Position - before) * along;
                Assert.InRange(Vector3.Distance(flown, crossing), 0f, 1e-3f);
                return;
            }
            before = state[0].Position;
        }
        Assert.Fail("the bullet never reached 500 m");
    }
}
