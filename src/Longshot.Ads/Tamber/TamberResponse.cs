namespace Longshot.Ads;

/// <summary>What the Tamber network says about the response that delivered an ad.</summary>
public sealed record TamberResponse(string Description)
{
    public override string ToString() => Description;
}
