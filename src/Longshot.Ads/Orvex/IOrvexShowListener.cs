namespace Longshot.Ads;

/// <summary>Told, on later frames, what became of a show: failed, or started, perhaps clicked, and completed.</summary>
public interface IOrvexShowListener
{
    void ShowFailed(string placementId, OrvexShowError error, string message);
    void ShowStarted(string placementId);
    void ShowClicked(string placementId);
    void ShowCompleted(string placementId, OrvexShowCompletion state);
}
