using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Unlocks the next mission of the chosen location when it starts, which the scene arranges to be
/// when the mission-complete screen shows. An unlock is only ever written over a 0.
/// </summary>
public class LevelComplete1to10 : Component
{
    public SceneObject level1 = null!;
    public SceneObject level2 = null!;
    public SceneObject level3 = null!;
    public SceneObject level4 = null!;
    public SceneObject level5 = null!;
    public SceneObject level6 = null!;
    public SceneObject level7 = null!;
    public SceneObject level8 = null!;
    public SceneObject level9 = null!;

    /// <summary>Mission 10 unlocks nothing, so this one is never examined.</summary>
    public SceneObject level10 = null!;

    protected override void OnStart()
    {
        int location = SelectLocation.checkLocation;
        if (!LocationKeys.Unlocks(location)) return;
        int completed = FirstActiveMission();
        if (completed == 0) return;
        string key = LocationKeys.Unlock(location, completed + 1);
        if (World.Settings.Read(key) == 0) World.Settings.Write(key, 1);
    }

    /// <summary>The number of the first of missions 1 to 9 that is active, or 0.</summary>
    private int FirstActiveMission()
    {
        SceneObject[] missions = [level1, level2, level3, level4, level5, level6, level7, level8, level9];
        for (int k = 0; k < missions.Length; k++)
            if (missions[k].ActiveInHierarchy) return k + 1;
        return 0;
    }
}
