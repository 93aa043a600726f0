using Longshot.Desktop;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>A shipped gameplay scene (the city unless told), loaded with the game's components, one mission chosen through the stored settings.</summary>
public sealed class CityScene
{
    public const float Step = 1f / 60f;

    public static string Content() => RepositoryRoot.Content();

    public CityScene(int mission = 1, Action<StoredSettings>? settings = null, string scene = SceneNames.GameplayCity)
    {
        KillCount.kill = 0;
        SelectLocation.checkLocation = 0;
        AdsManager.TamberadCallCount = 0;
        AdsManager.OrvexAdCallCount = 0;
        World = new World(new WorldOptions { ContentRoots = [Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.With(QuickAds) });
        World.Settings.Write(MissionKey(scene), mission - 1);
        settings?.Invoke(World.Settings);
        Assert.True(World.LoadSceneNow(scene), string.Join("\n", World.Log.Lines));
    }

    /// <summary>The stored setting a gameplay scene reads its mission from.</summary>
    public static string MissionKey(string scene) => SettingKeys.Levelnumber(scene) ?? SettingKeys.CityLevelnumber;

    /// <summary>Ad networks that answer on the next frame, whose interstitials can be closed at once.</summary>
    public static Longshot.Ads.OfflineAdSettings QuickAds { get; } =
        Longshot.Ads.OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 0f };

    public World World { get; }

    public SceneObject Object(string path) => World.FindAnyAtPath(path) ?? throw new InvalidOperationException($"no object {path}");

    public T Component<T>(string path) where T : class => Object(path).GetComponent<T>()!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>
    /// Needs a running clock: game time stands still during a pause, so this loop would not end.
    /// The small tolerance avoids an extra frame from rounding.
    /// </summary>
    public void RunUntil(double seconds)
    {
        while (World.Time.Now < seconds - 1e-9) World.Step(Step);
    }

    /// <summary>A key pressed for one frame and let go the next.</summary>
    public void Tap(Key key)
    {
        World.Step(Step, input: new KeyState(key, true));
        World.Step(Step, input: new KeyState(key, false));
    }

    public IEnumerable<string> Errors => World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private sealed class KeyState(Key key, bool down) : IInputSource
    {
        public void Feed(World world) => world.Input.SetKey(key, down);
    }
}
