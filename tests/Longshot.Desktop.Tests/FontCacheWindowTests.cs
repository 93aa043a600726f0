using Longshot.Desktop.Rendering;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Tests;

/// <summary>
/// Fonts rasterised on workers against the window library's own one-call loading, glyph by glyph and
/// atlas pixel by atlas pixel, in a real window (the atlas is a GPU texture).
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed unsafe class FontCacheWindowTests
{
    /// <summary>
    /// Where DISPLAY is unset or empty the tests are skipped rather than failed, whatever the
    /// operating system.
    /// </summary>
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    private const string NoDisplay = "no display: run the tests under xvfb-run (as .ci/run does)";

    private static readonly string Face = Path.Combine(AppContext.BaseDirectory, "content", "fonts", $"{FontFace.DefaultName}.ttf");

    public static TheoryData<float, bool> Sizes => new()
    {
        { 12f, true }, { 31.6f, true }, { 72f, true }, // asked for ahead, drawn at once: the draw waits for its worker
        { 18f, false }, { 110f, false },                // never asked for: rasterised when first drawn
    };

    [SkippableTheory]
    [MemberData(nameof(Sizes))]
    public void AFaceAtASize_IsTheFaceTheWindowLibraryLoads_WhetherItsWorkerIsDoneOrNot(float pixelSize, bool askedAhead)
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(() =>
        {
            using var fonts = new FontCache(Face);
            if (askedAhead)
            {
                // Null stands for the face the cache was built with, which is why asking by path
                // further down must give the same texture.
                fonts.Prepare(null, pixelSize);
                // This holds however fast the worker is only if a size stays pending until Get
                // takes it, not just until its worker finishes.
                Assert.Equal(1, fonts.Pending);
            }
            var font = fonts.Get(null, pixelSize);
            Assert.Equal(0, fonts.Pending);
            Assert.Equal(font.Texture.Id, fonts.Get(Face, pixelSize).Texture.Id); // the same size, loaded once

            // The reference loader takes whole pixel sizes, so 31.6 is compared with a font loaded
            // at 32.
            int size = (int)MathF.Round(pixelSize);
            var reference = LoadReference(size);
            try
            {
                // Rules out the built-in font first: a cache that quietly fell back would
                // otherwise fail below with a puzzling glyph difference.
                Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
                Assert.Equal(reference.BaseSize, font.BaseSize);
                Assert.Equal(reference.GlyphCount, font.GlyphCount);
                Assert.Equal(reference.GlyphPadding, font.GlyphPadding);
                for (int i = 0; i < font.GlyphCount; i++)
                {
                    var (want, got) = (reference.Glyphs[i], font.Glyphs[i]);
                    Assert.Equal((want.Value, want.OffsetX, want.OffsetY, want.AdvanceX), (got.Value, got.OffsetX, got.OffsetY, got.AdvanceX));
                    Assert.Equal(reference.Recs[i], font.Recs[i]);
                }
                Assert.Equal((reference.Texture.Width, reference.Texture.Height), (font.Texture.Width, font.Texture.Height));
                Assert.True(Pixels(reference.Texture).SequenceEqual(Pixels(font.Texture)), "the atlases differ");
            }
            finally
            {
                // The reference belongs to this test and is unloaded here; the other font belongs
                // to the cache and goes with it.
                Raylib.UnloadFont(reference);
            }
        });
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "missing", "the file does not exist" },
        { "damaged", "it is not a font the game can draw (damaged or of another format)" },
        { "empty", "the file is empty" },
        { "linked to /dev/urandom", "PATH (a link to /dev/urandom) is a character device, not a regular file" },
        { "none in the content", "the content has no font file for it" },
    };

    [SkippableTheory]
    [MemberData(nameof(Unusable))]
    public void AFaceThatCannotBeUsed_IsLoggedOnce_AndDrawsInTheBuiltInFont(string fault, string why)
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var dir = Directory.CreateTempSubdirectory("longshot-fonts-").FullName;
        var path = fault == "none in the content" ? "" : Path.Combine(dir, "Face.ttf");
        if (fault == "damaged") File.WriteAllBytes(path, [0, 1, 0, 0, .. new byte[4000]]);
        if (fault == "empty") File.WriteAllBytes(path, []);
        if (fault == "linked to /dev/urandom") File.CreateSymbolicLink(path, "/dev/urandom");
        var log = new DebugLog(null, echoToStandardError: false);
        try
        {
            InWindow(() =>
            {
                using var fonts = new FontCache(path, log);
                fonts.Prepare(null, 24f);
                Assert.Equal(Raylib.GetFontDefault().Texture.Id, fonts.Get(null, 24f).Texture.Id);
                Assert.Equal(Raylib.GetFontDefault().Texture.Id, fonts.Get(null, 40f).Texture.Id);
            });
            var which = path.Length == 0 ? $"The default font (fonts/{FontFace.DefaultName}.ttf)" : $"The font {path}";
            var line = Assert.Single(log.Lines);
            Assert.Equal((LogLevel.Warning, $"{which} cannot be used: {why.Replace("PATH", path)}. Its texts are drawn in the built-in font."), (line.Level, line.Message));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [SkippableFact]
    public void AFaceThatCannotBeRead_DrawsInTheBuiltInFont_AndSizesNeverDrawnAreReleasedWithTheCache()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(() =>
        {
            // The fresh GUID makes sure no file of that name exists, so the load has to fail.
            var missing = Path.Combine(Path.GetTempPath(), $"longshot-no-such-font-{Guid.NewGuid():N}.ttf");
            using (var fonts = new FontCache(missing))
            {
                fonts.Prepare(null, 24f);
                // 24 fails on its worker and 40 fails when first drawn; both paths must end in the
                // built-in font, not in an exception.
                Assert.Equal(Raylib.GetFontDefault().Texture.Id, fonts.Get(null, 24f).Texture.Id);
                Assert.Equal(Raylib.GetFontDefault().Texture.Id, fonts.Get(null, 40f).Texture.Id);
            }
            using (var fonts = new FontCache(Face))
            {
                fonts.Prepare(null, 20f);
                fonts.Prepare(null, 64f);
                Assert.Equal(2, fonts.Pending);
            } // disposed with both still on their workers
        });
    }

    [SkippableFact]
    public void TheInterface_AsksForEverySizeItsCanvasesDraw_HiddenTextsToo_AndAgainWhenTheWindowResizes()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(() =>
        {
            var world = new World();
            var canvas = world.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            // Four texts but three sizes: 40, 20 shared by two texts, and 28 on the hidden one.
            AddText(world, canvas, "Title", 40f);
            AddText(world, canvas, "Body", 20f);
            AddText(world, canvas, "Also body", 20f);
            AddText(world, canvas, "Hidden", 28f).Object.SetActive(false);
            world.Step(0.016f);

            using var textures = new TextureCache();
            using var fonts = new FontCache(Face);
            using var ui = new UiRenderer(textures, fonts);
            ui.Prepare(world, 1280, 720);
            // The sum is compared because a size may count as pending or as loaded at this point,
            // but in one of the two.
            Assert.Equal(3, fonts.Pending + fonts.Loaded);
            ui.Prepare(world, 1280, 720);
            Assert.Equal(3, fonts.Pending + fonts.Loaded); // nothing changed, nothing asked again

            Raylib.BeginDrawing();
            ui.Draw(world, 1280, 720);
            Raylib.EndDrawing();
            Assert.Equal(1, fonts.Pending); // the hidden text's size waits on its worker until it shows
            Assert.Equal(2, fonts.Loaded);

            // A third taller, 1.15 times the scale: every size again.
            ui.Prepare(world, 1280, 960);
            // The hidden text's old size is still waiting and three rescaled sizes join it: 1 + 3
            // = 4.
            Assert.Equal(4, fonts.Pending);
        });
    }

    private static UiText AddText(World world, SceneObject canvas, string text, float size)
    {
        var obj = world.CreateObject(text, canvas);
        obj.AddComponent<UiRect>();
        var t = obj.AddComponent<UiText>(t => t.fontSize = size);
        t.Text = text;
        return t;
    }

    private static Font LoadReference(int size)
    {
        var font = Raylib.LoadFontEx(Face, size, FontCache.Codepoints, FontCache.Codepoints.Length);
        // raylib answers a failed load with its built-in font, so without this check a missing
        // face would become the reference.
        Assert.NotEqual(Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
        return font;
    }

    private static byte[] Pixels(Texture2D texture)
    {
        // Copies the atlas back from the GPU. The pixels sit in raylib's own memory, so they are
        // copied to a managed array before the image is unloaded.
        var image = Raylib.LoadImageFromTexture(texture);
        try { return new Span<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray(); }
        finally { Raylib.UnloadImage(image); }
    }

    private static void InWindow(Action body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The hidden flag is read when the window is created, so it has to be set before
        // InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "font test");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try { body(); }
        finally { Raylib.CloseWindow(); }
    }
}
