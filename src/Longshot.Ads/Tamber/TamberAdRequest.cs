namespace Longshot.Ads;

/// <summary>A Tamber ad request. The game makes a fresh default one for every load; it carries no options.</summary>
public sealed class TamberAdRequest { }
