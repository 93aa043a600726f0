namespace Longshot.Ads;

/// <summary>A banner size in screen units of a 1280×720 layout (scaled with the window).</summary>
public readonly record struct TamberAdSize(int Width, int Height)
{
    /// <summary>The standard banner, 320 wide by 50 high.</summary>
    public static TamberAdSize Banner { get; } = new(320, 50);
}
