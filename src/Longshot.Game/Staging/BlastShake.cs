using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Shakes the view when a blast goes off near it: the first active camera within <see cref="reach"/>
/// metres is jolted for <see cref="seconds"/>, harder the closer it is. The jolt is added to the
/// camera's place and taken off again frame by frame, so blasts close together shake it together
/// and leave it where it was. A player who turned camera shake off (stored) is not shaken at all.
/// </summary>
public class BlastShake : Component
{
    [FieldRange(Above = 0)]
    public float reach = 60f;

    /// <summary>The jolt in metres at the blast itself.</summary>
    [FieldRange(Min = 0)]
    public float strength = 0.25f;

    [FieldRange(Above = 0)]
    public float seconds = 0.7f;

    public float frequency = 22f;

    private Transform? view;
    private Vector3 applied;
    private float amplitude;
    private float age;
    private float phase;

    /// <summary>Metres the view is jolted by now.</summary>
    public float Jolt => applied.Length();

    protected override void OnStart()
    {
        view = World.FindFirst<Camera>()?.Transform;
        if (view is null || Preferences.CameraShake.Read(World.Settings, null) == 0) return;
        float d = Vector3.Distance(view.Position, Transform.Position);
        amplitude = d < reach ? strength * (1f - d / reach) * (1f - d / reach) : 0f;
        phase = World.Random.Range(0f, 100f);
    }

    protected override void OnFrame()
    {
        if (view is null || amplitude <= 0f) return;
        if (view.Owner.IsDestroyed)
        {
            view = null;
            return;
        }
        age += Time.FrameTime;
        var offset = Vector3.Zero;
        if (age < seconds)
        {
            float fade = 1f - age / seconds;
            float t = phase + age * frequency;
            offset = new Vector3(Noise.Perlin(t, 0.5f) - 0.5f, Noise.Perlin(0.5f, t) - 0.5f, Noise.Perlin(t, t + 3.3f) - 0.5f) * (2f * amplitude * fade);
        }
        else amplitude = 0f;
        view.LocalPosition += offset - applied;
        applied = offset;
    }

    protected override void OnDestroyed()
    {
        if (view is { Owner.IsDestroyed: false }) view.LocalPosition -= applied;
        applied = Vector3.Zero;
    }
}
