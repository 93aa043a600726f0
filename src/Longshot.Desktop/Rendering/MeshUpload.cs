using System.Numerics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// One piece of a merged mesh: its geometry, where it stands in the world, the colour it is tinted and,
/// for a box, which of its six faces are kept (bit f for face f; all of them by default).
/// </summary>
internal readonly record struct MeshPart(MeshData Data, Matrix4x4 World, EngineColor Tint, int Faces = MeshPart.AllFaces)
{
    public const int AllFaces = -1;

    /// <summary>Triangles of the part that are kept: a box's faces are two triangles each, in face order.</summary>
    public int KeptTriangles => Faces == AllFaces ? Data.TriangleCount : 2 * System.Numerics.BitOperations.PopCount((uint)(Faces & 63));

    public bool Keeps(int triangle) => Faces == AllFaces || (Faces & (1 << (triangle / 2))) != 0;
}

/// <summary>Copies engine geometry into GPU meshes, alone or merged into world space.</summary>
internal static unsafe class MeshUpload
{
    /// <summary>The geometry in its own units, as one GPU mesh; null when it has no triangles.</summary>
    public static Mesh? Upload(MeshData data) =>
        data.VertexCount == 0 || data.TriangleCount == 0 ? null : Merge([new MeshPart(data, Matrix4x4.Identity, EngineColor.White)], out _, out _);

    /// <summary>
    /// The parts baked into world space as one GPU mesh (the faces each keeps): positions and normals transformed,
    /// vertex colours tinted, mirrored parts rewound; with the corners of the box around them. The parts must share at most
    /// <see cref="MeshData.MaxVertices"/> vertices.
    /// </summary>
    public static Mesh Merge(IReadOnlyList<MeshPart> parts, out Vector3 min, out Vector3 max)
    {
        var mesh = Bake(parts, out min, out max);
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// The CPU half of <see cref="Merge"/>: the baked arrays in the window library's own memory, not yet on
    /// the GPU. It touches no graphics state, so workers may run it; <see cref="Raylib.UploadMesh"/> (on the
    /// window's thread) finishes the mesh, or <see cref="Free"/> releases one never uploaded.
    /// </summary>
    public static Mesh Bake(IReadOnlyList<MeshPart> parts, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        // Only the vertices the kept triangles use: a box without its hidden faces, a coarse terrain tile, carry no others.
        var remaps = new int[parts.Count][];
        int vertices = 0, triangles = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var remap = remaps[p] = new int[part.Data.VertexCount];
            Array.Fill(remap, -1);
            var source = part.Data.Indices;
            for (int i = 0; i < source.Length; i += 3)
            {
                if (!part.Keeps(i / 3)) continue;
                triangles++;
                for (int k = 0; k < 3; k++)
                    if (remap[source[i + k]] < 0) remap[source[i + k]] = vertices++;
            }
        }
        if (vertices > MeshData.MaxVertices) throw new ArgumentException($"{vertices} vertices do not fit one mesh");

        var mesh = new Mesh(vertices, triangles);
        if (triangles == 0) return mesh;
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocColors();
        mesh.AllocIndices();
        var positions = new Span<Vector3>(mesh.Vertices, vertices);
        var normals = new Span<Vector3>(mesh.Normals, vertices);
        var uvs = new Span<Vector2>(mesh.TexCoords, vertices);
        var colours = new Span<byte>(mesh.Colors, vertices * 4);
        var indices = new Span<ushort>(mesh.Indices, triangles * 3);

        int i0 = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var (data, world, tint, _) = part;
            var remap = remaps[p];
            bool identity = world.IsIdentity;
            Matrix4x4.Invert(world, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            bool mirrored = world.GetDeterminant() < 0f;
            for (int v = 0; v < data.VertexCount; v++)
            {
                int to = remap[v];
                if (to < 0) continue;
                var position = identity ? data.Positions[v] : Vector3.Transform(data.Positions[v], world);
                positions[to] = position;
                min = Vector3.Min(min, position);
                max = Vector3.Max(max, position);
                var n = identity ? data.Normals[v] : Vector3.TransformNormal(data.Normals[v], normalMatrix);
                normals[to] = n.LengthSquared() > 0f ? Vector3.Normalize(n) : Axes.Up;
                uvs[to] = data.TexCoords[v];
                var c = data.Colors[v];
                colours[to * 4] = Byte(c.R * tint.R);
                colours[to * 4 + 1] = Byte(c.G * tint.G);
                colours[to * 4 + 2] = Byte(c.B * tint.B);
                colours[to * 4 + 3] = Byte(c.A * tint.A);
            }
            var source = data.Indices;
            for (int i = 0; i < source.Length; i += 3)
            {
                if (!part.Keeps(i / 3)) continue;
                indices[i0] = (ushort)remap[source[i]];
                indices[i0 + 1] = (ushort)remap[source[mirrored ? i + 2 : i + 1]];
                indices[i0 + 2] = (ushort)remap[source[mirrored ? i + 1 : i + 2]];
                i0 += 3;
            }
        }
        return mesh;
    }

    /// <summary>Releases the arrays of a baked mesh that never reached the GPU; safe on any thread.</summary>
    public static void Free(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        Raylib.MemFree(mesh.Indices);
        mesh = default;
    }

    /// <summary>
    /// Drops the main-memory copy of an uploaded mesh's vertex arrays, which only the GPU reads from then
    /// on. The indices stay: a draw tells an indexed mesh by them.
    /// </summary>
    public static void KeepOnlyOnGpu(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.TexCoords);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.TexCoords = null;
        mesh.Colors = null;
    }

    private static byte Byte(float unit) => (byte)Math.Clamp((int)MathF.Round(unit * 255f), 0, 255);
}
