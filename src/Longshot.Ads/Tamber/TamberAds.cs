using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>
/// The Tamber network, offline: starts, loads interstitials and rewarded ads, shows them, and keeps
/// banner views. Each kind of full-screen ad keeps one creative ready once the network has started
/// or has delivered one; a load that finds it ready completes at once, inside the load call, and the
/// next creative is fetched (with the configured latency); whether a load is filled at all is drawn when it is made. Without a ready creative,
/// the completion arrives on a later frame. With <see cref="AdFailures.Initialisation"/> the network
/// never starts and its loads fail.
/// </summary>
public sealed class TamberAds
{
    private readonly bool[] ready = new bool[2];
    private readonly bool[] fetching = new bool[2];

    internal TamberAds(AdNetworks owner) => Owner = owner;

    internal AdNetworks Owner { get; }

    public static TamberAds For(World world) => AdNetworks.For(world).Tamber;

    public bool Started { get; private set; }

    /// <summary>Whether a creative of this kind is ready, so that a load completes at once.</summary>
    public bool HasReady(AdKind kind) => ready[(int)kind];

    /// <summary>Starts the network; <paramref name="completion"/> is called once, on a later frame, with how it went.</summary>
    public void Start(Action<TamberStartStatus> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        Owner.Deliver(() =>
        {
            if (Owner.Settings.Fails(AdFailures.Initialisation))
            {
                completion(new TamberStartStatus(false, "offline Tamber network: start failed (as configured)"));
                return;
            }
            Started = true;
            Fetch(AdKind.Interstitial);
            Fetch(AdKind.Rewarded);
            completion(new TamberStartStatus(true, "offline Tamber network: ready"));
        });
    }

    public void LoadInterstitial(string adUnitId, TamberAdRequest request, Action<TamberInterstitial?, TamberLoadError?> completion) =>
        Load(AdKind.Interstitial, adUnitId, request, creative => new TamberInterstitial(this, adUnitId, creative), completion);

    public void LoadRewarded(string adUnitId, TamberAdRequest request, Action<TamberRewarded?, TamberLoadError?> completion) =>
        Load(AdKind.Rewarded, adUnitId, request, creative => new TamberRewarded(this, adUnitId, creative), completion);

    /// <summary>A banner view, empty until an ad is loaded into it.</summary>
    public TamberBanner CreateBanner(string adUnitId, TamberAdSize size, TamberAdPosition position) =>
        new(this, adUnitId, size, position);

    private void Load<T>(AdKind kind, string adUnitId, TamberAdRequest request, Func<HouseAd, T> make, Action<T?, TamberLoadError?> completion) where T : class
    {
        ArgumentNullException.ThrowIfNull(request);
        ArgumentNullException.ThrowIfNull(completion);
        var failure = Refusal(adUnitId);
        // The fill is decided when the request is made, so the fill rate is the share of loads filled.
        bool filled = failure is null && !Owner.Settings.Fails(AdFailures.EmptyResponse | AdFailures.AdAndError) && Owner.RollFill();
        if (filled && ready[(int)kind])
        {
            ready[(int)kind] = false;
            Fetch(kind);
            completion(make(Owner.NextCreative()), null);
            return;
        }
        Owner.Deliver(() =>
        {
            if (failure is not null) completion(null, failure);
            else if (Owner.Settings.Fails(AdFailures.EmptyResponse)) completion(null, null);
            else if (Owner.Settings.Fails(AdFailures.AdAndError))
                completion(make(Owner.NextCreative()), new TamberLoadError(TamberErrorCode.Internal, "The response carried an ad and an error."));
            else if (!filled) completion(null, new TamberLoadError(TamberErrorCode.NoFill, "No house ad filled this request."));
            else
            {
                Fetch(kind);
                completion(make(Owner.NextCreative()), null);
            }
        });
    }

    private TamberLoadError? Refusal(string adUnitId)
    {
        if (Owner.Settings.Fails(AdFailures.Initialisation))
            return new TamberLoadError(TamberErrorCode.NotStarted, "The network did not start.");
        if (string.IsNullOrWhiteSpace(adUnitId))
            return new TamberLoadError(TamberErrorCode.InvalidRequest, "The ad unit id is empty.");
        return null;
    }

    /// <summary>Gets the next creative of a kind ready, after the latency.</summary>
    private void Fetch(AdKind kind)
    {
        if (fetching[(int)kind] || ready[(int)kind]) return;
        fetching[(int)kind] = true;
        Owner.Deliver(() =>
        {
            fetching[(int)kind] = false;
            ready[(int)kind] = true;
        });
    }

    internal void Present(AdKind kind, HouseAd creative, Action? reward)
    {
        // A show that fails is not reported: the game handles no event of a shown ad but the reward.
        if (Owner.Settings.Fails(AdFailures.Show)) return;
        var screen = Owner.Screen;
        screen.Present(kind, creative, Picture(creative.FullScreenTexture), $"Ad · Tamber · {creative.Name}", reward, static _ => { });
    }

    internal Texture? Picture(string name) => AdPictures.Find(Owner.World, name);
}
