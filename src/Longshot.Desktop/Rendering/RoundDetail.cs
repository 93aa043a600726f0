using System.Numerics;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// Coarser meshes of the round moving shapes (spheres, cylinders, capsules) for instances small on
/// screen: a soldier's limbs a few pixels wide, a head at the far end of the street. An instance whose
/// round section's radius covers under <see cref="MidPixels"/> pixels is drawn with the slender count of
/// segments, under <see cref="TinyPixels"/> with four (a capsule as a four-sided prism): the outline
/// then strays from the round one by under a pixel. Made the first time a shape is seen and kept until the renderer goes.
/// </summary>
internal sealed class RoundDetail : IDisposable
{
    public const float MidPixels = 8f, TinyPixels = 3f;
    private const int TinySegments = 4;

    /// <summary>A shape's coarser meshes (null where the shape is already that coarse) and the radius of its round section in its own units.</summary>
    public sealed record Levels(Mesh? Mid, Mesh? Tiny, float Radius);

    private readonly Dictionary<ShapeKey, Levels?> known = new();

    /// <summary>The coarser meshes of a shape; null for a shape that has none (a box, a plane).</summary>
    public Levels? For(ShapeKey shape)
    {
        if (known.TryGetValue(shape, out var levels)) return levels;
        levels = null;
        if (shape.Shape is MeshShape.Sphere or MeshShape.Cylinder or MeshShape.Capsule && shape.Segments > TinySegments)
        {
            var mid = shape.Segments > Primitives.SlenderSegments ? MeshUpload.Upload((shape with { Segments = Primitives.SlenderSegments }).Build()) : null;
            // A capsule that small is a limb a few pixels wide: a four-sided prism of its size draws the same pixels in fewer triangles than its ends.
            var tiny = MeshUpload.Upload(shape.Shape == MeshShape.Capsule ? Primitives.Cylinder(shape.Size, TinySegments) : (shape with { Segments = TinySegments }).Build());
            levels = new Levels(mid, tiny, shape.Shape == MeshShape.Capsule ? shape.Size.X / 2f : 0.5f);
        }
        known[shape] = levels;
        return levels;
    }

    /// <summary>
    /// Orders the instances (raylib's column-vector matrices) full detail first, then the slender ones,
    /// then the tiny ones, for a view <paramref name="focal"/> pixels per unit at one unit from <paramref name="eye"/>.
    /// </summary>
    public static void Sort(Matrix4x4[] instances, int count, Vector3 eye, float focal, float radius, out int full, out int mid)
    {
        // Three-way partition in place: [0, full) full, [full, next) slender, (last, count) tiny.
        int next = 0, last = count - 1;
        full = 0;
        while (next <= last)
        {
            int level = LevelOf(instances[next], eye, focal, radius);
            if (level == 0)
            {
                (instances[full], instances[next]) = (instances[next], instances[full]);
                full++;
                next++;
            }
            else if (level == 1) next++;
            else
            {
                (instances[next], instances[last]) = (instances[last], instances[next]);
                last--;
            }
        }
        mid = next - full;
    }

    private static int LevelOf(in Matrix4x4 m, Vector3 eye, float focal, float radius)
    {
        var centre = new Vector3(m.M14, m.M24, m.M34);
        // Round about the shape's own y: its section is as wide as the larger of its x and z.
        float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M21, m.M31).LengthSquared(), new Vector3(m.M13, m.M23, m.M33).LengthSquared()));
        float distance = Vector3.Distance(centre, eye);
        float pixels = distance > 0f ? radius * scale * focal / distance : float.MaxValue;
        return pixels < TinyPixels ? 2 : pixels < MidPixels ? 1 : 0;
    }

    public void Dispose()
    {
        foreach (var levels in known.Values)
        {
            if (levels?.Mid is { } mid) Raylib.UnloadMesh(mid);
            if (levels?.Tiny is { } tiny) Raylib.UnloadMesh(tiny);
        }
        known.Clear();
    }
}
