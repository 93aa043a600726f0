/*
 * Builds a small world with one Wind and one WindFlag, steps it at a fixed sixtieth of a second,
 * and checks the flag's public state and its rotation. Build makes the scene, Run advances it, and
 * Cloth turns the rotation into a ground direction to compare with the wind. The wind is changed
 * between runs on the live component, so the flag has to pick it up while stepping.
 */
using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>Flags that read the scene's wind: where they point, how far they lift, and a wind that changes.</summary>
public class WindFlagTests
{
    private const float Step = 1f / 60f;

    private static (World World, Wind Wind, WindFlag Flag) Build(Vector3 direction, float speed)
    {
        var world = new World(new WorldOptions { ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        var wind = world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = direction; w.speed = speed; });
        var flag = world.CreateObject("Flag").AddComponent<WindFlag>();
        return (world, wind, flag);
    }

    private static void Run(World world, float seconds)
    {
        // The cast truncates, so a quotient that rounds just below a whole number runs one step
        // fewer.
        for (int i = 0; i < (int)(seconds / Step); i++) world.Step(Step);
    }

    /// <summary>The flag's cloth direction, flattened: the way its +X axis points.</summary>
    private static Vector3 Cloth(WindFlag flag)
    {
        var x = Vector3.Transform(Vector3.UnitX, flag.Transform.Rotation);
        return Vector3.Normalize(new Vector3(x.X, 0, x.Z));
    }

    [Theory]
    [InlineData(1, 0, 0, 6)]
    [InlineData(0, 0, 1, 3)]
    [InlineData(-1, 0, -1, 10)]
    [InlineData(0.3, 0.5, -1, 2)]
    public void TheFlagPointsDownwind_AndLiftsWithTheSpeed(float dx, float dy, float dz, float speed)
    {
        var (world, _, flag) = Build(new Vector3(dx, dy, dz), speed);
        Run(world, 3f);
        var downwind = Vector3.Normalize(new Vector3(dx, 0, dz));
        // Rounding can push the dot product of two unit vectors slightly past 1, where Acos
        // returns NaN, hence the clamp.
        float off = MathF.Acos(Math.Clamp(Vector3.Dot(Cloth(flag), downwind), -1f, 1f)) * 180f / MathF.PI;
        Assert.True(off <= flag.flapDegrees + 1f, $"the flag points {off:F1}° off the wind");
        float expected = MathF.Atan2(-downwind.Z, downwind.X) * 180f / MathF.PI;
        // Compares angles modulo a full turn: 359 against -1 differs by 360, which becomes 0 +
        // 540, then 180, then 0.
        Assert.InRange(MathF.Abs(((flag.Heading - expected) % 360f + 540f) % 360f - 180f), 0f, 0.5f);
        // Only the air moving along the ground lifts the cloth.
        float along = speed * new Vector2(dx, dz).Length() / new Vector3(dx, dy, dz).Length();
        Assert.Equal(Math.Min(along / flag.fullSpeed, 1f), flag.Lift, 0.02f);
    }

    [Fact]
    public void AWindThatSwingsRound_TakesTheFlagRoundTheShortWay_AndStillAirLetsItHang()
    {
        var (world, wind, flag) = Build(Vector3.UnitX, 8f);
        Run(world, 1f);
        Assert.Equal(0f, flag.Heading, 0.5f);
        wind.direction = -Vector3.UnitZ; // 90° about the up axis
        world.Step(Step);
        // One step must start the turn without finishing it, and the positive sign shows the short
        // way; the long way would go below zero.
        Assert.InRange(flag.Heading, 0.5f, 10f);
        Run(world, 3f);
        Assert.Equal(90f, flag.Heading, 0.5f);

        wind.speed = 0f;
        Run(world, 4f);
        Assert.Equal(0f, flag.Lift, 0.01f);
        Assert.Equal(90f, flag.Heading, 0.5f);
        // Hanging: the cloth's +X points down.
        Assert.True(Vector3.Transform(Vector3.UnitX, flag.Transform.Rotation).Y < -0.99f);
    }
}
