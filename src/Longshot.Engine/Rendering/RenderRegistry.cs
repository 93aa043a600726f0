namespace Longshot.Engine;

/// <summary>
/// The world's cameras, meshes, lights and atmospheres, kept as their components are created and
/// destroyed so the renderer never searches the object tree. Members on inactive objects stay
/// listed; the queries that say "active" leave them out.
/// </summary>
public sealed class RenderRegistry : WorldModule
{
    private readonly List<Camera> cameras = new();
    private readonly List<MeshRenderer> staticMeshes = new();
    private readonly List<MeshRenderer> movingMeshes = new();
    private readonly List<Light> lights = new();
    private readonly List<Atmosphere> atmospheres = new();
    private long nextOrder;

    public RenderRegistry(World world) : base(world) { }

    /// <summary>The world's registry.</summary>
    public static RenderRegistry Of(World world) => world.RequiredModule<RenderRegistry>();

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> StaticMeshes => staticMeshes;
    public IReadOnlyList<MeshRenderer> MovingMeshes => movingMeshes;
    public IReadOnlyList<Light> Lights => lights;

    /// <summary>Bumped whenever anything joins or leaves.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped whenever a static mesh joins or leaves: merged geometry made before is out of date.</summary>
    public int StaticVersion { get; private set; }

    /// <summary>Fills <paramref name="into"/> with the cameras on active objects in drawing order: lowest depth first, then the earliest registered.</summary>
    public void ActiveCameras(List<Camera> into)
    {
        into.Clear();
        for (int i = 0; i < cameras.Count; i++)
        {
            var camera = cameras[i];
            if (!camera.Object.ActiveInHierarchy) continue;
            // Insertion keeps equal depths in registration order; there are only ever a few cameras.
            int at = into.Count;
            while (at > 0 && into[at - 1].depth > camera.depth) at--;
            into.Insert(at, camera);
        }
    }

    /// <summary>The first directional light on an active object, or null.</summary>
    public Light? Sun
    {
        get
        {
            for (int i = 0; i < lights.Count; i++)
                if (lights[i].kind == LightKind.Directional && lights[i].Object.ActiveInHierarchy) return lights[i];
            return null;
        }
    }

    /// <summary>The first atmosphere on an active object, or null.</summary>
    public Atmosphere? Atmosphere
    {
        get
        {
            for (int i = 0; i < atmospheres.Count; i++)
                if (atmospheres[i].Object.ActiveInHierarchy) return atmospheres[i];
            return null;
        }
    }

    internal void Add(Camera camera)
    {
        camera.RegistrationOrder = nextOrder++;
        cameras.Add(camera);
        Version++;
    }

    internal void Remove(Camera camera)
    {
        if (cameras.Remove(camera)) Version++;
    }

    internal void Add(MeshRenderer mesh)
    {
        var list = mesh.IsStatic ? staticMeshes : movingMeshes;
        mesh.RegistrySlot = list.Count;
        list.Add(mesh);
        if (mesh.IsStatic) StaticVersion++;
        Version++;
    }

    internal void Remove(MeshRenderer mesh)
    {
        var list = mesh.IsStatic ? staticMeshes : movingMeshes;
        int slot = mesh.RegistrySlot;
        if (slot < 0 || slot >= list.Count || !ReferenceEquals(list[slot], mesh)) return;
        // Swap the last into the gap: a scene of thousands of meshes unloads in linear time.
        var last = list[^1];
        list[slot] = last;
        last.RegistrySlot = slot;
        list.RemoveAt(list.Count - 1);
        mesh.RegistrySlot = -1;
        if (mesh.IsStatic) StaticVersion++;
        Version++;
    }

    internal void Add(Light light)
    {
        lights.Add(light);
        Version++;
    }

    internal void Remove(Light light)
    {
        if (lights.Remove(light)) Version++;
    }

    internal void Add(Atmosphere atmosphere)
    {
        atmospheres.Add(atmosphere);
        Version++;
    }

    internal void Remove(Atmosphere atmosphere)
    {
        if (atmospheres.Remove(atmosphere)) Version++;
    }
}
