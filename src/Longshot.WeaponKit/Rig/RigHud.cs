using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// What the rig shows on the HUD: the rounds left (or RELOADING), the held rifle's name and the
/// breath bar. A text is written only when what it shows changes, so a steady frame builds no string.
/// </summary>
internal sealed class RigHud
{
    private int shownRounds = int.MinValue, shownRifle = -1;
    private bool shownReloading;

    public void ShowRifle(UiText? ammoText, UiText? rifleText, Rifle rifle, int activeRifle, bool reloading)
    {
        if (ammoText is not null && (rifle.Rounds != shownRounds || reloading != shownReloading || activeRifle != shownRifle))
            ammoText.Text = reloading ? "RELOADING" : $"{rifle.Rounds} / {rifle.magazineSize}";
        if (rifleText is not null && activeRifle != shownRifle) rifleText.Text = rifle.displayName;
        shownRounds = rifle.Rounds;
        shownReloading = reloading;
        shownRifle = activeRifle;
    }

    /// <summary>Scales the bar across by the share of the breath hold left.</summary>
    public static void ShowBreath(UiRect? breathBar, float breath, float holdSeconds)
    {
        if (breathBar is null) return;
        var scale = new Vector3(holdSeconds > 0f ? breath / holdSeconds : 0f, 1f, 1f);
        if (breathBar.Transform.LocalScale != scale) breathBar.Transform.LocalScale = scale;
    }
}
