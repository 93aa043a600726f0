/*
 * Leaves or resumes a paused mission. Each way out sets the time scale back to 1, turns the
 * scene's fade towards opaque, and starts a routine that prepares the target scene, waits, then
 * loads it. Resuming loads nothing and reverses the steps of GamePlay.PauseBtn, so the two must
 * change together.
 */
using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The buttons of the pause screen: restart the mission, choose another location, or go to the main menu, each after a fade-out.</summary>
public class PauseScreen : Component
{
    /// <summary>
    /// Must outlast the fade: at the default fadespeed of 0.8, going from clear to opaque takes 1 /
    /// 0.8 = 1.25 s.
    /// </summary>
    public const float LeaveDelay = 3.0f;

    public SceneObject PlayerCanvas = null!;
    public SceneObject _Pause_Screen = null!;
    public SceneObject playerSniper = null!;

    public void _Restart()
    {
        // Pausing left the scale at 0, and the fade advances by game time.
        Time.Scale = 1;
        FindFade().beginfade(1);
        StartRoutine(LoadingRestart(LeaveDelay));
    }

    public void SelectLevel()
    {
        Time.Scale = 1;
        FindFade().beginfade(1);
        StartRoutine(LoadingSelectLevel(LeaveDelay));
    }

    public void Menu()
    {
        Time.Scale = 1;
        FindFade().beginfade(1);
        StartRoutine(LoadingMenu(LeaveDelay));
    }

    /// <summary>Resumes the mission: undoes what the pause button did.</summary>
    public void _Continue()
    {
        Time.Scale = 1;
        World.Settings.Write(SettingKeys.pausemenu, 0);
        PlayerCanvas.SetActive(true);
        _Pause_Screen.SetActive(false);
        playerSniper.SetActive(true);
    }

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

    /// <summary>
    /// Looked up by name on each call; a missing fade throws before the caller starts its routine,
    /// so no scene loads.
    /// </summary>
    private fadeing FindFade() =>
        World.Find("Fade")?.GetComponent<fadeing>()
        ?? throw new InvalidOperationException("No object named Fade with a fadeing component in this scene.");
}
