using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>The buttons of the game-over screen: restart the mission, choose another location, or go to the main menu, each after a fade-out.</summary>
public class GameOver : Component
{
    public const float LeaveDelay = MissionLeave.Delay;

    protected override void OnStart() => Time.Scale = 1;

    public void _Restart() => MissionLeave.Begin(this, LoadingRestart(LeaveDelay));

    public void SelectLevel() => MissionLeave.Begin(this, LoadingSelectLevel(LeaveDelay));

    public void Menu() => MissionLeave.Begin(this, LoadingMenu(LeaveDelay));

    public void Continue() => Time.Scale = 1;

    public IEnumerator LoadingRestart(float waitTime) => MissionLeave.Reload(World, waitTime);

    public IEnumerator LoadingSelectLevel(float waitTime) => MissionLeave.Load(World, SceneNames.LocationSelect, waitTime);

    public IEnumerator LoadingMenu(float waitTime) => MissionLeave.Load(World, SceneNames.Menu, waitTime);
}
