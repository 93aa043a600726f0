using System.Numerics;

namespace Longshot.Engine;

/// <summary>The built-in shapes a mesh renderer draws.</summary>
public enum MeshShape { Box, Sphere, Cylinder, Capsule, Plane, Terrain }

/// <summary>
/// How a surface looks: a colour, an optional texture tinted by it, light of its own, and how
/// strongly it catches the sun's highlight (0 = matte, up to 1).
/// </summary>
public readonly record struct Material(Color Color, Texture? Texture, Color Emissive, float Specular);

/// <summary>
/// Draws a built-in shape centred on its object, sized by <see cref="size"/> in the object's own
/// units (so the object's scale scales it too):
/// Box — width, height, depth; Sphere — the three diameters; Cylinder — diameter (x, z) and
/// height (y); Capsule — diameter (x) and whole height (y); Plane — width (x) and depth (z),
/// facing +Y; Terrain — the <see cref="Engine.Terrain"/> component on the same object.
/// A static mesh never moves, changes or changes material after it is created: the renderer may
/// merge it with others. Whether a mesh is static is read once, when it is created.
/// </summary>
public sealed class MeshRenderer : Component
{
    public MeshShape shape = MeshShape.Box;
    [FieldRange(Min = 0)]
    public Vector3 size = Vector3.One;
    public Color color = new(0.8f, 0.8f, 0.8f);
    public Texture? texture;
    public Color emissive = Color.Black;
    /// <summary>Strength of the sun's highlight, 0 to 1; matte (0) surfaces are shaded without it, which is cheaper.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float specular = 0f;
    public bool isStatic;

    /// <summary>Whether the renderer treats it as static (fixed when it was created).</summary>
    public bool IsStatic { get; private set; }

    /// <summary>Slot in the registry's list of static or moving meshes.</summary>
    internal int RegistrySlot = -1;

    /// <summary>The surface, with <see cref="specular"/> held to 0..1 (anything not above 0, NaN included, is matte).</summary>
    public Material Material => new(color, texture, emissive, specular > 0f ? MathF.Min(specular, 1f) : 0f);

    /// <summary>The terrain this mesh draws, when its shape is <see cref="MeshShape.Terrain"/>.</summary>
    public Terrain? Terrain => shape == MeshShape.Terrain ? Object.GetComponent<Terrain>() : null;

    /// <summary>
    /// Which geometry the shape needs. Shapes that stretch without distortion share one geometry of
    /// unit size, scaled by <see cref="ShapeMatrix"/>; capsules and terrains have geometry of their own.
    /// </summary>
    public ShapeKey Geometry => shape switch
    {
        MeshShape.Capsule => new ShapeKey(MeshShape.Capsule, new Vector3(size.X, size.Y, size.X), null, Primitives.SegmentsFor(size.X)),
        MeshShape.Sphere or MeshShape.Cylinder => new ShapeKey(shape, Vector3.One, null, Primitives.SegmentsFor(MathF.Max(size.X, size.Z))),
        MeshShape.Terrain => new ShapeKey(MeshShape.Terrain, Vector3.One, Terrain, 0),
        _ => new ShapeKey(shape, Vector3.One, null, 0),
    };

    /// <summary>From the geometry's own units to the object's.</summary>
    public Matrix4x4 ShapeMatrix => shape is MeshShape.Capsule or MeshShape.Terrain ? Matrix4x4.Identity : Matrix4x4.CreateScale(size);

    /// <summary>From the geometry's own units to the world.</summary>
    public Matrix4x4 WorldMatrix => ShapeMatrix * Transform.WorldMatrix;

    protected override void OnCreated()
    {
        IsStatic = isStatic;
        RenderRegistry.Of(World).Add(this);
    }

    protected override void OnDestroyed() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>
/// Names one geometry: a shape, its size where the size is built in, the terrain it comes from,
/// and for round shapes the segments around them (fewer for slender ones).
/// </summary>
public readonly record struct ShapeKey(MeshShape Shape, Vector3 Size, Terrain? Source, int Segments)
{
    /// <summary>Builds the geometry; an empty one for a terrain shape without a terrain.</summary>
    public MeshData Build() => Shape switch
    {
        MeshShape.Box => Primitives.Box(Size),
        MeshShape.Sphere => Primitives.Sphere(Size, Segments),
        MeshShape.Cylinder => Primitives.Cylinder(Size, Segments),
        MeshShape.Capsule => Primitives.Capsule(Size.X, Size.Y, Segments),
        MeshShape.Plane => Primitives.Plane(Size),
        MeshShape.Terrain => Source?.BuildMesh() ?? new MeshData(0, 0),
        _ => throw new ArgumentOutOfRangeException(nameof(Shape)),
    };
}
