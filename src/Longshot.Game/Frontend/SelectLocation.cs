using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The location screen: each location button records its code and opens the mission list at once,
/// fading out while it loads. Holds the chosen location for the whole run.
/// </summary>
public class SelectLocation : Component
{
    /// <summary>This scene's fade object.</summary>
    public SceneObject Fade = null!;

    /// <summary>One of <see cref="LocationKeys"/>' codes; 0 before any choice.</summary>
    public static int checkLocation;

    public void CityBtn()
    {
        checkLocation = LocationKeys.City;
        FadeOut.Begin(Fade, this);
        StartRoutine(CityBtn(0f));
    }

    public void DesertBtn()
    {
        checkLocation = LocationKeys.Desert;
        FadeOut.Begin(Fade, this);
        StartRoutine(DesertBtn(0f));
    }

    public void WarshipBtn()
    {
        checkLocation = LocationKeys.Warship;
        FadeOut.Begin(Fade, this);
        StartRoutine(WarshipBtn(0f));
    }

    public void IslandBtn()
    {
        checkLocation = LocationKeys.Island;
        FadeOut.Begin(Fade, this);
        StartRoutine(IslandBtn(0f));
    }

    public void BackBtn()
    {
        FadeOut.Begin(Fade, this);
        StartRoutine(BackBtn(0f));
    }

    public IEnumerator CityBtn(float waitTime)
    {
        yield return World.BeginLoadScene(SceneNames.MissionSelection);
    }

    public IEnumerator DesertBtn(float waitTime)
    {
        yield return World.BeginLoadScene(SceneNames.MissionSelection);
    }

    public IEnumerator WarshipBtn(float waitTime)
    {
        yield return World.BeginLoadScene(SceneNames.MissionSelection);
    }

    public IEnumerator IslandBtn(float waitTime)
    {
        yield return World.BeginLoadScene(SceneNames.MissionSelection);
    }

    public IEnumerator BackBtn(float waitTime)
    {
        yield return World.BeginLoadScene(SceneNames.WeaponsSelection);
    }
}
