using System.Numerics;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Rendering;

/// <summary>Moving meshes of one shape and one material: drawn together as instances of one GPU mesh.</summary>
internal readonly record struct BatchKey(ShapeKey Shape, Longshot.Engine.Material Material);

internal sealed class InstanceBatch
{
    private Matrix4x4[] transforms = new Matrix4x4[8];
    private Vector4[] spheres = new Vector4[8];
    private Matrix4x4[] visible = new Matrix4x4[8];
    private SceneObject[] owners = new SceneObject[8];
    private float radius;

    public BatchKey Key { get; private set; }
    public Mesh? Mesh { get; private set; }

    /// <summary>Bumped each time the batch takes on a shape and material, so a mesh that remembers it can tell it was reused.</summary>
    public int Generation { get; private set; }

    /// <summary>The geometry's bounding radius in its own units.</summary>
    public float Radius => radius;

    /// <summary>This frame's instances.</summary>
    public int Count { get; private set; }

    /// <summary>Frames in a row the batch has had no instance.</summary>
    public int IdleFrames { get; private set; }

    /// <summary>Takes on a shape and material, keeping the arrays grown for earlier ones.</summary>
    public void Reset(BatchKey key, Mesh? mesh, float geometryRadius)
    {
        Key = key;
        Mesh = mesh;
        radius = geometryRadius;
        Generation++;
        Count = 0;
        IdleFrames = 0;
    }

    /// <summary>Model matrices, in raylib's (column-vector) layout, of the instances the current view can see.</summary>
    public Matrix4x4[] Visible => visible;
    public int VisibleCount { get; private set; }

    /// <summary>The box around the visible instances' bounding spheres.</summary>
    public Vector3 VisibleMin { get; private set; }
    public Vector3 VisibleMax { get; private set; }

    /// <summary>Out of use (back in the pool): a mesh that remembers it must choose afresh.</summary>
    public void Retire() => Generation++;

    public void Clear()
    {
        IdleFrames = Count == 0 ? IdleFrames + 1 : 0;
        // Let go of the objects, so a batch kept idle holds no destroyed scene alive.
        Array.Clear(owners, 0, Count);
        Count = 0;
    }

    public void Add(in Matrix4x4 world, SceneObject owner)
    {
        var placed = PlacedMesh.Of(world);
        Add(placed, owner);
    }

    /// <summary>An instance already in raylib's layout, with its centre and largest scale worked out.</summary>
    public void Add(in PlacedMesh placed, SceneObject owner)
    {
        if (Count == transforms.Length)
        {
            Array.Resize(ref transforms, Count * 2);
            Array.Resize(ref spheres, Count * 2);
            Array.Resize(ref visible, Count * 2);
            Array.Resize(ref owners, Count * 2);
        }
        owners[Count] = owner;
        spheres[Count] = new Vector4(placed.Centre, radius * placed.Scale);
        transforms[Count++] = placed.Transposed;
    }

    /// <summary>Keeps the instances whose bounding sphere reaches into the view and that the camera draws.</summary>
    public void Cull(in Frustum frustum, Camera camera)
    {
        bool choosy = camera.LeftOut.Count > 0;
        int n = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < Count; i++)
        {
            var s = spheres[i];
            var centre = new Vector3(s.X, s.Y, s.Z);
            if (!frustum.Intersects(centre, s.W)) continue;
            if (choosy && !camera.Draws(owners[i])) continue;
            visible[n++] = transforms[i];
            min = Vector3.Min(min, centre - new Vector3(s.W));
            max = Vector3.Max(max, centre + new Vector3(s.W));
        }
        VisibleCount = n;
        VisibleMin = min;
        VisibleMax = max;
    }
}

/// <summary>A moving mesh's place as a batch takes it: the model matrix in raylib's layout, its centre and its largest axis scale.</summary>
internal readonly struct PlacedMesh(Matrix4x4 transposed, Vector3 centre, float scale)
{
    public readonly Matrix4x4 Transposed = transposed;
    public readonly Vector3 Centre = centre;
    public readonly float Scale = scale;

    public static PlacedMesh Of(in Matrix4x4 world)
    {
        float scale = MathF.Sqrt(MathF.Max(
            new Vector3(world.M11, world.M12, world.M13).LengthSquared(),
            MathF.Max(new Vector3(world.M21, world.M22, world.M23).LengthSquared(), new Vector3(world.M31, world.M32, world.M33).LengthSquared())));
        return new PlacedMesh(Matrix4x4.Transpose(world), new Vector3(world.M41, world.M42, world.M43), scale);
    }
}

/// <summary>
/// What a moving mesh looked like and where it stood the last frame it was gathered, with the batch
/// it went into: while its fields and its object's world pose stay the same, a frame takes both
/// from here instead of building its batch key, looking the key up and rebuilding its matrix.
/// </summary>
internal struct MeshMemo
{
    public MeshRenderer? Mesh;
    public MeshShape Shape;
    public Vector3 Size;
    public Longshot.Engine.Color Color, Emissive;
    public Texture? Texture;
    public float Specular;
    public InstanceBatch? Batch;
    public int Generation;
    public long PoseStamp;
    public PlacedMesh Placed;

