using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Sets the location code when a gameplay scene is played on its own (test scenes, sandboxes),
/// as if its location button had been pressed.
/// </summary>
public class StartLocation : Component
{
    public int location = 1;

    protected override void OnCreated() => SelectLocation.checkLocation = location;
}
