using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The buttons of the mission-complete screen: restart the mission, choose another location, or go to the main menu, each after a fade-out.</summary>
public class CompleteScreen : Component
{
    public const float LeaveDelay = MissionLeave.Delay;

    public void _Restart() => MissionLeave.Begin(this, LoadingRestart(LeaveDelay));

    public void SelectLevel() => MissionLeave.Begin(this, LoadingSelectLevel(LeaveDelay));

    public void Menu() => MissionLeave.Begin(this, LoadingMenu(LeaveDelay));

    public IEnumerator LoadingRestart(float waitTime) => MissionLeave.Reload(World, waitTime);

    public IEnumerator LoadingSelectLevel(float waitTime) => MissionLeave.Load(World, SceneNames.LocationSelect, waitTime);

    public IEnumerator LoadingMenu(float waitTime) => MissionLeave.Load(World, SceneNames.Menu, waitTime);
}
