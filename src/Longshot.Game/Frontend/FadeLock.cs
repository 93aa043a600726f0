using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Once the scene is on its way out (its fade turned towards opaque), the screen's buttons can no
/// longer act: they are greyed out, and a press on one says so on the fade's card instead of
/// starting a second way out.
/// </summary>
public class FadeLock : Component
{
    public string busyLine = "Loading, one moment…";

    private FadeCard card = null!;
    private bool locked;
    private readonly List<UiButton> scratch = new();

    public bool Locked => locked;

    protected override void OnStart() =>
        card = GetComponent<FadeCard>() ?? throw new InvalidOperationException($"{Object.Path}: FadeLock needs a FadeCard on its own object.");

    protected override void OnFrame()
    {
        if (locked || !card.Leaving) return;
        locked = true;
        var canvases = UserInterface.For(World).Canvases;
        for (int i = 0; i < canvases.Count; i++)
            if (!canvases[i].overlay) Collect(canvases[i].Object);
        var refused = new ButtonBinding(this, nameof(Refused));
        foreach (var b in scratch)
        {
            b.interactable = false;
            b.onRefused.Add(refused);
        }
        scratch.Clear();
    }

    /// <summary>A press on a button the leaving scene has locked.</summary>
    public void Refused() => card.Say(busyLine);

    private void Collect(SceneObject at)
    {
        if (at.GetComponent<UiButton>() is { interactable: true } b) scratch.Add(b);
        for (int i = 0; i < at.ChildCount; i++) Collect(at.Child(i));
    }
}
