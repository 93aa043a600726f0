namespace Longshot.Engine;

/// <summary>
/// A pressable rectangle. A click calls its bindings in order; a button that is not interactable,
/// or not shown, or held off by an overlay (<see cref="World.Hold"/>), calls nothing.
/// </summary>
public sealed class UiButton : Component
{
    public bool interactable = true;
    public List<ButtonBinding> onClick = new();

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
        var world = World;
        for (int i = 0; i < onClick.Count; i++)
        {
            var binding = onClick[i];
            try { binding.Invoke(); }
            catch (Exception e) { world.ReportFault(binding.Target, binding.Operation, e); }
        }
        return true;
    }
}
