namespace Longshot.Ads;

/// <summary>An ad settings file or option that cannot be used; the message names the place and what was expected.</summary>
public sealed class AdSettingsException(string message) : Exception(message);
