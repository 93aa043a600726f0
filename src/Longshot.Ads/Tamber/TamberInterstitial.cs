namespace Longshot.Ads;

/// <summary>A Tamber interstitial: shown full screen, closed with a button after a few seconds.</summary>
public sealed class TamberInterstitial : TamberFullScreenAd
{
    internal TamberInterstitial(TamberAds network, string adUnitId, HouseAd creative) : base(network, adUnitId, creative) { }

    /// <summary>Shows the ad over the game; nothing happens when it cannot be shown.</summary>
    public void Show()
    {
        if (!CanShow()) return;
        IsShown = true;
        Network.Present(AdKind.Interstitial, Creative, reward: null);
    }
}
