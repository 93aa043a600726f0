using System.Numerics;

namespace Longshot.Engine;

/// <summary>Geometry of the built-in shapes, centred on the origin.</summary>
public static class Primitives
{
    /// <summary>Segments around round shapes: the full count, and the count for slender ones (see <see cref="SegmentsFor"/>).</summary>
    public const int RoundSegments = 12;
    public const int SlenderSegments = 6;

    /// <summary>Segments around a round shape this wide: thin poles and small bulbs look the same with half as many triangles.</summary>
    public static int SegmentsFor(float width) => width < 0.5f ? SlenderSegments : RoundSegments;

    private static int StacksFor(int segments) => segments <= SlenderSegments ? 4 : 10;

    // Each face: its normal and the directions of the image's right and up as seen from outside (right × up = normal).
    private static readonly (Vector3 N, Vector3 U, Vector3 V)[] BoxFaces =
    [
        (Vector3.UnitX, -Vector3.UnitZ, Axes.Up),
        (-Vector3.UnitX, Vector3.UnitZ, Axes.Up),
        (Axes.Up, Vector3.UnitX, -Vector3.UnitZ),
        (-Axes.Up, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Axes.Up),
        (-Vector3.UnitZ, -Vector3.UnitX, Axes.Up),
    ];

    /// <summary>A box of this width, height and depth; each face shows the whole texture.</summary>
    public static MeshData Box(Vector3 size)
    {
        var mesh = new MeshData(24, 36);
        var half = size / 2f;
        for (int f = 0; f < 6; f++)
        {
            var (n, u, v) = BoxFaces[f];
            var centre = n * half;
            var hu = u * half;
            var hv = v * half;
            int at = f * 4;
            Quad(mesh, at, f * 6, centre - hu - hv, centre + hu - hv, centre + hu + hv, centre - hu + hv, n);
        }
        return mesh;
    }

    /// <summary>A flat rectangle of this width (x) and depth (z) facing +Y; the height is ignored.</summary>
    public static MeshData Plane(Vector3 size)
    {
        var mesh = new MeshData(4, 6);
        float hx = size.X / 2f, hz = size.Z / 2f;
        Quad(mesh, 0, 0, new(-hx, 0, hz), new(hx, 0, hz), new(hx, 0, -hz), new(-hx, 0, -hz), Axes.Up);
        return mesh;
    }

    /// <summary>An ellipsoid with these diameters along x, y and z.</summary>
    public static MeshData Sphere(Vector3 size, int segments = RoundSegments)
    {
        int stacks = StacksFor(segments);
        var rows = new (float Phi, float Lift)[stacks + 1];
        for (int i = 0; i <= stacks; i++) rows[i] = (MathF.PI * i / stacks, 0f);
        return Revolve(rows, size / 2f, caps: false, height: 0f, segments);
    }

    /// <summary>A capsule of this diameter and whole height (at least the diameter), along y.</summary>
    public static MeshData Capsule(float diameter, float height, int segments = RoundSegments)
    {
        float radius = diameter / 2f;
        float lift = MathF.Max(0f, height / 2f - radius);
        if (lift <= 0f) return Sphere(new Vector3(diameter), segments);
        int stacks = StacksFor(segments);
        var rows = new (float Phi, float Lift)[stacks + 2];
        for (int i = 0; i <= stacks / 2; i++) rows[i] = (MathF.PI * i / stacks, lift);
        for (int i = stacks / 2; i <= stacks; i++) rows[i + 1] = (MathF.PI * i / stacks, -lift);
        return Revolve(rows, new Vector3(radius), caps: false, height: 0f, segments);
    }

    /// <summary>A cylinder along y with this diameter (x, z) and height (y), with flat ends.</summary>
    public static MeshData Cylinder(Vector3 size, int segments = RoundSegments)
    {
        var rows = new (float Phi, float Lift)[] { (MathF.PI / 2f, 0.5f), (MathF.PI / 2f, -0.5f) };
        return Revolve(rows, size / 2f, caps: true, height: size.Y, segments);
    }

