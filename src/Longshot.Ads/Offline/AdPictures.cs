using Longshot.Engine;

namespace Longshot.Ads;

/// <summary>Finds a house ad's picture in the content; a missing one leaves the ad drawn in its colours.</summary>
internal static class AdPictures
{
    public static Texture? Find(World world, string name)
    {
        if (world.Content.FindFile($"textures/{name}.png") is null) return null;
        return world.Content.Asset<Texture>(name);
    }
}
