using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Opens a scene when its button is pressed: the way into the scenes that have no menu yet.</summary>
public class SceneLink : Component
{
    [SceneName]
    public string scene = "";

    public void Open() => World.LoadScene(scene);
}
