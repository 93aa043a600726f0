using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The weapon screen's way on to the location choice and back to the menu, each after a fade-out.</summary>
public class WeaponSelection : Component
{
    public const float FadeWait = 3.0f;

    /// <summary>This scene's fade object.</summary>
    public SceneObject Fade = null!;

    public void LocationBtn()
    {
        FadeOut.Begin(Fade, this);
        StartRoutine(location(FadeWait));
    }

    public void Back()
    {
        FadeOut.Begin(Fade, this);
        StartRoutine(Back(FadeWait));
    }

    public IEnumerator location(float waitTime)
    {
        World.PrepareScene(SceneNames.LocationSelect);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.LocationSelect);
    }

    public IEnumerator Back(float waitTime)
    {
        World.PrepareScene(SceneNames.Menu);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.Menu);
    }
}
