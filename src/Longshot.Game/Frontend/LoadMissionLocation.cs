using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Shows the mission panel of the chosen location when the mission list opens, and leads back to the location choice.</summary>
public class LoadMissionLocation : Component
{
    public const float FadeWait = 3.0f;

    /// <summary>This scene's fade object.</summary>
    public SceneObject Fade = null!;

    public SceneObject cityLevels = null!;
    public SceneObject desertLevels = null!;
    public SceneObject warshipLevels = null!;
    public SceneObject islandLevels = null!;

    protected override void OnStart() => CheckMissionLocation();

    /// <summary>Any other code (0 before a choice) leaves the panels as the scene has them.</summary>
    public void CheckMissionLocation()
    {
        switch (SelectLocation.checkLocation)
        {
            case LocationKeys.City:
                cityLevels.SetActive(true);
                desertLevels.SetActive(false);
                warshipLevels.SetActive(false);
                islandLevels.SetActive(false);
                break;
            case LocationKeys.Desert:
                desertLevels.SetActive(true);
                cityLevels.SetActive(false);
                warshipLevels.SetActive(false);
                islandLevels.SetActive(false);
                break;
            case LocationKeys.Warship:
                warshipLevels.SetActive(true);
                cityLevels.SetActive(false);
                desertLevels.SetActive(false);
                islandLevels.SetActive(false);
                break;
            case LocationKeys.Island:
                islandLevels.SetActive(true);
                cityLevels.SetActive(false);
                desertLevels.SetActive(false);
                warshipLevels.SetActive(false);
                break;
        }
    }

    public void Back()
    {
        FadeOut.Begin(Fade, this);
        StartRoutine(Back(FadeWait));
    }

    public IEnumerator Back(float waitTime)
    {
        World.PrepareScene(SceneNames.LocationSelect);
        yield return Wait.Seconds(waitTime);
        World.LoadScene(SceneNames.LocationSelect);
    }
}
