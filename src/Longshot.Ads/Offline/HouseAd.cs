using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>
/// One of the offline networks' house ads, for a product made up for the game. Its pictures are
/// drawn by tools/AdGen into content/textures/ads; the texts are drawn over them by the game.
/// </summary>
public sealed record HouseAd(string Id, string Name, string Tagline, Color Background, Color Accent, Color Ink)
{
    /// <summary>Texture name of the full-screen picture (1280×720).</summary>
    public string FullScreenTexture => $"ads/{Id}-full";

    /// <summary>Texture name of the banner picture (640×100, drawn at 320×50).</summary>
    public string BannerTexture => $"ads/{Id}-banner";
}
