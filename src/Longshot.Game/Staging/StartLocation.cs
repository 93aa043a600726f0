using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Gives a gameplay scene played on its own (test scenes, sandboxes, `--scene`) a location code,
/// as if its location button had been pressed. A code already chosen is kept: a restart or a
/// visit through the menus must play on in the location the player picked.
/// </summary>
public class StartLocation : Component
{
    public int location = 1;

    protected override void OnCreated()
    {
        if (SelectLocation.checkLocation == 0) SelectLocation.checkLocation = location;
    }
}
