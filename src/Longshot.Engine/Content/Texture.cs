namespace Longshot.Engine;

/// <summary>An image from content/textures (PNG); the backend loads its pixels when it first draws it.</summary>
[AssetFolder("textures", ".png")]
public sealed class Texture : Asset
{
    /// <summary>The longest side a picture may have, in pixels.</summary>
    public const int MaxSide = 8192;

    /// <summary>The most one picture may take decoded, counted at 4 bytes a pixel (a 4096×4096 picture).</summary>
    public const long MaxDecodedBytes = 64L << 20;

    /// <summary>Width and height in pixels, known once the file has been checked.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>What the picture takes decoded, at 4 bytes a pixel whatever its file's format; known once the file has been checked.</summary>
    public long DecodedBytes => DecodedBytesOf(Width, Height);

    public static long DecodedBytesOf(int width, int height) => (long)width * height * 4;

    /// <summary>
    /// What is wrong with a PNG file's picture size, from its header alone (a side of 0 or past
    /// <see cref="MaxSide"/>, or more than <see cref="MaxDecodedBytes"/> decoded); null when it fits.
    /// For whoever decodes a picture, before decoding it.
    /// </summary>
    public static string? SizeProblem(ReadOnlySpan<byte> png) => PngCheck.SizeProblem(png, out _, out _);

    protected override string? ReadProblem()
    {
        if (ContentFile.TryReadAll(FilePath, ContentFile.MaxPictureBytes, out var problem) is not { } data) return problem;
        try
        {
            (Width, Height) = PngCheck.Check(data);
            return null;
        }
        catch (InvalidDataException e) { return e.Message; }
    }
}
