namespace Longshot.Engine;

internal enum ModuleStage { Input, Animate, Simulate }

/// <summary>An engine subsystem that takes part in the frame after the frame handlers (animation, physics).</summary>
public abstract class WorldModule
{
    protected WorldModule(World world) => World = world;

    public World World { get; }

    /// <summary>Reads the frame's input after the backend or script filled it (the user interface's pointer and keys).</summary>
    protected internal virtual void ProcessInput() { }

    /// <summary>Poses animated objects; runs after the frame handlers.</summary>
    protected internal virtual void Animate() { }

    /// <summary>Steps the simulation; runs after animation, before contacts are delivered.</summary>
    protected internal virtual void Simulate() { }

    /// <summary>The scene is about to be replaced.</summary>
    protected internal virtual void SceneUnloading() { }
}
