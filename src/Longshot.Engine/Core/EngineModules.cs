namespace Longshot.Engine;

/// <summary>
/// The engine's own modules, each as a factory, and their list in the order of the frame: the user
/// interface reads input, the clip sampler poses parts, physics steps, sound follows what moved;
/// the render registry takes no part in the frame. A game whose packages add modules composes its
/// own list from these, putting each module at its place in the frame.
/// </summary>
public static class EngineModules
{
    public static readonly Func<World, WorldModule> UserInterface = static w => new UserInterface(w);
    public static readonly Func<World, WorldModule> ClipSampler = static w => new ClipSampler(w);
    public static readonly Func<World, WorldModule> Physics = static w => new PhysicsWorld(w);
    public static readonly Func<World, WorldModule> Audio = static w => new AudioSystem(w);
    public static readonly Func<World, WorldModule> RenderRegistry = static w => new RenderRegistry(w);

    /// <summary>What a world is built with when its options name no modules.</summary>
    public static IReadOnlyList<Func<World, WorldModule>> InFrameOrder { get; } = [UserInterface, ClipSampler, Physics, Audio, RenderRegistry];
}
