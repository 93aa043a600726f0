using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Esc (or the pad's B) on a menu screen: presses the screen's back button, or, where going back would leave the
/// game, only puts the keyboard focus on that button so a second key (Enter) confirms it.
/// </summary>
public class BackKey : Component
{
    public UiButton button = null!;
    public bool focusOnly;

    protected override void OnFrame()
    {
        if (!World.Input.WasPressed(Key.Escape) && !World.Input.WasPressed(PadButton.B)) return;
        if (focusOnly) UserInterface.For(World).Focus(button);
        // A back button that cannot act now (the scene is already leaving) says why.
        else if (!button.Click()) button.Refuse();
    }
}
