using System.IO.Compression;
using Longshot.Engine;

/// <summary>Writes 8-bit RGB pictures as PNG files (RGBA with a coverage mask): no filter, one zlib stream.</summary>
internal static class Png
{
    /// <param name="alpha">Each pixel's opacity, 0 to 1, rows top to bottom; none writes an opaque RGB file.</param>
    public static void Write(string path, Picture picture, float[]? alpha = null)
    {
        using var file = File.Create(path);
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)picture.Width);
        WriteBigEndian(header, 4, (uint)picture.Height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(alpha is null ? 2 : 6); // RGB or RGBA
        Chunk(file, "IHDR", header);
        var raw = new byte[picture.Height * (1 + picture.Width * (alpha is null ? 3 : 4))];
        int at = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            raw[at++] = 0;
            for (int x = 0; x < picture.Width; x++)
            {
                var (r, g, b) = picture[x, y];
                raw[at++] = ToByte(r);
                raw[at++] = ToByte(g);
                raw[at++] = ToByte(b);
                if (alpha is not null) raw[at++] = ToByte(alpha[y * picture.Width + x]);
            }
        }
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(raw);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
    }

    /// <summary>
    /// Out-of-range colours are held to the ends: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Chunk(Stream to, string type, byte[] data)
    {
        var head = new byte[8];
        WriteBigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        var tail = new byte[4];
        // The checksum runs over the type and the data, leaving out the length.
        WriteBigEndian(tail, 0, Crc32.Finish(Crc32.Add(Crc32.Add(Crc32.Start, head.AsSpan(4, 4)), data)));
        to.Write(tail);
    }

    private static void WriteBigEndian(byte[] into, int at, uint value)
    {
        into[at] = (byte)(value >> 24);
        into[at + 1] = (byte)(value >> 16);
        into[at + 2] = (byte)(value >> 8);
        into[at + 3] = (byte)value;
    }
}
