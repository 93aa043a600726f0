using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>The view's idle sway, and the breath hold that calms it and runs out.</summary>
public sealed partial class SniperRig
{
    /// <summary>Holds the breath until it runs out or <see cref="ReleaseBreath"/> (the on-screen control for Shift).</summary>
    public void HoldBreath() => breathLatched = true;

    public void ReleaseBreath() => breathLatched = false;

    public void ToggleBreath() => breathLatched = !breathLatched;

    private void UpdateBreath(bool keyHeld, float dt)
    {
        // After running out, a key still down is ignored until a frame sees it up; otherwise a new
        // hold would start as the lockout ends.
        if (!keyHeld) breathNeedsRelease = false;
        bool want = (keyHeld && !breathNeedsRelease) || breathLatched;
        double now = Time.Now;
        if (now < breathLockedUntil)
        {
            breathHeld = false;
            // A latch set during the lockout is dropped, not queued.
            breathLatched = false;
            return;
        }
        // Negative infinity means no lockout is pending, so the refill happens once.
        if (breathLockedUntil > double.NegativeInfinity)
        {
            // Recovered: a full breath again.
            breathLockedUntil = double.NegativeInfinity;
            breath = breathHoldSeconds;
        }
        if (want && breath > 0f)
        {
            breathHeld = true;
            breath -= dt;
            if (breath <= 0f)
            {
                breath = 0f;
                breathHeld = false;
                breathLatched = false;
                breathNeedsRelease = true;
                breathLockedUntil = now + breathRecoverySeconds;
            }
            return;
        }
        breathHeld = false;
        // Refills in proportion: with 4 s of breath and 3 s recovery, 2 s spent returns in 1.5 s.
        if (breathRecoverySeconds > 0f) breath = MathF.Min(breathHoldSeconds, breath + dt * breathHoldSeconds / breathRecoverySeconds);
        else breath = breathHoldSeconds;
    }

    private void UpdateSway(float dt)
    {
        var rifle = ActiveRifle;
        float amplitude = rifle?.sway ?? 0f;
        float maxZoom = rifle?.MaxZoom ?? 1f;
        if (maxZoom > 1f) amplitude *= 1f + (zoomedSway - 1f) * Math.Clamp((Zoom - 1f) / (maxZoom - 1f), 0f, 1f);
        float target = breathHeld ? heldSway : BreathRecovering ? windedSway : 1f;
        // The body calms or tires over a moment, not at once.
        swayFactor += (target - swayFactor) * (1f - MathF.Exp(-5f * dt));
        amplitude *= swayFactor * (1f - Math.Clamp(swayReduction, 0f, 1f));
        float t = (float)(Time.Now * swaySpeed);
        swayNow = new Vector2(
            amplitude * 2f * (Noise.Perlin(t, noiseSeed + 0.37f) - 0.5f),
            amplitude * 1.4f * (Noise.Perlin(t * 1.13f + 17.1f, noiseSeed + 5.71f) - 0.5f));
        // What the rifle stands on moves it too; the held breath steadies that as it steadies the body.
        swayNow += PlatformMotion * swayFactor;
    }
}
