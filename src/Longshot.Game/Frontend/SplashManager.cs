using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The first scene's component: keeps the display awake for the whole run and goes straight on to the main menu.</summary>
public class SplashManager : Component
{
    // The menu is read and checked on a worker while the splash's first frame is drawn.
    protected override void OnCreated() => World.PrepareScene(SceneNames.Menu);

    protected override void OnStart()
    {
        World.Platform.KeepScreenAwake(true);
        StartRoutine(nameof(Load_Menu));
    }

    /// <summary>The splash stays only as long as the menu takes to load.</summary>
    public IEnumerator Load_Menu()
    {
        World.LoadScene(SceneNames.Menu);
        yield return Wait.NextFrame;
    }
}
