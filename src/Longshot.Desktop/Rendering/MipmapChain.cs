using Raylib_cs;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// A texture's smaller copies made on the CPU, each level the average of 2×2 texels of the one above,
/// down to 1×1, as the GPU's own mipmap generation makes them. A software renderer compiles a blit
/// program the first time it is asked to generate mipmaps, which stalls that frame by a tenth of a second
/// or more; uploading the levels ready-made never asks.
/// </summary>
internal static unsafe class MipmapChain
{
    /// <summary>Levels of a full chain for this size: 1 + log2 of the longer side, rounded down.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        for (int side = Math.Max(width, height); side > 1; side >>= 1) levels++;
        return levels;
    }

    /// <summary>Bytes per texel of the formats with one byte per channel, which this averages; 0 for any other.</summary>
    public static int BytesPerTexel(PixelFormat format) => format switch
    {
        PixelFormat.UncompressedGrayscale => 1,
        PixelFormat.UncompressedGrayAlpha => 2,
        PixelFormat.UncompressedR8G8B8 => 3,
        PixelFormat.UncompressedR8G8B8A8 => 4,
        _ => 0,
    };

    /// <summary>
    /// Gives the image its full chain of levels in place (the window library's layout: level after level
    /// in one block). False, leaving the image as it was, when its format is not one byte per channel or it
    /// has levels already.
    /// </summary>
    public static bool TryAdd(ref Image image)
    {
        int texel = BytesPerTexel(image.Format);
        if (texel == 0 || image.Mipmaps != 1 || image.Data == null || image.Width <= 0 || image.Height <= 0) return false;
        int levels = Levels(image.Width, image.Height);
        long total = 0;
        for (int level = 0, w = image.Width, h = image.Height; level < levels; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
            total += (long)w * h * texel;
        if (total > uint.MaxValue) return false;
        var chain = (byte*)Raylib.MemAlloc((uint)total);
        if (chain == null) return false;
        long top = (long)image.Width * image.Height * texel;
        Buffer.MemoryCopy(image.Data, chain, total, top);
        Fill(chain, image.Width, image.Height, texel, levels);
        Raylib.MemFree(image.Data);
        image.Data = chain;
        image.Mipmaps = levels;
        return true;
    }

    /// <summary>Computes levels 1 and on from level 0, which <paramref name="chain"/> starts with.</summary>
    public static void Fill(byte* chain, int width, int height, int texel, int levels)
    {
        byte* source = chain;
        int w = width, h = height;
        for (int level = 1; level < levels; level++)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            byte* target = source + (long)w * h * texel;
            for (int y = 0; y < nh; y++)
            {
                // A side already 1 texel long has no second row or column to average with.
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                byte* row0 = source + (long)y0 * w * texel, row1 = source + (long)y1 * w * texel;
                byte* into = target + (long)y * nw * texel;
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1) * texel, x1 = Math.Min(2 * x + 1, w - 1) * texel;
                    for (int c = 0; c < texel; c++)
                        into[x * texel + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
                }
            }
            source = target;
            w = nw;
            h = nh;
        }
    }
}
