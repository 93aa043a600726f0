namespace Longshot.Ads.Tests;

public class TamberNetworkTests
{
    /// <summary>
    /// Reports only what had happened by the time the call returned. A callback that comes later
    /// changes the locals but not the returned copy, so a pending load reads as no ad, no error and
    /// false.
    /// </summary>
    private static (TamberInterstitial? Ad, TamberLoadError? Error, bool CompletedInCall) LoadInterstitial(AdWorld w)
    {
        TamberInterstitial? ad = null;
        TamberLoadError? error = null;
        bool called = false;
        w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (a, e) => { ad = a; error = e; called = true; });
        return (ad, error, called);
    }

    [Fact]
    public void WithoutAReadyCreative_ALoadCompletesOnALaterFrame_AfterTheLatency()
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Latency = 0.5f });
        TamberRewarded? ad = null;
        int calls = 0;
        w.Tamber.LoadRewarded("unit", new TamberAdRequest(), (a, e) => { ad = a; calls++; Assert.Null(e); });
        Assert.Equal(0, calls);
        // 25 frames are about 0.42 s, short of the 0.5 s latency; ten more make about 0.58 s and
        // pass it.
        w.Frames(25);
        Assert.Equal(0, calls);
        w.Frames(10);
        Assert.Equal(1, calls);
        Assert.NotNull(ad);
        Assert.True(ad!.CanShow());
        Assert.Contains("unit", ad.Response!.Description);
    }

    [Fact]
    public void OnceStarted_ALoadFindsTheReadyCreative_AndCompletesInsideTheCall_ThenTheNextIsFetched()
    {
        var w = new AdWorld();
        TamberStartStatus? status = null;
        w.Tamber.Start(s => status = s);
        Assert.Null(status);
        // Long enough, at the default latency, for the start and then the first creatives to
        // arrive.
        w.Seconds(1.1f);
        Assert.True(status!.Ready);
        Assert.True(w.Tamber.HasReady(AdKind.Interstitial) && w.Tamber.HasReady(AdKind.Rewarded));

        var first = LoadInterstitial(w);
        Assert.True(first.CompletedInCall);
        Assert.NotNull(first.Ad);
        Assert.False(w.Tamber.HasReady(AdKind.Interstitial));
        // The first load took the ready creative, so this one has to wait for a fetch.
        Assert.False(LoadInterstitial(w).CompletedInCall);
        w.Seconds(0.6f);
        Assert.True(w.Tamber.HasReady(AdKind.Interstitial));
    }

    [Theory]
    [InlineData(AdFailures.NoFill, TamberErrorCode.NoFill)]
    [InlineData(AdFailures.Initialisation, TamberErrorCode.NotStarted)]
    public void AFailingNetwork_CompletesLaterWithAnErrorAndNoAd(AdFailures failure, TamberErrorCode code)
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Failures = failure, Latency = 0f });
        w.Tamber.Start(_ => { });
        w.Frames(3);
        // This load only shows that a failure is not reported inside the call; its error arrives
        // too late for the returned copy, so a second load below captures it.
        var load = LoadInterstitial(w);
        Assert.False(load.CompletedInCall);
        w.Frames(2);
        TamberInterstitial? ad = null;
        TamberLoadError? error = null;
        w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (a, e) => (ad, error) = (a, e));
        w.Frames(2);
        Assert.Null(ad);
        Assert.Equal(code, error!.Code);
        Assert.StartsWith($"Code: {(int)code} ({code}), Message: ", error.ToString());
    }

    [Fact]
    public void AnEmptyResponse_CompletesWithNeitherAdNorError()
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Failures = AdFailures.EmptyResponse, Latency = 0f });
        int calls = 0;
        // The calls are counted because two nulls would otherwise look the same as a callback that
        // never came.
        w.Tamber.LoadRewarded("unit", new TamberAdRequest(), (a, e) => { calls++; Assert.Null(a); Assert.Null(e); });
        w.Frames(2);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void AMixedResponse_CompletesOnceWithAnAdAndAnError()
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Failures = AdFailures.AdAndError, Latency = 0f });
        var completions = new List<(TamberInterstitial? Ad, TamberLoadError? Error)>();
        w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (a, e) => completions.Add((a, e)));
        w.Frames(2);
        var (ad, error) = Assert.Single(completions);
        Assert.NotNull(ad);
        Assert.Equal(TamberErrorCode.Internal, error!.Code);
    }

    [Fact]
    public void TheFillRate_FillsAboutThatShare_AndTheSeedRepeatsTheSameDraws()
    {
        // Runs 200 loads in a fresh world, so the random draws begin again from the seed, and
        // writes one character for each: x for an ad, a dot for none.
        static string Draws(int seed)
        {
            var w = new AdWorld(OfflineAdSettings.Default with { FillRate = 0.3f, Latency = 0f, Seed = seed });
            var filled = new System.Text.StringBuilder();
            for (int i = 0; i < 200; i++)
            {
                w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (a, _) => filled.Append(a is null ? '.' : 'x'));
                w.Frames(1);
            }
            // Lets the last loads report before the text is read.
            w.Frames(2);
            return filled.ToString();
        }
        var a = Draws(5);
        Assert.Equal(a, Draws(5));
        Assert.NotEqual(a, Draws(6));
        int share = a.Count(c => c == 'x');
        // A rate of 0.3 over 200 loads averages 60; the range is wide because random draws stray
        // from the average, and the fixed seed gives the same count on each run.
        Assert.InRange(share, 35, 90);
    }

    [Fact]
    public void AShownOrDestroyedAd_CannotBeShownAgain()
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 0f });
        TamberInterstitial? a = null, b = null;
        w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (ad, _) => a = ad);
        // Both ads are loaded before either is shown, so b is ready and only the screen can hold
        // it back.
        w.Tamber.LoadInterstitial("unit", new TamberAdRequest(), (ad, _) => b = ad);
        w.Frames(2);
        a!.Show();
        Assert.True(w.Networks.Screen.IsShowing);
        Assert.False(a.CanShow());
        Assert.False(b!.CanShow()); // another ad is on screen
        w.Networks.Screen.Close();
        // Being blocked did not use b up: it can be shown once the screen is free.
        Assert.True(b.CanShow());
        // Destroying an ad that was never shown also ends its use.
        b.Destroy();
        Assert.False(b.CanShow());
    }
}
