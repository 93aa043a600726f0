/*
 * Checks generated meshes, terrain heights and fog by their numbers, without drawing anything. The
 * shapes go through one theory that measures their extent, winding and normals. Terrain is
 * compared with its own grid and with its mesh, where MeshHeightAt searches the triangles as a
 * second way to the same height. TerrainOf gives each caller a terrain in a new world, so the
 * tests share no state.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public class RenderingGeometryTests
{
    /// <summary>
    /// The cosine of 30°, about 0.866: how far a hexagon with corners at radius 1 reaches across
    /// its flat sides.
    /// </summary>
    private static readonly float Hexagon = MathF.Sqrt(3f) / 2f;

    /// <summary>
    /// Each row holds a name, a mesh and the expected half extents. The squat capsule is 2 wide and
    /// 1 high, but its round ends need the full width, so its half height is 1 and not 0.5. The
    /// plane ignores the 9 given as its height. With a height scale of 0 the terrain is flat, which
    /// leaves only its size to measure.
    /// </summary>
    public static TheoryData<string, MeshData, Vector3> Shapes => new()
    {
        { "box", Primitives.Box(new Vector3(2, 3, 4)), new Vector3(1, 1.5f, 2) },
        { "sphere", Primitives.Sphere(new Vector3(2, 1, 3)), new Vector3(1, 0.5f, 1.5f) },
        { "cylinder", Primitives.Cylinder(new Vector3(1, 3, 2)), new Vector3(0.5f, 1.5f, 1) },
        { "capsule", Primitives.Capsule(1, 3), new Vector3(0.5f, 1.5f, 0.5f) },
        { "squat capsule", Primitives.Capsule(2, 1), new Vector3(1, 1, 1) },
        // Six segments reach the full radius along z but only cos 30° of it along x.
        { "slender cylinder", Primitives.Cylinder(new Vector3(0.2f, 5, 0.2f), Primitives.SlenderSegments), new Vector3(0.1f * Hexagon, 2.5f, 0.1f) },
        { "slender capsule", Primitives.Capsule(0.3f, 1, Primitives.SlenderSegments), new Vector3(0.15f * Hexagon, 0.5f, 0.15f) },
        { "slender sphere", Primitives.Sphere(new Vector3(0.4f), Primitives.SlenderSegments), new Vector3(0.2f * Hexagon, 0.2f, 0.2f) },
        { "plane", Primitives.Plane(new Vector3(5, 9, 2)), new Vector3(2.5f, 0, 1) },
        { "terrain", TerrainOf(t => { t.resolution = 6; t.size = new Vector2(12, 8); t.heightScale = 0; }).BuildMesh(), new Vector3(6, 0, 4) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Shapes_FillTheirSize_WindCounterClockwiseFromOutside_AndHaveUnitNormals(string name, MeshData mesh, Vector3 half)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Comparing both corners also proves that the shape is centred on the origin, which its
        // size alone would not show.
        AssertClose(-half, min, name);
        AssertClose(half, max, name);

        foreach (var n in mesh.Normals) Assert.Equal(1f, n.Length(), 4);
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // This cross product points to the side from which the corners run counter-clockwise,
            // and its length is twice the triangle's area.
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            Assert.True(face.LengthSquared() > 1e-12f, $"{name}: triangle {i / 3} has no area");
            // Only the sign of the dot product counts, so the sum of the three normals need not be
            // scaled to unit length.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {i / 3} faces away from its normals");
        }
    }

    [Fact]
    public void Terrain_IsTheSameForTheSameSeed_AndDiffersForAnother()
    {
        static float[] Heights(int seed)
        {
            var t = TerrainOf(t => { t.seed = seed; t.resolution = 12; });
            // A resolution of 12 cells gives 13 points a side. k = 14 is column 1, row 1.
            return Enumerable.Range(0, 13 * 13).Select(k => t.GridHeight(k % 13, k / 13)).ToArray();
        }
        var first = Heights(4);
        Assert.Equal(first, Heights(4));
        Assert.NotEqual(first, Heights(5));
        Assert.True(first.Max() - first.Min() > 0.5f, "the hills are flat");
        Assert.All(first, h => Assert.InRange(h, 0f, 6f));
    }

    [Fact]
    public void Terrain_HeightAt_LiesOnTheMeshTriangles()
    {
        // Seven cells over 30 by 20 are not square, so mixing up the two axes would give wrong
        // heights.
        var terrain = TerrainOf(t => { t.resolution = 7; t.size = new Vector2(30, 20); t.heightScale = 9; t.noiseScale = 8; });
        var mesh = terrain.BuildMesh();
        var random = new Random(3);
        for (int k = 0; k < 200; k++)
        {
            float x = (float)(random.NextDouble() - 0.5) * 30f, z = (float)(random.NextDouble() - 0.5) * 20f;
            Assert.Equal(MeshHeightAt(mesh, x, z), terrain.HeightAt(x, z), 3);
        }
        // Grid points themselves, edges included.
        Assert.Equal(terrain.GridHeight(0, 0), terrain.HeightAt(-15, -10), 4);
        Assert.Equal(terrain.GridHeight(7, 7), terrain.HeightAt(15, 10), 4);
        Assert.Equal(terrain.GridHeight(7, 7), terrain.HeightAt(99, 99), 4); // off the patch: its nearest edge
    }

    [Fact]
    public void Terrain_SinksToZeroAtItsEdges_WithAFalloff_AndFollowsItsObject()
    {
        var terrain = TerrainOf(t => { t.resolution = 10; t.heightScale = 20; t.edgeFalloff = 30; });
        for (int i = 0; i <= 10; i++)
        {
            // The comparison has no tolerance, so the falloff must bring the edge to exactly zero.
            Assert.Equal(0f, terrain.GridHeight(i, 0));
            Assert.Equal(0f, terrain.GridHeight(10, i));
        }
        terrain.Transform.Position = new Vector3(100, -2, 50);
        var ground = terrain.GroundBelow(new Vector3(103, 40, 52));
        // World (103, 52) less the object's (100, 50) is (3, 2) on the terrain. The object's -2 is
        // then added to the height found there.
        Assert.Equal(new Vector3(103, terrain.HeightAt(3, 2) - 2, 52), ground);
    }

    [Fact]
    public void Terrain_AtItsFinestResolution_StillFitsOneMesh()
    {
        // The request is far above the limit, and the count below shows that it is cut to
        // MaxResolution.
        var mesh = TerrainOf(t => t.resolution = 10_000).BuildMesh();
        Assert.Equal((Terrain.MaxResolution + 1) * (Terrain.MaxResolution + 1), mesh.VertexCount);
        Assert.True(mesh.VertexCount <= MeshData.MaxVertices);
    }

    /// <summary>
    /// Linear fog at 60 leaves (100 - 60) / (100 - 20) = 0.5. Exponential fog also begins at
    /// fogStart: 10 is before it and leaves 1, while 30 leaves exp(-0.02 × 10) = 0.81873.
    /// </summary>
    [Theory]
    [InlineData(FogMode.None, 500f, 1f)]
    [InlineData(FogMode.Linear, 5f, 1f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 200f, 0f)]
    [InlineData(FogMode.Exponential, 10f, 1f)]
    [InlineData(FogMode.Exponential, 30f, 0.81873f)]
    public void Fog_LeavesTheExpectedShareOfTheSurface(FogMode mode, float distance, float visibility)
    {
        var air = new Atmosphere { fogMode = mode, fogStart = 20, fogEnd = 100, fogDensity = 0.02f };
        Assert.Equal(visibility, air.Visibility(distance), 4);
    }

    private static Terrain TerrainOf(Action<Terrain> setUp) => new World().CreateObject("Terrain").AddComponent<Terrain>(setUp);

    /// <summary>The height of the mesh triangle under (x, z), found the slow way.</summary>
    private static float MeshHeightAt(MeshData mesh, float x, float z)
    {
        for (int i = 0; i < mesh.Indices.Length; i += 3)
        {
            var a = mesh.Positions[mesh.Indices[i]];
            var b = mesh.Positions[mesh.Indices[i + 1]];
            var c = mesh.Positions[mesh.Indices[i + 2]];
            // Twice the signed area of the triangle seen from above. Dividing by it turns wa and
            // wb into the weights of corners a and b, and wc is what remains to make 1.
            float d = (b.Z - c.Z) * (a.X - c.X) + (c.X - b.X) * (a.Z - c.Z);
            float wa = ((b.Z - c.Z) * (x - c.X) + (c.X - b.X) * (z - c.Z)) / d;
            float wb = ((c.Z - a.Z) * (x - c.X) + (a.X - c.X) * (z - c.Z)) / d;
            float wc = 1f - wa - wb;
            // Inside the triangle no weight is negative. The small tolerance keeps a point on a
            // shared edge from being lost to rounding by both neighbours, which agree on the
            // height there.
            if (wa >= -1e-5f && wb >= -1e-5f && wc >= -1e-5f) return wa * a.Y + wb * b.Y + wc * c.Y;
        }
        throw new InvalidOperationException($"no triangle under {x}, {z}");
    }

    private static void AssertClose(Vector3 expected, Vector3 actual, string name)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{name}: expected {expected}, found {actual}");
    }
}
