namespace Longshot.Ads;

/// <summary>How a show ended.</summary>
public enum OrvexShowCompletion { Skipped, Completed, Unknown }
