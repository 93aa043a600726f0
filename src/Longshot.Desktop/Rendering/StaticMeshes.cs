using System.Numerics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Rendering;

/// <summary>One merged mesh of static geometry sharing a texture, an emissive colour and a specular amount, and the world box around it; the colours are in its vertices.</summary>
internal readonly record struct StaticBatch(Mesh[] Pieces, Vector3[] Corners, EngineTexture? Texture, EngineColor Emissive, float Specular, Vector3 Min, Vector3 Max, Vector2 Loss);

/// <summary>
/// The world's static meshes merged into few GPU meshes: one set per texture, emissive colour,
/// specular amount and square of ground (so a view skips the squares it cannot see), each as large as 16-bit
/// indices allow. They are merged again when a static mesh joins or leaves (a scene load) or one
/// of them is shown or hidden. The merging runs on workers: begun ahead when the host sees a scene built
/// (<see cref="Prepare"/>), else when a draw needs it; either way the window's thread only uploads.
/// </summary>
internal sealed class StaticMeshes : IDisposable
{
    /// <summary>Side of the squares of ground that merged meshes are split by, in world units.</summary>
    public const float CellSize = 24f;

    private readonly List<StaticBatch> batches = new();
    private bool[] bakedActive = [];
    private RenderRegistry? bakedFrom;
    private int bakedVersion = -1;
    private StaticMerge? ahead;

    public int Count => batches.Count;

    public StaticBatch this[int index] => batches[index];

    /// <summary>Times the static geometry was merged (for diagnostics).</summary>
    public int Merges { get; private set; }

    /// <summary>The merge begun ahead and not yet taken by a draw, or null.</summary>
    internal StaticMerge? Ahead => ahead;

    /// <summary>
    /// Begins merging on workers when static meshes joined or left since the batches were made (a scene
    /// was built), so the draw that needs them finds them baked or nearly. A merge under way for an
    /// older set is given up.
    /// </summary>
    public void Prepare(RenderRegistry registry)
    {
        if (ahead is { } begun)
        {
            if (ReferenceEquals(begun.Registry, registry) && begun.Version == registry.StaticVersion) return;
            begun.GiveUp();
            ahead = null;
        }
        if (ReferenceEquals(registry, bakedFrom) && registry.StaticVersion == bakedVersion) return;
        // The batches made before are out of date, and the next draw waits for the new ones: they go now,
        // so the old scene's geometry and the new one's are never held at once.
        Unload();
        bakedFrom = null;
        bakedVersion = -1;
        ahead = StaticMerge.Begin(registry);
    }

    /// <summary>Takes a merge begun before this set existed (the first scene's, begun while the window opened) as the one under way.</summary>
    public void Expect(StaticMerge merge)
    {
        ahead?.GiveUp();
        ahead = merge;
    }

    /// <summary>Makes the batches match the registry before a draw, waiting for a merge under way.</summary>
    public void Refresh(RenderRegistry registry)
    {
        if (ahead is { } begun)
        {
            ahead = null;
            // Begun before this frame's handlers ran: a mesh they placed, painted, hid or added is merged again.
            if (begun.StillMatches(registry, compareEach: begun.Frame != registry.World.Time.Frame))
            {
                Adopt(begun);
                return;
            }
            begun.GiveUp();
        }
        else if (ReferenceEquals(registry, bakedFrom) && registry.StaticVersion == bakedVersion && !ActivityChanged(registry)) return;
        Adopt(StaticMerge.Begin(registry, inBackground: false));
    }

    private bool ActivityChanged(RenderRegistry registry)
    {
        var list = registry.StaticMeshes;
        for (int i = 0; i < list.Count; i++)
            if (list[i].Object.ActiveInHierarchy != bakedActive[i]) return true;
        return false;
    }

    private void Adopt(StaticMerge merge)
    {
        var baked = merge.Take();
        Unload();
        bakedFrom = merge.Registry;
        bakedVersion = merge.Version;
        bakedActive = merge.Active;
        foreach (var batch in baked)
        {
            var levels = new Mesh[batch.Pieces.Length];
            for (int l = 0; l < levels.Length; l++)
            {
                var mesh = batch.Pieces[l];
                // A level with nothing left stays empty and is never drawn.
                if (mesh.TriangleCount > 0)
                {
                    Raylib.UploadMesh(ref mesh, false);
                    MeshUpload.KeepOnlyOnGpu(ref mesh);
                }
                levels[l] = mesh;
            }
            batches.Add(new StaticBatch(levels, batch.Corners, batch.Texture, batch.Emissive, batch.Specular, batch.Min, batch.Max, batch.Loss));
        }
        Merges++;
    }

    private void Unload()
    {
        foreach (var batch in batches)
            foreach (var level in batch.Pieces)
                if (level.TriangleCount > 0) Raylib.UnloadMesh(level);
        batches.Clear();
    }

    public void Dispose()
    {
        ahead?.GiveUp();
        ahead = null;
        Unload();
        bakedFrom = null;
    }
}
