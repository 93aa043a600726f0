namespace Longshot.Engine;

/// <summary>A TrueType face from content/fonts; the backend rasterises it at each size it is drawn at.</summary>
[AssetFolder("fonts", ".ttf")]
public sealed class FontFace : Asset
{
    /// <summary>The face texts use when they name none.</summary>
    public const string DefaultName = "DejaVuSansCondensed-Bold";
}
