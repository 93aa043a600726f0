/*
 * Checks that each house ad's pictures exist in the content folder at the sizes expected, reading
 * the dimensions straight from the PNG header.
 */
namespace Longshot.Ads.Tests;

public class HouseAdContentTests
{
    [Fact]
    public void EveryHouseAd_HasItsFullScreenAndBannerPictures_AtTheirSizes()
    {
        foreach (var ad in HouseAds.All)
        {
            Assert.Equal((1280, 720), PngSize(Path.Combine(AdWorld.RepositoryContent, "textures", ad.FullScreenTexture + ".png")));
            Assert.Equal((640, 100), PngSize(Path.Combine(AdWorld.RepositoryContent, "textures", ad.BannerTexture + ".png")));
        }
        Assert.True(File.Exists(Path.Combine(AdWorld.RepositoryContent, "textures", "ads", "LICENSE.txt")));
    }

    private static (int, int) PngSize(string file)
    {
        var bytes = File.ReadAllBytes(file);
        // A PNG opens with an 8-byte signature and a 4-byte length, so the first chunk's type is
        // at 12, its width at 16 and its height at 20.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(bytes, 12, 4));
        // Big-endian: the bytes 0, 0, 5, 0 read as 5 * 256 = 1280.
        int Read(int at) => bytes[at] << 24 | bytes[at + 1] << 16 | bytes[at + 2] << 8 | bytes[at + 3];
        return (Read(16), Read(20));
    }
}
