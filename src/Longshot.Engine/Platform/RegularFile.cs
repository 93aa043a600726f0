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
        // The cap is checked again while reading: the file may grow between the size check and the read.
        long length = RandomAccess.GetLength(handle);
        if (length > maxBytes)
            throw TooLarge(path, maxBytes, length);
        var data = new byte[(int)Math.Min(maxBytes + 1, Math.Max(length, 4096))];
        int filled = 0;
        while (true)
        {
            if (filled == data.Length)
            {
                if (filled > maxBytes)
                    throw TooLarge(path, maxBytes, null);
                Array.Resize(ref data, (int)Math.Min(maxBytes + 1, (long)data.Length * 2));
            }
            int read = RandomAccess.Read(handle, data.AsSpan(filled), filled);
            if (read == 0)
                break;
            filled += read;
        }
        if (filled > maxBytes)
            throw TooLarge(path, maxBytes, null);
        Array.Resize(ref data, filled);
        return data;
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
