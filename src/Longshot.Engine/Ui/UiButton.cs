namespace Longshot.Engine;

/// <summary>
/// A pressable rectangle. A click calls its bindings in order; a button that is not interactable,
/// or not shown, or held off by an overlay (<see cref="World.Hold"/>), calls nothing. A click on a
/// shown button that is not interactable calls its refusal bindings instead, so the screen can say
/// why nothing happens rather than swallow the press.
/// </summary>
public sealed class UiButton : Component
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = new();

    /// <summary>Called by a click while the button is shown but not interactable.</summary>
    public List<ButtonBinding> onRefused = new();

    protected override void OnCreated() => UserInterface.For(World).Register(this);

    protected override void OnDestroyed() => UserInterface.For(World).Unregister(this);

    /// <summary>Pointer is over the button (the backend's input pass keeps it current).</summary>
    public bool Hovered { get; internal set; }

    /// <summary>Held down by the pointer or the keyboard.</summary>
    public bool Pressed { get; internal set; }

    /// <summary>Calls every binding; returns false when the button ignored the click.</summary>
    public bool Click()
    {
        if (!interactable || !Object.InWorld || !Object.ActiveInHierarchy || !World.AcceptsInput(Object)) return false;
        Invoke(onClick);
        return true;
    }

    /// <summary>A click on the button while it is shown but not interactable: calls the refusal bindings; false when it was not refused.</summary>
    public bool Refuse()
    {
        if (interactable || !Object.InWorld || !Object.ActiveInHierarchy || !World.AcceptsInput(Object)) return false;
        Invoke(onRefused);
        return true;
    }

    private void Invoke(List<ButtonBinding> bindings)
    {
        var world = World;
        for (int i = 0; i < bindings.Count; i++)
        {
            var binding = bindings[i];
            try { binding.Invoke(); }
            catch (Exception e) { world.ReportFault(binding.Target, binding.Operation, e); }
        }
    }
}
