using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The buttons of the pause screen: restart the mission, choose another location, or go to the main menu, each after a fade-out.</summary>
public class PauseScreen : Component
{
    public const float LeaveDelay = MissionLeave.Delay;

    public SceneObject PlayerCanvas = null!;
    public SceneObject _Pause_Screen = null!;
    public SceneObject playerSniper = null!;

    public void _Restart()
    {
        Time.Scale = 1;
        MissionLeave.Begin(this, LoadingRestart(LeaveDelay));
    }

    public void SelectLevel()
    {
        Time.Scale = 1;
        MissionLeave.Begin(this, LoadingSelectLevel(LeaveDelay));
    }

    public void Menu()
    {
        Time.Scale = 1;
        MissionLeave.Begin(this, LoadingMenu(LeaveDelay));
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

    public IEnumerator LoadingRestart(float waitTime) => MissionLeave.Reload(World, waitTime);

    public IEnumerator LoadingSelectLevel(float waitTime) => MissionLeave.Load(World, SceneNames.LocationSelect, waitTime);

    public IEnumerator LoadingMenu(float waitTime) => MissionLeave.Load(World, SceneNames.Menu, waitTime);
}
