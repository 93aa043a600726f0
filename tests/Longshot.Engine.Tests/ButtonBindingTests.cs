/*
 * Checks that a button binding chooses its method by the argument's own type when a routine and a
 * handler share a name and both could accept a whole number.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>A handler and a routine of the same name, the routine declared first.</summary>
public sealed class PickerWithRoutine : Component
{
    public readonly List<string> Calls = new();

    /// <summary>
    /// An iterator's body runs when it is first advanced, so a mere call records nothing.
    /// </summary>
    public IEnumerator Pick(float waitTime)
    {
        Calls.Add($"routine {waitTime}");
        yield break;
    }

    public void Pick(int a) => Calls.Add($"handler {a}");
}

public class ButtonBindingTests
{
    [Fact]
    public void AWholeNumber_BindsTheIntHandler_NotTheFloatRoutineOfTheSameName()
    {
        var world = new World();
        var picker = world.CreateObject("Picker").AddComponent<PickerWithRoutine>();
        new ButtonBinding(picker, nameof(PickerWithRoutine.Pick), 3, hasArgument: true).Invoke();
        Assert.Equal(["handler 3"], picker.Calls);
        Assert.Equal(typeof(float), Operations.FindOneParameter(typeof(PickerWithRoutine), "Pick", typeof(float))!.GetParameters()[0].ParameterType);
    }
}
