namespace Longshot.Ads;

/// <summary>Marks the assembly of the two ad networks and their screens.</summary>
public static class AdsAssembly { }
