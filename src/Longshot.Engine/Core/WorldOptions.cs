using System.Reflection;

namespace Longshot.Engine;

public sealed class WorldOptions
{
    /// <summary>Folders holding scenes/, templates/ and textures/; the first that has a file wins.</summary>
    public IReadOnlyList<string> ContentRoots { get; init; } = Array.Empty<string>();

    /// <summary>Assemblies searched for component classes named in content files (the engine's own are always searched).</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>
    /// A content library made ahead, used instead of one made from <see cref="ContentRoots"/> and
    /// <see cref="ComponentAssemblies"/>: a start can begin checking its first scene while the modules are made.
    /// </summary>
    public ContentLibrary? Content { get; init; }

    /// <summary>
    /// The world's modules in frame order, each made once when the world is built; null for the
    /// engine's own (<see cref="EngineModules.InFrameOrder"/>). A game passes its own list.
    /// </summary>
    public IReadOnlyList<Func<World, WorldModule>>? Modules { get; init; }

    public StoredSettings? Settings { get; init; }
    public DebugLog? Log { get; init; }
    public int Seed { get; init; }
    public IPlatformServices? Platform { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
}
