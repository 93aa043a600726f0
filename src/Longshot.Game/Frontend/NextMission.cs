using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The mission-complete screen's way on: stores the next mission's index and reloads the gameplay
/// scene through the same fade and wait as a restart, so the next mission starts; after the last
/// mission it reads "LOCATIONS" and goes to the location choice instead.
/// </summary>
public class NextMission : Component
{
    /// <summary>This scene's mission objects, in mission order; the active one is the mission just won.</summary>
    public SceneObject[] missions = [];

    /// <summary>The stored key of the mission index this scene plays ("CityLevelnumber", "DesertLevelnumber", "WarshipLevelnumber", "IslandLevelnumber").</summary>
    public string missionKey = "";

    /// <summary>The button's label.</summary>
    public UiText? label;

    public string nextLabel = "NEXT MISSION";
    public string lastLabel = "LOCATIONS";

    protected override void OnStart()
    {
        if (label is not null) label.Text = HasNext ? nextLabel : lastLabel;
    }

    /// <summary>Index of the active mission in <see cref="missions"/>, or -1.</summary>
    public int Won
    {
        get
        {
            for (int i = 0; i < missions.Length; i++)
                if (missions[i].ActiveInHierarchy) return i;
            return -1;
        }
    }

    public bool HasNext => Won is >= 0 and var at && at + 1 < missions.Length;

    /// <summary>The button's handler.</summary>
    public void Press()
    {
        int won = Won;
        if (won < 0 || won + 1 >= missions.Length)
        {
            MissionLeave.Begin(this, MissionLeave.Load(World, SceneNames.LocationSelect, CompleteScreen.LeaveDelay));
            return;
        }
        // Stored after the fade has begun, so a scene without one stops before anything is stored;
        // the reloaded scene reads the index only when it starts.
        MissionLeave.Begin(this, MissionLeave.Reload(World, CompleteScreen.LeaveDelay));
        World.Settings.Write(missionKey, won + 1);
    }
}
