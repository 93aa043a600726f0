/*
 * Checks the intro camera's curve first as a pure function of the share travelled, then as a
 * component stepped in a bare world without modules.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class IntroFlightTests
{
    /// <summary>
    /// The legs are about 91 and 151 units long, yet the middle point belongs to share 0.5: shares
    /// go by point, not by distance.
    /// </summary>
    private static readonly Vector3[] Path = [new(0, 40, -40), new(10, 30, 50), new(0, 20, 200)];

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 1)]
    [InlineData(1f, 2)]
    public void TheCurve_PassesThroughEveryPoint_AtItsShareOfTheWay(float s, int point)
    {
        Assert.True(Vector3.Distance(Path[point], IntroFlight.Along(Path, s)) < 1e-4f);
    }

    [Fact]
    public void TheCamera_FliesThePathOverItsDuration_LookingAtTheFocus_AndHoldsTheLastPose()
    {
        var world = new World(new WorldOptions());
        var camera = world.CreateObject("Intro");
        var flight = camera.AddComponent<IntroFlight>(f =>
        {
            f.path = Path;
            f.focus = [new Vector3(0, 0, 250)];
            f.duration = 2;
        });
        world.Step(1f / 60);
        Assert.True(Vector3.Distance(Path[0], camera.Transform.Position) < 0.05f);
        // With the step above this makes 60 steps, or 1 s: half of the 2 s flight, hence the
        // middle point.
        for (int i = 0; i < 59; i++) world.Step(1f / 60);
        Assert.True(Vector3.Distance(Path[1], camera.Transform.Position) < 0.05f);
        var toFocus = Vector3.Normalize(new Vector3(0, 0, 250) - camera.Transform.Position);
        Assert.True(Vector3.Dot(toFocus, camera.Transform.Forward) > 0.999f);
        // These steps run to 3 s, well past the end, so the camera must have stopped at the last
        // point.
        for (int i = 0; i < 120; i++) world.Step(1f / 60);
        Assert.True(Vector3.Distance(Path[2], camera.Transform.Position) < 1e-3f);
    }
}
