/*
 * Follows a banner from creation through loading, replacement, failure and destruction. Creating
 * it makes a view whose "Banner" child stays hidden until a load succeeds. Loads finish on later
 * frames, so each test steps the world before looking at the result.
 */
using Longshot.Engine;

namespace Longshot.Ads.Tests;

public class BannerTests
{
    [Fact]
    public void ABanner_IsEmptyUntilAnAdArrives_ThenShows320x50AtTheTopRight_ScaledWithTheWindow()
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Latency = 0.5f });
        var banner = w.Tamber.CreateBanner("unit", TamberAdSize.Banner, TamberAdPosition.TopRight);
        var strip = banner.View.Child("Banner")!;
        w.Frames(2);
        Assert.False(strip.ActiveInHierarchy);
        banner.Load(new TamberAdRequest());
        // Ten frames are about 0.17 s, still short of the 0.5 s latency; the 31 that follow pass
        // it.
        w.Frames(10);
        Assert.Null(banner.Ad);
        w.Seconds(0.5f);
        Assert.NotNull(banner.Ad);
        Assert.True(strip.ActiveInHierarchy);
        var display = banner.View.GetComponent<BannerDisplay>()!;
        Assert.Equal(new ScreenRect(960, 0, 320, 50), display.ScreenRect(1280, 720));
        // Twice the window gives twice the banner, 640x100, still touching the right edge: 2560 -
        // 640 = 1920.
        Assert.Equal(new ScreenRect(2560 - 640, 0, 640, 100), display.ScreenRect(2560, 1440));
        Assert.True(banner.View.GetComponent<Canvas>()!.overlay);
        Assert.NotNull(strip.GetComponent<UiImage>()!.texture);
    }

    [Fact]
    public void ALaterLoad_ReplacesTheAdInTheSameView_AndDestroyTakesItOffTheScreen()
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Latency = 0f });
        var banner = w.Tamber.CreateBanner("unit", TamberAdSize.Banner, TamberAdPosition.TopRight);
        banner.Load(new TamberAdRequest());
        w.Frames(2);
        var first = banner.Ad;
        banner.Load(new TamberAdRequest());
        w.Frames(2);
        Assert.NotEqual(first, banner.Ad);
        // Kept in a variable so the view itself can be checked after the banner is destroyed.
        var view = banner.View;
        banner.Destroy();
        // A load on a destroyed banner must do nothing, even once frames have passed.
        banner.Load(new TamberAdRequest());
        w.Frames(2);
        Assert.True(view.IsDestroyed);
        Assert.Null(banner.Ad);
    }

    /// <summary>
    /// One row fails for want of an ad, the other because the network cannot start; the view must
    /// look the same for both.
    /// </summary>
    [Theory]
    [InlineData(AdFailures.NoFill)]
    [InlineData(AdFailures.Initialisation)]
    public void AFailedBannerLoad_LeavesTheViewEmpty(AdFailures failure)
    {
        var w = new AdWorld(OfflineAdSettings.Default with { Latency = 0f, Failures = failure });
        var banner = w.Tamber.CreateBanner("unit", TamberAdSize.Banner, TamberAdPosition.TopRight);
        banner.Load(new TamberAdRequest());
        w.Frames(3);
        Assert.Null(banner.Ad);
        Assert.False(banner.View.Child("Banner")!.ActiveInHierarchy);
    }
}
