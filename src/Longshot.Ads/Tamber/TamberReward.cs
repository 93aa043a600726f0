namespace Longshot.Ads;

/// <summary>What a rewarded ad gives when the user has watched it: a type and an amount.</summary>
public readonly record struct TamberReward(string Type, double Amount);
