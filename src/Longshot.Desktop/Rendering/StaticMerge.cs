using System.Buffers;
using System.Numerics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;
using Surface = Longshot.Engine.Material;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// A merged mesh baked in main memory and not yet on the GPU, with what it is drawn with, the box
/// around its full detail and the largest detail its levels 1 and 2 leave out. It is held
/// as pieces (see <see cref="StaticDetail.Piece"/>): at each level of detail, the flat faces that
/// face along each world axis apart from the rest; a piece may have no triangles.
/// </summary>
internal readonly record struct BakedBatch(Mesh[] Pieces, Vector3[] Corners, EngineTexture? Texture, EngineColor Emissive, float Specular, Vector3 Min, Vector3 Max, Vector2 Loss)
{
    /// <summary>The full detail's faces that face no world axis, and those that do, in one mesh each: for tests.</summary>
    public Mesh Piece(int level, int facing) => Pieces[StaticDetail.Piece(level, facing)];
}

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

    /// <summary>A piece's geometry at each level of detail (null where it is left out), its faces kept at each, its place, tint and, for a terrain's tile, its grid's spacing.</summary>
    private readonly record struct Part(MeshData?[] Levels, int[] Faces, Matrix4x4 World, EngineColor Tint, Vector2 Loss, bool Box = false);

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
        int ShapeOf(ShapeKey key)
        {
            if (!shapeIndex.TryGetValue(key, out int shape))
            {
                shapeIndex[key] = shape = distinct.Count;
                distinct.Add(key);
            }
            return shape;
        }
        var shapeOf = new int[count];
        var coarseOf = new int[count];
        var boxOf = new int[count];
        var boxes = new List<Matrix4x4>();
        for (int i = 0; i < count; i++)
        {
            if (!active[i]) continue;
            shapeOf[i] = ShapeOf(shapes[i]);
            coarseOf[i] = ShapeOf(StaticDetail.Coarse(shapes[i]));
            boxOf[i] = -1;
            if (shapes[i].Shape == MeshShape.Box)
            {
                boxOf[i] = boxes.Count;
                boxes.Add(matrices[i]);
            }
        }
        var geometry = new MeshData[distinct.Count];
        Parallel.For(0, geometry.Length, i => geometry[i] = distinct[i].Build());
        var hidden = new HiddenFaces(boxes);
        var seen = new int[boxes.Count];
        Parallel.For(0, boxes.Count, b => seen[b] = hidden.Shown(b));

        var groupIndex = new Dictionary<(EngineTexture?, EngineColor, float, int, int), Group>();
        var found = new List<Group>();
        void Add(int mesh, Vector3 at, Part part, float reach)
        {
            var surface = surfaces[mesh];
            // A piece longer than a square (a tower, a kerb down the whole street) goes with others of its size, in
            // squares as large: in a small square's group it would stretch the group's box, and the box decides both
            // whether a view skips the group and how near it is drawn from.
            int scale = 1;
            while (reach > StaticMeshes.CellSize * scale && scale < 64) scale *= 4;
            float side = StaticMeshes.CellSize * scale;
            var cell = (surface.Texture, surface.Emissive, surface.Specular, (int)MathF.Floor(at.X / side) * 64 + scale, (int)MathF.Floor(at.Z / side));
            if (!groupIndex.TryGetValue(cell, out var group))
            {
                groupIndex[cell] = group = new Group(surface.Texture, surface.Emissive, surface.Specular);
                found.Add(group);
            }
            group.Parts.Add(part);
            group.Meshes.Add(mesh);
        }
        for (int i = 0; i < count; i++)
        {
            if (!active[i]) continue;
            var world = matrices[i];
            var tint = surfaces[i].Color;
            var full = geometry[shapeOf[i]];
            if (shapes[i].Shape == MeshShape.Terrain)
            {
                // Each tile where it lies, so a view skips the tiles it cannot see.
                foreach (var tile in TerrainTiles.Cut(full))
                {
                    var middle = Vector3.Transform(tile[0].Positions[tile[0].VertexCount / 2], world);
                    var across = Vector3.Transform(tile[0].Positions[1], world) - Vector3.Transform(tile[0].Positions[0], world);
                    Add(i, middle, new Part(tile, [MeshPart.AllFaces, MeshPart.AllFaces, MeshPart.AllFaces], world, tint, StaticDetail.TerrainLoss(across.Length())), 0f);
                }
                continue;
            }
            var coarse = geometry[coarseOf[i]];
            int shown = boxOf[i] < 0 ? 63 : seen[boxOf[i]];
            bool dropped = StaticDetail.Dropped(shapes[i], world, shown);
            var levels = new MeshData?[] { full, coarse, dropped ? null : coarse };
            int[] faces = boxOf[i] < 0
                ? [MeshPart.AllFaces, MeshPart.AllFaces, MeshPart.AllFaces]
                : [shown, StaticDetail.BoxFaces(shown, world, 1), StaticDetail.BoxFaces(shown, world, 2)];
            var loss = StaticDetail.Loss(shapes[i], world, shown, coarseOf[i] != shapeOf[i], dropped);
            Add(i, world.Translation, new Part(levels, faces, world, tint, loss, boxOf[i] >= 0), Reach(shapes[i], world));
        }
        var groups = found.ToArray();
        // The order a single pass gives: groups by their first mesh with triangles.
        foreach (var group in groups)
            for (int k = 0; k < group.Parts.Count; k++)
                if (group.Parts[k].Levels[0] is { VertexCount: > 0 } && group.Parts[k].Faces[0] != 0)
                {
                    group.FirstShown = group.Meshes[k];
                    break;
                }
        Array.Sort(groups, static (a, b) => a.FirstShown.CompareTo(b.FirstShown));
        Parallel.For(0, groups.Length, g =>
        {
            if (Volatile.Read(ref state) == 2) return;
            groups[g].Baked = BakeGroup(groups[g]);
        });
        int total = 0;
        foreach (var group in groups) total += group.Baked.Length;
        var batches = new BakedBatch[total];
        int at = 0;
        foreach (var group in groups)
            foreach (var batch in group.Baked) batches[at++] = batch;
        return batches;
    }

    /// <summary>The longer side of the ground a piece covers, about.</summary>
    private static float Reach(ShapeKey shape, Matrix4x4 w)
    {
        float scale = shape.Shape == MeshShape.Capsule ? MathF.Max(shape.Size.X, shape.Size.Y) : 1f;
        return scale * MathF.Max(MathF.Abs(w.M11) + MathF.Abs(w.M21) + MathF.Abs(w.M31), MathF.Abs(w.M13) + MathF.Abs(w.M23) + MathF.Abs(w.M33));
    }

    private static BakedBatch[] BakeGroup(Group group)
    {
        var baked = new List<BakedBatch>();
        var chunk = new List<Part>();
        int vertices = 0;
        foreach (var part in group.Parts)
        {
            var data = part.Levels[0]!;
            if (data.VertexCount == 0 || part.Faces[0] == 0) continue;
            if (vertices + data.VertexCount > MeshData.MaxVertices)
            {
                baked.Add(BakeChunk(chunk, group));
                vertices = 0;
            }
            chunk.Add(part);
            vertices += data.VertexCount;
        }
        if (chunk.Count > 0) baked.Add(BakeChunk(chunk, group));
        return baked.ToArray();
    }

    private static BakedBatch BakeChunk(List<Part> chunk, Group group)
    {
        var pieces = new Mesh[StaticDetail.Levels * StaticDetail.Facings];
        var corners = new Vector3[pieces.Length * 2];
        var parts = new List<MeshPart>(chunk.Count);
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var loss = Vector2.Zero;
        foreach (var part in chunk) loss = Vector2.Max(loss, part.Loss);
        Span<int> byFacing = stackalloc int[StaticDetail.Facings];
        for (int l = 0; l < StaticDetail.Levels; l++)
            for (int facing = 0; facing < StaticDetail.Facings; facing++)
            {
                parts.Clear();
                foreach (var part in chunk)
                {
                    if (part.Levels[l] is not { } data || part.Faces[l] == 0) continue;
                    if (part.Faces[l] == MeshPart.AllFaces && !part.Box)
                    {
                        if (facing == StaticDetail.AnyFacing) parts.Add(new MeshPart(data, part.World, part.Tint));
                        continue;
                    }
                    StaticDetail.SplitByFacing(part.Faces[l], part.World, byFacing);
                    if (byFacing[facing] != 0) parts.Add(new MeshPart(data, part.World, part.Tint, byFacing[facing]));
                }
                int at = StaticDetail.Piece(l, facing);
                pieces[at] = MeshUpload.Bake(parts, out corners[2 * at], out corners[2 * at + 1]);
                if (l == 0 && pieces[at].TriangleCount > 0)
                {
                    min = Vector3.Min(min, corners[2 * at]);
                    max = Vector3.Max(max, corners[2 * at + 1]);
                }
            }
        chunk.Clear();
        return new BakedBatch(pieces, corners, group.Texture, group.Emissive, group.Specular, min, max, loss);
    }

    public static void Free(BakedBatch[] batches)
    {
        for (int i = 0; i < batches.Length; i++)
            for (int l = 0; l < batches[i].Pieces.Length; l++)
            {
                var mesh = batches[i].Pieces[l];
                MeshUpload.Free(ref mesh);
            }
    }
}
