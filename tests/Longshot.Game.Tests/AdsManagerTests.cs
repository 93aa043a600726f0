using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game.Tests;

public class AdsManagerTests
{
    [Fact]
    public void TheManager_StartsBothNetworks_SurvivesSceneLoads_AndItsBannerStaysUp()
    {
        var ads = new AdsFixture();
        ads.Mark();
        ads.Load("AdsSplash");
        ads.Frames(4);
        // Orvex answers on the next frame, before the manager's start runs in it.
        Assert.Equal(["Orvex Ads initialization complete.", "start", "Creating banner view", "Loading banner ad."], ads.Lines);
        Assert.True(ads.Networks.Orvex.IsInitialised);
        Assert.Equal("4710031", ads.Networks.Orvex.GameId);
        Assert.True(ads.Networks.Orvex.TestMode);
        var manager = ads.World.Find("Ads Manager")!.GetComponent<AdsManager>()!;
        var banner = manager.BannerView!;
        Assert.Equal(TamberAdPosition.TopRight, banner.Position);
        Assert.Equal(TamberAdSize.Banner, banner.Size);
        Assert.Equal("longshot-banner", banner.AdUnitId);

        ads.Load("AdsScreenA");
        ads.Frames(2);
        // The same instance is found after another scene was loaded, so the manager and its banner
        // were carried over and not built again.
        Assert.Same(manager, ads.World.Find("Ads Manager")!.GetComponent<AdsManager>());
        Assert.False(banner.IsDestroyed);
        Assert.True(banner.View.Child("Banner")!.ActiveInHierarchy);
    }

    /// <summary>
    /// Each row gives whether a banner exists beforehand, the operation, the lines it must log in
    /// order, and whether a banner exists afterwards. Creating over an existing banner logs the
    /// creation first and the destruction second; destroying when there is none logs nothing.
    /// </summary>
    public static TheoryData<bool, string, string[], bool> BannerTransitions => new()
    {
        { false, nameof(AdsManager.LoadAd), ["Creating banner view", "Loading banner ad."], true },
        { true, nameof(AdsManager.LoadAd), ["Loading banner ad."], true },
        { false, nameof(AdsManager.CreateBannerView), ["Creating banner view"], true },
        { true, nameof(AdsManager.CreateBannerView), ["Creating banner view", "Destroying banner view."], true },
        { true, nameof(AdsManager.DestroyBannerView), ["Destroying banner view."], false },
        { false, nameof(AdsManager.DestroyBannerView), [], false },
    };

    [Theory]
    [MemberData(nameof(BannerTransitions))]
    public void TheBannerView_GoesFromStateToState_WithItsLinesInOrder(bool present, string operation, string[] lines, bool presentAfter)
    {
        var ads = new AdsFixture();
        var manager = ads.StartWithManager();
        // Comes before Mark, so that its own "Destroying banner view." line is not counted as part
        // of the operation.
        if (!present) manager.DestroyBannerView();
        var before = manager.BannerView;
        ads.Mark();
        // The operation is called by name through reflection, so it has to stay a public method
        // without parameters.
        typeof(AdsManager).GetMethod(operation)!.Invoke(manager, null);
        Assert.Equal(lines, ads.Lines);
        Assert.Equal(presentAfter, manager.BannerView is not null);
        if (before is not null && presentAfter)
        {
            // Loading reuses the view that is there, while creating replaces it and must destroy
            // the old one; otherwise two banners would remain.
            bool sameView = operation == nameof(AdsManager.LoadAd);
            Assert.Equal(sameView, ReferenceEquals(before, manager.BannerView));
            Assert.Equal(!sameView, before.IsDestroyed);
        }
    }

    [Fact]
    public void AHide_ThenTheEndOfAnOrvexComponent_BringsTheBannerBackInANewView()
    {
        var ads = new AdsFixture();
        var manager = ads.StartWithManager();
        var first = manager.BannerView!;
        ads.Load("AdsScreenA");
        ads.Mark();
        ads.Start<HideBanner>("Hide");
        Assert.Equal(["Destroying banner view."], ads.Lines);
        // The manager lets go of the banner at once, but the view's object is checked as destroyed
        // after one more frame.
        ads.Frames(1);
        Assert.True(first.View.IsDestroyed);

        ads.Mark();
        // Destroying the object ends its Orvex component, and that end is what asks the manager
        // for the banner again. As the hidden one is gone, a view is created before the ad is
        // loaded.
        ads.World.Destroy(ads.World.FindAnyAtPath("Canvas/Watch")!);
        ads.Frames(3);
        Assert.Equal(["Creating banner view", "Loading banner ad."], ads.Lines);
        Assert.NotSame(first, manager.BannerView);
        Assert.NotNull(manager.BannerView!.Ad);
    }

