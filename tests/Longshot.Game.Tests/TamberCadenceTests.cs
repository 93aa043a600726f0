using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class TamberCadenceTests
{
    private const string LoadingInterstitial = "Loading the interstitial ad.";
    private const string LoadingRewarded = "Loading the rewarded ad.";
    private const string NotReady = "Interstitial ad is not ready yet.";

    [Fact]
    public void TheRota_RunsOverNineCallsOfTwoInstancesInTwoScenes_ShowingOnTheCallsItNames()
    {
        var ads = new AdsFixture();
        ads.StartWithManager();
        var seen = new List<(int Counter, string Shown)>();
        callingTamberAd? screen = null;
        for (int call = 1; call <= 9; call++)
        {
            // Marked before the start as well as before the plain calls, since on calls 1 and 5
            // the start itself logs the loads.
            ads.Mark();
            if (call == 1 || call == 5)
            {
                ads.Load(call == 1 ? "AdsScreenA" : "AdsScreenB");
                screen = ads.Start<callingTamberAd>("TamberScreen"); // the cadence call of its start
            }
            else screen!.CallingTamberAds();
            // A show that was tried but failed reads "not ready", so it cannot pass for a call
            // that shows nothing by design.
            string shown = ads.Networks.IsShowingFullScreen ? ads.Networks.Screen.Kind.ToString() : ads.Lines.Contains(NotReady) ? "not ready" : "none";
            seen.Add((AdsManager.TamberadCallCount, shown));
            Assert.Equal([LoadingInterstitial, LoadingRewarded], ads.Lines.Where(l => l.StartsWith("Loading the")).ToList());
            // Closed before the next call, or an ad left up would be counted as that call's own.
            ads.CloseAd();
        }
        Assert.Equal(
        [
            (1, "none"), (2, "Interstitial"), (3, "none"), (4, "Rewarded"), (1, "none"),
            (2, "Interstitial"), (3, "none"), (4, "Rewarded"), (1, "none"),
        ], seen);
    }

    [Fact]
    public void OnAColdNetwork_TheFirstCallOnlyLoads_TheSecondLogsNotReady_AndTheFourthTriesTheRewardedAdSilently()
    {
        var ads = new AdsFixture(OfflineAdSettings.Default with { Latency = 0.5f });
        ads.Load("AdsScreenA");
        ads.Mark();
        var screen = ads.Start<callingTamberAd>("TamberScreen");
        Assert.Equal([LoadingInterstitial, LoadingRewarded], ads.Lines);
        Assert.Equal(1, AdsManager.TamberadCallCount);
        Assert.False(ads.Networks.IsShowingFullScreen);
        // Longer than the 0.5 s latency, so both loads finish; with no new mark, their lines
        // follow the two loading lines at indexes 2 and 3.
        ads.Seconds(0.6f);
        Assert.Matches("^Interstitial ad loaded with response : offline house ad \".+\" for unit longshot-interstitial$", ads.Lines[2]);
        Assert.Matches("^Rewarded ad loaded with response : offline house ad \".+\" for unit longshot-rewarded$", ads.Lines[3]);
        Assert.NotNull(screen.HeldInterstitial);

        // The loads empty the holders first, and these complete only on a later frame.
        ads.Mark();
        screen.CallingTamberAds();
        Assert.Equal([(LogLevel.Info, LoadingInterstitial), (LogLevel.Info, LoadingRewarded), (LogLevel.Error, NotReady)], ads.LinesWithLevels);
        Assert.Null(screen.HeldInterstitial);

        // Set to 3 so that the next call counts to 4, the rewarded turn, without making the third
        // call.
        AdsManager.TamberadCallCount = 3;
        ads.Mark();
        screen.CallingTamberAds();
        // No frame has run since the last loads began, so no rewarded ad is held, and unlike the
        // interstitial its absence logs nothing.
        Assert.Equal([LoadingInterstitial, LoadingRewarded], ads.Lines);
        Assert.Equal(4, AdsManager.TamberadCallCount);
        Assert.False(ads.Networks.IsShowingFullScreen);
    }

    [Theory]
    [InlineData(AdFailures.NoFill, "Code: 3 (NoFill), Message: No house ad filled this request.")]
    [InlineData(AdFailures.Initialisation, "Code: 4 (NotStarted), Message: The network did not start.")]
    [InlineData(AdFailures.EmptyResponse, "")]
    [InlineData(AdFailures.AdAndError, "Code: 0 (Internal), Message: The response carried an ad and an error.")]
    public void AFailedLoad_LogsItsErrorLine_WithTheErrorsTextOrNothing_AndHoldsNothing(AdFailures failure, string errorText)
    {
        var ads = new AdsFixture(AdsFixture.Quick with { Failures = failure });
        ads.Load("AdsScreenA");
        ads.Mark();
        var screen = ads.Start<callingTamberAd>("TamberScreen");
        // The failures arrive in these frames, after both loading lines.
        ads.Frames(2);
        Assert.Equal(
        [
            (LogLevel.Info, LoadingInterstitial), (LogLevel.Info, LoadingRewarded),
            (LogLevel.Error, "interstitial ad failed to load an ad with error : " + errorText),
            (LogLevel.Error, "Rewarded ad failed to load an ad with error : " + errorText),
        ], ads.LinesWithLevels);
        Assert.Null(screen.HeldInterstitial);
        Assert.Null(screen.HeldRewarded);
    }

    [Theory]
    [InlineData(AdKind.Interstitial)]
    [InlineData(AdKind.Rewarded)]
    public void ANewLoad_DestroysTheHeldAdOfItsKindFirst_AndLeavesTheOtherKindHeld(AdKind kind)
    {
        var ads = new AdsFixture();
        ads.Load("AdsScreenA");
        var screen = ads.Start<callingTamberAd>("TamberScreen");
        ads.Frames(2);
        TamberFullScreenAd interstitial = screen.HeldInterstitial!, rewarded = screen.HeldRewarded!;
        if (kind == AdKind.Interstitial) screen.LoadLoadInterstitialAd();
        else screen.LoadRewardedAd();
        var (reloaded, kept) = kind == AdKind.Interstitial ? (interstitial, rewarded) : (rewarded, interstitial);
        Assert.True(reloaded.IsDestroyed, $"the held {kind} ad was not destroyed before the new load");
        Assert.False(kept.IsDestroyed);
        ads.Frames(2);
        var next = kind == AdKind.Interstitial ? (TamberFullScreenAd?)screen.HeldInterstitial : screen.HeldRewarded;
        Assert.NotNull(next);
        Assert.NotSame(reloaded, next);
        Assert.False(next.IsDestroyed);
    }

    [Fact]
    public void AHeldAdThatCannotBeShown_LogsNotReady_AndShowingLeavesTheHolderAsItIs()
    {
        var ads = new AdsFixture();
        ads.Load("AdsScreenA");
        var screen = ads.Start<callingTamberAd>("TamberScreen");
        ads.Frames(2);
        var held = screen.HeldInterstitial;
        ads.Mark();
        screen.ShowInterstitialAd();
        ads.CloseAd();
        // The closed ad is still held but cannot be shown again, so this logs not ready and starts
        // no load.
        screen.ShowInterstitialAd();
        Assert.Equal([(LogLevel.Info, "Showing interstitial ad."), (LogLevel.Error, NotReady)], ads.LinesWithLevels);
        Assert.Same(held, screen.HeldInterstitial);
    }

    [Fact]
    public void AnEarnedReward_LogsOneLineWithTheAmount_AndChangesNoGameState()
    {
        var ads = new AdsFixture();
        ads.Load("AdsScreenA");
        var screen = ads.Start<callingTamberAd>("TamberScreen");
        ads.Frames(2);
        // A count other than zero, so that a reset would show as well as an added kill.
        KillCount.kill = 4;
        // Read after the start, which has already counted one call.
        int counter = AdsManager.TamberadCallCount;
        var written = new List<string>();
        ads.World.Settings.Written = (k, _) => written.Add(k);
        ads.Mark();
        screen.ShowRewardedAd();
        Assert.Empty(ads.Lines);
        Assert.Equal(AdKind.Rewarded, ads.Networks.Screen.Kind);
        ads.Seconds(5.1f);
        // The reward is logged while the ad is still up; closing it must not add a second line.
        Assert.Equal(["Rewarded ad rewarded the user. Type: Reward, amount: 10."], ads.Lines);
        ads.CloseAd();
        Assert.Single(ads.Lines);
        Assert.Equal(4, KillCount.kill);
        Assert.Equal(counter, AdsManager.TamberadCallCount);
        Assert.Empty(written);
    }
}
