namespace Longshot.Ads;

/// <summary>A Tamber rewarded ad: it counts down and calls the reward handler when the user has watched it.</summary>
public sealed class TamberRewarded : TamberFullScreenAd
{
    public const string RewardType = "Reward";
    public const double RewardAmount = 10;

    internal TamberRewarded(TamberAds network, string adUnitId, HouseAd creative) : base(network, adUnitId, creative) { }

    /// <summary>
    /// Shows the ad; <paramref name="rewardHandler"/> is called, on a later frame, when the reward is
    /// earned, with this ad and the reward (so one handler can serve every ad).
    /// </summary>
    public void Show(Action<TamberRewarded, TamberReward> rewardHandler)
    {
        ArgumentNullException.ThrowIfNull(rewardHandler);
        if (!CanShow()) return;
        IsShown = true;
        Network.Present(AdKind.Rewarded, Creative, () => rewardHandler(this, new TamberReward(RewardType, RewardAmount)));
    }
}
