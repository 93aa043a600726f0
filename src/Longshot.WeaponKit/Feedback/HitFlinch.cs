using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Makes a figure flinch when a bullet strikes one of its hit zones and it lives on: an additive
/// clip played over whatever it is doing, so it keeps walking or aiming while it jerks. A strike
/// that kills takes the figure out of play before this hears it, so only non-lethal hits flinch.
/// </summary>
public sealed class HitFlinch : Component
{
    /// <summary>The figure's clip player; the first on the object or below it when unset.</summary>
    public ClipPlayer? player;

    public string clip = "Flinch";

    /// <summary>How much of the clip's movement plays for a body hit; a head hit plays all of it.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float bodyWeight = 0.8f;

    private Action<Strike>? heard;
    private BulletFlight? flight;

    /// <summary>Flinches since the figure began.</summary>
    public int Flinches { get; private set; }

    protected override void OnStart()
    {
        player ??= GetComponent<ClipPlayer>() ?? Object.GetComponentInChildren<ClipPlayer>();
        flight = BulletFlight.For(World);
        heard = OnStruck;
        flight.Struck += heard;
    }

    protected override void OnDestroyed()
    {
        if (flight is not null && heard is not null) flight.Struck -= heard;
    }

    private void OnStruck(Strike strike)
    {
        if (strike.Zone is not { } zone || !ReferenceEquals(zone.RootObject, Object)) return;
        if (Object.IsDestroyed || !Object.ActiveInHierarchy || player is null) return;
        player.PlayAdditive(clip, zone.zone == HitZone.Head ? 1f : bodyWeight);
        Flinches++;
    }
}
