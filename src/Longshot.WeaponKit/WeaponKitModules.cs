using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// The kit's modules and the engine's, in frame order: aim capture looks at its rig once the
/// frame handlers are done (with the clip sampler), bullet flight sweeps right after the physics
/// steps it flies through, before sound follows what moved.
/// </summary>
public static class WeaponKitModules
{
    public static readonly Func<World, WorldModule> AimCapture = static w => new AimCapture(w);
    public static readonly Func<World, WorldModule> BulletFlight = static w => new BulletFlight(w);

    public static IReadOnlyList<Func<World, WorldModule>> InFrameOrder { get; } =
    [
        EngineModules.UserInterface,
        EngineModules.ClipSampler,
        AimCapture,
        EngineModules.Physics,
        BulletFlight,
        EngineModules.Audio,
        EngineModules.RenderRegistry,
    ];
}
