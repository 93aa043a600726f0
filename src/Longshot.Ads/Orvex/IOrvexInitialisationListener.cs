namespace Longshot.Ads;

/// <summary>Told, on a later frame, how the Orvex network's initialisation ended.</summary>
public interface IOrvexInitialisationListener
{
    void InitialisationComplete();
    void InitialisationFailed(OrvexInitialisationError error, string message);
}
