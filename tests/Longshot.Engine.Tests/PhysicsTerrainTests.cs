/*
 * Checks the engine's noise functions by their numbers, and the height field and mesh colliders by
 * casting rays at them. The noise tests call Noise directly. The collider tests make a world of
 * their own, add and fill in a collider, and then ask PhysicsWorld.For for the physics of that
 * world. What a ray reports is compared with geometry known another way: the field's own height
 * lookup, or a square of known place and size.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public class PhysicsTerrainTests
{
    [Fact]
    public void ImprovedNoise_MatchesTheReferenceImplementation()
    {
        // The value the published reference code gives at this point.
        Assert.Equal(0.13691995878400012, Noise.Improved(3.14, 42, 7), 12);
    }

    [Fact]
    public void Perlin_StaysWithinZeroToOne_IsHalfOnTheLattice_AndIsSmooth()
    {
        // Each bound starts at the far end of the range, so the first sample already moves them,
        // and a sample outside 0 to 1 shows up in the checks below.
        float min = 1f, max = 0f;
        for (int i = 0; i < 200; i++)
        {
            for (int j = 0; j < 200; j++)
            {
                // The uneven steps keep the samples off a regular pattern within the noise cells,
                // and x runs from -17 to about 17.4, so negative coordinates are covered too.
                float x = i * 0.173f - 17f, y = j * 0.131f + 3f;
                float n = Noise.Perlin(x, y);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
                // A move of 0.001 may change the value by less than 0.01, so a break at a cell
                // border fails here.
                Assert.True(MathF.Abs(Noise.Perlin(x + 0.001f, y) - n) < 0.01f, $"jump at {x}, {y}");
            }
        }
        // The inner limits matter as much as 0 and 1: noise stuck near 0.5 would stay in range but
        // fail to reach 0.2 and 0.8.
        Assert.InRange(min, 0f, 0.2f);
        Assert.InRange(max, 0.8f, 1f);
        foreach (var (x, y) in new[] { (0f, 0f), (5f, -3f), (-120f, 77f) }) Assert.Equal(0.5f, Noise.Perlin(x, y), 6);
        Assert.Equal(Noise.Perlin(12.34f, 56.78f), Noise.Perlin(12.34f, 56.78f));
        Assert.NotEqual(Noise.Perlin(12.34f, 56.78f), Noise.Perlin(12.35f, 56.78f));
    }

    [Fact]
    public void AHeightField_IsHitFromAbove_WhereItsSurfaceIs()
    {
        var world = PhysicsScene.NewWorld();
        var land = world.CreateObject("Land");
        land.Tag = "Terrain";
        // The field extends from its object's position, so 100 by 100 from (-50, -50) covers -50
        // to 50 on both axes.
        land.Transform.Position = new Vector3(-50, 2, -50);
        var field = land.AddComponent<HeightFieldCollider>(h =>
        {
            h.sizeX = 100;
            h.sizeZ = 100;
            h.columns = 33;
            h.rows = 33;
            h.noiseHeight = 12f;
            h.noiseScale = 0.07f;
            h.heights = [5f, 5f, 5f];
        });
        var physics = PhysicsWorld.For(world);
        var random = new GameRandom(7);
        for (int i = 0; i < 50; i++)
        {
            var above = new Vector3(random.Range(-49f, 49f), 40f, random.Range(-49f, 49f));
            // The expected height comes from the field itself, so this holds the lookup and the
            // ray to the same surface, however noise and heights combine.
            Assert.True(field.TryGetHeight(above, out float height));
            Assert.True(physics.RaycastDown(above, 100f, PhysicsWorld.AllLayers, out var hit), $"missed at {above}");
            Assert.Equal("Terrain", hit.Object.Tag);
            Assert.Equal(height, hit.Point.Y, 2);
            Assert.True(hit.Normal.Y > 0.3f, $"normal {hit.Normal}");
        }
        // x = 60 is past the field's edge at 50, so there is no height to give.
        Assert.False(field.TryGetHeight(new Vector3(60, 0, 0), out _));
    }

    [Fact]
    public void AMesh_FacesTheSideItsTrianglesWindCounterClockwiseFrom()
    {
        var world = PhysicsScene.NewWorld();
        var sign = world.CreateObject("Sign");
        sign.Transform.Position = new Vector3(0, 0, 10);
        // A 2 m square in the object's XY plane, counter-clockwise seen from -Z.
        sign.AddComponent<MeshCollider>(m =>
        {
            m.vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)];
            // For corners 0, 2, 1 the edges (2, 2, 0) and (2, 0, 0) have the cross product (0, 0,
            // -4), so the front faces -Z.
            m.triangles = [0, 2, 1, 0, 3, 2];
        });
        var physics = PhysicsWorld.For(world);
        // Off the shared diagonal, which belongs to neither triangle's inside.
        Assert.True(physics.Raycast(new Vector3(0.3f, -0.2f, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Equal(10f, hit.Distance, 3);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
        // The square is 10 away on this side as well, well within the 50 allowed, so only the
        // facing can explain the miss.
        Assert.False(physics.Raycast(new Vector3(0.3f, -0.2f, 20), -Vector3.UnitZ, 50f, out _));
    }
}
