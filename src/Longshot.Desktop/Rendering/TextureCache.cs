using Longshot.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;
using EngineTexture = Longshot.Engine.Texture;

namespace Longshot.Desktop.Rendering;

/// <summary>
/// GPU copies of the content's textures, loaded on first use and kept until the window closes. Their
/// mipmaps are made on the CPU and uploaded with them (see <see cref="MipmapChain"/>). A picture is
/// decoded only when its header's size is within the limits of one picture, and kept only while all
/// those kept stay within <see cref="ContentLibrary.MaxTextureBytes"/>; one that is not is drawn white.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);
    private readonly DebugLog? log;
    private long keptBytes;
    private Texture2D white;

    /// <param name="log">Where a picture that cannot be used is reported, once each.</param>
    public TextureCache(DebugLog? log = null) => this.log = log;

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
        return Keep(texture.FilePath, decoding.TryRemove(texture.FilePath, out var work) ? work.GetAwaiter().GetResult() : Decode(texture.FilePath));
    }

    /// <summary>
    /// Starts reading a texture's file and making its mipmaps on a worker, so that the window's thread
    /// only uploads it when it is first drawn. May be called from any thread, the window not yet open.
    /// </summary>
    public void Prefetch(EngineTexture? texture)
    {
        if (texture is null || loaded.ContainsKey(texture.FilePath)) return;
        var path = texture.FilePath;
        decoding.GetOrAdd(path, static p => Task.Run(() => Decode(p)));
    }

    /// <summary>Uploads the textures whose reading ahead has finished, so that none waits for its first draw; cheap when none has.</summary>
    public void UploadPrefetched()
    {
        if (decoding.IsEmpty) return;
        // Allocates an enumerator, but only in the frames while a texture is being read.
        foreach (var (path, work) in decoding)
            if (work.IsCompleted && decoding.TryRemove(path, out _)) Keep(path, work.GetAwaiter().GetResult());
    }

    /// <summary>Textures read ahead and not yet uploaded (tests).</summary>
    internal int PrefetchesPending => decoding.Count;

    private Texture2D Keep(string path, Decoded decoded)
    {
        var problem = decoded.Problem;
        if (problem is null)
        {
            long bytes = EngineTexture.DecodedBytesOf(decoded.Image.Width, decoded.Image.Height);
            problem = ContentLibrary.TextureBudgetProblem(keptBytes, bytes);
            if (problem is not null)
            {
                Raylib.UnloadImage(decoded.Image);
                decoded = default;
            }
            else keptBytes += bytes;
        }
        var t = Upload(decoded);
        if (t.Id == 0)
        {
            t = White;
            log?.Warning($"The texture {path} cannot be used: {problem ?? "the graphics card did not take it"}. It is drawn white.");
        }
        else Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        loaded[path] = t;
        return t;
    }

    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Task<Decoded>> decoding = new(StringComparer.Ordinal);

    private readonly record struct Decoded(Image Image, bool LevelsMade, string? Problem = null);

    private static Decoded Decode(string path)
    {
        // Read here rather than by the window library: only a regular file, within a picture's size.
        var data = ContentFile.TryReadAll(path, ContentFile.MaxPictureBytes, out var problem);
        if (data is null) return new Decoded(default, false, problem);
        // A small file may claim gigabytes of pixels: its header is read before anything is decoded.
        if (EngineTexture.SizeProblem(data) is { } tooLarge) return new Decoded(default, false, tooLarge);
        var image = Raylib.LoadImageFromMemory(".png", data);
        if (image.Data == null) return new Decoded(default, false, "the picture could not be decoded (damaged)");
        bool levelsMade = MipmapChain.TryAdd(ref image);
        return new Decoded(image, levelsMade);
    }

    private static Texture2D Upload(Decoded decoded)
    {
        var image = decoded.Image;
        if (image.Data == null) return default;
        var t = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (t.Id != 0 && !decoded.LevelsMade) Raylib.GenTextureMipmaps(ref t);
        return t;
    }

    public void Dispose()
    {
        foreach (var t in loaded.Values)
            if (t.Id != white.Id) Raylib.UnloadTexture(t);
        loaded.Clear();
        foreach (var work in decoding.Values)
        {
            // Images read ahead and never drawn are freed once their workers are done.
            var image = work.GetAwaiter().GetResult().Image;
            if (image.Data != null) Raylib.UnloadImage(image);
        }
        decoding.Clear();
        if (white.Id != 0) Raylib.UnloadTexture(white);
        white = default;
    }
}
