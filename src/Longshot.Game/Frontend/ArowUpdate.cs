using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Steps through the three rifle displays with two arrows, without wrapping; an arrow that points
/// past the end is greyed out from the next frame on.
/// </summary>
public class ArowUpdate : Component
{
    public UiButton rightArrow = null!;
    public UiButton leftArrow = null!;
    public SceneObject gun1 = null!;
    public SceneObject gun2 = null!;
    public SceneObject gun3 = null!;

    protected override void OnFrame()
    {
        UpdateRightArrow();
        UpdateLeftArrow();
    }

    public void UpdateRightArrow() => rightArrow.interactable = !gun3.ActiveInHierarchy;

    public void UpdateLeftArrow() => leftArrow.interactable = !gun1.ActiveInHierarchy;

    public void NextBtn()
    {
        if (gun1.ActiveInHierarchy)
        {
            gun2.SetActive(true);
            gun1.SetActive(false);
            gun3.SetActive(false);
        }
        else if (gun2.ActiveInHierarchy)
        {
            gun3.SetActive(true);
            gun1.SetActive(false);
            gun2.SetActive(false);
        }
    }

    public void BackBtn()
    {
        if (gun3.ActiveInHierarchy)
        {
            gun2.SetActive(true);
            gun1.SetActive(false);
            gun3.SetActive(false);
        }
        else if (gun2.ActiveInHierarchy)
        {
            gun1.SetActive(true);
            gun2.SetActive(false);
            gun3.SetActive(false);
        }
    }
}
