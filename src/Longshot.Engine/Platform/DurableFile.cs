namespace Longshot.Engine;

/// <summary>
/// Replaces a file so that a crash or power loss leaves the old contents or the new, never a mix:
/// the new bytes go to a temporary file beside it, reach the disk, and are renamed over the old one.
/// </summary>
internal static class DurableFile
{
    /// <summary>Writes <paramref name="data"/> to <paramref name="temporary"/> (same folder), then renames it over <paramref name="path"/>.</summary>
    public static void Replace(string path, string temporary, ReadOnlySpan<byte> data)
    {
        try
        {
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        // The rename is only durable once the folder's entry is on disk too.
        TryFlushFolder(Path.GetDirectoryName(path)!);
    }

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (FileProblems.Is(e))
        {
        }
    }

    /// <summary>Flushes a folder's entries to disk where the system allows it; failures are ignored.</summary>
    public static void TryFlushFolder(string directory)
    {
        if (!NativeFiles.Supported)
            return;
        try
        {
            int fd = NativeFiles.OpenFolder(directory, out _);
            if (fd < 0)
                return;
            NativeFiles.FlushToDisk(fd);
            NativeFiles.CloseDescriptor(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }
}
