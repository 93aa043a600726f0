using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Enter on a screen presses its main button, unless the keyboard focus is on another button, which
/// Enter then presses instead (the interface does that).
/// </summary>
public class EnterKey : Component
{
    public UiButton button = null!;

    protected override void OnFrame()
    {
        if (!World.Input.WasPressed(Key.Enter) || UserInterface.For(World).Focused is not null) return;
        if (!button.Click()) button.Refuse();
    }
}
