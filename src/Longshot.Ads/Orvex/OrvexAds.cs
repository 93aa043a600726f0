/*
 * Simulates an ad network in three stages, each reporting to a listener through the owner's
 * delivery queue instead of inside the call. Initialise must succeed before Load can add a
 * placement id to the ready set, and Show takes the id out again and puts a house ad on the
 * owner's screen. Settings, fill draws, creatives and the full-screen slot come from the shared
 * AdNetworks owner, so an ad already on screen blocks a show here.
 */
using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>
/// The Orvex network, offline. Placements are loaded into the network, where any component can show
/// them; a show uses the placement up. A placement whose id names a video or a reward plays as a
/// rewarded ad, any other as an interstitial. Every report arrives on a later frame.
/// </summary>
public sealed class OrvexAds
{
    /// <summary>
    /// Ids match by exact case, and loading one twice still gives a single show.
    /// </summary>
    private readonly HashSet<string> ready = new(StringComparer.Ordinal);
    private readonly List<IOrvexInitialisationListener> waiting = new();
    private bool initialising;

    internal OrvexAds(AdNetworks owner) => Owner = owner;

    internal AdNetworks Owner { get; }

    public static OrvexAds For(World world) => AdNetworks.For(world).Orvex;

    /// <summary>True once an initialisation has completed in this run.</summary>
    public bool IsInitialised { get; private set; }

    /// <summary>The offline network runs everywhere the game does.</summary>
    public bool IsSupported => true;

    public bool TestMode { get; private set; }
    public string GameId { get; private set; } = "";

    /// <summary>Whether a placement is loaded and waiting to be shown.</summary>
    public bool IsReady(string placementId) => ready.Contains(placementId);

    /// <summary>
    /// Calls made while a start is pending only add their listener; their game id and test mode are
    /// ignored. A call after it has ended starts a new round, which can also turn IsInitialised
    /// back to false.
    /// </summary>
    public void Initialise(string gameId, bool testMode, IOrvexInitialisationListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        waiting.Add(listener);
        if (initialising) return;
        initialising = true;
        GameId = gameId ?? "";
        TestMode = testMode;
        Owner.Deliver(() =>
        {
            initialising = false;
            bool ok = !Owner.Settings.Fails(AdFailures.Initialisation) && !string.IsNullOrWhiteSpace(GameId);
            IsInitialised = ok;
            // Copying and clearing first lets a listener call Initialise again from its callback
            // without disturbing this loop.
            var told = waiting.ToArray();
            waiting.Clear();
            foreach (var l in told)
            {
                // With both an empty game id and a configured failure, the listener gets
                // InvalidArgument.
                if (ok) l.InitialisationComplete();
                else if (string.IsNullOrWhiteSpace(GameId)) l.InitialisationFailed(OrvexInitialisationError.InvalidArgument, "The game id is empty.");
                else l.InitialisationFailed(OrvexInitialisationError.InternalError, "The network could not start (offline failure as configured).");
            }
        });
    }

    public void Load(string placementId, IOrvexLoadListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        Owner.Deliver(() =>
        {
            // Checked when the response is due, not at the call, so a load requested during
            // initialisation succeeds if that has finished by then.
            if (!IsInitialised) listener.AdFailedToLoad(placementId, OrvexLoadError.Initialisation, "The network is not initialised.");
            else if (string.IsNullOrWhiteSpace(placementId)) listener.AdFailedToLoad(placementId, OrvexLoadError.InvalidArgument, "The placement id is empty.");
            else if (!Owner.RollFill()) listener.AdFailedToLoad(placementId, OrvexLoadError.NoFill, $"No house ad filled placement {placementId}.");
            else
            {
                ready.Add(placementId);
                listener.AdLoaded(placementId);
            }
        });
    }

    public void Show(string placementId, IOrvexShowListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        placementId ??= "";
        // Stays null when the show may go ahead; otherwise the first check that matches decides
        // the report.
        OrvexShowError? error = null;
        string message = "";
        if (!IsInitialised) (error, message) = (OrvexShowError.NotInitialised, "The network is not initialised.");
        else if (!ready.Contains(placementId)) (error, message) = (OrvexShowError.NotReady, $"Placement {placementId} is not ready.");
        else if (Owner.IsShowingFullScreen) (error, message) = (OrvexShowError.AlreadyShowing, "Another ad is on screen.");
        else if (Owner.Settings.Fails(AdFailures.Show)) (error, message) = (OrvexShowError.InternalError, "The ad could not be shown (offline failure as configured).");
        if (error is { } e)
        {
            // A configured failure uses the placement up, while the other refusals in this chain
            // leave it ready for another try.
            if (e is OrvexShowError.InternalError) ready.Remove(placementId);
            Owner.DeliverAfter(0f, () => listener.ShowFailed(placementId, e, message));
            return;
        }
        ready.Remove(placementId);
        var kind = IsRewardedPlacement(placementId) ? AdKind.Rewarded : AdKind.Interstitial;
        var creative = Owner.NextCreative();
        var label = TestMode ? $"Test ad · Orvex · {creative.Name}" : $"Ad · Orvex · {creative.Name}";
        // Present's result chooses between ShowStarted and ShowFailed, and its callback later
        // turns true into Completed and false into Skipped.
        bool presented = Owner.Screen.Present(kind, creative, AdPictures.Find(Owner.World, creative.FullScreenTexture), label, reward: null,
            completed => Owner.DeliverAfter(0f, () => listener.ShowCompleted(placementId, completed ? OrvexShowCompletion.Completed : OrvexShowCompletion.Skipped)));
        if (presented) Owner.DeliverAfter(0f, () => listener.ShowStarted(placementId));
        else Owner.DeliverAfter(0f, () => listener.ShowFailed(placementId, OrvexShowError.AlreadyShowing, "Something else holds the screen."));
    }

    /// <summary>
    /// Ignores case, so "rewardedVideo" and "VIDEO_1" are rewarded and "level-end" is an
    /// interstitial; the id must not be null.
    /// </summary>
    public static bool IsRewardedPlacement(string placementId) =>
        placementId.Contains("video", StringComparison.OrdinalIgnoreCase) || placementId.Contains("reward", StringComparison.OrdinalIgnoreCase);
}
