namespace Longshot.Engine;

public enum FogMode { None, Linear, Exponential }

/// <summary>
/// The air of a scene: light that comes from everywhere (from above and from the ground below),
/// the sky's colours, and fog. A scene has one; when it has several the first created is used.
/// </summary>
public sealed class Atmosphere : Component
{
    /// <summary>Light from the sky onto surfaces facing up, and bounced off the ground onto those facing down.</summary>
    public Color ambientColor = new(0.42f, 0.46f, 0.52f);
    public Color ambientGroundColor = new(0.25f, 0.23f, 0.2f);

    public Color skyTopColor = new(0.24f, 0.42f, 0.68f);
    public Color skyHorizonColor = new(0.7f, 0.78f, 0.86f);

    /// <summary>The sky below the horizon, where no ground hides it.</summary>
    public Color skyGroundColor = new(0.35f, 0.36f, 0.36f);

    /// <summary>Linear: no fog nearer than fogStart, full fog from fogEnd. Exponential: fog grows with distance past fogStart at fogDensity per unit.</summary>
    public FogMode fogMode = FogMode.None;
    public Color fogColor = new(0.7f, 0.78f, 0.86f);
    [FieldRange(Min = 0)]
    public float fogDensity = 0.01f;
    [FieldRange(Min = 0)]
    public float fogStart = 20f;
    [FieldRange(Min = 0)]
    public float fogEnd = 300f;

    /// <summary>How much of the surface colour is left at a distance (1 clear, 0 all fog).</summary>
    public float Visibility(float distance) => fogMode switch
    {
        FogMode.Linear => fogEnd > fogStart ? Math.Clamp((fogEnd - distance) / (fogEnd - fogStart), 0f, 1f) : distance < fogStart ? 1f : 0f,
        FogMode.Exponential => MathF.Exp(-MathF.Max(0f, fogDensity) * MathF.Max(0f, distance - fogStart)),
        _ => 1f,
    };

    protected override void OnCreated() => RenderRegistry.Of(World).Add(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
