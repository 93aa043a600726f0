namespace Longshot.Engine;

public enum LightKind { Directional, Point }

/// <summary>
/// A light. Directional: sunlight shining along its object's forward (+Z) everywhere.
/// Point: light from its object's position that fades to nothing at <see cref="range"/>.
/// </summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Directional;
    public Color color = Color.White;
    [FieldRange(Min = 0)]
    public float intensity = 1f;

    /// <summary>Distance at which a point light has faded out.</summary>
    [FieldRange(Min = 0)]
    public float range = 10f;

    protected override void OnCreated() => RenderRegistry.Of(World).Add(this);

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}
