using System.Globalization;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The on-screen zoom control: a row of step buttons (each bound to the rig's
/// <see cref="SniperRig.SetZoomLevel"/> with its index) that shows the held rifle's magnifications,
/// lights the step in use and hides the steps the rifle does not have.
/// </summary>
public sealed class ZoomSlider : Component
{
    public SniperRig? rig;

    /// <summary>One image per step, lowest first.</summary>
    public UiImage[] steps = [];

    /// <summary>The steps' labels, in the same order.</summary>
    public UiText[] labels = [];

    public Color activeColor = new(0.93f, 0.78f, 0.35f, 0.9f);
    public Color idleColor = new(0.1f, 0.1f, 0.1f, 0.55f);

    private int shownLevel = -1;
    private Rifle? shownRifle;

    protected override void OnStart() => rig ??= World.FindFirst<SniperRig>();

    protected override void OnFrame()
    {
        if (rig?.ActiveRifle is not { } rifle) return;
        int level = Math.Clamp(rig.zoomLevel, 0, rifle.ZoomSteps - 1);
        if (level == shownLevel && ReferenceEquals(rifle, shownRifle)) return;
        if (!ReferenceEquals(rifle, shownRifle))
        {
            for (int i = 0; i < labels.Length; i++)
                if (labels[i] is { } label && i < rifle.ZoomSteps)
                    label.Text = rifle.ZoomAt(i).ToString("0.#", CultureInfo.InvariantCulture) + "x";
            for (int i = 0; i < steps.Length; i++)
            {
                bool has = i < rifle.ZoomSteps;
                if (steps[i] is { } step && step.Object.ActiveSelf != has) step.Object.SetActive(has);
            }
        }
        for (int i = 0; i < steps.Length; i++)
            if (steps[i] is { } step) step.color = i == level ? activeColor : idleColor;
        shownLevel = level;
        shownRifle = rifle;
    }
}
