/*
 * Checks MipmapChain on small pictures whose averages can be worked out by hand. Levels gives the
 * number of levels, Fill writes the smaller ones straight after the top level in the same buffer,
 * and TryAdd does this for a raylib image. No window is needed, as everything stays in main
 * memory.
 */
using Longshot.Desktop.Rendering;
using Raylib_cs;

namespace Longshot.Desktop.Tests;

/// <summary>Mipmap levels made on the CPU: how many, their layout after the top level, and the averages in them.</summary>
public sealed unsafe class MipmapChainTests
{
    /// <summary>
    /// The longer side decides, halved and rounded down until it reaches one: 5, 2, 1 makes three
    /// levels, and 472 takes eight halvings, so nine.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(8, 8, 4)]
    [InlineData(472, 340, 9)]
    [InlineData(1280, 720, 11)]
    [InlineData(1, 5, 3)]
    public void AFullChain_RunsDownToOneTexel(int width, int height, int levels) =>
        Assert.Equal(levels, MipmapChain.Levels(width, height));

    [Fact]
    public void EachLevel_AveragesTwoByTwoTexelsOfTheOneAbove_RoundingToNearest_AndASideOfOneStaysOne()
    {
        // 4×2 grey-alpha texels: level 1 is 2×1, level 2 is 1×1.
        byte[] top =
        [
            0, 255,   10, 255,   100, 0,   101, 0,
            20, 255,  31, 255,   102, 0,   103, 1,
        ];
        // The caller provides room for the whole chain: 16 bytes, then 2 texels of 2 bytes, then
        // one texel of 2, 22 in all.
        var chain = new byte[top.Length + 2 * 2 + 1 * 2];
        top.CopyTo(chain, 0);
        fixed (byte* p = chain) MipmapChain.Fill(p, 4, 2, 2, MipmapChain.Levels(4, 2));
        // (0+10+20+31+2)/4 = 15; (255*4+2)/4 = 255; (100+101+102+103+2)/4 = 102; (0+0+0+1+2)/4 = 0.
        Assert.Equal(new byte[] { 15, 255, 102, 0 }, chain[16..20]);
        // Level 1 has a single row, so that row is counted twice to make up four texels.
        Assert.Equal(new byte[] { 59, 128 }, chain[20..22]); // (15+102+15+102+2)/4, (255+0+255+0+2)/4

        // A column one texel wide: each level averages pairs down the column only.
        var column = new byte[] { 10, 20, 30, 41, 0, 0, 0 };
        // Each texel counts twice across: (30+30+41+41+2)/4 = 36, so 35.5 rounds up, and likewise
        // (15+15+36+36+2)/4 = 26.
        fixed (byte* p = column) MipmapChain.Fill(p, 1, 4, 1, MipmapChain.Levels(1, 4));
        Assert.Equal(new byte[] { 15, 36, 26 }, column[4..7]);
    }

    [Fact]
    public void AnImageOfAnotherFormat_OrWithLevelsAlready_IsLeftAsItIs()
    {
        var image = Raylib.GenImageColor(4, 4, Color.Red);
        try
        {
            Assert.True(MipmapChain.TryAdd(ref image));
            Assert.Equal(3, image.Mipmaps);
            Assert.False(MipmapChain.TryAdd(ref image), "an image with levels already");
            // 16 texels of the top level and 4 of the 2×2 level come before it, at 4 bytes each.
            Assert.Equal(Color.Red.R, ((byte*)image.Data)[(16 + 4) * 4]); // the 1×1 level is still red
        }
        finally { Raylib.UnloadImage(image); }
        var packed = Raylib.GenImageColor(4, 4, Color.Red);
        try
        {
            Raylib.ImageFormat(ref packed, PixelFormat.UncompressedR5G6B5);
            Assert.False(MipmapChain.TryAdd(ref packed), "a packed 16-bit format");
            Assert.Equal(1, packed.Mipmaps);
        }
        finally { Raylib.UnloadImage(packed); }
    }
}
