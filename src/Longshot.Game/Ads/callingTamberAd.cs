/*
 * Holds at most one interstitial and one rewarded ad from the Tamber network, and shows one when
 * the counter in AdsManager reaches its turn. Each round drops the held ads and requests new ones;
 * a load callback stores its ad in a field, and the show methods use only what that field holds. A
 * turn is counted before its show, so a turn whose ad is not ready is spent.
 */
using System.Globalization;
using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Asks the Tamber network for an interstitial and a rewarded ad when its screen starts, and on the
/// rota's turns shows one: the rota counter is shared by every screen for the whole run.
/// </summary>
public class callingTamberAd : Component
{
    public string Interstitial_adUnitId = "longshot-interstitial";
    private TamberInterstitial? _interstitialAd;
    public string Rewarded_adUnitId = "longshot-rewarded";
    private TamberRewarded? _rewardedAd;

    /// <summary>
    /// One delegate serves all instances: the lambda captures nothing and reaches the log through
    /// the ad it is given.
    /// </summary>
    private static Action<TamberRewarded, TamberReward>? rewardHandler;

    public TamberInterstitial? HeldInterstitial => _interstitialAd;
    public TamberRewarded? HeldRewarded => _rewardedAd;

    protected override void OnStart() => CallingTamberAds();

    public void CallingTamberAds()
    {
        LoadLoadInterstitialAd();
        LoadRewardedAd();
        // Starting from 0, five calls show nothing (0), the interstitial (1), nothing (2), the
        // rewarded ad (3) and nothing (4), which sets the counter to 1; after that the turns 1 to
        // 4 repeat.
        int n = AdsManager.TamberadCallCount;
        AdsManager.TamberadCallCount = n + 1;
        if (n == 4) AdsManager.TamberadCallCount = 1;
        else if (n == 3) ShowRewardedAd();
        else if (n == 1) ShowInterstitialAd();
    }

    public void LoadLoadInterstitialAd()
    {
        // The field is cleared before the request, so after a failed load it stays null and the
        // destroyed ad cannot be shown.
        if (_interstitialAd != null)
        {
            _interstitialAd.Destroy();
            _interstitialAd = null;
        }
        var log = World.Log;
        log.Info("Loading the interstitial ad.");
        var request = new TamberAdRequest();
        TamberAds.For(World).LoadInterstitial(Interstitial_adUnitId, request, (ad, error) =>
        {
            if (ad != null && error == null)
            {
                log.Info("Interstitial ad loaded with response : " + ad.Response);
                _interstitialAd = ad;
            }
            else log.Error("interstitial ad failed to load an ad with error : " + error);
        });
    }

    public void ShowInterstitialAd()
    {
        if (_interstitialAd != null && _interstitialAd.CanShow())
        {
            World.Log.Info("Showing interstitial ad.");
            _interstitialAd.Show();
        }
        else World.Log.Error("Interstitial ad is not ready yet.");
    }

    public void LoadRewardedAd()
    {
        if (_rewardedAd != null)
        {
            _rewardedAd.Destroy();
            _rewardedAd = null;
        }
        var log = World.Log;
        log.Info("Loading the rewarded ad.");
        var request = new TamberAdRequest();
        TamberAds.For(World).LoadRewarded(Rewarded_adUnitId, request, (ad, error) =>
        {
            if (ad != null && error == null)
            {
                log.Info("Rewarded ad loaded with response : " + ad.Response);
                _rewardedAd = ad;
            }
            else log.Error("Rewarded ad failed to load an ad with error : " + error);
        });
    }

    /// <summary>
    /// Without a showable ad this does nothing and, unlike the interstitial, logs nothing.
    /// </summary>
    public void ShowRewardedAd()
    {
        if (_rewardedAd != null && _rewardedAd.CanShow())
            _rewardedAd.Show(rewardHandler ??= static (ad, reward) =>
                ad.World.Log.Info(string.Format(CultureInfo.InvariantCulture, "Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount)));
    }
}
