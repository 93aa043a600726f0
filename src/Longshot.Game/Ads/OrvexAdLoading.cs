using Longshot.Ads;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The load of an Orvex placement as both Orvex ad components ask for it and report it: the request,
/// logged with its placement, and the two lines its load report leaves in the log.
/// </summary>
internal static class OrvexAdLoading
{
    /// <summary>Logs the request and asks the network to load <paramref name="placement"/>, <paramref name="listener"/> to hear how it went.</summary>
    public static void Load(World world, string? placement, IOrvexLoadListener listener)
    {
        world.Log.Info("Loading Ad: " + placement);
        OrvexAds.For(world).Load(placement!, listener);
    }

    public static void Loaded(World world, string placementId) => world.Log.Info("Ad Loaded: " + placementId);

    public static void FailedToLoad(World world, string placementId, OrvexLoadError error, string message) =>
        world.Log.Info($"Error loading Ad Unit {placementId}: {error} - {message}");
}
