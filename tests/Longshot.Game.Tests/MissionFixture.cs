using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// The fixture gameplay scene (Fixtures/content/scenes/MissionFixture.json): ten missions with
/// kill-marker spawners for enemies, the HUD, the pause, game-over and complete screens, and a fade.
/// Game statics are reset, since they live for the process.
/// </summary>
public sealed class MissionFixture
{
    public const float Step = 1f / 60f;

    public static string ContentRoot { get; } = Path.Combine(AppContext.BaseDirectory, "Fixtures", "content");

    public MissionFixture(int? missionIndex = null, int location = 1, Action<World>? beforeFirstFrame = null)
    {
        KillCount.kill = 0;
        // As the location button left it; the scene's own StartLocation keeps a code already chosen.
        SelectLocation.checkLocation = location;
        AdsManager.TamberadCallCount = 0;
        AdsManager.OrvexAdCallCount = 0;
        World = new World(new WorldOptions { ContentRoots = [ContentRoot], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        if (missionIndex is { } index) World.Settings.Write(SettingKeys.CityLevelnumber, index);
        Assert.True(World.LoadSceneNow("MissionFixture"), string.Join("\n", World.Log.Lines));
        beforeFirstFrame?.Invoke(World);
    }

    public World World { get; }

    public SceneObject Object(string path) => World.FindAnyAtPath(path) ?? throw new InvalidOperationException($"no object {path}");

    public T Component<T>(string path) where T : class => Object(path).GetComponent<T>()!;

    public string TimeText => Component<UiText>("HUD/TimeText").Text;
    public string KillText => Component<UiText>("HUD/KillText").Text;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>Runs frames until game time reaches <paramref name="seconds"/>, or a frame cap.</summary>
    public void RunUntil(double seconds, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames && World.Time.Now < seconds - 1e-9; i++) World.Step(Step);
    }

    /// <summary>Game time at which <paramref name="condition"/> first holds after a frame, or null.</summary>
    public double? TimeWhen(Func<bool> condition, int maxFrames = 5_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            World.Step(Step);
            if (condition()) return World.Time.Now;
        }
        return null;
    }

    public void Press(string path) => Assert.True(Component<UiButton>(path).Click(), $"{path} ignored the click");

    public IEnumerable<LogLine> Errors => World.Log.Lines.Where(l => l.Level == LogLevel.Error);
}
