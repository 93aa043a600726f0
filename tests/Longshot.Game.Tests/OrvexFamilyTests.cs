using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// What both Orvex ad components — the screen's <see cref="OrvexAdsScript"/> and the
/// <see cref="OrvexRewardedAdsButton"/> — do alike, as one table over the two.
/// </summary>
public class OrvexFamilyTests
{
    private const string Screen = "OrvexScreen";
    private const string Button = "Canvas/Watch";

    public static TheoryData<string> Members => new() { Screen, Button };

    public static TheoryData<string, string, float, bool> Shows => new()
    {
        // member, placement shown, seconds watched, completion line logged
        { Screen, "video", 6f, true },
        { Screen, "video", 1f, false },
        { Screen, "Interstitial", 0.5f, false },
        { Button, "video", 6f, true },
        { Button, "video", 1f, false },
        { Button, "Interstitial", 0.5f, false },
    };

    public static TheoryData<string, bool> Ends => new()
    {
        // member, ended by quitting the game
        { Screen, false }, { Screen, true }, { Button, false }, { Button, true },
    };

    /// <summary>The member at <paramref name="path"/> of the fixture's first ad screen, started, with what its start showed closed.</summary>
    private static Component Member(AdsFixture ads, string path)
    {
        ads.Load("AdsScreenA");
        var obj = ads.World.FindAnyAtPath(path)!;
        obj.SetActive(true);
        ads.Frames(2);
        ads.CloseAd();
        return path == Screen ? obj.GetComponent<OrvexAdsScript>()! : obj.GetComponent<OrvexRewardedAdsButton>()!;
    }

    [Theory]
    [MemberData(nameof(Shows))]
    public void EitherMember_LogsTheCompletionLine_OnlyForACompletedShowOfItsRewardedPlacement(string member, string placement, float watched, bool logged)
    {
        var ads = new AdsFixture();
        ads.StartWithManager();
        var listener = Member(ads, member);
        var orvex = OrvexAds.For(ads.World);
        orvex.Load(placement, (IOrvexLoadListener)listener);
        ads.Frames(2);
        ads.Mark();
        orvex.Show(placement, (IOrvexShowListener)listener);
        Assert.True(ads.Networks.IsShowingFullScreen);
        ads.Seconds(watched);
        ads.CloseAd();
        Assert.Equal(logged, ads.Lines.Contains("Orvex Ads Rewarded Ad Completed"));
        Assert.DoesNotContain(ads.Lines, l => l.StartsWith("Error"));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void EitherMember_LogsAFailedLoad_WithItsPlacementCodeAndMessage_AtInfoLevel(string member)
    {
        // No manager: the network was never started, so every load fails.
        var ads = new AdsFixture();
        var listener = Member(ads, member);
        ads.Mark();
        listener.GetType().GetMethod("OrvexRewardedLoadAd")!.Invoke(listener, null);
        ads.Frames(2);
        Assert.Equal(
        [
            (LogLevel.Info, "Loading Ad: video"),
            (LogLevel.Info, "Error loading Ad Unit video: Initialisation - The network is not initialised."),
        ], ads.LinesWithLevels);
    }

    [Theory]
    [MemberData(nameof(Ends))]
    public void EitherMember_BringsTheBannerBackWhenItGoes_ButNotWhenTheGameQuits(string member, bool quitting)
    {
        var ads = new AdsFixture();
        var manager = ads.StartWithManager();
        var view = manager.BannerView!;
        var listener = Member(ads, member);
        ads.Mark();
        if (quitting) ads.World.Shutdown();
        else ads.World.Destroy(listener.Object);
        ads.Frames(1);
        Assert.Equal(quitting ? 0 : 1, ads.Lines.Count(l => l == "Loading banner ad."));
        Assert.DoesNotContain(ads.Lines, l => l.Contains("Ads Manager"));
        // A banner load asked for while quitting would be answered after the banner is gone, and fail.
        Assert.DoesNotContain(ads.LinesWithLevels, l => l.Item1 == LogLevel.Error);
        if (!quitting) Assert.Same(view, manager.BannerView);
    }
}
