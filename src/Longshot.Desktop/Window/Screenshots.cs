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
        try { return Raylib.ExportImage(image, path); }
        finally { Raylib.UnloadImage(image); }
    }

    public static string NextPath(string folder) =>
        Path.Combine(folder, $"longshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
}
