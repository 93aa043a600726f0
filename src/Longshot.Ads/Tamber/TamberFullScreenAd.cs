namespace Longshot.Ads;

/// <summary>A delivered Tamber full-screen ad. It can be shown once; destroying it releases it.</summary>
public abstract class TamberFullScreenAd
{
    private protected TamberFullScreenAd(TamberAds network, string adUnitId, HouseAd creative)
    {
        Network = network;
        AdUnitId = adUnitId;
        Creative = creative;
        Response = new TamberResponse($"offline house ad \"{creative.Name}\" for unit {adUnitId}");
    }

    private protected TamberAds Network { get; }
    public string AdUnitId { get; }

    /// <summary>The world whose network delivered the ad.</summary>
    public Longshot.Engine.World World => Network.Owner.World;
    public HouseAd Creative { get; }

    /// <summary>Describes the response that delivered the ad.</summary>
    public TamberResponse? Response { get; }

    public bool IsShown { get; private protected set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>True when the ad can be shown now: not shown yet, not destroyed, and no other full-screen ad on screen.</summary>
    public bool CanShow() => !IsShown && !IsDestroyed && !Network.Owner.IsShowingFullScreen;

    /// <summary>Releases the ad; the handle is not used again. An ad on screen finishes as it is.</summary>
    public void Destroy() => IsDestroyed = true;
}
