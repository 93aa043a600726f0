using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Loads the Orvex interstitial and rewarded placements when its screen starts and, on its own rota
/// (shared by every screen for the whole run), shows one. Brings the banner back when it goes.
/// </summary>
public class OrvexAdsScript : Component, IOrvexLoadListener, IOrvexShowListener
{
    [SceneField] private string OrvexRewarded_androidAdUnitId = "video";
    [SceneField] private string OrvexRewarded_iOSAdUnitId = "video";
    private string? OrvexRewarded_adUnitId;
    [SceneField] private string OrvexInterstitial_androidAdUnitId = "Interstitial";
    [SceneField] private string OrvexInterstitial_iOsAdUnitId = "Interstitial";
    private string? OrvexInterstitial_adUnitId;

    public string? RewardedPlacement => OrvexRewarded_adUnitId;
    public string? InterstitialPlacement => OrvexInterstitial_adUnitId;

    /// <summary>Kept for an iOS build; the rewarded placement uses the Android id everywhere.</summary>
    public string RewardedIOSPlacement => OrvexRewarded_iOSAdUnitId;

    protected override void OnCreated()
    {
        OrvexRewarded_adUnitId = OrvexRewarded_androidAdUnitId;
        OrvexInterstitial_adUnitId = World.Platform.IsIPhone ? OrvexInterstitial_iOsAdUnitId : OrvexInterstitial_androidAdUnitId;
    }

    protected override void OnStart() => CallingOrvexAd();

    protected override void OnDestroyed()
    {
        // Quitting leaves no screen to bring the banner back to.
        if (!World.IsShuttingDown) LoadAndroidBanner();
    }

    /// <summary>
    /// The counter moves on before anything is shown. Starting from 0, successive calls show the
    /// interstitial (0), the rewarded ad (1) and nothing (2), which puts the counter back to 1;
    /// from there rewarded and nothing alternate.
    /// </summary>
    public void CallingOrvexAd()
    {
        OrvexInterstitialLoadAd();
        OrvexRewardedLoadAd();
        int n = AdsManager.OrvexAdCallCount;
        AdsManager.OrvexAdCallCount = n + 1;
        if (n == 2) AdsManager.OrvexAdCallCount = 1;
        else if (n == 1) OrvexRewardedShowAd();
        else if (n == 0) OrvexInterstitialShowAd();
    }

    public void OrvexInterstitialLoadAd() => OrvexAdLoading.Load(World, OrvexInterstitial_adUnitId, this);

    public void OrvexRewardedLoadAd() => OrvexAdLoading.Load(World, OrvexRewarded_adUnitId, this);

    public void OrvexInterstitialShowAd()
    {
        World.Log.Info("Showing Ad: " + OrvexInterstitial_adUnitId);
        OrvexAds.For(World).Show(OrvexInterstitial_adUnitId!, this);
    }

    public void OrvexRewardedShowAd() => OrvexAds.For(World).Show(OrvexRewarded_adUnitId!, this);

    /// <summary>
    /// LoadAd creates a banner if none is held, for instance after HideBanner destroyed it, and
    /// otherwise loads a new ad into the held one. Without an ads manager only a warning is logged.
    /// </summary>
    public void LoadAndroidBanner() => AdsManagerLookup.Call(World, static m => m.LoadAd());

    public void AdLoaded(string placementId) => OrvexAdLoading.Loaded(World, placementId);

    public void AdFailedToLoad(string placementId, OrvexLoadError error, string message) =>
        OrvexAdLoading.FailedToLoad(World, placementId, error, message);

    public void ShowFailed(string placementId, OrvexShowError error, string message) =>
        World.Log.Info($"Error showing Ad Unit {placementId}: {error} - {message}");

    public void ShowStarted(string placementId) { }

    public void ShowClicked(string placementId) { }

    public void ShowCompleted(string placementId, OrvexShowCompletion state)
    {
        // Both placements report to this listener, so the id is needed to tell a completed
        // rewarded ad from an interstitial.
        if (placementId == OrvexRewarded_adUnitId && state == OrvexShowCompletion.Completed)
            World.Log.Info("Orvex Ads Rewarded Ad Completed");
    }
}
