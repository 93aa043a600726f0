/*
 * Tests PngWriter by writing a picture to a temporary file and reading it with raylib's decoder,
 * so a mistake in the writer cannot be hidden by a matching one in the reader. The second test
 * checks that bad sizes are refused with the stream untouched.
 */
using Longshot.Desktop.Window;
using Raylib_cs;

namespace Longshot.Desktop.Tests;

public class PngWriterTests
{
    public static TheoryData<int, int, string> Pictures => new()
    {
        { 1, 1, "one pixel" },
        { 37, 5, "odd width: rows not a multiple of any word" },
        { 640, 360, "noise over a gradient: every left-neighbour difference wraps somewhere" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public unsafe void APictureWritten_ReadsBackThroughAnotherDecoder_PixelForPixel(int width, int height, string what)
    {
        // Seeded from the size, so a failing picture comes out the same on the next run.
        var random = new Random(width * 31 + height);
        var rgba = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            int x = i % width, y = i / width;
            // The maximum keeps a picture one pixel wide from dividing by zero.
            rgba[i * 4] = (byte)(x * 255 / Math.Max(1, width - 1));
            rgba[i * 4 + 1] = (byte)random.Next(256);
            // Odd columns are 200 higher, so neighbours differ widely, and the cast wraps values
            // past 255.
            rgba[i * 4 + 2] = (byte)(y * 7 + (x & 1) * 200);
            rgba[i * 4 + 3] = (byte)random.Next(256); // dropped: a screen is opaque
        }
        var file = Path.Combine(Path.GetTempPath(), $"longshot-png-{Guid.NewGuid():N}.png");
        try
        {
            // The inner using closes the file before raylib opens it, so everything has been
            // written out.
            using (var stream = File.Create(file)) PngWriter.Write(stream, rgba, width, height);
            var image = Raylib.LoadImage(file);
            try
            {
                Assert.True(image.Data != null, what);
                Assert.Equal((width, height, PixelFormat.UncompressedR8G8B8), (image.Width, image.Height, image.Format));
                // Three bytes a pixel here against four in the source, hence the two different
                // strides below.
                var read = new ReadOnlySpan<byte>(image.Data, width * height * 3);
                for (int i = 0; i < width * height; i++)
                    if (read[i * 3] != rgba[i * 4] || read[i * 3 + 1] != rgba[i * 4 + 1] || read[i * 3 + 2] != rgba[i * 4 + 2])
                        Assert.Fail($"{what}: pixel {i % width},{i / width} read back as {read[i * 3]},{read[i * 3 + 1]},{read[i * 3 + 2]}");
            }
            finally { Raylib.UnloadImage(image); }
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void TooFewBytesOrNoPixels_AreRefused_BeforeAnythingIsWritten()
    {
        var stream = new MemoryStream();
        // 2×2 pixels need 16 bytes, so this is one short. Assert.Throws wants the exact type, so
        // the derived out-of-range exception would not do here.
        Assert.Throws<ArgumentException>(() => PngWriter.Write(stream, new byte[15], 2, 2));
        // The buffer is large enough for this size, which leaves the zero width as the reason to
        // refuse.
        Assert.Throws<ArgumentOutOfRangeException>(() => PngWriter.Write(stream, new byte[16], 0, 4));
        Assert.Equal(0, stream.Length);
    }
}
