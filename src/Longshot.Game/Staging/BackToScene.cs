using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Esc leaves for another scene (the practice range and the developer scenes back to the main menu). While the pointer is taken
/// for aiming, the first Esc only lets it go (the rig's own key); the next one leaves. While the
/// <see cref="rig"/> is on hold (a replay has the screen), Esc is the replay's and leaves nothing.
/// The pad's B leaves at once (the pad takes no pointer), but not while a replay has the screen.
/// </summary>
public class BackToScene : Component
{
    public string scene = SceneNames.Menu;
    public Key key = Key.Escape;
    public SniperRig? rig;

    // The rig may let the pointer go in this very frame, before or after this runs: a press counts
    // only when the pointer was already free at the end of the last frame.
    private bool capturedBefore = true;

    protected override void OnFrame()
    {
        var input = World.Input;
        if (input.WasPressed(key) && !capturedBefore && !input.PointerCaptured && rig is not { OnHold: true }) World.LoadScene(scene);
        else if (input.WasPressed(PadButton.B) && rig is not { OnHold: true }) World.LoadScene(scene);
        capturedBefore = input.PointerCaptured;
    }
}
