using System.Reflection;

namespace Longshot.Engine;

/// <summary>How a headless run is set up: which scene, how many fixed steps, where state goes.</summary>
public sealed class HeadlessOptions
{
    public string? Scene { get; init; }
    public int Frames { get; init; } = 600;
    public float Step { get; init; } = 1f / 60f;
    public int Seed { get; init; }
    public string? SettingsDirectory { get; init; }
    public string? ScriptFile { get; init; }
    public string? TraceFile { get; init; }
    public IReadOnlyList<string> ContentRoots { get; init; } = Array.Empty<string>();
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();

    /// <summary>The world's modules in frame order; null for the engine's own.</summary>
    public IReadOnlyList<Func<World, WorldModule>>? Modules { get; init; }
    public bool EchoLog { get; init; } = true;
}
