namespace Longshot.WeaponKit;

/// <summary>
/// How well a modelled player plays: fixed figures, set once and never tuned to what the missions
/// give. Times are seconds, distances on screen are pixels of a 1280x720 view.
/// </summary>
public sealed record PlayerSkill
{
    public required string Name { get; init; }

    /// <summary>Median time from seeing a soldier to starting to turn to it; each reaction is spread about it (log-normal, <see cref="ReactionSpread"/>).</summary>
    public required float ReactionSeconds { get; init; }
    public float ReactionSpread { get; init; } = 0.25f;

    /// <summary>The hand's fastest sweep across the screen, and how long it takes to close most of an aiming error (time constant).</summary>
    public required float TurnPixelsPerSecond { get; init; }
    public required float SettleSeconds { get; init; }

    /// <summary>Time to take one zoom step (finding the wheel's click, the picture settling).</summary>
    public required float ZoomStepSeconds { get; init; }

    /// <summary>The soldier's height on screen it zooms in to reach (it stops at the rifle's highest zoom).</summary>
    public required float WantedPixels { get; init; }

    /// <summary>Hand tremor: its standard deviation on screen with the breath held, and how much each pixel of sway adds while it is not.</summary>
    public required float TremorPixels { get; init; }
    public required float TremorPerSwayPixel { get; init; }

    /// <summary>How close the reticle must look to the aiming point before it squeezes, and the squeeze's length (the hand moves on meanwhile).</summary>
    public required float FirePixels { get; init; }
    public required float TriggerSeconds { get; init; }

    /// <summary>Every other sweep of its scan is through the scope's lowest step, for soldiers too small to make out from the hip.</summary>
    public bool ScansScoped { get; init; }

    /// <summary>Reads the distance (range finder, else the mil marks) and holds over by the range card.</summary>
    public bool HoldsOver { get; init; }

    /// <summary>Holds into the wind shown in the scope, and leads a walking soldier by its flight time.</summary>
    public bool HoldsForWindAndLead { get; init; }

    /// <summary>Aims at the head when it is at least this many pixels tall on screen; never when 0.</summary>
    public float HeadShotPixels { get; init; }

    /// <summary>The finest hold it reads off the reticle, in mils (the dots are a mil apart).</summary>
    public float HoldStepMils { get; init; } = 0.5f;

    /// <summary>Time taken to read the range and look the hold up, once per soldier.</summary>
    public float ReadSeconds { get; init; }

    /// <summary>Shots at one soldier that does not fall before it looks for another for a while.</summary>
    public int ShotsBeforeMovingOn { get; init; } = 3;

    /// <summary>Scans from the hip, zooms once it has seen someone, puts the reticle on the chest: no holdover, no wind, no lead.</summary>
    public static PlayerSkill Novice { get; } = new()
    {
        Name = "novice",
        ReactionSeconds = 0.9f,
        TurnPixelsPerSecond = 1800f,
        SettleSeconds = 0.22f,
        ZoomStepSeconds = 0.45f,
        WantedPixels = 45f,
        TremorPixels = 2.5f,
        TremorPerSwayPixel = 0.35f,
        FirePixels = 6f,
        TriggerSeconds = 0.18f,
    };

    /// <summary>The novice's play, and it also sweeps through the scope, reads the range and holds over with the mil marks.</summary>
    public static PlayerSkill Regular { get; } = new()
    {
        Name = "regular",
        ReactionSeconds = 0.6f,
        TurnPixelsPerSecond = 2400f,
        SettleSeconds = 0.16f,
        ZoomStepSeconds = 0.3f,
        WantedPixels = 70f,
        TremorPixels = 1.8f,
        TremorPerSwayPixel = 0.25f,
        FirePixels = 4f,
        TriggerSeconds = 0.12f,
        ScansScoped = true,
        HoldsOver = true,
        ReadSeconds = 1.0f,
    };

    /// <summary>The regular's play, and it holds for the wind, leads walkers and takes head shots.</summary>
    public static PlayerSkill Expert { get; } = new()
    {
        Name = "expert",
        ReactionSeconds = 0.35f,
        TurnPixelsPerSecond = 3200f,
        SettleSeconds = 0.11f,
        ZoomStepSeconds = 0.2f,
        WantedPixels = 110f,
        TremorPixels = 1.2f,
        TremorPerSwayPixel = 0.15f,
        FirePixels = 2.5f,
        TriggerSeconds = 0.08f,
        ScansScoped = true,
        HoldsOver = true,
        HoldsForWindAndLead = true,
        HeadShotPixels = 14f,
        HoldStepMils = 0.25f,
        ReadSeconds = 0.6f,
    };

    public static IReadOnlyList<PlayerSkill> All { get; } = [Novice, Regular, Expert];
}
