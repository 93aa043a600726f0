namespace Longshot.Engine;

/// <summary>An image from content/textures (PNG); the backend loads its pixels when it first draws it.</summary>
[AssetFolder("textures", ".png")]
public sealed class Texture : Asset
{
    /// <summary>Width and height in pixels, known once the file has been checked.</summary>
    public int Width { get; private set; }
    public int Height { get; private set; }

    protected override string? ReadProblem()
    {
        try
        {
            (Width, Height) = PngCheck.Check(File.ReadAllBytes(FilePath));
            return null;
        }
        catch (InvalidDataException e) { return e.Message; }
    }
}
