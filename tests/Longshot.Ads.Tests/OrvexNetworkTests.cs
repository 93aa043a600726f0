using Longshot.Engine;

namespace Longshot.Ads.Tests;

public class OrvexNetworkTests
{
    /// <summary>
    /// Plays all three listener roles and writes to one list, so a test can compare the order of
    /// reports across them. Message texts are left out, which keeps the tests free of their
    /// wording.
    /// </summary>
    private sealed class Listener : IOrvexInitialisationListener, IOrvexLoadListener, IOrvexShowListener
    {
        public List<string> Reports { get; } = new();
        public void InitialisationComplete() => Reports.Add("init complete");
        public void InitialisationFailed(OrvexInitialisationError error, string message) => Reports.Add($"init failed {error}");
        public void AdLoaded(string placementId) => Reports.Add($"loaded {placementId}");
        public void AdFailedToLoad(string placementId, OrvexLoadError error, string message) => Reports.Add($"load failed {placementId} {error}");
        public void ShowFailed(string placementId, OrvexShowError error, string message) => Reports.Add($"show failed {placementId} {error}");
        public void ShowStarted(string placementId) => Reports.Add($"started {placementId}");
        public void ShowClicked(string placementId) => Reports.Add($"clicked {placementId}");
        public void ShowCompleted(string placementId, OrvexShowCompletion state) => Reports.Add($"completed {placementId} {state}");
    }

    /// <summary>
    /// Returns a world whose network has finished initialising. Latency and close delay are forced
    /// to 0 whatever the caller passes; the other settings are kept. The listener already holds
    /// "init complete", so tests must count that report or clear the list.
    /// </summary>
    private static (AdWorld, Listener) Initialised(OfflineAdSettings? settings = null)
    {
        var w = new AdWorld((settings ?? OfflineAdSettings.Default) with { Latency = 0f, InterstitialCloseDelay = 0f });
        var l = new Listener();
        w.Orvex.Initialise("4710031", testMode: true, l);
        // Even with no latency, nothing may be reported from inside the call.
        Assert.Empty(l.Reports);
        w.Frames(2);
        return (w, l);
    }

    [Fact]
    public void Initialising_ReportsOnALaterFrame_AndASecondRequestWhilePendingIsToldToo()
    {
        var w = new AdWorld();
        var a = new Listener();
        var b = new Listener();
        Assert.False(w.Orvex.IsInitialised);
        w.Orvex.Initialise("4710031", true, a);
        // No frame has passed since the first request, so this one arrives while that is pending;
        // both listeners must hear the outcome.
        w.Orvex.Initialise("4710031", true, b);
        w.Seconds(0.6f);
        Assert.Equal(["init complete"], a.Reports);
        Assert.Equal(["init complete"], b.Reports);
        Assert.True(w.Orvex.IsInitialised);
    }

    /// <summary>
    /// The first row fails through the settings, the second through an empty game id with no
    /// failure switched on.
    /// </summary>
    [Theory]
    [InlineData(AdFailures.Initialisation, "4710031", "init failed InternalError")]
    [InlineData(AdFailures.None, "", "init failed InvalidArgument")]
    public void AFailedInitialisation_IsReported_AndLoadsAndShowsThenFail(AdFailures failure, string gameId, string report)
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Failures = failure, Latency = 0f });
        var l = new Listener();
        w.Orvex.Initialise(gameId, true, l);
        w.Frames(2);
        w.Orvex.Load("video", l);
        // Both calls are still answered after a failed start, each with its own error, so a game
        // waiting on its listener is not left hanging.
        w.Orvex.Show("video", l);
        w.Frames(2);
        Assert.Equal([report, "load failed video Initialisation", "show failed video NotInitialised"], l.Reports);
        Assert.False(w.Orvex.IsInitialised);
    }

    [Fact]
    public void AShowRightAfterItsLoad_FailsAsNotReady_ButAPlacementLoadedEarlierShows()
    {
        var (w, l) = Initialised();
        w.Orvex.Load("Interstitial", l);
        // No frame has passed since the load, so the placement is not ready. The refusal stands
        // although "loaded" is reported before it.
        w.Orvex.Show("Interstitial", l);
        Assert.Single(l.Reports);
        w.Frames(2);
        Assert.Equal(["init complete", "loaded Interstitial", "show failed Interstitial NotReady"], l.Reports);
        w.Orvex.Show("Interstitial", l);
        // The ad is on screen as soon as Show returns; only the reports wait for a frame.
        Assert.True(w.Networks.Screen.IsShowing);
        Assert.Equal(AdKind.Interstitial, w.Networks.Screen.Kind);
        // Showing uses up the loaded ad, so the placement must be loaded again before its next
        // show.
        Assert.False(w.Orvex.IsReady("Interstitial"));
    }

    /// <summary>
    /// Watching for 6 s outlasts the default rewarded ad, while 1 s does not. An interstitial has
    /// nothing to earn, so it counts as completed even after half a second.
    /// </summary>
    [Theory]
    [InlineData("video", 6f, "completed video Completed")]
    [InlineData("video", 1f, "completed video Skipped")]
    [InlineData("Interstitial", 0.5f, "completed Interstitial Completed")]
    public void AShow_StartsOnTheNextFrame_AndCompletesWhenClosed_SkippedWhenARewardedAdIsClosedEarly(string placement, float watched, string completion)
    {
        var (w, l) = Initialised();
        w.Orvex.Load(placement, l);
        w.Frames(2);
        // Drops the initialise and load reports, leaving only those of the show.
        l.Reports.Clear();
        w.Orvex.Show(placement, l);
        w.Frames(1);
        Assert.Equal([$"started {placement}"], l.Reports);
        w.Seconds(watched);
        // Closing clears the screen at once, but the completion is reported on a later frame.
        w.Networks.Screen.Close();
        Assert.False(w.Networks.Screen.IsShowing);
        w.Frames(2);
        Assert.Equal([$"started {placement}", completion], l.Reports);
    }

    [Fact]
    public void ARewardedPlacement_GrantsNothing_SoItPromisesNothing_AndEndsByThankingThePlayer()
    {
        var (w, l) = Initialised();
        w.Orvex.Load("video", l);
        w.Frames(2);
        w.Orvex.Show("video", l);
        var countdown = w.World.FindAnyAtPath("Ad Screen/Countdown")!.GetComponent<UiText>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 60 * 7; i++)
        {
            w.Frames(1);
            seen.Add(countdown.Text);
        }
        Assert.DoesNotContain(seen, t => t.Contains("Reward", StringComparison.OrdinalIgnoreCase));
        Assert.Contains("Ad ends in 3 s", seen);
        Assert.Equal("Thank you for supporting Longshot", countdown.Text);
        Assert.Equal("Close", w.World.FindAnyAtPath("Ad Screen/Close/Label")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void WithShowFailuresOn_AReadyPlacementFailsToShow_AndNothingComesOnScreen()
    {
        var (w, l) = Initialised(OfflineAdSettings.Default with { Failures = AdFailures.Show });
        w.Orvex.Load("video", l);
        w.Frames(2);
        w.Orvex.Show("video", l);
        w.Frames(2);
        // Only the last report matters here; those for initialising and loading come before it.
        Assert.Equal("show failed video InternalError", l.Reports[^1]);
        Assert.False(w.Networks.IsShowingFullScreen);
        // A failed show must not leave the game frozen behind an ad that never came.
        Assert.False(w.World.IsHeld);
    }
}
