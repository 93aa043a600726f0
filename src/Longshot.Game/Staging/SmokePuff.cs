using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>A puff of smoke: rises and drifts, swells to <see cref="growth"/> times its size, shrinks away at the end and is gone after <see cref="lifetime"/> seconds.</summary>
public class SmokePuff : Component
{
    [FieldRange(Above = 0)]
    public float lifetime = 3f;
    public float rise = 1.5f;
    public Vector3 drift = new(0.4f, 0, 0.2f);
    [FieldRange(Above = 0)]
    public float growth = 3f;

    private Vector3 startScale;
    private float age;

    protected override void OnStart()
    {
        startScale = Transform.LocalScale;
        World.Destroy(Object, lifetime);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        age += dt;
        float t = Math.Clamp(age / lifetime, 0f, 1f);
        Transform.TranslateWorld((new Vector3(0, rise, 0) + drift) * dt * (1f - 0.6f * t));
        // Swells quickly, then thins out over the last fifth.
        float swell = 1f + (growth - 1f) * MathF.Sqrt(t);
        float thin = t < 0.8f ? 1f : 1f - (t - 0.8f) / 0.2f * 0.9f;
        Transform.LocalScale = startScale * (swell * thin);
    }
}
