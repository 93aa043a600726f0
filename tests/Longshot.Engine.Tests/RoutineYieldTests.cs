/*
 * Checks how the scheduler treats yielded values it has no meaning for. OddYields offers routines
 * yielding numbers, text and known waits; the test runs them side by side, then reads the world's
 * log and the step count.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class OddYields : Component
{
    /// <summary>
    /// Shared by every YieldsNumbers routine on this component, so it adds up their resumptions.
    /// </summary>
    public int Steps;

    public IEnumerator YieldsNumbers()
    {
        while (true)
        {
            Steps++;
            yield return 1;
        }
    }

    public IEnumerator YieldsText()
    {
        while (true) yield return "soon";
    }

    public IEnumerator YieldsKnownWaits()
    {
        while (true)
        {
            yield return null;
            yield return Wait.NextFrame;
            yield return Wait.Seconds(0.1f);
        }
    }
}

public sealed class RoutineYieldTests
{
    [Fact]
    public void A_yield_the_scheduler_does_not_know_is_warned_about_once_per_routine_operation_and_waits_a_frame()
    {
        var world = new World();
        var odd = world.CreateObject("Odd").AddComponent<OddYields>();
        world.Step(0.1f);
        odd.StartRoutine(odd.YieldsNumbers());
        // The same operation is started a second time, by name, to show that the warning is
        // counted per operation and not per routine.
        odd.StartRoutine(nameof(OddYields.YieldsNumbers));
        odd.StartRoutine(odd.YieldsText());
        odd.StartRoutine(odd.YieldsKnownWaits());
        for (int i = 0; i < 10; i++) world.Step(0.1f);

        var warnings = world.Log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();
        // One warning for YieldsNumbers and one for YieldsText, despite repeated yields; the known
        // waits in YieldsKnownWaits add none.
        Assert.Equal(2, warnings.Count);
        Assert.Contains(warnings, m => m.StartsWith("Odd (OddYields): routine YieldsNumbers yielded Int32 '1'", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.StartsWith("Odd (OddYields): routine YieldsText yielded String 'soon'", StringComparison.Ordinal));
        // Two routines of the operation, each resumed on every frame: one step when started, then ten.
        Assert.Equal(22, odd.Steps);
    }
}
