using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class OrvexAdsTests
{
    [Fact]
    public void TheRota_RunsOverSixCallsOfTwoInstancesInTwoScenes()
    {
        var ads = new AdsFixture();
        ads.StartWithManager();
        var seen = new List<(int Counter, string[] Lines, string Shown)>();
        OrvexAdsScript? screen = null;
        for (int call = 1; call <= 6; call++)
        {
            // Calls 1 and 4 come from a new script instance as it starts; the others call the
            // method on the instance already there.
            if (call == 1 || call == 4) ads.Load(call == 1 ? "AdsScreenA" : "AdsScreenB");
            ads.Mark();
            if (call == 1 || call == 4) screen = ads.Start<OrvexAdsScript>("OrvexScreen");
            else screen!.CallingOrvexAd();
            string shown = ads.Networks.IsShowingFullScreen ? ads.Networks.Screen.Kind.ToString() : "none";
            seen.Add((AdsManager.OrvexAdCallCount, ads.Lines.Where(l => l.StartsWith("Loading Ad") || l.StartsWith("Showing Ad")).ToArray(), shown));
            // Closed after each call, so the next reading of the screen shows that call's own ad.
            ads.CloseAd();
        }
        string[] loads = ["Loading Ad: Interstitial", "Loading Ad: video"];
        Assert.Equal(1, seen[0].Counter);
        Assert.Equal([.. loads, "Showing Ad: Interstitial"], seen[0].Lines);
        Assert.Equal("none", seen[0].Shown); // loaded only now: not ready yet
        // The counter runs 1, 2, 1, 2, 1, 2. Call 4 continues with 2 in the second scene, and only
        // the calls that leave it at 2 show the rewarded ad.
        Assert.Equal([(2, "Rewarded"), (1, "none"), (2, "Rewarded"), (1, "none"), (2, "Rewarded")], seen.Skip(1).Select(s => (s.Counter, s.Shown)).ToList());
        Assert.All(seen.Skip(1), s => Assert.Equal(loads, s.Lines));
    }

    [Fact]
    public void TheFirstCall_LogsItsThreeLinesInOrder_AndTheFailedShowNamesTheInterstitial()
    {
        var ads = new AdsFixture();
        ads.StartWithManager();
        ads.Load("AdsScreenA");
        ads.Mark();
        ads.Start<OrvexAdsScript>("OrvexScreen");
        Assert.Equal(["Loading Ad: Interstitial", "Loading Ad: video", "Showing Ad: Interstitial"], ads.Lines);
        // The answers to the loads arrive in these frames, followed by the failure of the show
        // asked for before them.
        ads.Frames(2);
        Assert.Equal(
        [
            "Loading Ad: Interstitial", "Loading Ad: video", "Showing Ad: Interstitial",
            "Ad Loaded: Interstitial", "Ad Loaded: video",
            "Error showing Ad Unit Interstitial: NotReady - Placement Interstitial is not ready.",
        ], ads.Lines);
        // Even the failed show is logged as information, not as an error.
        Assert.All(ads.LinesWithLevels, l => Assert.Equal(LogLevel.Info, l.Item1));
    }

    [Theory]
    [InlineData(false, "Interstitial", "video")]
    [InlineData(true, "Interstitial_iOS", "video")]
    public void OnAnIPhone_TheInterstitialUsesTheIOSId_AndTheRewardedPlacementStillTheAndroidOne(bool iPhone, string interstitial, string rewarded)
    {
        var ads = new AdsFixture(iPhone: iPhone);
        ads.Load("AdsScreenB");
        var script = ads.World.FindAnyAtPath("OrvexScreen")!.GetComponent<OrvexAdsScript>()!;
        Assert.Equal(interstitial, script.InterstitialPlacement);
        Assert.Equal(rewarded, script.RewardedPlacement);
        Assert.Equal("video", ads.World.FindAnyAtPath("Canvas/Watch")!.GetComponent<OrvexRewardedAdsButton>()!.RewardedPlacement);
    }

    [Theory]
    [InlineData("video", 6f, true)]
    [InlineData("video", 1f, false)]
    [InlineData("Interstitial", 0.5f, false)]
    public void OnlyACompletedRewardedShow_LogsTheCompletionLine(string placement, float watched, bool logged)
    {
        var ads = new AdsFixture();
        ads.StartWithManager();
        ads.Load("AdsScreenA");
        var script = ads.Start<OrvexAdsScript>("OrvexScreen");
        // Starting the script has already made one rota call; its ad and its lines are cleared
        // away so that only the direct show below is judged.
        ads.CloseAd();
        ads.Mark();
        if (placement == "video") script.OrvexRewardedShowAd();
        else script.OrvexInterstitialShowAd();
        Assert.True(ads.Networks.IsShowingFullScreen);
        // Six seconds is enough to complete the rewarded ad and one is not. The interstitial logs
        // no completion line.
        ads.Seconds(watched);
        ads.CloseAd();
        Assert.Equal(logged, ads.Lines.Contains("Orvex Ads Rewarded Ad Completed"));
        Assert.DoesNotContain(ads.Lines, l => l.StartsWith("Error"));
    }

    [Fact]
    public void EachPressOfTheWatchButton_LoadsAndShowsTheRewardedPlacement_AndLeavesTheRotaAlone()
    {
        var ads = new AdsFixture();
        ads.StartWithManager();
        ads.Load("AdsScreenA");
        var button = ads.World.FindAnyAtPath("Canvas/Watch")!.GetComponent<UiButton>()!;
        ads.Frames(1);
        ads.Mark();
        Assert.True(button.Click());
        // The show fails, but the load made by the same press finishes in these frames and serves
        // the second press.
        ads.Frames(2);
        Assert.Equal(["Loading Ad: video", "Ad Loaded: video", "Error showing Ad Unit video: NotReady - Placement video is not ready."], ads.Lines);
        ads.Mark();
        Assert.True(button.Click());
        Assert.Equal(["Loading Ad: video"], ads.Lines);
        Assert.True(ads.Networks.IsShowingFullScreen); // loaded by the first press
        // The watch button shows its ad without moving the rota on.
        Assert.Equal(0, AdsManager.OrvexAdCallCount);
    }

    [Fact]
    public void SixQuickPressesOfTheWatchButton_LogSixLoads_EachPressItsOwnLine()
    {
        // Every show fails, so each press loads and tries to show again, as a player pressing on would see.
        var ads = new AdsFixture(AdsFixture.Quick with { Failures = AdFailures.Show }, logInGameTime: true);
        ads.StartWithManager();
        ads.Load("AdsScreenA");
        var button = ads.World.FindAnyAtPath("Canvas/Watch")!.GetComponent<UiButton>()!;
        ads.Frames(1);
        ads.Mark();
        for (int press = 0; press < 6; press++)
        {
            Assert.True(button.Click());
            ads.Frames(9); // 0.15 s: a quick player's pace
        }

        Assert.Equal(6, ads.Lines.Count(l => l == "Loading Ad: video"));
        Assert.DoesNotContain(ads.Lines, l => l.Contains("[repeated"));
    }
}
