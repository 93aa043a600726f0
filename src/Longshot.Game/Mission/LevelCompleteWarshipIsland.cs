using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The warship's and the island's unlock, beside <see cref="LevelComplete1to10"/> on the complete
/// screen (which unlocks only the city and the desert): when the screen shows, the mission after the
/// one completed opens under the location's own key. Written only over a 0; mission 10 opens nothing.
/// </summary>
public class LevelCompleteWarshipIsland : Component
{
    /// <summary>The ten mission objects of the scene, in mission order; the active one is the mission completed.</summary>
    public SceneObject[] levels = [];

    protected override void OnStart()
    {
        Func<int, string> keyOf;
        switch (SelectLocation.checkLocation)
        {
            case 3: keyOf = SettingKeys.WarshipLevel; break;
            case 4: keyOf = SettingKeys.IslandLevel; break;
            default: return;
        }
        int completed = 0;
        for (int k = 0; k < levels.Length && k < 9; k++)
            if (levels[k].ActiveInHierarchy) { completed = k + 1; break; }
        if (completed == 0) return;
        string key = keyOf(completed + 1);
        if (World.Settings.Read(key) == 0) World.Settings.Write(key, 1);
    }
}
