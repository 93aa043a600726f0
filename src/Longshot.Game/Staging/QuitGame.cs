using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Ends the game when its button is pressed.</summary>
public class QuitGame : Component
{
    public void Quit() => World.Platform.Quit();
}
