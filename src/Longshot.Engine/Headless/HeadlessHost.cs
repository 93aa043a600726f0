namespace Longshot.Engine;

/// <summary>
/// Runs the game with no window: a fixed step, a set number of frames, optional scripted input and
/// a trace of what happened. Same seed, step and script give the same run.
/// </summary>
public static class HeadlessHost
{
    /// <summary>Runs and returns the process exit code: 0, or 1 when the run could not start or logged errors.</summary>
    public static int Run(HeadlessOptions options, TextWriter? console = null)
    {
        console ??= Console.Error;
        var stateDir = options.SettingsDirectory ?? UserFolders.StateDirectory();
        var log = new DebugLog(Path.Combine(stateDir, "longshot.log"), options.EchoLog);
        var settings = StoredSettings.Open(options.SettingsDirectory ?? UserFolders.ConfigDirectory(), log);
        var world = new World(new WorldOptions
        {
            ContentRoots = options.ContentRoots,
            ComponentAssemblies = options.ComponentAssemblies,
            Settings = settings,
            Log = log,
            Seed = options.Seed,
        });
        options.PrepareWorld?.Invoke(world);
        return Run(world, options, console);
    }

    public static int Run(World world, HeadlessOptions options, TextWriter console)
    {
        InputScript? script = null;
        if (options.ScriptFile is not null)
        {
            try { script = InputScript.Load(options.ScriptFile); }
            catch (Exception e) when (e is ContentException or IOException)
            {
                console.WriteLine(e.Message);
                return 1;
            }
        }
        using var trace = options.TraceFile is null ? null : new JsonTrace(world, File.Create(options.TraceFile));
        world.Tracer = trace;
        var scene = options.Scene ?? (world.Content.Catalogue.Scenes.Count > 0 ? world.Content.Catalogue.Scenes[0] : null);
        if (scene is null || !world.LoadSceneNow(scene))
        {
            console.WriteLine(scene is null ? "No scene to run: the scene catalogue is empty." : $"Could not load scene {scene}.");
            trace?.Finished();
            return 1;
        }
        for (int i = 0; i < options.Frames; i++)
        {
            world.Step(options.Step, renderer: null, input: script);
        }
        trace?.Finished();
        world.Tracer = null;
        world.Shutdown();
        return world.Log.CountAt(LogLevel.Error) > 0 ? 1 : 0;
    }
}
