using System.Globalization;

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
        // Repeated lines are counted in the run's own time: a fast machine must not hold back lines a slow one writes.
        World? world = null;
        var began = DateTime.UtcNow;
        var log = DebugLog.WithClock(() => world is null ? began : began + TimeSpan.FromSeconds(world.Time.Unscaled), Path.Combine(stateDir, "longshot.log"), options.EchoLog);
        log.WriteHeading(GameVersion.Heading);
        var settings = StoredSettings.Open(options.SettingsDirectory ?? UserFolders.ConfigDirectory(), log);
        world = new World(new WorldOptions
        {
            ContentRoots = options.ContentRoots,
            ComponentAssemblies = options.ComponentAssemblies,
            Modules = options.Modules,
            Settings = settings,
            Log = log,
            Seed = options.Seed,
        });
        return Run(world, options, console);
    }

    /// <summary>Exit code of a run refused before it started: a bad step, script or trace path.</summary>
    public const int BadInput = 2;

    public static int Run(World world, HeadlessOptions options, TextWriter console)
    {
        if (!(options.Step > 0f) || options.Step > GameClock.MaxStep)
        {
            console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"--step {options.Step}: a frame step is above 0 and at most {GameClock.MaxStep} seconds (the engine's longest step)."));
            return BadInput;
        }
        InputScript? script = null;
        if (options.ScriptFile is not null)
        {
            try { script = InputScript.Load(options.ScriptFile); }
            catch (ContentException e)
            {
                console.WriteLine(e.Message);
                return BadInput;
            }
        }
        Stream? traceStream = null;
        if (options.TraceFile is not null && (traceStream = OpenTrace(options.TraceFile, console)) is null) return BadInput;
        var trace = traceStream is null ? null : new JsonTrace(world, traceStream, options.TraceFile!);
        world.Tracer = trace;
        try
        {
            var scene = options.Scene ?? (world.Content.Catalogue.Scenes.Count > 0 ? world.Content.Catalogue.Scenes[0] : null);
            if (scene is null || !world.LoadSceneNow(scene))
            {
                console.WriteLine(scene is null ? $"No scene to run: {world.Content.CatalogueProblem}." : $"Could not load scene {scene}.");
                trace?.Finished();
                return 1;
            }
            for (int i = 0; i < options.Frames; i++)
            {
                // The trace is what a headless run is for: one that cannot be written stops the run.
                if (trace?.Failure is not null) break;
                // A background load goes into play in the first frame after it is ready; waiting for it
                // here makes that the frame after the request every run, so a script's marks meet the same scene.
                if (world.PendingSceneLoad?.Work is { IsCompleted: false } load) Task.WaitAny(load);
                world.Step(options.Step, renderer: null, input: script);
            }
            trace?.Finished();
            world.Tracer = null;
            trace?.Dispose();
            world.Shutdown();
            if (trace?.Failure is { } failure)
            {
                console.WriteLine(failure + ".");
                world.Log.Error(failure + "; the run stopped.");
                return BadInput;
            }
            return world.Log.CountAt(LogLevel.Error) > 0 ? 1 : 0;
        }
        finally
        {
            world.Tracer = null;
            trace?.Dispose();
        }
    }

    /// <summary>The trace file, created; null after saying why it cannot be written.</summary>
    private static Stream? OpenTrace(string path, TextWriter console)
    {
        string? problem = null;
        if (Directory.Exists(path)) problem = "it is a folder; expected the path of a file to write";
        else if (Path.GetDirectoryName(Path.GetFullPath(path)) is { } folder && !Directory.Exists(folder)) problem = $"the folder {folder} does not exist";
        else
        {
            // Open to readers, as the window's trace is: a trace can be followed while it is written, and
            // a device such as /dev/full is not held against every other process that writes to it.
            try { return new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                console.WriteLine($"{JsonTrace.CannotWrite(path, e)}.");
                return null;
            }
        }
        console.WriteLine($"--trace {path}: {problem}.");
        return null;
    }
}
