using Longshot.Desktop.Rendering;
using Longshot.Engine;
using Raylib_cs;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Tests;

/// <summary>Textures read ahead on a worker (before the window is open, at the start) against textures read when first drawn.</summary>
[Collection(RenderWindowCollection.Name)]
public sealed unsafe class TextureCacheWindowTests
{
    /// <summary>
    /// Where DISPLAY is unset or empty the tests are skipped instead of failing when the window
    /// opens.
    /// </summary>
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
        var ahead = new TextureCache();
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
        }
        finally
        {
            // With the never-drawn image still read ahead, and while the window is open, also when an
            // assertion failed: closing the window unloads the GL library, so a texture freed after it
            // would jump into unmapped code and take the test host down instead of failing the test.
            ahead.Dispose();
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
            // This holds however fast the worker is only if the count falls through
            // UploadPrefetched, which has not run since the Prefetch.
            Assert.Equal(1, ahead.PrefetchesPending);
            // The deadline makes a read that never finishes fail at the assertion after the loop
            // instead of hanging the run.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (ahead.PrefetchesPending > 0 && DateTime.UtcNow < until)
            {
                // Called on the thread that opened the window, since an upload needs its graphics
                // context.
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

    [SkippableFact]
    public void APictureTooLargeOrNotARegularFile_IsDrawnWhite_AndLoggedOnce_WithoutBeingDecoded()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var root = Directory.CreateTempSubdirectory("longshot-textures-").FullName;
        var folder = Directory.CreateDirectory(Path.Combine(root, "textures")).FullName;
        // Only the header: 16384² pixels would decode to a gigabyte, and are refused before decoding.
        var header = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0x40, 0, 0, 0, 0x40, 0, 8, 6 }.CopyTo(header, 0);
        File.WriteAllBytes(Path.Combine(folder, "huge.png"), header);
        File.CreateSymbolicLink(Path.Combine(folder, "zero.png"), "/dev/zero");
        var log = new DebugLog(null, echoToStandardError: false);
        var library = new ContentLibrary([root], [], log);
        var huge = library.Asset<EngineTexture>("huge");
        var zero = library.Asset<EngineTexture>("zero");
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(320, 200, "texture test");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var textures = new TextureCache(log);
            textures.Prefetch(zero);
            Assert.Equal(textures.White.Id, textures.Get(huge).Id);
            Assert.Equal(textures.White.Id, textures.Get(zero).Id);
            Assert.Equal(textures.White.Id, textures.Get(huge).Id);

            Assert.Equal(
                [
                    $"The texture {huge.FilePath} cannot be used: an image of 16384×16384 pixels; a picture's sides may be at most 8192 pixels. It is drawn white.",
                    $"The texture {zero.FilePath} cannot be used: {zero.FilePath} (a link to /dev/zero) is a character device, not a regular file. It is drawn white.",
                ],
                log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message));
        }
        finally
        {
            Raylib.CloseWindow();
            Directory.Delete(root, recursive: true);
        }
    }

    private static byte[] Pixels(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        // As many bytes as the picture's format holds: a picture without alpha has three a pixel, not four.
        try { return new ReadOnlySpan<byte>(image.Data, Raylib.GetPixelDataSize(image.Width, image.Height, image.Format)).ToArray(); }
        finally { Raylib.UnloadImage(image); }
    }
}
