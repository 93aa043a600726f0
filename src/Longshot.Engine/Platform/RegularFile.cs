using Microsoft.Win32.SafeHandles;

namespace Longshot.Engine;

/// <summary>
/// Reads a file whole only when it is a regular file no larger than a cap. A name linked to a
/// device (<c>/dev/zero</c> never ends), a named pipe (opening one waits for a writer) or a socket
/// would otherwise hang the start or fill memory; each is refused with a <see cref="RefusedFileException"/>
/// that says what the name leads to. Missing files and refused access throw as <see cref="File.ReadAllBytes"/> does.
/// </summary>
internal static class RegularFile
{
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var handle = Open(path);
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
            throw TooLarge(path, maxBytes, length);
        // One array of the size the file has, as a plain whole-file read gives: a big content file is
        // not copied again. The cap is checked again past it: the file may grow after the size check,
        // and a device reports no size at all.
        var data = new byte[length];
        int filled = Fill(handle, data, 0);
        if (filled < data.Length)
            return data[..filled];
        Span<byte> probe = stackalloc byte[1];
        if (RandomAccess.Read(handle, probe, filled) == 0)
            return data;
        var grown = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length * 2, 4096))];
        data.CopyTo(grown, 0);
        grown[filled++] = probe[0];
        while (true)
        {
            if (filled == grown.Length)
            {
                if (filled > maxBytes)
                    throw TooLarge(path, maxBytes, null);
                Array.Resize(ref grown, (int)Math.Min(maxBytes + 1, (long)grown.Length * 2));
            }
            int more = Fill(handle, grown, filled);
            if (more == filled)
                break;
            filled = more;
        }
        if (filled > maxBytes)
            throw TooLarge(path, maxBytes, null);
        return grown[..filled];
    }

    /// <summary>Reads until the buffer is full or the file ends; how far the buffer is filled.</summary>
    private static int Fill(SafeFileHandle handle, byte[] buffer, int filled)
    {
        int read;
        while (filled < buffer.Length && (read = RandomAccess.Read(handle, buffer.AsSpan(filled), filled)) > 0)
            filled += read;
        return filled;
    }

    /// <summary>The file opened for reading (for a reader that takes only what it needs), when it is a regular file no larger than the cap.</summary>
    public static SafeFileHandle OpenWithin(string path, long maxBytes)
    {
        var handle = Open(path);
        long length = RandomAccess.GetLength(handle);
        if (length <= maxBytes)
            return handle;
        handle.Dispose();
        throw TooLarge(path, maxBytes, length);
    }

    /// <summary>"1 MB", "64 KB", "300 bytes": a cap in the words of a message.</summary>
    public static string Size(long bytes) =>
        bytes >= 1024 * 1024 && bytes % (1024 * 1024) == 0 ? $"{bytes / (1024 * 1024)} MB"
        : bytes >= 1024 && bytes % 1024 == 0 ? $"{bytes / 1024} KB"
        : $"{bytes} bytes";

    private static RefusedFileException TooLarge(string path, long maxBytes, long? length) =>
        new($"{path} is larger than the {Size(maxBytes)} it may hold{(length is { } bytes ? $" ({bytes} bytes)" : "")}");

    private static string LinkNote(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is { } target ? $" (a link to {target})" : "";
        }
        catch (Exception e) when (FileProblems.Is(e))
        {
            return "";
        }
    }

    private static SafeFileHandle Open(string path)
    {
        if (!NativeFiles.Supported)
        {
            return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        }
        if (Directory.Exists(path))
            throw new RefusedFileException($"{path} is a folder, not a file");
        // Without waiting: a named pipe with no writer would hold the open until one came.
        int fd = NativeFiles.OpenForReadingNow(path, out int error);
        if (fd < 0)
            throw NativeFiles.OpenFailure(path, error);
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        string? kind = NativeFiles.KindOtherThanRegular(fd);
        if (kind is not null)
        {
            handle.Dispose();
            throw new RefusedFileException($"{path}{LinkNote(path)} is {kind}, not a regular file");
        }
        return handle;
    }
}