    /// <summary>
    /// Rings of vertices around y, one per row: a row's polar angle from +Y and a lift along y
    /// (a fraction of the height for cylinders, units otherwise). Rows run top to bottom and the
    /// ring's angle turns from +Z towards +X, so quads wind counter-clockwise seen from outside.
    /// </summary>
    private static MeshData Revolve((float Phi, float Lift)[] rows, Vector3 radii, bool caps, float height, int slices)
    {
        int ring = slices + 1;
        int sideVertices = rows.Length * ring;
        int capVertices = caps ? 2 * (ring + 1) : 0;
        int sideIndices = 0;
        for (int i = 0; i < rows.Length - 1; i++) sideIndices += (IsPole(rows[i].Phi) || IsPole(rows[i + 1].Phi) ? 3 : 6) * slices;
        var mesh = new MeshData(sideVertices + capVertices, sideIndices + (caps ? 2 * slices * 3 : 0));
        var inverse = new Vector3(1f / radii.X, 1f / radii.Y, 1f / radii.Z);
        for (int i = 0; i < rows.Length; i++)
        {
            var (phi, lift) = rows[i];
            float y = MathF.Cos(phi), r = MathF.Sin(phi);
            float liftUnits = caps ? lift * height : lift;
            for (int j = 0; j <= slices; j++)
            {
                float theta = 2f * MathF.PI * j / slices;
                var unit = new Vector3(r * MathF.Sin(theta), caps ? 0f : y, r * MathF.Cos(theta));
                int at = i * ring + j;
                mesh.Positions[at] = unit * radii + new Vector3(0, liftUnits, 0);
                mesh.Normals[at] = Vector3.Normalize(unit * inverse);
                mesh.TexCoords[at] = new Vector2((float)j / slices, (float)i / (rows.Length - 1));
            }
        }
        int k = 0;
        for (int i = 0; i < rows.Length - 1; i++)
        {
            for (int j = 0; j < slices; j++)
            {
                int a = i * ring + j, b = a + ring, c = b + 1, d = a + 1;
                // At a pole one corner pair meets, leaving a single triangle.
                if (IsPole(rows[i].Phi)) { Triangle(mesh, ref k, b, c, d); continue; }
                if (IsPole(rows[i + 1].Phi)) { Triangle(mesh, ref k, b, d, a); continue; }
                Triangle(mesh, ref k, b, c, d);
                Triangle(mesh, ref k, b, d, a);
            }
        }
        if (caps)
        {
            Cap(mesh, ref k, sideVertices, radii, height / 2f, Axes.Up, slices);
            Cap(mesh, ref k, sideVertices + ring + 1, radii, -height / 2f, -Axes.Up, slices);
        }
        return mesh;
    }

    private static bool IsPole(float phi) => phi < 1e-4f || phi > MathF.PI - 1e-4f;

    private static void Cap(MeshData mesh, ref int k, int first, Vector3 radii, float y, Vector3 normal, int slices)
    {
        int ring = slices + 1;
        int centre = first + ring;
        mesh.Positions[centre] = new Vector3(0, y, 0);
        mesh.Normals[centre] = normal;
        mesh.TexCoords[centre] = new Vector2(0.5f, 0.5f);
        for (int j = 0; j <= slices; j++)
        {
            float theta = 2f * MathF.PI * j / slices;
            float s = MathF.Sin(theta), c = MathF.Cos(theta);
            mesh.Positions[first + j] = new Vector3(s * radii.X, y, c * radii.Z);
            mesh.Normals[first + j] = normal;
            mesh.TexCoords[first + j] = new Vector2(0.5f + s * 0.5f, 0.5f + c * 0.5f * normal.Y);
        }
        for (int j = 0; j < slices; j++)
        {
            if (normal.Y > 0) Triangle(mesh, ref k, centre, first + j, first + j + 1);
            else Triangle(mesh, ref k, centre, first + j + 1, first + j);
        }
    }

    /// <summary>Writes a quad given counter-clockwise from its bottom-left corner as seen from its front.</summary>
    private static void Quad(MeshData mesh, int vertex, int index, Vector3 bottomLeft, Vector3 bottomRight, Vector3 topRight, Vector3 topLeft, Vector3 normal)
    {
        mesh.Positions[vertex] = bottomLeft;
        mesh.Positions[vertex + 1] = bottomRight;
        mesh.Positions[vertex + 2] = topRight;
        mesh.Positions[vertex + 3] = topLeft;
        mesh.TexCoords[vertex] = new Vector2(0, 1);
        mesh.TexCoords[vertex + 1] = new Vector2(1, 1);
        mesh.TexCoords[vertex + 2] = new Vector2(1, 0);
        mesh.TexCoords[vertex + 3] = new Vector2(0, 0);
        for (int i = 0; i < 4; i++) mesh.Normals[vertex + i] = normal;
        int k = index;
        Triangle(mesh, ref k, vertex, vertex + 1, vertex + 2);
        Triangle(mesh, ref k, vertex, vertex + 2, vertex + 3);
    }

    internal static void Triangle(MeshData mesh, ref int k, int a, int b, int c)
    {
        mesh.Indices[k++] = (ushort)a;
        mesh.Indices[k++] = (ushort)b;
        mesh.Indices[k++] = (ushort)c;
    }
}
