using System.Numerics;
using Longshot.Desktop.Rendering;
using Longshot.Engine;

namespace Longshot.Desktop.Tests;

/// <summary>
/// A terrain cut into tiles at every level of detail: whichever level each tile is drawn at, the
/// tiles cover the patch once, with no hole and no overlap, and meet along the grid's own edges, so no
/// crack opens where a fine tile meets a coarse one.
/// </summary>
public sealed class TerrainTilesTests
{
    [Theory]
    [InlineData(48)]
    [InlineData(50)] // tiles the coarser steps do not divide, at the far edges
    public void TilesAtAnyMixOfLevels_CoverThePatchOnce_AndMeetOnTheGridsEdges(int resolution)
    {
        var world = new World();
        var terrain = world.CreateObject("Dunes").AddComponent<Terrain>(t =>
        {
            t.size = new Vector2(120f, 90f);
            t.resolution = resolution;
            t.heightScale = 12f;
        });
        var grid = terrain.BuildMesh();
        var tiles = TerrainTiles.Cut(grid);
        Assert.True(tiles.Count > 4, "the patch should make several tiles");
        float patch = 120f * 90f;
        var random = new Random(3);
        // Every level alone, then mixes of them.
        for (int round = 0; round < 3 + 6; round++)
        {
            double area = 0;
            var edges = new Dictionary<(Vector2, Vector2), int>();
            foreach (var levels in tiles)
            {
                var mesh = levels[round < 3 ? round : random.Next(levels.Length)];
                for (int i = 0; i < mesh.Indices.Length; i += 3)
                {
                    var a = Flat(mesh.Positions[mesh.Indices[i]]);
                    var b = Flat(mesh.Positions[mesh.Indices[i + 1]]);
                    var c = Flat(mesh.Positions[mesh.Indices[i + 2]]);
                    // Counter-clockwise seen from above, as the terrain's own triangles wind.
                    float up = (b.Y - a.Y) * (c.X - a.X) - (b.X - a.X) * (c.Y - a.Y);
                    Assert.True(up > 0f, $"round {round}: a triangle faces down or has no area");
                    area += up / 2f;
                    Count(edges, a, b);
                    Count(edges, b, c);
                    Count(edges, c, a);
                }
            }
            Assert.Equal(patch, area, 0.01 * patch / 100);
            // Every edge inside the patch is shared by exactly two triangles: none hangs over a crack.
            float halfX = 60f, halfZ = 45f;
            foreach (var ((a, b), n) in edges)
            {
                bool rim = (MathF.Abs(a.X) > halfX - 0.01f && MathF.Abs(b.X) > halfX - 0.01f && a.X * b.X > 0)
                    || (MathF.Abs(a.Y) > halfZ - 0.01f && MathF.Abs(b.Y) > halfZ - 0.01f && a.Y * b.Y > 0);
                Assert.True(n == (rim ? 1 : 2), $"round {round}: the edge {a}–{b} has {n} triangles");
            }
        }
    }

    private static Vector2 Flat(Vector3 p) => new(MathF.Round(p.X, 3), MathF.Round(p.Z, 3));

    private static void Count(Dictionary<(Vector2, Vector2), int> edges, Vector2 a, Vector2 b)
    {
        var key = a.X < b.X || (a.X == b.X && a.Y < b.Y) ? (a, b) : (b, a);
        edges[key] = edges.GetValueOrDefault(key) + 1;
    }
}
