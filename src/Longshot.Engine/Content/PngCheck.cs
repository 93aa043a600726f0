using System.Buffers.Binary;
using System.IO.Compression;

namespace Longshot.Engine;

/// <summary>
/// Reads a PNG file the way a decoder would, short of unfiltering its rows: signature, chunk
/// lengths and checksums, the header's size and format, and the pixel data inflated to the
/// length the header promises. Throws <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
internal static class PngCheck
{
    private static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// What is wrong with the picture's size, read from its header alone (the first 24 bytes), so that
    /// a small file that would decode to gigabytes is refused before it is decoded; null when it fits.
    /// </summary>
    public static string? SizeProblem(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 24 || !data[..Signature.Length].SequenceEqual(Signature) || !data[12..16].SequenceEqual("IHDR"u8))
            return "not a PNG image (no PNG signature and header)";
        width = BinaryPrimitives.ReadInt32BigEndian(data[16..]);
        height = BinaryPrimitives.ReadInt32BigEndian(data[20..]);
        return SizeProblem(width, height);
    }

    private static string? SizeProblem(int width, int height)
    {
        if (width <= 0 || height <= 0)
            return $"an image of {(uint)width}×{(uint)height} pixels; expected each side from 1 to {Texture.MaxSide}";
        if (width > Texture.MaxSide || height > Texture.MaxSide)
            return $"an image of {width}×{height} pixels; a picture's sides may be at most {Texture.MaxSide} pixels";
        long decoded = Texture.DecodedBytesOf(width, height);
        if (decoded > Texture.MaxDecodedBytes)
            return $"an image of {width}×{height} pixels takes {ContentFile.Bytes(decoded)} decoded (4 bytes a pixel); a picture may take at most {ContentFile.Bytes(Texture.MaxDecodedBytes)}";
        return null;
    }

    public static (int Width, int Height) Check(byte[] data)
    {
        if (data.Length == 0) throw new InvalidDataException("the file is empty; expected a PNG image");
        if (data.Length < Signature.Length || !data.AsSpan(0, Signature.Length).SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG image (the file does not start with the PNG signature)");

        int at = Signature.Length, width = 0, height = 0, bitDepth = 0, colourType = 0, interlace = 0;
        bool header = false, palette = false, ended = false;
        using var pixels = new MemoryStream();
        while (at < data.Length && !ended)
        {
            if (data.Length - at < 12) throw new InvalidDataException($"the file ends inside a chunk header at byte {at} (truncated)");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            if (length > (uint)(data.Length - at - 12)) throw new InvalidDataException($"the file ends inside its {type} chunk (truncated)");
            var body = data.AsSpan(at + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8 + (int)length));
            if (Crc32.Of(data.AsSpan(at + 4, 4 + (int)length)) != stored) throw new InvalidDataException($"its {type} chunk at byte {at} fails its checksum (damaged)");
            if (!header && type != "IHDR") throw new InvalidDataException($"the first chunk is {type}; expected IHDR");
            switch (type)
            {
                case "IHDR":
                    if (header) throw new InvalidDataException("a second IHDR chunk");
                    if (length != 13) throw new InvalidDataException($"an IHDR chunk of {length} bytes; expected 13");
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    bitDepth = body[8];
                    colourType = body[9];
                    interlace = body[12];
                    if (SizeProblem(width, height) is { } tooLarge) throw new InvalidDataException(tooLarge);
                    if (!ValidDepth(colourType, bitDepth)) throw new InvalidDataException($"colour type {colourType} with {bitDepth}-bit samples is not a PNG format");
                    if (body[10] != 0 || body[11] != 0 || interlace > 1) throw new InvalidDataException("unknown compression, filter or interlace method");
                    header = true;
                    break;
                case "PLTE":
                    palette = true;
                    break;
                case "IDAT":
                    pixels.Write(body);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            at += 12 + (int)length;
        }
        if (!header) throw new InvalidDataException("no IHDR chunk");
        if (!ended) throw new InvalidDataException("no IEND chunk (truncated)");
        if (colourType == 3 && !palette) throw new InvalidDataException("a palette image without a PLTE chunk");
        if (pixels.Length == 0) throw new InvalidDataException("no pixel data (IDAT chunk)");

        long expected = InflatedLength(width, height, Channels(colourType) * bitDepth, interlace == 1);
        long got = Inflate(pixels, expected + 1);
        if (got != expected) throw new InvalidDataException($"pixel data of {got} bytes where a {width}×{height} image needs {expected}");
        return (width, height);
    }

    /// <summary>
    /// Counts the inflated bytes without keeping them, reusing one buffer. Reading stops once the
    /// limit is reached, though the last read may carry the total beyond it.
    /// </summary>
    private static long Inflate(MemoryStream compressed, long limit)
    {
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        try
        {
            using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
            var buffer = new byte[81920];
            long total = 0;
            int n;
            while (total < limit && (n = inflater.Read(buffer)) > 0) total += n;
            return total;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"its pixel data cannot be inflated (damaged): {e.Message}");
        }
    }

    private static bool ValidDepth(int colourType, int depth) => colourType switch
    {
        0 => depth is 1 or 2 or 4 or 8 or 16,
        3 => depth is 1 or 2 or 4 or 8,
        2 or 4 or 6 => depth is 8 or 16,
        _ => false,
    };

    /// <summary>
    /// Greyscale (0) and palette (3) fall to 1: a palette pixel is a single index, whatever colour
    /// it stands for.
    /// </summary>
    private static int Channels(int colourType) => colourType switch { 2 => 3, 4 => 2, 6 => 4, _ => 1 };

    /// <summary>
    /// A 3×2 image at 24 bits per pixel needs 2 rows of 1 + 9 bytes, 20 in all. Sums are long
    /// because 16384×16384 at 64 bits needs 2,147,500,032 bytes, more than an int holds.
    /// </summary>
    private static long InflatedLength(int width, int height, int bitsPerPixel, bool interlaced)
    {
        if (!interlaced) return Rows(width, height, bitsPerPixel);
        // Adam7: seven passes, each a smaller image of every few pixels.
        ReadOnlySpan<int> x0 = [0, 4, 0, 2, 0, 1, 0], dx = [8, 8, 4, 4, 2, 2, 1];
        ReadOnlySpan<int> y0 = [0, 0, 4, 0, 2, 0, 1], dy = [8, 8, 8, 4, 4, 2, 2];
        long total = 0;
        for (int p = 0; p < 7; p++)
        {
            // Rounds up, to count a last partial step: width 5 in the first pass gives (5 - 0 + 8
            // - 1) / 8 = 1 column.
            int w = (width - x0[p] + dx[p] - 1) / dx[p], h = (height - y0[p] + dy[p] - 1) / dy[p];
            // A pass without columns or rows has no data at all; Rows would still count a filter
            // byte per row for a width of 0. A 1×1 image has only its first pass.
            if (w > 0 && h > 0) total += Rows(w, h, bitsPerPixel);
        }
        return total;
    }

    /// <summary>Each row is a filter byte and then its packed samples.</summary>
    private static long Rows(int width, int height, int bitsPerPixel) => (long)height * (1 + ((long)width * bitsPerPixel + 7) / 8);
}
