using Raylib_cs;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// GPU copies of the content's textures, loaded on first use and kept until the window closes. Their
/// mipmaps are made on the CPU and uploaded with them (see <see cref="MipmapChain"/>).
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    private Texture2D white;

    /// <summary>A 1×1 white texture, for plain colour rectangles.</summary>
    public Texture2D White
    {
        get
        {
            if (white.Id == 0)
            {
                var image = Raylib.GenImageColor(1, 1, Color.White);
                white = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
            }
            return white;
        }
    }

    /// <summary>The GPU texture for a content texture; the white texture when none is given or the file cannot be read.</summary>
    public Texture2D Get(EngineTexture? texture)
    {
        if (texture is null) return White;
        if (loaded.TryGetValue(texture.FilePath, out var known)) return known;
        var t = Load(texture.FilePath);
        if (t.Id == 0) t = White;
        else Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        loaded[texture.FilePath] = t;
        return t;
    }

    private static Texture2D Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Data == null) return default;
        bool levelsMade = MipmapChain.TryAdd(ref image);
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (t.Id != 0 && !levelsMade) Raylib.GenTextureMipmaps(ref t);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values)
            if (t.Id != white.Id) Raylib.UnloadTexture(t);
        loaded.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        white = default;
    }
}
