using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Loads and shows the Orvex rewarded placement each time its control is pressed (no rota). Brings
/// the banner back when it goes.
/// </summary>
public class OrvexRewardedAdsButton : Component, IOrvexLoadListener, IOrvexShowListener
{
    // The iOS and interstitial ids are settings the scene may carry; this button shows only the rewarded placement.
#pragma warning disable CS0414, CS0169
    [SceneField] private string OrvexRewarded_androidAdUnitId = "video";
    [SceneField] private string OrvexRewarded_iOSAdUnitId = "video";
    private string? OrvexRewarded_adUnitId;
    [SceneField] private string OrvexInterstitial_androidAdUnitId = "Interstitial";
    [SceneField] private string OrvexInterstitial_iOsAdUnitId = "Interstitial";
    private string? OrvexInterstitial_adUnitId;
#pragma warning restore CS0414, CS0169

    public string? RewardedPlacement => OrvexRewarded_adUnitId;

    protected override void OnCreated() => OrvexRewarded_adUnitId = OrvexRewarded_androidAdUnitId;

    protected override void OnDestroyed()
    {
        // Quitting leaves no screen to bring the banner back to.
        if (!World.IsShuttingDown) LoadAndroidBanner();
    }

    public void CallingOrvexAd()
    {
        OrvexRewardedLoadAd();
        OrvexRewardedShowAd();
    }

    public void OrvexRewardedLoadAd() => OrvexAdLoading.Load(World, OrvexRewarded_adUnitId, this);

    public void OrvexRewardedShowAd() => OrvexAds.For(World).Show(OrvexRewarded_adUnitId!, this);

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
        if (placementId == OrvexRewarded_adUnitId && state == OrvexShowCompletion.Completed)
            World.Log.Info("Orvex Ads Rewarded Ad Completed");
    }
}
