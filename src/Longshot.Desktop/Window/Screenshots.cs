using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>Saves what is on screen. The frame is read back and written to the exact path asked for.</summary>
public static class Screenshots
{
    /// <summary>Reads the frame being drawn (call before it is presented) and saves it as PNG; false when it could not be written.</summary>
    public static bool Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        // Raylib batches 2D drawing until the frame ends: flush it, or the read-back misses it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try { return Write(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe bool Write(Image image, string path)
    {
        if (image.Data == null || image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width <= 0 || image.Height <= 0) return false;
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            PngWriter.Write(file, pixels, image.Width, image.Height);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return false;
        }
    }

    public static string NextPath(string folder) =>
        Path.Combine(folder, $"longshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
