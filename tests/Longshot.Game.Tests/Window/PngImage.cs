/*
 * Decodes a PNG into an RGBA array and computes averages and contrast over rectangles of it. Load
 * gathers the compressed chunks, inflates them, undoes each row's filter and widens the pixels to
 * four bytes; FromRgba takes pixels that are already in that form. The statistics go through the
 * indexer, so they ignore alpha. Rectangles must lie inside the image and have a non-zero area.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Longshot.Game.Tests.Window;

/// <summary>Reads the 8-bit RGB/RGBA, non-interlaced PNG files the game's screenshots are, for pixel statistics.</summary>
public sealed class PngImage
{
    /// <summary>
    /// Four bytes a pixel, rows from the top with no padding, so its length must be Width * Height
    /// * 4.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    /// <summary>An image from 8-bit RGBA pixels, row by row from the top.</summary>
    public static PngImage FromRgba(int width, int height, byte[] rgba) => new(width, height, rgba);

    public int Width { get; }
    public int Height { get; }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // In an image 10 wide, pixel (3, 2) starts at (2 * 10 + 3) * 4 = 92.
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2]);
        }
    }

    /// <summary>Mean luminance (0..255) over a rectangle.</summary>
    public double Luminance(int x0, int y0, int w, int h)
    {
        double sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = this[x, y];
                sum += 0.299 * r + 0.587 * g + 0.114 * b;
            }
        return sum / (w * h);
    }

    public double Luminance() => Luminance(0, 0, Width, Height);

    /// <summary>Mean colour over a rectangle.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var p = this[x, y];
                r += p.R; g += p.G; b += p.B;
            }
        int n = w * h;
        return (r / n, g / n, b / n);
    }

    /// <summary>Standard deviation of luminance over a rectangle: near 0 for a flat fill, higher where something is drawn.</summary>
    public double Detail(int x0, int y0, int w, int h)
    {
        // Two passes: the mean has to be known before deviations from it can be summed.
        double mean = Luminance(x0, y0, w, h), sum = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = this[x, y];
                double l = 0.299 * r + 0.587 * g + 0.114 * b - mean;
                sum += l * l;
            }
        return Math.Sqrt(sum / (w * h));
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        // Chunks begin after the 8-byte PNG signature.
        int at = 8, width = 0, height = 0, colorType = 0;
        // One zlib stream may be split over several IDAT chunks, so they are joined before
        // inflating.
        using var idat = new MemoryStream();
        while (at < data.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            var body = data.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // In the header body, byte 8 is the bit depth, byte 9 the colour type and byte 12
                // the interlace method.
                if (body[8] != 8 || body[12] != 0) throw new NotSupportedException("only 8-bit, non-interlaced PNG");
                colorType = body[9];
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the body; the checksum is skipped
            // unchecked.
            at += 12 + length;
        }
        int channels = colorType switch { 6 => 4, 2 => 3, _ => throw new NotSupportedException($"PNG colour type {colorType}") };
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row is preceded by one filter byte: a 1280x720 RGB image inflates to (3840 + 1) *
        // 720 = 2,765,520 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var pixels = new byte[width * height * 4];
        // Stays zero for the top row, which has no row above it; after each row the two buffers
        // swap, so this holds the last decoded one.
        var previous = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, y * (stride + 1) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The left, upper and upper-left bytes of the same channel, zero outside the
                // image. The row is decoded in place, so the left byte is already restored.
                int a = i >= channels ? line[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
                // The sum wraps modulo 256, as PNG filters require: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                });
            }
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                pixels[o] = line[x * channels];
                pixels[o + 1] = line[x * channels + 1];
                pixels[o + 2] = line[x * channels + 2];
                pixels[o + 3] = channels == 4 ? line[x * channels + 3] : (byte)255;
            }
            (previous, line) = (line, previous);
        }
        return new PngImage(width, height, pixels);
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and
        // 15 the estimate is 15, so c wins.
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
