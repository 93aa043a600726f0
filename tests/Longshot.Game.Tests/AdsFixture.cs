using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// The fixture's ad scenes (AdsSplash with the "Ads Manager", AdsScreenA and AdsScreenB with the ad
/// components on inactive objects) in a world whose offline networks answer on the next frame.
/// The ad rota counters are reset, since they live for the process.
/// </summary>
public sealed class AdsFixture
{
    public const float Step = 1f / 60f;

    /// <param name="logInGameTime">The log's repeats are counted in the world's own time, as a headless run counts them,
    /// instead of a clock that moves a second an entry (with which no ad line of these quick tests is held back).</param>
    public AdsFixture(OfflineAdSettings? settings = null, bool iPhone = false, bool logInGameTime = false)
    {
        AdsManager.TamberadCallCount = 0;
        AdsManager.OrvexAdCallCount = 0;
        var clock = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        var log = logInGameTime
            ? DebugLog.WithClock(() => World is null ? clock : clock.AddSeconds(World.Time.Unscaled), echoToStandardError: false)
            : DebugLog.WithClock(() => clock = clock.AddSeconds(1), echoToStandardError: false);
        World = new World(new WorldOptions
        {
            ContentRoots = [MissionFixture.ContentRoot],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.With(settings ?? Quick),
            Log = log,
            Platform = iPhone ? new PhonePlatform(log) : null,
        });
        Networks = AdNetworks.For(World);
    }

    /// <summary>Answers on the next frame; interstitials can be closed at once.</summary>
    public static OfflineAdSettings Quick { get; } = OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 0f };

    public World World { get; }
    public AdNetworks Networks { get; }

    public void Load(string scene) => Assert.True(World.LoadSceneNow(scene), string.Join("\n", World.Log.Lines));

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s / Step) + 1);

    /// <summary>Activates an inactive object of the scene, so its components start on the next frame.</summary>
    public T Start<T>(string path) where T : Component
    {
        var obj = World.FindAnyAtPath(path)!;
        obj.SetActive(true);
        Frames(1);
        return obj.GetComponent<T>()!;
    }

    /// <summary>The splash with the manager, run until the banner has its first ad.</summary>
    public AdsManager StartWithManager()
    {
        Load("AdsSplash");
        Frames(4);
        var manager = World.Find("Ads Manager")!.GetComponent<AdsManager>()!;
        Assert.NotNull(manager.BannerView?.Ad);
        return manager;
    }

    /// <summary>The log lines from here on: call it, act, then read <see cref="Lines"/>.</summary>
    public void Mark() => mark = World.Log.Lines.Count;

    public IReadOnlyList<string> Lines => World.Log.Lines.Skip(mark).Select(l => l.Message).ToList();

    public IReadOnlyList<(LogLevel, string)> LinesWithLevels => World.Log.Lines.Skip(mark).Select(l => (l.Level, l.Message)).ToList();

    private int mark;

    public void CloseAd()
    {
        if (Networks.IsShowingFullScreen)
        {
            Networks.Screen.Close();
            Assert.False(World.IsHeld);
        }
        Frames(2);
    }

    private sealed class PhonePlatform(DebugLog log) : IPlatformServices
    {
        private readonly HeadlessPlatform inner = new(log);
        public bool OpenLink(string url) => inner.OpenLink(url);
        public void Quit() => inner.Quit();
        public void KeepScreenAwake(bool awake) => inner.KeepScreenAwake(awake);
        public bool IsIPhone => true;
    }
}
