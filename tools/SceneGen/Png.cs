namespace Longshot.SceneGen;

/// <summary>
/// Writes small palette pictures as PNG bytes. The pixels go into stored (uncompressed) deflate
/// blocks, so the bytes depend on nothing but the picture: the committed file stays equal to what
/// the generator writes on any runtime, which a compressor's version would not promise.
/// </summary>
public static class Png
{
    private static readonly uint[] CrcTable = MakeTable();

    /// <summary>A picture of <paramref name="width"/> by <paramref name="height"/> whose pixels index <paramref name="palette"/>, row by row from the top.</summary>
    public static byte[] Write(int width, int height, IReadOnlyList<Rgb> palette, byte[] pixels)
    {
        if (pixels.Length != width * height) throw new ArgumentException($"{pixels.Length} pixels for {width}x{height}");
        if (palette.Count is 0 or > 256) throw new ArgumentException("a palette holds 1 to 256 colours");
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BigEndian(header, 0, (uint)width);
        BigEndian(header, 4, (uint)height);
        header[8] = 8; // bits per index
        header[9] = 3; // palette
        Chunk(file, "IHDR", header);
        var colours = new byte[palette.Count * 3];
        for (int i = 0; i < palette.Count; i++)
        {
            colours[i * 3] = palette[i].R;
            colours[i * 3 + 1] = palette[i].G;
            colours[i * 3 + 2] = palette[i].B;
        }
        Chunk(file, "PLTE", colours);
        var raw = new byte[height * (1 + width)];
        for (int y = 0; y < height; y++)
            Array.Copy(pixels, y * width, raw, y * (1 + width) + 1, width); // each row: filter 0, then its indices
        Chunk(file, "IDAT", Stored(raw));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    /// <summary>A zlib stream of stored blocks holding <paramref name="data"/>.</summary>
    private static byte[] Stored(byte[] data)
    {
        using var z = new MemoryStream();
        z.Write([0x78, 0x01]);
        int at = 0;
        do
        {
            int length = Math.Min(65535, data.Length - at);
            bool last = at + length == data.Length;
            z.WriteByte((byte)(last ? 1 : 0));
            z.Write([(byte)length, (byte)(length >> 8), (byte)~length, (byte)(~length >> 8)]);
            z.Write(data, at, length);
            at += length;
        } while (at < data.Length);
        uint a = 1, b = 0;
        foreach (var d in data)
        {
            a = (a + d) % 65521;
            b = (b + a) % 65521;
        }
        var adler = new byte[4];
        BigEndian(adler, 0, (b << 16) | a);
        z.Write(adler);
        return z.ToArray();
    }

    private static void Chunk(Stream to, string type, byte[] data)
    {
        var head = new byte[8];
        BigEndian(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        to.Write(head);
        to.Write(data);
        uint crc = 0xFFFFFFFF;
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var d in data) crc = CrcTable[(crc ^ d) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        BigEndian(tail, 0, crc ^ 0xFFFFFFFF);
        to.Write(tail);
    }

    private static void BigEndian(byte[] into, int at, uint value)
    {
        into[at] = (byte)(value >> 24);
        into[at + 1] = (byte)(value >> 16);
        into[at + 2] = (byte)(value >> 8);
        into[at + 3] = (byte)value;
    }

    private static uint[] MakeTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
