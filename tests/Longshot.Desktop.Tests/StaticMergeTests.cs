using System.Numerics;
using Longshot.Desktop.Rendering;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Tests;

/// <summary>
/// The merge of static meshes on workers against the merge done in one pass on one thread, array by
/// array: a district's worth of meshes over several squares of ground and surfaces, some hidden, some
/// mirrored, one group too big for one mesh. Only main memory is involved, so no window is needed.
/// </summary>
public sealed unsafe class StaticMergeTests
{
    [Fact]
    public void TheMergeOnWorkers_GivesTheBatchesOfAMergeInOnePass_InTheSameOrder()
    {
        var world = new World();
        var glass = new EngineTexture();
        var random = new Random(7);
        // 520 spheres in one square and surface: more vertices than 16-bit indices reach, so two meshes.
        for (int i = 0; i < 520; i++)
            AddMesh(world, MeshShape.Sphere, new Vector3(1 + i % 20, i / 20, 1), EngineColor.White, null, 0f);
        for (int i = 0; i < 300; i++)
        {
            var shape = (MeshShape)random.Next(0, 5);
            var at = new Vector3(random.Next(-150, 150), random.Next(0, 30), random.Next(-150, 150));
            var tint = new EngineColor(random.Next(0, 4) / 3f, 0.5f, 1f);
            var mesh = AddMesh(world, shape, at, tint, random.Next(0, 3) == 0 ? glass : null, random.Next(0, 2) * 0.5f);
            if (i % 7 == 0) mesh.Transform.LocalScale = new Vector3(-1.5f, 1f, 2f); // mirrored: its triangles are rewound
            if (i % 11 == 0) mesh.Object.SetActive(false);
        }
        var registry = RenderRegistry.Of(world);

        var expected = MergeInOnePass(registry);
        var merge = StaticMerge.Begin(registry);
        var baked = merge.Take();
        try
        {
            Assert.True(expected.Count > 10, "the fixture should make many batches");
            Assert.Equal(expected.Count, baked.Length);
            for (int b = 0; b < baked.Length; b++)
            {
                var (want, got) = (expected[b], baked[b]);
                Assert.Same(want.Texture, got.Texture);
                Assert.Equal(want.Emissive, got.Emissive);
                Assert.Equal(want.Specular, got.Specular);
                Assert.Equal(want.Min, got.Min);
                Assert.Equal(want.Max, got.Max);
                for (int facing = 0; facing < StaticDetail.Facings; facing++)
                    AssertSameArrays(want.Pieces[facing], got.Piece(0, facing), $"batch {b}, facing {facing}");
            }
            for (int i = 0; i < registry.StaticMeshes.Count; i++)
                Assert.Equal(registry.StaticMeshes[i].Object.ActiveInHierarchy, merge.Active[i]);
        }
        finally
        {
            StaticMerge.Free(baked);
            StaticMerge.Free(expected.ToArray());
        }
    }

    /// <summary>
    /// Each stage begins a fresh merge and makes its change afterwards, so a change is judged
    /// against the scene as it was just before.
    /// </summary>
    [Fact]
    public void AMergeGivenUp_TellsItNoLongerMatches_AndAMeshChangedSinceItBeganIsCaught()
    {
        var world = new World();
        var wall = AddMesh(world, MeshShape.Box, new Vector3(0, 0, 5), EngineColor.White, null, 0f);
        var registry = RenderRegistry.Of(world);

        var merge = StaticMerge.Begin(registry);
        Assert.True(merge.StillMatches(registry, compareEach: true));
        wall.color = new EngineColor(1f, 0f, 0f);
        Assert.True(merge.StillMatches(registry, compareEach: false), "without comparing each mesh only joins, leaves and hiding count");
        Assert.False(merge.StillMatches(registry, compareEach: true), "a repainted mesh");
        merge.GiveUp();

        merge = StaticMerge.Begin(registry);
        wall.Transform.Position += Vector3.UnitX;
        Assert.False(merge.StillMatches(registry, compareEach: true), "a moved mesh");
        merge.GiveUp();

        // A change in which meshes belong is noticed without comparing each mesh, so compareEach
        // is false here.
        merge = StaticMerge.Begin(registry);
        AddMesh(world, MeshShape.Box, new Vector3(3, 0, 5), EngineColor.White, null, 0f);
        Assert.False(merge.StillMatches(registry, compareEach: false), "a mesh that joined");
        merge.GiveUp();
        // A merge taken is the caller's; giving it up afterwards frees nothing twice.
        merge = StaticMerge.Begin(registry);
        var baked = merge.Take();
        merge.GiveUp();
        StaticMerge.Free(baked);
    }

    /// <summary>
    /// Returns the renderer so that the caller can scale, hide, repaint or move the mesh
    /// afterwards. A null texture means an untextured surface, which groups separately from a
    /// textured one.
    /// </summary>
    private static MeshRenderer AddMesh(World world, MeshShape shape, Vector3 position, EngineColor tint, EngineTexture? texture, float specular)
    {
        var obj = world.CreateObject(shape.ToString());
        obj.Transform.Position = position;
        return obj.AddComponent<MeshRenderer>(m =>
        {
            m.shape = shape;
            m.size = new Vector3(1f, 2f, 1f);
            m.color = tint;
            m.texture = texture;
            m.specular = specular;
            m.isStatic = true;
        });
    }

