/*
 * Pins down when routines and delayed calls run as the world is stepped by hand. The Timeline
 * component supplies the routines and notes each event with the game time in Marks, which the
 * tests read after a known number of frames. Setup spends one 0.1 s frame first, so waits begin at
 * time 0.1. The tests cover waits, pausing, deactivation, starting by name, stopping and
 * allocation.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class Timeline : Component
{
    public readonly List<(string What, double At)> Marks = new();

    public IEnumerator WaitThenMark(float waitTime)
    {
        yield return Wait.Seconds(waitTime);
        Marks.Add(("waited", World.Time.Now));
    }

    /// <summary>
    /// Marks before its first yield, so a tick appears as soon as the routine is started, then one
    /// per frame.
    /// </summary>
    public IEnumerator EveryFrame()
    {
        while (true)
        {
            Marks.Add(("tick", World.Time.Now));
            yield return null;
        }
    }

    /// <summary>
    /// Switches its object off from inside its own body, so the code carries on to the next yield;
    /// the mark after that yield is what must not be reached.
    /// </summary>
    public IEnumerator DeactivateSelfThenMark()
    {
        yield return Wait.Seconds(0.5f);
        Object.SetActive(false);
        yield return Wait.Seconds(0.5f);
        Marks.Add(("after", World.Time.Now));
    }

    public void Ping() => Marks.Add(("ping", World.Time.Now));
}

public class RoutineTests
{
    private static (World, Timeline) Setup()
    {
        var world = new World();
        var t = world.CreateObject("T").AddComponent<Timeline>();
        world.Step(0.1f);
        return (world, t);
    }

    private static void Run(World w, int frames, float step = 0.1f)
    {
        for (int i = 0; i < frames; i++) w.Step(step);
    }

    [Fact]
    public void WaitSeconds_ResumesOnTheFirstFrameAtOrPastTheWait()
    {
        var (world, t) = Setup();
        t.StartRoutine(t.WaitThenMark(1f));
        // The wait starts at 0.1 and ends at 1.1. Nine frames reach 1.0, which is too early, and
        // the tenth reaches 1.1.
        Run(world, 9);
        Assert.Empty(t.Marks);
        Run(world, 1);
        Assert.Single(t.Marks);
        Assert.Equal(1.1, t.Marks[0].At, 4);
    }

    [Fact]
    public void WaitZero_ResumesOnTheNextFrame_NotInTheSameOne()
    {
        var (world, t) = Setup();
        t.StartRoutine(t.WaitThenMark(0f));
        Assert.Empty(t.Marks);
        world.Step(0.1f);
        Assert.Single(t.Marks);
    }

    [Fact]
    public void RoutinesAndDelayedCalls_StandStillAtTimeScaleZero()
    {
        var (world, t) = Setup();
        t.StartRoutine(t.WaitThenMark(0.5f));
        t.CallLater(nameof(Timeline.Ping), 0.5f);
        // Two frames use up 0.2 s of each 0.5 s wait. The 50 frames at scale 0 add nothing, and
        // the last four supply the missing 0.3 s with one frame to spare.
        Run(world, 2);
        world.Time.Scale = 0;
        Run(world, 50);
        Assert.Empty(t.Marks);
        world.Time.Scale = 1;
        Run(world, 4);
        Assert.Equal(["waited", "ping"], t.Marks.Select(m => m.What));
    }

    [Fact]
    public void Deactivation_EndsTheObjectsRoutines_ButNotItsDelayedCalls()
    {
        var (world, t) = Setup();
        t.StartRoutine(t.WaitThenMark(0.5f));
        t.CallLater(nameof(Timeline.Ping), 0.5f);
        t.Object.SetActive(false);
        // One second passes while the object is inactive, longer than either wait. The delayed
        // call still fires, and activating the object again does not revive the routine.
        Run(world, 10);
        t.Object.SetActive(true);
        Run(world, 10);
        Assert.Equal(["ping"], t.Marks.Select(m => m.What));
        Assert.Equal(0, world.Routines.Active);
    }

    [Fact]
    public void ParentDeactivation_EndsChildRoutines()
    {
        var world = new World();
        var parent = world.CreateObject("P");
        var t = world.CreateObject("C", parent).AddComponent<Timeline>();
        world.Step(0.1f);
        t.StartRoutine(t.EveryFrame());
        Run(world, 3);
        parent.SetActive(false);
        // Counted after the parent is switched off, so a single further tick after it returns
        // would show that the child's routine had survived.
        int ticks = t.Marks.Count;
        parent.SetActive(true);
        Run(world, 3);
        Assert.Equal(ticks, t.Marks.Count);
    }

    [Fact]
    public void ARoutineThatDeactivatesItsOwnObject_Ends()
    {
        var (world, t) = Setup();
        t.StartRoutine(t.DeactivateSelfThenMark());
        Run(world, 6);
        t.Object.SetActive(true);
        Run(world, 10);
        Assert.Empty(t.Marks);
    }

    [Fact]
    public void StartingOnAnInactiveObject_DoesNotRun()
    {
        var (world, t) = Setup();
        t.Object.SetActive(false);
        var handle = t.StartRoutine(t.EveryFrame());
        Assert.True(handle.IsNone);
        // EveryFrame marks before its first yield, so an empty list means that not even its
        // opening part ran.
        Assert.Empty(t.Marks);
    }

    [Fact]
    public void StartByName_PassesTheArgument_AndAnUnknownNameIsLogged()
    {
        var (world, t) = Setup();
        t.StartRoutine(nameof(Timeline.WaitThenMark), 0.3f);
        t.StartRoutine("NoSuchRoutine");
        Run(world, 3);
        Assert.Single(t.Marks);
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("NoSuchRoutine"));
    }

    [Fact]
    public void DelayedCall_OfAMissingOperation_IsLoggedAndSkipped()
    {
        var (world, t) = Setup();
        t.CallLater("Nope", 0.1f);
        Run(world, 3);
        Assert.Equal(0, world.DelayedCalls.Pending);
        // Three frames but a single error: the failed call is dropped, not tried again.
        Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void StopRoutine_EndsOnlyThatRoutine()
    {
        var (world, t) = Setup();
        // Both routines run the same operation with the same wait, so only the handle tells them
        // apart.
        var a = t.StartRoutine(t.WaitThenMark(0.2f));
        t.StartRoutine(t.WaitThenMark(0.2f));
        t.StopRoutine(a);
        Run(world, 5);
        Assert.Single(t.Marks);
    }

    [Fact]
    public void SteadyWaiting_AllocatesNothingPerFrame()
    {
        var (world, t) = Setup();
        for (int i = 0; i < 100; i++) t.StartRoutine(t.EveryFrame());
        // Warm-up frames, so that one-time allocations are over before measuring begins.
        Run(world, 50);
        t.Marks.Clear();
        // 100 routines over 20 frames add 2,000 marks. Room for 10,000 is reserved before the
        // first reading, so the list itself does not grow while bytes are counted.
        t.Marks.Capacity = 10_000;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(world, 20);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