    [Fact]
    public void WhileTheBannerIsUp_TheEndOfAnOrvexComponent_LoadsANewAdIntoTheSameView()
    {
        var ads = new AdsFixture();
        var manager = ads.StartWithManager();
        var view = manager.BannerView!;
        ads.Load("AdsScreenA");
        ads.Mark();
        ads.Load("AdsScreenB"); // unloading A ends its two Orvex components, each bringing the banner back
        // A view exists this time, so both requests just load into it and no "Creating banner
        // view" line appears.
        Assert.Equal(["Loading banner ad.", "Loading banner ad."], ads.Lines);
        Assert.Same(view, manager.BannerView);
    }

    [Fact]
    public void ASecondManager_DoesNotInitialiseOrvexAgain_ButStartsTamberAndMakesABannerOfItsOwn()
    {
        var ads = new AdsFixture();
        var first = ads.StartWithManager();
        ads.Mark();
        // The first manager survives this load, and the scene brings a second one. Orvex is
        // already initialised, so its completion line is missing from the expected lines.
        ads.Load("AdsSplash");
        ads.Frames(4);
        Assert.Equal(["start", "Creating banner view", "Loading banner ad."], ads.Lines);
        var managers = ads.World.Roots.Where(r => r.Name == "Ads Manager").Select(r => r.GetComponent<AdsManager>()!).ToList();
        Assert.Equal(2, managers.Count);
        // The surviving manager comes first among the roots, and each of the two owns a separate
        // banner view.
        Assert.Same(first, managers[0]);
        Assert.NotSame(managers[0].BannerView, managers[1].BannerView);
        Assert.NotNull(managers[1].BannerView!.Ad);
    }

    [Fact]
    public void WithOrvexFailing_TheManagerLogsTheFailureAtInfoLevel_AndTheBannerIsLoadedAnyway()
    {
        // Takes the quick settings and makes initialisation alone fail, so the answers still come
        // on the next frame.
        var ads = new AdsFixture(AdsFixture.Quick with { Failures = AdFailures.Initialisation });
        ads.Mark();
        ads.Load("AdsSplash");
        ads.Frames(4);
        Assert.Equal(
        [
            (LogLevel.Info, "Orvex Ads Initialization Failed: InternalError - The network could not start (offline failure as configured)."),
            (LogLevel.Info, "start"),
            (LogLevel.Info, "Creating banner view"),
            (LogLevel.Info, "Loading banner ad."),
        ], ads.LinesWithLevels);
        // The banner view exists even though the network never started, but it has received no ad.
        // Code that uses the banner has to accept this state.
        Assert.Null(ads.World.Find("Ads Manager")!.GetComponent<AdsManager>()!.BannerView!.Ad);
    }

    [Fact]
    public void TheLookup_WithNoAdsManagerObject_LogsOneWarningAndNothingElse()
    {
        var ads = new AdsFixture();
        ads.Load("AdsScreenA");
        ads.Mark();
        // Start activates the object and runs one frame, in which HideBanner starts and looks for
        // the manager.
        ads.Start<HideBanner>("Hide");
        ads.Frames(2);
        var line = Assert.Single(ads.LinesWithLevels);
        Assert.Equal(LogLevel.Warning, line.Item1);
        Assert.Contains("\"Ads Manager\"", line.Item2);
    }

    [Fact]
    public void TheLookup_WithAnAdsManagerObjectButNoManager_LogsOneWarning()
    {
        var ads = new AdsFixture();
        ads.Load("AdsScreenA");
        // A bare object with the right name passes the search by name, so the lookup gets as far
        // as the missing component and warns about that instead.
        ads.World.CreateObject("Ads Manager");
        ads.Mark();
        ads.Start<HideBanner>("Hide");
        var line = Assert.Single(ads.LinesWithLevels);
        Assert.Equal(LogLevel.Warning, line.Item1);
        Assert.Contains("no AdsManager component", line.Item2);
    }

    [Fact]
    public void TheLookup_PassesOverAnInactiveManager_WithOneWarning_AndLeavesItsBannerUp()
    {
        var ads = new AdsFixture();
        var manager = ads.StartWithManager();
        var view = manager.BannerView!;
        manager.Object.SetActive(false);
        ads.Load("AdsScreenA");
        ads.Mark();
        ads.Start<HideBanner>("Hide");
        var line = Assert.Single(ads.LinesWithLevels);
        Assert.Equal(LogLevel.Warning, line.Item1);
        Assert.Contains("No active object named \"Ads Manager\"", line.Item2);
        Assert.False(view.View.IsDestroyed);
        Assert.Same(view, manager.BannerView);
    }
}
