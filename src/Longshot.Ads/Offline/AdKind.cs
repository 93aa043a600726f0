namespace Longshot.Ads;

public enum AdKind
{
    /// <summary>Closes with a button after a few seconds.</summary>
    Interstitial,

    /// <summary>Counts down and rewards; closing it early skips the reward.</summary>
    Rewarded,
}
