/*
 * Steps small hand-built worlds to check three simple components: the kill marker, the blinker and
 * the moving target. A kill marker adds to the static KillCount.kill once its object is active and
 * the world steps, so each world starts by setting that count to zero. The blinker runs as a
 * routine, and its tests also check that no routine is left once it can no longer go on.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class KillMarkerTests
{
    private static World NewWorld()
    {
        // The count is static and outlives any world; without this, kills from an earlier test
        // would be added to the expected numbers.
        KillCount.kill = 0;
        return new World(new WorldOptions { Modules = GameModules.InFrameOrder });
    }

    [Fact]
    public void BodiesOneAfterAnother_AndTwoInOneFrame_AddOneEach()
    {
        var world = NewWorld();
        for (int i = 0; i < 3; i++)
        {
            world.CreateObject($"Body{i}").AddComponent<CheckEnimieyHit>();
            world.Step(0.1f);
            Assert.Equal(i + 1, KillCount.kill);
        }
        // Both markers are created before the same step and each must count, taking the total from
        // 3 to 5.
        world.CreateObject("A").AddComponent<CheckEnimieyHit>();
        world.CreateObject("B").AddComponent<CheckEnimieyHit>();
        world.Step(0.1f);
        Assert.Equal(5, KillCount.kill);
    }

    [Fact]
    public void AMarkerDeactivatedAndReactivated_AddsNothingMore()
    {
        var world = NewWorld();
        var body = world.CreateObject("Body");
        body.AddComponent<CheckEnimieyHit>();
        world.Step(0.1f);
        body.SetActive(false);
        world.Step(0.1f);
        // Reactivating must not count the body a second time.
        body.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, KillCount.kill);
    }

    [Fact]
    public void AMarkerOnAnInactiveBody_CountsOnlyOnceShown()
    {
        var world = NewWorld();
        var body = world.CreateObject("Body");
        body.SetActive(false);
        // The object is already inactive when the marker is added, so the first step must leave
        // the count at 0.
        body.AddComponent<CheckEnimieyHit>();
        world.Step(0.1f);
        Assert.Equal(0, KillCount.kill);
        body.SetActive(true);
        world.Step(0.1f);
        Assert.Equal(1, KillCount.kill);
    }

    [Fact]
    public void ObjectOnOff_KeepsTheSceneStateForASecond_ThenBlinksWithATwoSecondPeriod()
    {
        var world = NewWorld();
        var lamp = world.CreateObject("Lamp");
        // Starting switched off makes the first second visible: the lamp must stay off through
        // frames 0 to 9.
        lamp.SetActive(false);
        world.CreateObject("Blinker").AddComponent<ObjectOnOff>(b => b.anyobject = lamp);
        var states = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            world.Step(0.1f);
            states.Add(lamp.ActiveSelf);
        }
        // The blinker starts in frame 0 (at 0.1 s): frames 10 to 19 on, 20 to 29 off, and so on.
        bool Expected(int i) => i / 10 % 2 == 1;
        // Integer division picks the second: frame 9 gives 0 and is off, frame 10 gives 1 and is
        // on, frame 25 gives 2 and is off again.
        for (int i = 0; i < 60; i++)
            Assert.True(Expected(i) == states[i], $"frame {i}: expected {Expected(i)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ObjectOnOff_BlinkingItsOwnCarrier_StopsAtTheFirstSwitchOff(bool blinkParent)
    {
        var world = NewWorld();
        var carrier = world.CreateObject("Carrier");
        // The blinker sits either on the object it switches or on a child of it; in both cases
        // switching the carrier off also makes the blinker inactive.
        var holder = blinkParent ? world.CreateObject("Holder", carrier) : carrier;
        holder.AddComponent<ObjectOnOff>(b => b.anyobject = carrier);
        // The first switch-off falls at frame 20, so 25 steps pass it; the 40 further steps would
        // show the carrier coming back if the routine had survived.
        for (int i = 0; i < 25; i++) world.Step(0.1f);
        Assert.False(carrier.ActiveSelf);
        for (int i = 0; i < 40; i++) world.Step(0.1f);
        Assert.False(carrier.ActiveSelf);
        Assert.Equal(0, world.Routines.Active);
    }

    [Fact]
    public void ObjectOnOff_WithNoObject_LogsAndEnds()
    {
        var world = NewWorld();
        world.CreateObject("Blinker").AddComponent<ObjectOnOff>();
        for (int i = 0; i < 30; i++) world.Step(0.1f);
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("ObjectOnOff"));
        Assert.Equal(0, world.Routines.Active);
    }

    [Fact]
    public void TargetFor_MovesTwoUnitsPerSecondForward_AndStandsStillWhenPaused()
    {
        var world = NewWorld();
        var target = world.CreateObject("Target");
        // A yaw of -90 degrees turns forward from +Z to -X, so one second at 2 units per second
        // ends at (-2, 0, 0).
        target.Transform.Rotation = Rotations.FromEulerDegrees(0, -90, 0);
        target.AddComponent<TargetFor>();
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), target.Transform.Position) < 1e-3f, target.Transform.Position.ToString());
        world.Time.Scale = 0;
        for (int i = 0; i < 60; i++) world.Step(1f / 60f);
        Assert.True(Vector3.Distance(new Vector3(-2, 0, 0), target.Transform.Position) < 1e-3f);
    }
}
