namespace Longshot.Ads;

/// <summary>Why a Tamber load delivered no ad. Its text form is what the game logs.</summary>
public sealed record TamberLoadError(TamberErrorCode Code, string Message)
{
    public override string ToString() => $"Code: {(int)Code} ({Code}), Message: {Message}";
}
