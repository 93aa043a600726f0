namespace Longshot.Ads;

/// <summary>Told, on a later frame, how a placement's load ended: exactly one of the two.</summary>
public interface IOrvexLoadListener
{
    void AdLoaded(string placementId);
    void AdFailedToLoad(string placementId, OrvexLoadError error, string message);
}
