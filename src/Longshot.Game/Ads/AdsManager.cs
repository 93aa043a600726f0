using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// On the "Ads Manager" object, which survives scene loads: starts both ad networks and owns the
/// game's one banner, a Tamber banner at the top right. It also holds the two ad rota counters.
/// </summary>
public class AdsManager : Component, IOrvexInitialisationListener
{
    [SceneField] private string Orvex_androidGameId = "";
    [SceneField] private string Orvex_iOSGameId = "";
    [SceneField] private bool Orvex_testMode = true;
    private string Orvex_gameId = "";
    public SceneObject? adManager;

    /// <summary>Position in the Tamber full-screen rota, for the whole run.</summary>
    public static int TamberadCallCount;

    /// <summary>Position in the Orvex full-screen rota, for the whole run.</summary>
    public static int OrvexAdCallCount;

    public string Banner_adUnitId = "longshot-banner";
    private TamberBanner? _bannerView;

    /// <summary>The iOS game id is kept for an iOS build; nothing reads it on this one.</summary>
    public string OrvexIOSGameId => Orvex_iOSGameId;

    /// <summary>The banner view, or null.</summary>
    public TamberBanner? BannerView => _bannerView;

    protected override void OnCreated()
    {
        InitializeAds();
        (adManager ?? throw new InvalidOperationException("adManager is not set: the object to keep across scene loads is unknown.")).KeepAcrossLoads();
    }

    protected override void OnStart()
    {
        World.Log.Info("start");
        TamberAds.For(World).Start(_ => LoadAd());
    }

    public void InitializeAds()
    {
        Orvex_gameId = Orvex_androidGameId;
        var orvex = OrvexAds.For(World);
        if (!orvex.IsInitialised && orvex.IsSupported)
            orvex.Initialise(Orvex_gameId, Orvex_testMode, this);
    }

    public void CreateBannerView()
    {
        World.Log.Info("Creating banner view");
        if (_bannerView != null) DestroyBannerView();
        _bannerView = TamberAds.For(World).CreateBanner(Banner_adUnitId, TamberAdSize.Banner, TamberAdPosition.TopRight);
    }

    public void DestroyBannerView()
    {
        if (_bannerView == null) return;
        World.Log.Info("Destroying banner view.");
        _bannerView.Destroy();
        _bannerView = null;
    }

    public void LoadAd()
    {
        if (_bannerView == null) CreateBannerView();
        var request = new TamberAdRequest();
        World.Log.Info("Loading banner ad.");
        _bannerView!.Load(request);
    }

    public void InitialisationComplete() => World.Log.Info("Orvex Ads initialization complete.");

    public void InitialisationFailed(OrvexInitialisationError error, string message) =>
        World.Log.Info($"Orvex Ads Initialization Failed: {error} - {message}");
}
