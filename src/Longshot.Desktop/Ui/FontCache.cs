using Raylib_cs;

namespace Longshot.Desktop.Ui;

/// <summary>
/// Fonts rasterised at the pixel size they are drawn at, so text is sharp at every window size.
/// Sizes are rounded to whole pixels and each face and size is loaded once.
/// </summary>
public sealed class FontCache : IDisposable
{
    private static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(string Path, int Size), Font> fonts = new();
    private readonly string defaultPath;

    public FontCache(string defaultFontPath) => defaultPath = defaultFontPath;

    public Font Get(string? path, float pixelSize)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 6, 400);
        var key = (path ?? defaultPath, size);
        if (fonts.TryGetValue(key, out var font)) return font;
        font = Raylib.LoadFontEx(key.Item1, size, Codepoints, Codepoints.Length);
        if (font.Texture.Id == 0) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[key] = font;
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2022, 0x00D7, 0x2605, 0x2606]);
        return list.ToArray();
    }

    public void Dispose()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }
}
