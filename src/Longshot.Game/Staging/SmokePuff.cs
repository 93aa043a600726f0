using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A puff of smoke: after <see cref="delay"/> seconds it appears, rises and drifts, swells to
/// <see cref="growth"/> times its size, thins away at the end and is gone <see cref="lifetime"/>
/// seconds after it appeared. Each puff varies its size and turn a little, so no two look alike.
/// With <see cref="loopEvery"/> it is not destroyed but starts over from where it began every that many
/// seconds, so a column of smoke that burns all mission makes no new objects.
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

    /// <summary>Seconds from one start of the puff to the next (0: it plays once and is gone). At least its delay and lifetime.</summary>
    [FieldRange(Min = 0)]
    public float loopEvery;

    private Vector3 baseScale;
    private Vector3 startScale;
    private Vector3 startPosition;
    private float age;

    protected override void OnStart()
    {
        baseScale = Transform.LocalScale;
        startPosition = Transform.LocalPosition;
        Begin();
        if (loopEvery <= 0) World.Destroy(Object, delay + lifetime);
    }

    private void Begin()
    {
        startScale = baseScale * (1f + variation * (2f * World.Random.Value - 1f));
        Transform.Rotate(new Vector3(0, World.Random.Range(0f, 360f), 0));
        Transform.LocalPosition = startPosition;
        Transform.LocalScale = delay > 0 ? Vector3.Zero : startScale;
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        age += dt;
        float period = MathF.Max(loopEvery, delay + lifetime);
        if (loopEvery > 0 && age >= period)
        {
            age -= period;
            Begin();
        }
        if (age < delay) return;
        if (loopEvery > 0 && age >= delay + lifetime)
        {
            // Gone until its next start.
            Transform.LocalScale = Vector3.Zero;
            return;
        }
        float t = Math.Clamp((age - delay) / lifetime, 0f, 1f);
        Transform.TranslateWorld((new Vector3(0, rise, 0) + drift) * dt * (1f - 0.6f * t));
        // Swells quickly, then thins out over the last fifth.
        float swell = 1f + (growth - 1f) * MathF.Sqrt(t);
        float thin = t < 0.8f ? 1f : 1f - (t - 0.8f) / 0.2f * 0.9f;
        Transform.LocalScale = startScale * (swell * thin);
    }
}
