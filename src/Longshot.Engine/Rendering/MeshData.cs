using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Triangles of a mesh in its own units: positions, unit normals, texture coordinates (v down the
/// image), vertex colours that tint the material, and indices, three per triangle, counter-clockwise
/// seen from the side the normals face.
/// </summary>
public sealed class MeshData
{
    /// <summary>The most vertices one mesh may have, so that 16-bit indices reach them all.</summary>
    public const int MaxVertices = 65_535;

    public MeshData(int vertexCount, int indexCount)
    {
        if (vertexCount > MaxVertices) throw new ArgumentOutOfRangeException(nameof(vertexCount), $"a mesh holds at most {MaxVertices} vertices");
        Positions = new Vector3[vertexCount];
        Normals = new Vector3[vertexCount];
        TexCoords = new Vector2[vertexCount];
        Colors = new Color[vertexCount];
        Array.Fill(Colors, Color.White);
        Indices = new ushort[indexCount];
    }

    public Vector3[] Positions { get; }
    public Vector3[] Normals { get; }
    public Vector2[] TexCoords { get; }
    public Color[] Colors { get; }
    public ushort[] Indices { get; }

    public int VertexCount => Positions.Length;

    /// <summary>Distance from the origin to the furthest vertex: a sphere about the origin holding the whole mesh.</summary>
    public float Radius
    {
        get
        {
            float most = 0f;
            foreach (var p in Positions) most = MathF.Max(most, p.LengthSquared());
            return MathF.Sqrt(most);
        }
    }
    public int TriangleCount => Indices.Length / 3;
}
