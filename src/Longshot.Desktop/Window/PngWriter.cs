using System.Buffers.Binary;
using System.IO.Compression;
using Longshot.Engine;

namespace Longshot.Desktop.Window;

/// <summary>
/// Writes an opaque picture as an 8-bit RGB PNG, each row filtered by its left neighbour and deflated at
/// the fastest level: a 1280x720 frame in a few milliseconds, where the window library's own writer
/// (maximum compression) took near a tenth of a second and held the frame up with it.
/// </summary>
public static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Writes <paramref name="rgba"/> (rows top to bottom, four bytes a pixel; alpha dropped) to <paramref name="to"/>.</summary>
    public static void Write(Stream to, ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a picture needs at least one pixel");
        if (rgba.Length < (long)width * height * 4) throw new ArgumentException($"{rgba.Length} bytes are fewer than {width}x{height} pixels need", nameof(rgba));
        to.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per sample
        header[9] = 2;  // truecolour
        header[10] = header[11] = header[12] = 0; // deflate, adaptive filtering, no interlace
        WriteChunk(to, "IHDR"u8, header);

        var pixels = new MemoryStream(width * height * 3 / 2 + 1024);
        using (var deflate = new ZLibStream(pixels, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[1 + width * 3];
            row[0] = 1; // each byte less the same byte of the pixel to its left
            for (int y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * width * 4, width * 4);
                byte pr = 0, pg = 0, pb = 0;
                for (int x = 0, o = 1; x < width; x++, o += 3)
                {
                    byte r = source[x * 4], g = source[x * 4 + 1], b = source[x * 4 + 2];
                    row[o] = (byte)(r - pr);
                    row[o + 1] = (byte)(g - pg);
                    row[o + 2] = (byte)(b - pb);
                    (pr, pg, pb) = (r, g, b);
                }
                deflate.Write(row);
            }
        }
        WriteChunk(to, "IDAT"u8, pixels.GetBuffer().AsSpan(0, (int)pixels.Length));
        WriteChunk(to, "IEND"u8, []);
    }

    private static void WriteChunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(type);
        to.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Add(Crc32.Add(Crc32.Start, type), data)));
        to.Write(word);
    }
}
