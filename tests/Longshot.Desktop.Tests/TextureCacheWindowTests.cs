using Longshot.Desktop.Rendering;
using Longshot.Engine;
using Raylib_cs;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Tests;

/// <summary>Textures read ahead on a worker (before the window is open, at the start) against textures read when first drawn.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed unsafe class TextureCacheWindowTests
{
    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    private const string NoDisplay = "no display: run the tests under xvfb-run (as .ci/run does)";

    [SkippableFact]
    public void ATextureReadAhead_IsTheTextureReadWhenFirstDrawn_AndOnesNeverDrawnAreFreedWithTheCache()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var broken = Directory.CreateTempSubdirectory("longshot-textures-").FullName;
        Directory.CreateDirectory(Path.Combine(broken, "textures"));
        File.WriteAllText(Path.Combine(broken, "textures", "broken.png"), "not a picture");
        var library = new ContentLibrary([Path.Combine(AppContext.BaseDirectory, "content"), broken], [], new DebugLog(null, echoToStandardError: false));
        var picture = library.Asset<EngineTexture>("location_GameplayCity");
        var missing = library.Asset<EngineTexture>("broken");
        var neverDrawn = library.Asset<EngineTexture>("white");

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        using var ahead = new TextureCache();
        // As the start does: asked for on another thread before the window opens.
        Task.Run(() =>
        {
            ahead.Prefetch(picture);
            ahead.Prefetch(missing);
            ahead.Prefetch(neverDrawn);
        }).Wait();
        Raylib.InitWindow(320, 200, "texture test");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var plain = new TextureCache();
            var (want, got) = (plain.Get(picture), ahead.Get(picture));
            Assert.NotEqual(ahead.White.Id, got.Id);
            Assert.Equal((want.Width, want.Height, want.Mipmaps, want.Format), (got.Width, got.Height, got.Mipmaps, got.Format));
            Assert.True(Pixels(want).SequenceEqual(Pixels(got)), "the textures differ");
            Assert.Equal(got.Id, ahead.Get(picture).Id); // loaded once
            Assert.Equal(ahead.White.Id, ahead.Get(missing).Id);
            ahead.Dispose(); // with the never-drawn image still read ahead
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(broken, recursive: true);
        }
    }

    [SkippableFact]
    public void TexturesReadAhead_AreUploadedOnceRead_WithoutWaitingForTheirFirstDraw()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var library = new ContentLibrary([Path.Combine(AppContext.BaseDirectory, "content")], [], new DebugLog(null, echoToStandardError: false));
        var picture = library.Asset<EngineTexture>("scope_mask");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "texture test");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var ahead = new TextureCache();
            using var plain = new TextureCache();
            ahead.UploadPrefetched(); // nothing read ahead: nothing to do
            ahead.Prefetch(picture);
            Assert.Equal(1, ahead.PrefetchesPending);
            var until = DateTime.UtcNow.AddSeconds(10);
            while (ahead.PrefetchesPending > 0 && DateTime.UtcNow < until)
            {
                ahead.UploadPrefetched();
                Thread.Sleep(1);
            }
            Assert.Equal(0, ahead.PrefetchesPending);
            var (want, got) = (plain.Get(picture), ahead.Get(picture));
            Assert.NotEqual(ahead.White.Id, got.Id);
            Assert.Equal((want.Width, want.Height, want.Mipmaps), (got.Width, got.Height, got.Mipmaps));
            Assert.True(Pixels(want).SequenceEqual(Pixels(got)), "the textures differ");
        }
        finally { Raylib.CloseWindow(); }
    }

    private static byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        // As many bytes as the image's format holds (three a pixel for a picture without alpha): reading four a
        // pixel ran past the end of the buffer, and the test then compared whatever lay beyond it.
        try { return new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray(); }
        finally { Raylib.UnloadImage(image); }
    }
}
