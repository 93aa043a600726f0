namespace Longshot.Game;

/// <summary>
/// How enemies shoot back, in one place. An enemy takes aim for <see cref="AimSeconds"/> (the rifle
/// comes up, the scope glints) before its first shot, then fires every <see cref="ShotInterval"/>
/// seconds, give or take <see cref="IntervalJitter"/>. Each shot scatters about the player over an
/// area that widens with distance, so that the share of shots landing on the player is about
/// <see cref="HitChance"/>: most hit from close by, most miss from far off.
/// </summary>
public static class ReturnFire
{
    public const float AimSeconds = 1f;

    /// <summary>Up to this much longer for some, so a group does not open fire as one.</summary>
    public const float AimJitter = 0.3f;
    public const float ShotInterval = 2.2f;
    public const float IntervalJitter = 0.6f;
    public const float FlashSeconds = 0.06f;
    public const float MuzzleVelocity = 800f;
    public const float MaxRange = 1500f;
    public const float Impulse = 2f;

    /// <summary>The smallest half-size of a target the scatter is worked out for, in metres (a target with no collider is a point).</summary>
    public const float MinTargetRadius = 0.1f;

    // Distance in metres, chance that a shot lands on the player; straight lines between, flat past the ends.
    private static readonly (float Distance, float Chance)[] Chances =
    [
        (0f, 0.9f),
        (40f, 0.8f),
        (100f, 0.55f),
        (200f, 0.3f),
        (300f, 0.15f),
        (600f, 0.05f),
    ];

    /// <summary>The share of shots from <paramref name="distance"/> metres that should land on the player.</summary>
    public static float HitChance(float distance)
    {
        if (!(distance > Chances[0].Distance)) return Chances[0].Chance;
        for (int i = 1; i < Chances.Length; i++)
        {
            var (d, c) = Chances[i];
            if (distance > d) continue;
            var (d0, c0) = Chances[i - 1];
            return c0 + (c - c0) * (distance - d0) / (d - d0);
        }
        return Chances[^1].Chance;
    }

    /// <summary>
    /// How many times the target's own size the scatter is across, at <paramref name="distance"/>
    /// metres. A shot lands uniformly over an ellipse of the target's half-width and half-height
    /// times this; a box target then covers <see cref="HitChance"/> of it (a little less when the
    /// chance is high and the box's corners stick out of the ellipse).
    /// </summary>
    public static float ScatterScale(float distance) => MathF.Sqrt(4f / (MathF.PI * HitChance(distance)));
}