    /// <summary>Whether the mesh's fields are the ones its batch was chosen by (a terrain's geometry is looked up each time).</summary>
    public readonly bool LooksAsBefore(MeshRenderer mesh) =>
        ReferenceEquals(Mesh, mesh) && mesh.shape == Shape && mesh.shape != MeshShape.Terrain && mesh.size == Size
        && mesh.color == Color && ReferenceEquals(mesh.texture, Texture) && mesh.emissive == Emissive && mesh.specular == Specular;

    public void Remember(MeshRenderer mesh, InstanceBatch batch)
    {
        Mesh = mesh;
        Shape = mesh.shape;
        Size = mesh.size;
        Color = mesh.color;
        Texture = mesh.texture;
        Emissive = mesh.emissive;
        Specular = mesh.specular;
        Batch = batch;
        Generation = batch.Generation;
        PoseStamp = long.MinValue;
    }
}

/// <summary>
/// Sorts the moving meshes into instance batches each frame. A batch and its GPU mesh are made the
/// first time a shape and material are seen; after that a frame only fills matrices. Batches left
/// empty for a while go back to a pool, so a colour that changes every frame (a hit flash) neither
/// allocates nor piles up batches.
/// </summary>
internal sealed class MovingMeshes : IDisposable
{
    private readonly Dictionary<BatchKey, InstanceBatch> lookup = new();
    private const int IdleFramesBeforeReuse = 30;

    private readonly List<InstanceBatch> batches = new();
    private readonly Stack<InstanceBatch> spare = new();
    private readonly Dictionary<ShapeKey, (Mesh? Mesh, float Radius)> meshes = new();
    // By the mesh's slot in the registry's list; a slot that now holds another mesh is worked out afresh.
    private MeshMemo[] memos = new MeshMemo[64];
    private int memosUsed;
    private int seenVersion = -1;

    public int Count => batches.Count;

    public InstanceBatch this[int index] => batches[index];

    public void Gather(RenderRegistry registry)
    {
        if (registry.Version != seenVersion)
        {
            seenVersion = registry.Version;
            DropGoneTerrains();
        }
        for (int i = batches.Count - 1; i >= 0; i--)
        {
            var batch = batches[i];
            batch.Clear();
            if (batch.IdleFrames < IdleFramesBeforeReuse && batch.Key.Shape.Source is not { Object.IsDestroyed: true }) continue;
            lookup.Remove(batch.Key);
            batches[i] = batches[^1];
            batches.RemoveAt(batches.Count - 1);
            batch.Retire();
            spare.Push(batch);
        }
        var list = registry.MovingMeshes;
        if (memos.Length < list.Count) Array.Resize(ref memos, Math.Max(list.Count, memos.Length * 2));
        for (int i = 0; i < list.Count; i++)
        {
            var mesh = list[i];
            if (!mesh.Object.ActiveInHierarchy) continue;
            ref var memo = ref memos[i];
            var batch = memo.Batch;
            if (batch is null || batch.Generation != memo.Generation || !memo.LooksAsBefore(mesh))
            {
                var key = new BatchKey(mesh.Geometry, mesh.Material);
                if (!lookup.TryGetValue(key, out batch)) batch = AddBatch(key);
                memo.Remember(mesh, batch);
            }
            if (batch.Mesh is null) continue;
            long stamp = mesh.Transform.WorldStamp;
            if (stamp != memo.PoseStamp)
            {
                memo.PoseStamp = stamp;
                memo.Placed = PlacedMesh.Of(mesh.WorldMatrix);
            }
            batch.Add(memo.Placed, mesh.Object);
        }
        // Slots past the end hold meshes that left: let go of them.
        if (memosUsed > list.Count) Array.Clear(memos, list.Count, memosUsed - list.Count);
        memosUsed = list.Count;
    }

    private InstanceBatch AddBatch(BatchKey key)
    {
        if (!meshes.TryGetValue(key.Shape, out var gpu))
        {
            var data = key.Shape.Build();
            meshes[key.Shape] = gpu = (MeshUpload.Upload(data), data.Radius);
        }
        var batch = spare.Count > 0 ? spare.Pop() : new InstanceBatch();
        batch.Reset(key, gpu.Mesh, gpu.Radius);
        lookup[key] = batch;
        batches.Add(batch);
        return batch;
    }

    /// <summary>After the set of meshes changed: unloads the geometry of terrains that are gone.</summary>
    private void DropGoneTerrains()
    {
        List<ShapeKey>? gone = null;
        foreach (var (shape, _) in meshes)
            if (shape.Source is { Object.IsDestroyed: true }) (gone ??= new()).Add(shape);
        if (gone is null) return;
        foreach (var shape in gone)
        {
            if (meshes.Remove(shape, out var gpu) && gpu.Mesh is { } m) Raylib.UnloadMesh(m);
        }
    }

    public void Dispose()
    {
        foreach (var gpu in meshes.Values)
            if (gpu.Mesh is { } m) Raylib.UnloadMesh(m);
        meshes.Clear();
        Array.Clear(memos);
        memosUsed = 0;
        lookup.Clear();
        batches.Clear();
        spare.Clear();
    }
}
