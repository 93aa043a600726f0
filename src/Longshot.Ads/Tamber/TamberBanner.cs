namespace Longshot.Ads;

/// <summary>
/// A Tamber banner view: a strip of the standard size at a corner of the screen, empty until an ad
/// arrives. A later load replaces the ad in the same view. Load failures are not reported; the view
/// stays as it was.
/// </summary>
public sealed class TamberBanner
{
    private readonly TamberAds network;
    private readonly BannerDisplay display;
    private int loads;

    internal TamberBanner(TamberAds network, string adUnitId, TamberAdSize size, TamberAdPosition position)
    {
        this.network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
        display = BannerDisplay.Create(network.Owner.World, size, position);
    }

    public string AdUnitId { get; }
    public TamberAdSize Size { get; }
    public TamberAdPosition Position { get; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The house ad shown, or null while the view is empty.</summary>
    public HouseAd? Ad => display.Ad;

    /// <summary>The scene object that draws the banner.</summary>
    public Longshot.Engine.SceneObject View => display.Object;

    public void Load(TamberAdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (IsDestroyed) return;
        int load = ++loads;
        var owner = network.Owner;
        owner.Deliver(() =>
        {
            // Only the latest load counts, and a destroyed view takes nothing.
            if (IsDestroyed || load != loads) return;
            if (owner.Settings.Fails(AdFailures.Initialisation) || string.IsNullOrWhiteSpace(AdUnitId) || !owner.RollFill()) return;
            var ad = owner.NextCreative();
            display.Show(ad, network.Picture(ad.BannerTexture));
        });
    }

    /// <summary>Takes the banner off the screen; the handle is not used again.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        display.Remove();
    }
}
