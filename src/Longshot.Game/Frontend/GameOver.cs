using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The buttons of the game-over screen: restart the mission, choose another location, or go to the main menu, each after a fade-out.</summary>
public class GameOver : Component
{
    public const float LeaveDelay = 3.0f;

    protected override void OnStart() => Time.Scale = 1;

    public void _Restart()
    {
        FindFade().beginfade(1);
        StartRoutine(LoadingRestart(LeaveDelay));
    }

    public void SelectLevel()
    {
        FindFade().beginfade(1);
        StartRoutine(LoadingSelectLevel(LeaveDelay));
    }

    public void Menu()
    {
        FindFade().beginfade(1);
        StartRoutine(LoadingMenu(LeaveDelay));
    }

    public void Continue() => Time.Scale = 1;

    public IEnumerator LoadingRestart(float waitTime)
    {
        World.PrepareScene(World.ActiveSceneIndex);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(World.ActiveSceneIndex);
    }

    public IEnumerator LoadingSelectLevel(float waitTime)
    {
        World.PrepareScene(SceneNames.LocationSelect);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.LocationSelect);
    }

    public IEnumerator LoadingMenu(float waitTime)
    {
        World.PrepareScene(SceneNames.Menu);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.Menu);
    }

    private fadeing FindFade() =>
        World.Find("Fade")?.GetComponent<fadeing>()
        ?? throw new InvalidOperationException("No object named Fade with a fadeing component in this scene.");
}
