using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A puff of smoke: after <see cref="delay"/> seconds it appears, rises and drifts, swells to
/// <see cref="growth"/> times its size, thins away at the end and is gone <see cref="lifetime"/>
/// seconds after it appeared. Each puff varies its size and turn a little, so no two look alike.
/// </summary>
public class SmokePuff : Component
{
    [FieldRange(Min = 0)]
    public float delay;
    [FieldRange(Above = 0)]
    public float lifetime = 3f;
    public float rise = 1.5f;
    public Vector3 drift = new(0.4f, 0, 0.2f);
    [FieldRange(Above = 0)]
    public float growth = 3f;

    /// <summary>How much bigger or smaller a puff may start, as a share of its size.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float variation = 0.3f;

    private Vector3 startScale;
    private float age;

    protected override void OnStart()
    {
        startScale = Transform.LocalScale * (1f + variation * (2f * World.Random.Value - 1f));
        Transform.Rotate(new Vector3(0, World.Random.Range(0f, 360f), 0));
        Transform.LocalScale = delay > 0 ? Vector3.Zero : startScale;
        World.Destroy(Object, delay + lifetime);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        age += dt;
        if (age < delay) return;
        float t = Math.Clamp((age - delay) / lifetime, 0f, 1f);
        Transform.TranslateWorld((new Vector3(0, rise, 0) + drift) * dt * (1f - 0.6f * t));
        // Swells quickly, then thins out over the last fifth.
        float swell = 1f + (growth - 1f) * MathF.Sqrt(t);
        float thin = t < 0.8f ? 1f : 1f - (t - 0.8f) / 0.2f * 0.9f;
        Transform.LocalScale = startScale * (swell * thin);
    }
}
