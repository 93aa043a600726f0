// Draws content/textures/scope_mask.png: a square, clear inside its circle and black outside,
// with a thin darkening just inside the rim as a real eyepiece shows, and a smooth edge.
//   dotnet run --project tools/ScopeMask [-- OUTPUT.png [SIZE]]
using System.Buffers.Binary;
using System.IO.Compression;
using Longshot;
using Longshot.Engine;

var output = args.Length > 0 ? args[0] : Path.Combine(FindContent(), "textures", "scope_mask.png");
int size = args.Length > 1 ? int.Parse(args[1]) : 1024;

var rgba = new byte[size * size * 4];
double centre = size / 2.0, radius = size / 2.0 - 1.0;
const double rim = 0.06;     // share of the radius the inner darkening covers
const int samples = 4;       // per axis, for the edge's coverage
for (int y = 0; y < size; y++)
{
    for (int x = 0; x < size; x++)
    {
        double alpha = 0;
        for (int sy = 0; sy < samples; sy++)
        {
            for (int sx = 0; sx < samples; sx++)
            {
                double dx = x + (sx + 0.5) / samples - centre, dy = y + (sy + 0.5) / samples - centre;
                double r = Math.Sqrt(dx * dx + dy * dy) / radius;
                double shade = r >= 1 ? 1 : r <= 1 - rim ? 0 : 0.55 * Math.Pow((r - (1 - rim)) / rim, 2);
                alpha += shade;
            }
        }
        alpha /= samples * samples;
        int at = (y * size + x) * 4;
        rgba[at + 3] = (byte)Math.Round(alpha * 255);
    }
}

File.WriteAllBytes(output, Png(size, size, rgba));
Console.WriteLine($"wrote {output} ({size}x{size})");

static byte[] Png(int width, int height, byte[] rgba)
{
    using var raw = new MemoryStream();
    for (int y = 0; y < height; y++)
    {
        raw.WriteByte(0); // no filter
        raw.Write(rgba, y * width * 4, width * 4);
    }
    using var packed = new MemoryStream();
    using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) raw.WriteTo(z);

    using var png = new MemoryStream();
    png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, width);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
    header[8] = 8;  // bits per channel
    header[9] = 6;  // RGBA
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", packed.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

static void Chunk(Stream to, string type, byte[] data)
{
    Span<byte> word = stackalloc byte[4];
    BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
    to.Write(word);
    var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
    to.Write(typeBytes);
    to.Write(data);
    BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(Crc32.Add(Crc32.Add(Crc32.Start, typeBytes), data)));
    to.Write(word);
}

static string FindContent() => Path.Combine(RepositoryRoot.AboveWorkingFolder(), "content");
