using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Static terrain: a grid of <see cref="columns"/> by <see cref="rows"/> height samples covering
/// <see cref="sizeX"/> by <see cref="sizeZ"/> metres from the object's origin towards +X and +Z.
/// A sample's height is its entry in <see cref="heights"/> (row by row, rows along Z; missing
/// entries are 0) plus <see cref="noiseHeight"/> times <see cref="Noise.Perlin"/> at the sample's
/// position times <see cref="noiseScale"/>, shifted by <see cref="noiseOffset"/>.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    [FieldRange(Above = 0)]
    public float sizeX = 100f;
    [FieldRange(Above = 0)]
    public float sizeZ = 100f;
    [FieldRange(Min = 2)]
    public int columns = 2;
    [FieldRange(Min = 2)]
    public int rows = 2;
    public float[] heights = [];
    public float noiseHeight;
    public float noiseScale = 0.05f;
    public Vector2 noiseOffset;

    internal override bool IsMesh => true;

    private int Columns => Math.Max(columns, 2);
    private int Rows => Math.Max(rows, 2);

    /// <summary>The height of one sample in the object's own axes, before scaling.</summary>
    public float SampleHeight(int column, int row)
    {
        int i = row * Columns + column;
        float h = i >= 0 && i < heights.Length ? heights[i] : 0f;
        if (noiseHeight != 0f)
        {
            var at = SamplePosition(column, row);
            h += noiseHeight * Noise.Perlin(at.X * noiseScale + noiseOffset.X, at.Y * noiseScale + noiseOffset.Y);
        }
        return h;
    }

    /// <summary>
    /// The surface height in world space straight above or below a world point, on the same
    /// triangles the collider is built from; false off the grid. Assumes the object is not tilted.
    /// </summary>
    public bool TryGetHeight(Vector3 worldPoint, out float height)
    {
        height = 0f;
        var local = Transform.InverseTransformPoint(worldPoint) - center;
        float cellX = sizeX / (Columns - 1), cellZ = sizeZ / (Rows - 1);
        float gx = local.X / cellX, gz = local.Z / cellZ;
        if (!(gx >= 0f && gz >= 0f && gx <= Columns - 1 && gz <= Rows - 1)) return false;
        int i = Math.Min((int)gx, Columns - 2), j = Math.Min((int)gz, Rows - 2);
        float fx = gx - i, fz = gz - j;
        float h00 = SampleHeight(i, j), h10 = SampleHeight(i + 1, j), h01 = SampleHeight(i, j + 1), h11 = SampleHeight(i + 1, j + 1);
        // The same diagonal as the triangles: (i,j) to (i+1,j+1).
        float h = fz >= fx ? h00 + fz * (h01 - h00) + fx * (h11 - h01) : h00 + fx * (h10 - h00) + fz * (h11 - h10);
        height = Transform.TransformPoint(new Vector3(local.X, h, local.Z) + center).Y;
        return true;
    }

    private Vector2 SamplePosition(int column, int row) =>
        new(column * sizeX / (Columns - 1), row * sizeZ / (Rows - 1));

    internal override void BuildMesh(Vector3 scale, List<Vector3> vertices, List<int> indices)
    {
        int cols = Columns, rowCount = Rows;
        for (int j = 0; j < rowCount; j++)
        {
            for (int i = 0; i < cols; i++)
            {
                var at = SamplePosition(i, j);
                vertices.Add((new Vector3(at.X, SampleHeight(i, j), at.Y) + center) * scale);
            }
        }
        for (int j = 0; j < rowCount - 1; j++)
        {
            for (int i = 0; i < cols - 1; i++)
            {
                int v00 = j * cols + i, v10 = v00 + 1, v01 = v00 + cols, v11 = v01 + 1;
                // Counter-clockwise seen from above, so the faces look up.
                indices.Add(v00); indices.Add(v01); indices.Add(v11);
                indices.Add(v00); indices.Add(v11); indices.Add(v10);
            }
        }
    }
}
