namespace Longshot.Ads;

/// <summary>How the Tamber network's start ended.</summary>
public sealed record TamberStartStatus(bool Ready, string Description)
{
    public override string ToString() => Description;
}
