using System.Buffers;
using System.Numerics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;
using Surface = Longshot.Engine.Material;

namespace Longshot.Desktop.Rendering;

/// <summary>A merged mesh baked in main memory and not yet on the GPU, with what it is drawn with.</summary>
internal readonly record struct BakedBatch(Mesh Mesh, EngineTexture? Texture, EngineColor Emissive, float Specular, Vector3 Min, Vector3 Max);

/// <summary>
/// One merge of a world's static meshes, begun on the window's thread and baked on workers. What the
/// merge needs of each mesh (its shape, place, surface, whether it shows) is read when it begins, with
/// the window's thread waiting so nothing changes under the readers; then the meshes are grouped, the
/// geometry built and the groups baked on workers, each group into as many meshes as 16-bit indices
/// allow. The batches come out in the order a merge on one thread gives them. A merge given up before
/// it is taken frees what it baked.
/// </summary>
internal sealed class StaticMerge
{
    /// <summary>Meshes read by one worker at a time: a city's thousands split over the cores, a room's few read at once.</summary>
    private const int ReadSlice = 256;

    private readonly record struct Part(int Shape, Matrix4x4 World, EngineColor Tint);

    private sealed class Group(EngineTexture? texture, EngineColor emissive, float specular)
    {
        public readonly EngineTexture? Texture = texture;
        public readonly EngineColor Emissive = emissive;
        public readonly float Specular = specular;
        public readonly List<Part> Parts = new();
        public readonly List<int> Meshes = new();
        public int FirstShown = int.MaxValue;
        public BakedBatch[] Baked = [];
    }

    private readonly RenderRegistry registry;
    private readonly int version;
    private readonly bool[] active;
    private readonly MeshRenderer[] meshes;
    private readonly Matrix4x4[] matrices;
    private readonly Surface[] surfaces;
    private readonly ShapeKey[] shapes;
    private readonly int count;
    private readonly Task<BakedBatch[]> work;
    private int state; // 0 baking, 1 taken, 2 given up
    private int released;

    private StaticMerge(RenderRegistry registry, bool inBackground)
    {
        this.registry = registry;
        version = registry.StaticVersion;
        Frame = registry.World.Time.Frame;
        var list = registry.StaticMeshes;
        int count = this.count = list.Count;
        // A city's readings run to hundreds of kilobytes: rented, so each scene load does not add them to the
        // large-object heap (whose budget, once spent, costs a full collection in the middle of a frame).
        meshes = ArrayPool<MeshRenderer>.Shared.Rent(count);
        for (int i = 0; i < count; i++) meshes[i] = list[i];
        active = new bool[count];
        matrices = ArrayPool<Matrix4x4>.Shared.Rent(count);
        surfaces = ArrayPool<Surface>.Shared.Rent(count);
        shapes = ArrayPool<ShapeKey>.Shared.Rent(count);
        // Reading the scene objects in parallel is safe while this thread, their only writer, waits here.
        Parallel.For(0, (count + ReadSlice - 1) / ReadSlice, slice =>
        {
            int end = Math.Min(count, (slice + 1) * ReadSlice);
            for (int i = slice * ReadSlice; i < end; i++)
            {
                var mesh = meshes[i];
                active[i] = mesh.Object.ActiveInHierarchy;
                if (!active[i]) continue;
                shapes[i] = mesh.Geometry;
                surfaces[i] = mesh.Material;
                matrices[i] = mesh.WorldMatrix;
            }
        });
        work = inBackground ? Task.Run(Bake) : Task.FromResult(Bake());
    }

    /// <summary>Begins merging the registry's static meshes as they are now; with <paramref name="inBackground"/> false it is baked before this returns.</summary>
    public static StaticMerge Begin(RenderRegistry registry, bool inBackground = true) => new(registry, inBackground);

    public RenderRegistry Registry => registry;

    public int Version => version;

    /// <summary>The world's frame when the merge began.</summary>
    public long Frame { get; }

    /// <summary>Whether each static mesh showed when the merge began.</summary>
    public bool[] Active => active;

    public bool IsBaked => work.IsCompleted;

    /// <summary>
    /// Whether the registry still holds what this merge was begun with: the same meshes showing the same
    /// and, with <paramref name="compareEach"/>, each where it was and looking as it did.
    /// </summary>
    public bool StillMatches(RenderRegistry current, bool compareEach)
    {
        if (!ReferenceEquals(current, registry) || current.StaticVersion != version) return false;
        var list = current.StaticMeshes;
        int count = list.Count;
        if (count != active.Length) return false;
        for (int i = 0; i < count; i++)
            if (!ReferenceEquals(list[i], meshes[i]) || list[i].Object.ActiveInHierarchy != active[i]) return false;
        if (!compareEach) return true;
        int changed = 0;
        Parallel.For(0, (count + ReadSlice - 1) / ReadSlice, slice =>
        {
            int end = Math.Min(count, (slice + 1) * ReadSlice);
            for (int i = slice * ReadSlice; i < end && Volatile.Read(ref changed) == 0; i++)
            {
                if (!active[i]) continue;
                var mesh = meshes[i];
                if (mesh.WorldMatrix != matrices[i] || mesh.Material != surfaces[i] || mesh.Geometry != shapes[i]) Volatile.Write(ref changed, 1);
            }
        });
        return changed == 0;
    }

