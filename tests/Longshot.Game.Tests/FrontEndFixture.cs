using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// The menu scenes of the game in miniature (Fixtures/frontend): each named scene with its fade
/// object and the front-end components on plain objects, so handlers can be timed frame by frame.
/// </summary>
public sealed class FrontEndFixture
{
    public const float Step = 1f / 60f;

    public static string ContentRoot { get; } = Path.Combine(AppContext.BaseDirectory, "Fixtures", "frontend");

    public FrontEndFixture(string scene, int location = 0, StoredSettings? settings = null, Action<World>? beforeLoad = null)
    {
        SelectLocation.checkLocation = location;
        World = new World(new WorldOptions
        {
            ContentRoots = [ContentRoot],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.InFrameOrder,
            Settings = settings,
        });
        beforeLoad?.Invoke(World);
        Assert.True(World.LoadSceneNow(scene), string.Join("\n", World.Log.Lines));
    }

    public World World { get; }

    public SceneObject Object(string path) => World.FindAnyAtPath(path) ?? throw new InvalidOperationException($"no object {path}");

    public T Component<T>(string path) where T : class => Object(path).GetComponent<T>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>Calls a handler the way a button does, inside the input phase of the next frame, and runs that frame.</summary>
    public void PressInNextFrame(string path, Type component, string operation, object? argument = null)
    {
        var target = Object(path).GetComponent(component) ?? throw new InvalidOperationException($"no {component.Name} on {path}");
        var binding = new ButtonBinding(target, operation, argument, argument is not null);
        World.Step(Step, input: new Pressing(binding));
    }

    /// <summary>Waits, in real time and without running a frame, until the background load is ready to go into play.</summary>
    public void AwaitBackgroundLoad()
    {
        var load = World.PendingSceneLoad ?? throw new InvalidOperationException("no background load under way");
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!load.IsReady && DateTime.UtcNow < until) Thread.Sleep(1);
        Assert.True(load.IsReady, $"loading {load.Name} took over 10 s");
    }

    public IEnumerable<LogLine> Errors => World.Log.Lines.Where(l => l.Level == LogLevel.Error);

    private sealed class Pressing(ButtonBinding binding) : IInputSource
    {
        public void Feed(World world) => binding.Invoke();
    }
}
