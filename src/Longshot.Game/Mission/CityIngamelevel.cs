using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Activates the city mission chosen on the mission panel and deactivates the others, once,
/// when the gameplay scene starts. A stored number outside the list plays the nearest mission (see <see cref="MissionChoice"/>).
/// </summary>
public class CityIngamelevel : Component
{
    /// <summary>The mission objects of this scene; the stored number is an index into it.</summary>
    public SceneObject[] levels = [];

    protected override void OnStart()
    {
        for (int i = 0; i < levels.Length; i++) levels[i].SetActive(false);
        int chosen = MissionChoice.Index(World, SettingKeys.CityLevelnumber, levels.Length);
        if (chosen >= 0) levels[chosen].SetActive(true);
    }
}
