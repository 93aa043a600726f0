using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// A patch of hilly ground centred on its object: a square grid of heights made from layers of
/// <see cref="Noise.Perlin"/> at a place in the noise picked by the seed, the same for the same
/// fields on every machine. A <see cref="MeshRenderer"/>
/// with the Terrain shape on the same object draws it; <see cref="HeightAt"/> answers the ground
/// height at any point of the patch, exactly on the drawn triangles.
/// </summary>
public sealed class Terrain : Component
{
    /// <summary>The most cells along a side, which keeps the patch inside one 16-bit-indexed mesh.</summary>
    public const int MaxResolution = 250;

    /// <summary>Extent of the patch along x and z, in the object's units.</summary>
    [FieldRange(Min = 0)]
    public Vector2 size = new(100f, 100f);

    /// <summary>Cells along each side (1 to <see cref="MaxResolution"/>).</summary>
    [FieldRange(Min = 1)]
    public int resolution = 64;

    /// <summary>Heights run from about 0 to this.</summary>
    public float heightScale = 6f;

    /// <summary>Width of the largest hills, in the object's units.</summary>
    public float noiseScale = 30f;

    /// <summary>Layers of finer detail over the largest hills.</summary>
    [FieldRange(Min = 1, Max = 8)]
    public int octaves = 4;

    public int seed = 1;

    /// <summary>Width of the border over which the hills sink to height 0, so the patch meets flat ground; 0 for none.</summary>
    [FieldRange(Min = 0)]
    public float edgeFalloff;

    /// <summary>Vertex colours by height: the lowest ground, the highest.</summary>
    public Color lowColor = Color.White;
    public Color highColor = Color.White;

    private float[]? heights;
    private (Vector2, int, float, float, int, int, float) builtFor;

    public int Cells => Math.Clamp(resolution, 1, MaxResolution);

    /// <summary>Distance between grid points along x and z.</summary>
    public Vector2 Spacing => size / Cells;

    /// <summary>Height of grid point (i along x, j along z), both from 0 to <see cref="Cells"/>.</summary>
    public float GridHeight(int i, int j)
    {
        int n = Cells + 1;
        return Heights()[Math.Clamp(j, 0, n - 1) * n + Math.Clamp(i, 0, n - 1)];
    }

    /// <summary>
    /// The ground height at a point given in the object's own x and z, on the same two triangles
    /// per cell as the mesh; points off the patch take the height of its nearest edge.
    /// </summary>
    public float HeightAt(float x, float z)
    {
        int cells = Cells;
        var spacing = Spacing;
        float gx = Math.Clamp((x + size.X / 2f) / spacing.X, 0f, cells);
        float gz = Math.Clamp((z + size.Y / 2f) / spacing.Y, 0f, cells);
        int i = Math.Min((int)gx, cells - 1), j = Math.Min((int)gz, cells - 1);
        float fx = gx - i, fz = gz - j;
        float h00 = GridHeight(i, j), h10 = GridHeight(i + 1, j), h01 = GridHeight(i, j + 1), h11 = GridHeight(i + 1, j + 1);
        // Each cell is split along the diagonal from (i, j) to (i + 1, j + 1), as the mesh is (and the height-field collider).
        return fz >= fx
            ? h00 + fz * (h01 - h00) + fx * (h11 - h01)
            : h00 + fx * (h10 - h00) + fz * (h11 - h10);
    }

    /// <summary>The ground under a world point: the world point on the patch straight below or above it (along the object's up).</summary>
    public Vector3 GroundBelow(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        return Transform.TransformPoint(new Vector3(local.X, HeightAt(local.X, local.Z), local.Z));
    }

    /// <summary>The patch's triangles, in the object's own units.</summary>
    public MeshData BuildMesh()
    {
        int cells = Cells, n = cells + 1;
        var spacing = Spacing;
        var h = Heights();
        var mesh = new MeshData(n * n, cells * cells * 6);
        float low = float.MaxValue, high = float.MinValue;
        foreach (var v in h) { low = MathF.Min(low, v); high = MathF.Max(high, v); }
        float span = MathF.Max(high - low, 1e-6f);
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                int at = j * n + i;
                float y = h[at];
                mesh.Positions[at] = new Vector3(-size.X / 2f + i * spacing.X, y, -size.Y / 2f + j * spacing.Y);
                // Central differences, one-sided at the edges.
                float dx = (GridHeight(i + 1, j) - GridHeight(i - 1, j)) / ((Math.Min(i + 1, cells) - Math.Max(i - 1, 0)) * spacing.X);
                float dz = (GridHeight(i, j + 1) - GridHeight(i, j - 1)) / ((Math.Min(j + 1, cells) - Math.Max(j - 1, 0)) * spacing.Y);
                mesh.Normals[at] = Vector3.Normalize(new Vector3(-dx, 1f, -dz));
                mesh.TexCoords[at] = new Vector2((float)i / cells, (float)j / cells);
                float t = (y - low) / span;
                mesh.Colors[at] = new Color(
                    lowColor.R + (highColor.R - lowColor.R) * t,
                    lowColor.G + (highColor.G - lowColor.G) * t,
                    lowColor.B + (highColor.B - lowColor.B) * t,
                    lowColor.A + (highColor.A - lowColor.A) * t);
            }
        }
        int k = 0;
        for (int j = 0; j < cells; j++)
        {
            for (int i = 0; i < cells; i++)
            {
                int p00 = j * n + i, p10 = p00 + 1, p01 = p00 + n, p11 = p01 + 1;
                // Seen from above (+Y), +X is right and +Z is down, so these wind counter-clockwise.
                Primitives.Triangle(mesh, ref k, p00, p01, p11);
                Primitives.Triangle(mesh, ref k, p00, p11, p10);
            }
        }
        return mesh;
    }

    private float EdgeWeight(float x, float z)
    {
        if (edgeFalloff <= 0f) return 1f;
        float inside = MathF.Min(MathF.Min(x, size.X - x), MathF.Min(z, size.Y - z));
        float t = Math.Clamp(inside / edgeFalloff, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private float[] Heights()
    {
        var key = (size, Cells, heightScale, noiseScale, octaves, seed, edgeFalloff);
        if (heights is not null && builtFor == key) return heights;
        int n = Cells + 1;
        var spacing = Spacing;
        // The noise repeats every 256 units; the seed picks where in that square the patch samples.
        uint hash = (uint)seed * 2654435761u;
        var origin = new Vector2((hash & 0xFFFF) / 256f, (hash >> 16) / 256f);
        var result = new float[n * n];
        float frequency = 1f / MathF.Max(noiseScale, 1e-3f);
        int layers = Math.Clamp(octaves, 1, 8);
        float total = 0f;
        for (int o = 0; o < layers; o++) total += 1f / (1 << o);
        for (int j = 0; j < n; j++)
        {
            for (int i = 0; i < n; i++)
            {
                float x = i * spacing.X, z = j * spacing.Y;
                float sum = 0f, amplitude = 1f, f = frequency;
                for (int o = 0; o < layers; o++)
                {
                    sum += (Noise.Perlin(origin.X + x * f, origin.Y + z * f) - 0.5f) * 2f * amplitude;
                    amplitude *= 0.5f;
                    f *= 2f;
                }
                // Gradient noise stays within about ±0.7 of zero; map that onto 0..1.
                float unit = Math.Clamp(sum / total / 1.4f + 0.5f, 0f, 1f);
                result[j * n + i] = unit * heightScale * EdgeWeight(x, z);
            }
        }
        heights = result;
        builtFor = key;
        return result;
    }
}
