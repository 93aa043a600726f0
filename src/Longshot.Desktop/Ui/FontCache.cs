using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Ui;

/// <summary>
/// Fonts rasterised at the pixel size they are drawn at, so text is sharp at every window size.
/// Sizes are rounded to whole pixels and each face and size is loaded once. A size asked for ahead
/// (<see cref="Prepare"/>) is rasterised and packed on a worker, and only its atlas goes to the GPU on the
/// window's thread when it is first drawn; a size drawn before its worker is done waits for it, and one
/// never asked for is rasterised there and then. Either way the first draw has the real face.
/// </summary>
public sealed unsafe class FontCache : IDisposable
{
    /// <summary>Space around each glyph in the atlas, as the window library's own font loading leaves.</summary>
    private const int GlyphPadding = 4;

    /// <summary>The characters every size holds: Latin-1 and the typographic marks the game's texts use.</summary>
    internal static readonly int[] Codepoints = BuildCodepoints();
    private readonly Dictionary<(string Path, int Size), Font> fonts = new();
    private readonly Dictionary<(string Path, int Size), Task<FontRaster?>> rasterising = new();
    private readonly Dictionary<string, Lazy<Face>> faces = new(StringComparer.Ordinal);
    private readonly string defaultPath;
    private readonly DebugLog? log;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    /// <summary>A face's file as read: its bytes, or why there are none.</summary>
    private readonly record struct Face(byte[]? Data, string? Problem);

    /// <param name="defaultFontPath">The face texts use when they name none ("" when the content has none).</param>
    /// <param name="log">Where a face that cannot be used is reported, once each, as its texts fall back to the built-in font.</param>
    public FontCache(string defaultFontPath, DebugLog? log = null)
    {
        defaultPath = defaultFontPath;
        this.log = log;
    }

    /// <summary>Sizes being rasterised on workers and not yet drawn (for tests and diagnostics).</summary>
    public int Pending => rasterising.Count;

    /// <summary>Sizes on the GPU.</summary>
    public int Loaded => fonts.Count;

    /// <summary>Starts rasterising the face at this size on a worker, unless it is loaded or under way already.</summary>
    public void Prepare(string? path, float pixelSize)
    {
        var key = Key(path, pixelSize);
        if (fonts.ContainsKey(key) || rasterising.ContainsKey(key)) return;
        var face = FaceOf(key.Path);
        int size = key.Size;
        rasterising[key] = Task.Run(() => Rasterise(face.Value.Data, size));
    }

    /// <summary>The face at this size, ready to draw with; the window library's own font when the face cannot be read.</summary>
    public Font Get(string? path, float pixelSize)
    {
        var key = Key(path, pixelSize);
        if (fonts.TryGetValue(key, out var font)) return font;
        var raster = rasterising.Remove(key, out var work) ? work.GetAwaiter().GetResult() : Rasterise(FaceOf(key.Path).Value.Data, key.Size);
        font = raster is null ? default : raster.Upload();
        if (font.Texture.Id == 0)
        {
            font = Raylib.GetFontDefault();
            Report(key.Path, raster is null);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        fonts[key] = font;
        return font;
    }

    private (string Path, int Size) Key(string? path, float pixelSize) =>
        (path ?? defaultPath, Math.Clamp((int)MathF.Round(pixelSize), 6, 400));

    /// <summary>The face's file, read once, on the first worker that needs it.</summary>
    private Lazy<Face> FaceOf(string path)
    {
        if (!faces.TryGetValue(path, out var face))
            faces[path] = face = new Lazy<Face>(() => Read(path), LazyThreadSafetyMode.ExecutionAndPublication);
        return face;
    }

    private static Face Read(string path)
    {
        if (path.Length == 0) return new Face(null, "the content has no font file for it");
        var data = ContentFile.TryReadAll(path, ContentFile.MaxFontBytes, out var problem);
        return new Face(data, data is { Length: 0 } ? "the file is empty" : problem);
    }

    /// <summary>Once a face: in the log, since the window library's own warning goes only to its console.</summary>
    private void Report(string path, bool notRasterised)
    {
        if (!reported.Add(path)) return;
        var face = FaceOf(path).Value;
        var why = face.Problem ?? (notRasterised ? "it is not a font the game can draw (damaged or of another format)" : "its glyphs could not be put on the graphics card");
        var which = path.Length == 0 ? $"The default font (fonts/{FontFace.DefaultName}.ttf)" : $"The font {path}";
        log?.Warning($"{which} cannot be used: {why}. Its texts are drawn in the built-in font.");
    }

    /// <summary>
    /// The glyphs and their packed atlas in main memory. The font loader and the atlas packer keep no
    /// shared state (only the GPU upload needs the window's thread), so workers run this side by side.
    /// </summary>
    internal static FontRaster? Rasterise(byte[]? data, int size)
    {
        if (data is null || data.Length == 0) return null;
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, codepoints, Codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, size, GlyphPadding, 0);
        // Each glyph keeps its own picture cut from the atlas, as a font loaded in one call does.
        for (int i = 0; i < Codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        return new FontRaster(size, Codepoints.Length, glyphs, recs, atlas);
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
        foreach (var work in rasterising.Values)
        {
            try { work.GetAwaiter().GetResult()?.Free(); }
            catch (Exception) { } // a failed size holds nothing to release
        }
        rasterising.Clear();
        var fallback = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
    }

    /// <summary>A face rasterised at one size, in main memory: the glyphs, where each sits in the atlas, and the atlas.</summary>
    internal sealed class FontRaster(int size, int count, GlyphInfo* glyphs, Rectangle* recs, Image atlas)
    {
        public Image Atlas => atlas;

        /// <summary>The atlas to the GPU (the window's thread): the font then owns the glyphs and their places.</summary>
        public Font Upload()
        {
            var texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            if (texture.Id == 0)
            {
                Raylib.UnloadFontData(glyphs, count);
                Raylib.MemFree(recs);
                return default;
            }
            return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = GlyphPadding, Texture = texture, Recs = recs, Glyphs = glyphs };
        }

        /// <summary>Releases a raster never uploaded.</summary>
        public void Free()
        {
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
        }
    }
}
