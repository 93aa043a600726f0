using System.Globalization;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>Writes a rifle's name and figures into a text once, from the rifle itself, so the weapon screen cannot disagree with the rifle that is fired.</summary>
public class RifleFigures : Component
{
    public Rifle rifle = null!;
    public UiText title = null!;
    public UiText figures = null!;

    protected override void OnStart()
    {
        title.Text = rifle.displayName;
        float zoom = rifle.zoomLevels is { Length: > 0 } z ? z[^1] : 1f;
        figures.Text = string.Create(CultureInfo.InvariantCulture,
            $"Damage {rifle.damage:0}   ·   Muzzle speed {rifle.muzzleVelocity:0} m/s   ·   Zoom {zoom:0.#}x   ·   Magazine {rifle.magazineSize}");
    }
}