    /// <summary>The merge's full detail as one thread does it: meshes in registry order into groups by surface and square, each split where 16-bit indices end, boxes without their hidden faces.</summary>
    private static List<BakedBatch> MergeInOnePass(RenderRegistry registry)
    {
        var boxes = registry.StaticMeshes.Where(m => m.Object.ActiveInHierarchy && m.Geometry.Shape == MeshShape.Box).ToList();
        var hidden = new HiddenFaces(boxes.Select(m => m.WorldMatrix).ToList());
        var groups = new Dictionary<(EngineTexture?, EngineColor, float, int, int), List<MeshPart>>();
        var order = new List<(EngineTexture?, EngineColor, float, int, int)>();
        foreach (var mesh in registry.StaticMeshes)
        {
            if (!mesh.Object.ActiveInHierarchy) continue;
            var data = mesh.Geometry.Build();
            int box = boxes.IndexOf(mesh);
            int faces = box < 0 ? MeshPart.AllFaces : hidden.Shown(box);
            if (data.VertexCount == 0 || faces == 0) continue;
            var surface = mesh.Material;
            var world = mesh.WorldMatrix;
            var key = (surface.Texture, surface.Emissive, surface.Specular, (int)MathF.Floor(world.M41 / StaticMeshes.CellSize), (int)MathF.Floor(world.M43 / StaticMeshes.CellSize));
            if (!groups.TryGetValue(key, out var parts))
            {
                groups[key] = parts = new List<MeshPart>();
                order.Add(key);
            }
            parts.Add(new MeshPart(data, world, surface.Color, faces));
        }
        var batches = new List<BakedBatch>();
        foreach (var key in order)
        {
            var chunk = new List<MeshPart>();
            int vertices = 0;
            foreach (var part in groups[key])
            {
                if (vertices + part.Data.VertexCount > MeshData.MaxVertices)
                {
                    batches.Add(Bake(chunk, key));
                    chunk = new List<MeshPart>();
                    vertices = 0;
                }
                chunk.Add(part);
                vertices += part.Data.VertexCount;
            }
            batches.Add(Bake(chunk, key));
        }
        return batches;
    }

    /// <summary>A chunk's full detail, the faces along each world axis apart.</summary>
    private static BakedBatch Bake(List<MeshPart> chunk, (EngineTexture? Texture, EngineColor Emissive, float Specular, int, int) key)
    {
        var pieces = new Mesh[StaticDetail.Facings];
        var corners = new Vector3[pieces.Length * 2];
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        Span<int> byFacing = stackalloc int[StaticDetail.Facings];
        for (int facing = 0; facing < pieces.Length; facing++)
        {
            var parts = new List<MeshPart>();
            foreach (var part in chunk)
            {
                if (part.Faces == MeshPart.AllFaces)
                {
                    if (facing == StaticDetail.AnyFacing) parts.Add(part);
                    continue;
                }
                StaticDetail.SplitByFacing(part.Faces, part.World, byFacing);
                if (byFacing[facing] != 0) parts.Add(part with { Faces = byFacing[facing] });
            }
            pieces[facing] = MeshUpload.Bake(parts, out corners[2 * facing], out corners[2 * facing + 1]);
            if (pieces[facing].TriangleCount == 0) continue;
            min = Vector3.Min(min, corners[2 * facing]);
            max = Vector3.Max(max, corners[2 * facing + 1]);
        }
        return new BakedBatch(pieces, corners, key.Texture, key.Emissive, key.Specular, min, max, Vector2.Zero);
    }

    /// <summary>
    /// Compares values exactly, without a tolerance, so even a difference in rounding fails.
    /// </summary>
    private static void AssertSameArrays(Mesh want, Mesh got, string what)
    {
        // The counts come first because they size the spans below: if got had fewer vertices, a
        // span of want's length would read past the end of its array.
        Assert.Equal(want.VertexCount, got.VertexCount);
        Assert.Equal(want.TriangleCount, got.TriangleCount);
        // A vertex has 3 floats of position, 3 of normal, 2 of texture coordinates and 4 colour
        // bytes; a triangle has 3 indices. For 4 vertices and 2 triangles that is 12, 12, 8, 16
        // and 6 values.
        int v = want.VertexCount, t = want.TriangleCount;
        Assert.True(new Span<float>(want.Vertices, v * 3).SequenceEqual(new Span<float>(got.Vertices, v * 3)), $"{what}: positions");
        Assert.True(new Span<float>(want.Normals, v * 3).SequenceEqual(new Span<float>(got.Normals, v * 3)), $"{what}: normals");
        Assert.True(new Span<float>(want.TexCoords, v * 2).SequenceEqual(new Span<float>(got.TexCoords, v * 2)), $"{what}: texture coordinates");
        Assert.True(new Span<byte>(want.Colors, v * 4).SequenceEqual(new Span<byte>(got.Colors, v * 4)), $"{what}: colours");
        Assert.True(new Span<ushort>(want.Indices, t * 3).SequenceEqual(new Span<ushort>(got.Indices, t * 3)), $"{what}: indices");
    }
}
