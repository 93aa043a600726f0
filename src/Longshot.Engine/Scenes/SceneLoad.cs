namespace Longshot.Engine;

/// <summary>
/// A scene load begun in the background. The file is read and checked off the main thread; the
/// scene is built and replaces the current one on a later frame. Routines can yield it to wait.
/// </summary>
public sealed class SceneLoad
{
    internal SceneLoad(string name, Task<ScenePlan>? work, long requestedFrame)
    {
        Name = name;
        Work = work;
        RequestedFrame = requestedFrame;
    }

    public string Name { get; }
    public bool IsDone { get; private set; }

    /// <summary>Why the load did not happen, or null.</summary>
    public string? Error { get; private set; }

    internal Task<ScenePlan>? Work { get; }
    internal long RequestedFrame { get; }

    internal void Finish(string? error)
    {
        Error = error;
        IsDone = true;
    }
}
