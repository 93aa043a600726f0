using System.Numerics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Rendering;

/// <summary>One merged mesh of static geometry sharing a texture, an emissive colour and a specular amount, and the world box around it; the colours are in its vertices.</summary>
internal readonly record struct StaticBatch(Mesh Mesh, EngineTexture? Texture, EngineColor Emissive, float Specular, Vector3 Min, Vector3 Max);

/// <summary>
/// The world's static meshes merged into few GPU meshes: one set per texture, emissive colour,
/// specular amount and square of ground (so a view skips the squares it cannot see), each as large as 16-bit
/// indices allow. They are merged again when a static mesh joins or leaves (a scene load) or one
/// of them is shown or hidden.
/// </summary>
internal sealed class StaticMeshes : IDisposable
{
    /// <summary>Side of the squares of ground that merged meshes are split by, in world units.</summary>
    public const float CellSize = 48f;

    private readonly List<StaticBatch> batches = new();
    private bool[] bakedActive = [];
    private RenderRegistry? bakedFrom;
    private int bakedVersion = -1;

    public int Count => batches.Count;

    public StaticBatch this[int index] => batches[index];

    /// <summary>Times the static geometry was merged (for diagnostics).</summary>
    public int Merges { get; private set; }

    public void Refresh(RenderRegistry registry)
    {
        if (!ReferenceEquals(registry, bakedFrom) || registry.StaticVersion != bakedVersion || ActivityChanged(registry))
            Rebuild(registry);
    }

    private bool ActivityChanged(RenderRegistry registry)
    {
        var list = registry.StaticMeshes;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Object.ActiveInHierarchy != bakedActive[i]) return true;
        return false;
    }

    private void Rebuild(RenderRegistry registry)
    {
        Unload();
        bakedFrom = registry;
        bakedVersion = registry.StaticVersion;
        var list = registry.StaticMeshes;
        if (bakedActive.Length != list.Count) bakedActive = new bool[list.Count];
        var geometry = new Dictionary<ShapeKey, MeshData>();
        var groups = new Dictionary<(EngineTexture?, EngineColor, float, int, int), List<MeshPart>>();
        for (int i = 0; i < list.Count; i++)
        {
            var mesh = list[i];
            bakedActive[i] = mesh.Object.ActiveInHierarchy;
            if (!bakedActive[i]) continue;
            var key = mesh.Geometry;
            if (!geometry.TryGetValue(key, out var data)) geometry[key] = data = key.Build();
            if (data.VertexCount == 0) continue;
            var surface = mesh.Material;
            var world = mesh.WorldMatrix;
            var group = (surface.Texture, surface.Emissive, surface.Specular, (int)MathF.Floor(world.M41 / CellSize), (int)MathF.Floor(world.M43 / CellSize));
            if (!groups.TryGetValue(group, out var parts)) groups[group] = parts = new List<MeshPart>();
            parts.Add(new MeshPart(data, world, surface.Color));
        }
        var chunk = new List<MeshPart>();
        foreach (var ((texture, emissive, specular, _, _), parts) in groups)
        {
            int vertices = 0;
            foreach (var part in parts)
            {
                if (vertices + part.Data.VertexCount > MeshData.MaxVertices)
                {
                    AddBatch(chunk, texture, emissive, specular);
                    vertices = 0;
                }
                chunk.Add(part);
                vertices += part.Data.VertexCount;
            }
            if (chunk.Count > 0) AddBatch(chunk, texture, emissive, specular);
        }
        Merges++;
    }

    private void AddBatch(List<MeshPart> chunk, EngineTexture? texture, EngineColor emissive, float specular)
    {
        var mesh = MeshUpload.Merge(chunk, out var min, out var max);
        batches.Add(new StaticBatch(mesh, texture, emissive, specular, min, max));
        chunk.Clear();
    }

    private void Unload()
    {
        foreach (var batch in batches) Raylib.UnloadMesh(batch.Mesh);
        batches.Clear();
    }

    public void Dispose()
    {
        Unload();
        bakedFrom = null;
    }
}
