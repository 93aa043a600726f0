namespace Longshot.Engine;

/// <summary>
/// A scene's check begun on a worker ahead of its load, and the build of its objects that follows
/// it there (null when that build failed: the load then builds on the main thread and meets the fault where it always has).
/// </summary>
internal sealed record PreparedScene(string Name, Task<ScenePlan> Work, Task<BuiltScene?> Build)
{
    public static PreparedScene Begin(ContentLibrary content, string name)
    {
        var work = Task.Run(() => content.CheckSceneAhead(name));
        var build = work.ContinueWith(static (check, library) =>
        {
            if (!check.IsCompletedSuccessfully) return null;
            BuiltScene? built;
            try { built = ContentBuilder.BuildSceneAhead(check.Result, (ContentLibrary)library!); }
            catch (Exception) { return null; }
            CodeWarmUp.Prepare(built.Attached);
            // The build's garbage, and the move of its objects out of the youngest generation, are
            // collected here while the flow still waits, rather than in the new scene's first frame.
            GC.Collect(1, GCCollectionMode.Forced, blocking: true);
            return built;
        }, content, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        return new PreparedScene(name, work, build);
    }
}
