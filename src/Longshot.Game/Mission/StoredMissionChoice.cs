using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Activates the mission chosen on a location's mission panel and deactivates the others, once, when
/// the gameplay scene starts; each location names the stored key its panel writes. A stored number
/// outside the list plays the nearest mission (see <see cref="MissionChoice"/>).
/// </summary>
public abstract class StoredMissionChoice : Component
{
    /// <summary>The mission objects of this scene; the stored number is an index into it.</summary>
    public SceneObject[] levels = [];

    protected abstract string MissionKey { get; }

    protected override void OnStart()
    {
        for (int i = 0; i < levels.Length; i++) levels[i].SetActive(false);
        int chosen = MissionChoice.Index(World, MissionKey, levels.Length);
        if (chosen >= 0) levels[chosen].SetActive(true);
    }
}
