namespace Longshot.Engine;

/// <summary>
/// A scene load begun in the background. The file is read and checked off the main thread; the
/// scene is built and replaces the current one on a later frame. Routines can yield it to wait.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, Task<ScenePlan>? work, long requestedFrame, Task<BuiltScene?>? build = null)
    {
        Name = name;
        Work = work;
        Build = build;
        RequestedFrame = requestedFrame;
    }

    public string Name { get; }
    public bool IsDone { get; private set; }

    /// <summary>The background part is over: the scene goes into play at the start of the next frame (or the load failed).</summary>
    public bool IsReady => Work?.IsCompleted ?? true;

    /// <summary>The frame in which the load was begun.</summary>
    public long RequestedFrame { get; }

    /// <summary>Why the load did not happen, or null.</summary>
    public string? Error { get; private set; }

    internal Task<ScenePlan>? Work { get; }

    /// <summary>The objects' build that follows the check on its worker.</summary>
    internal Task<BuiltScene?>? Build { get; }

    internal void Finish(string? error)
    {
        Error = error;
        IsDone = true;
    }
}
