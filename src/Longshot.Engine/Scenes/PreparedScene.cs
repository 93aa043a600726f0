namespace Longshot.Engine;

/// <summary>
/// A scene's check begun on a worker ahead of its load, and the build of its objects that follows
/// it there (null when that build failed: the load then builds on the main thread and meets the fault where it always has).
/// </summary>
internal sealed record PreparedScene(string Name, Task<ScenePlan> Work, Task<BuiltScene?> Build)
{
    /// <summary>
    /// Begins the check and the build. With <paramref name="settle"/> (a load that a flow's wait comes
    /// before), the worker goes on, once the objects are built, to get the rest of the load's work out
    /// of its first frames; the load does not wait for that.
    /// </summary>
    public static PreparedScene Begin(ContentLibrary content, string name, bool settle)
    {
        var work = Task.Run(() => content.CheckSceneAhead(name));
        var build = work.ContinueWith(static (check, library) =>
        {
            if (!check.IsCompletedSuccessfully) return null;
            try { return ContentBuilder.BuildSceneAhead(check.Result, (ContentLibrary)library!); }
            catch (Exception) { return null; }
        }, content, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        if (settle) build.ContinueWith(static b => Settle(b.Result), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        return new PreparedScene(name, work, build);
    }

    private static void Settle(BuiltScene? built)
    {
        // A load that came at once (no wait before it) is running the scene already: a collection now would fall in its frames.
        if (built is null || built.Taken) return;
        CodeWarmUp.Prepare(built.Attached);
        if (built.Taken) return;
        // A full collection while the flow still waits: the build's garbage goes, and its objects
        // leave the young generations, whose collection would otherwise fall in the new scene's first
        // frame and copy them there. A full one, so that the memory freed is given back.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
    }
}