    /// <summary>The baked batches, waiting for the workers when they are not done; the caller owns them from here.</summary>
    public BakedBatch[] Take()
    {
        BakedBatch[] baked;
        try { baked = work.GetAwaiter().GetResult(); }
        finally { Release(); }
        state = 1;
        return baked;
    }

    /// <summary>The readings go back to the pool once the workers are done with them; no reference to a scene object stays in it.</summary>
    private void Release()
    {
        if (Interlocked.Exchange(ref released, 1) != 0) return;
        ArrayPool<MeshRenderer>.Shared.Return(meshes, clearArray: true);
        ArrayPool<Matrix4x4>.Shared.Return(matrices);
        ArrayPool<Surface>.Shared.Return(surfaces, clearArray: true);
        ArrayPool<ShapeKey>.Shared.Return(shapes, clearArray: true);
    }

    /// <summary>Gives the merge up: what it baked is freed, now or when its workers finish.</summary>
    public void GiveUp()
    {
        if (Interlocked.CompareExchange(ref state, 2, 0) != 0) return;
        work.ContinueWith(static (done, self) =>
        {
            ((StaticMerge)self!).Release();
            if (done.IsCompletedSuccessfully) Free(done.Result);
        }, this, TaskScheduler.Default);
    }

    private BakedBatch[] Bake()
    {
        var shapeIndex = new Dictionary<ShapeKey, int>();
        var distinct = new List<ShapeKey>();
        var groupIndex = new Dictionary<(EngineTexture?, EngineColor, float, int, int), Group>();
        var found = new List<Group>();
        for (int i = 0; i < count; i++)
        {
            if (!active[i]) continue;
            if (!shapeIndex.TryGetValue(shapes[i], out int shape))
            {
                shapeIndex[shapes[i]] = shape = distinct.Count;
                distinct.Add(shapes[i]);
            }
            var surface = surfaces[i];
            var world = matrices[i];
            var cell = (surface.Texture, surface.Emissive, surface.Specular, (int)MathF.Floor(world.M41 / StaticMeshes.CellSize), (int)MathF.Floor(world.M43 / StaticMeshes.CellSize));
            if (!groupIndex.TryGetValue(cell, out var group))
            {
                groupIndex[cell] = group = new Group(surface.Texture, surface.Emissive, surface.Specular);
                found.Add(group);
            }
            group.Parts.Add(new Part(shape, world, surface.Color));
            group.Meshes.Add(i);
        }
        var groups = found.ToArray();
        var geometry = new MeshData[distinct.Count];
        Parallel.For(0, geometry.Length, i => geometry[i] = distinct[i].Build());
        // The order a single pass gives: groups by their first mesh with triangles.
        foreach (var group in groups)
            for (int k = 0; k < group.Parts.Count; k++)
                if (geometry[group.Parts[k].Shape].VertexCount > 0)
                {
                    group.FirstShown = group.Meshes[k];
                    break;
                }
        Array.Sort(groups, static (a, b) => a.FirstShown.CompareTo(b.FirstShown));
        Parallel.For(0, groups.Length, g =>
        {
            if (Volatile.Read(ref state) == 2) return;
            groups[g].Baked = BakeGroup(groups[g], geometry);
        });
        int total = 0;
        foreach (var group in groups) total += group.Baked.Length;
        var batches = new BakedBatch[total];
        int at = 0;
        foreach (var group in groups)
            foreach (var batch in group.Baked) batches[at++] = batch;
        return batches;
    }

    private static BakedBatch[] BakeGroup(Group group, MeshData[] geometry)
    {
        var baked = new List<BakedBatch>();
        var chunk = new List<MeshPart>();
        int vertices = 0;
        foreach (var part in group.Parts)
        {
            var data = geometry[part.Shape];
            if (data.VertexCount == 0) continue;
            if (vertices + data.VertexCount > MeshData.MaxVertices)
            {
                baked.Add(BakeChunk(chunk, group));
                vertices = 0;
            }
            chunk.Add(new MeshPart(data, part.World, part.Tint));
            vertices += data.VertexCount;
        }
        if (chunk.Count > 0) baked.Add(BakeChunk(chunk, group));
        return baked.ToArray();
    }

    private static BakedBatch BakeChunk(List<MeshPart> chunk, Group group)
    {
        var mesh = MeshUpload.Bake(chunk, out var min, out var max);
        chunk.Clear();
        return new BakedBatch(mesh, group.Texture, group.Emissive, group.Specular, min, max);
    }

    public static void Free(BakedBatch[] batches)
    {
        for (int i = 0; i < batches.Length; i++)
        {
            var mesh = batches[i].Mesh;
            MeshUpload.Free(ref mesh);
        }
    }
}
