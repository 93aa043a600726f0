using System.Globalization;

namespace Longshot.Engine;

/// <summary>
/// Reads content files: regular files only (a link to one is followed), each kind no larger than its
/// cap. A link to a device such as /dev/zero would be read without end, and a named pipe would hold
/// the start until something writes to it; both are refused with the file and the reason instead.
/// </summary>
public static class ContentFile
{
    /// <summary>Scene, template, clip and catalogue files: about eight times the largest shipped one (a 2.3 MB template).</summary>
    public const long MaxJsonBytes = 19L << 20;

    /// <summary>WAV files: over six minutes of 44.1 kHz 16-bit stereo.</summary>
    public const long MaxSoundBytes = 64L << 20;

    /// <summary>PNG files: no larger than the most a picture may take decoded.</summary>
    public const long MaxPictureBytes = Texture.MaxDecodedBytes;

    /// <summary>TrueType files: above the largest faces that cover every script.</summary>
    public const long MaxFontBytes = 32L << 20;

    /// <summary>Why the file cannot be read as content (missing, a folder, not a regular file, over <paramref name="maxBytes"/>), or null when it can.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        switch (FileKinds.Of(path, out long size))
        {
            case FileKind.Missing: return "the file does not exist";
            case FileKind.Folder: return "a folder stands where the file should be";
            case FileKind.Regular: return size > maxBytes ? TooLarge(size, maxBytes) : null;
            case FileKind.Unknown: return null; // the capped read below still stops a file that grows
            case var other:
                var link = LinkTarget(path);
                var what = FileKinds.Describe(other);
                return link is null
                    ? $"{what}, not a regular file; content is read only from regular files"
                    : $"the file links to {link}, {what}, not a regular file; content is read only from regular files";
        }
    }

    /// <summary>The whole file, or null with the reason (as <see cref="Problem"/>, or the error reading it).</summary>
    public static byte[]? TryReadAll(string path, long maxBytes, out string? problem)
    {
        problem = Problem(path, maxBytes);
        if (problem is not null) return null;
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.SequentialScan);
            long known = stream.CanSeek ? stream.Length : 0;
            if (known > maxBytes)
            {
                problem = TooLarge(known, maxBytes);
                return null;
            }
            // The size the file has: one array of exactly that, as a plain whole-file read gives.
            var buffer = new byte[known];
            int filled = Fill(stream, buffer, 0);
            if (filled < buffer.Length) return buffer[..filled];
            Span<byte> probe = stackalloc byte[1];
            if (stream.Read(probe) == 0) return buffer;
            // It grew while being read, or its size was not known: read on, to one byte past the cap.
            var grown = new byte[Math.Min(Math.Max(known * 2, 4096), maxBytes + 1)];
            buffer.CopyTo(grown, 0);
            grown[known] = probe[0];
            filled = (int)known + 1;
            while (true)
            {
                if (filled == grown.Length)
                {
                    if (grown.Length > maxBytes)
                    {
                        problem = TooLarge(filled, maxBytes);
                        return null;
                    }
                    Array.Resize(ref grown, (int)Math.Min((long)grown.Length * 2, maxBytes + 1));
                }
                int n = Fill(stream, grown, filled);
                if (n == filled) return grown[..filled];
                filled = n;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot read the file ({e.Message})";
            return null;
        }
    }

    /// <summary>Reads until the buffer is full or the file ends; how far the buffer is filled.</summary>
    private static int Fill(Stream stream, byte[] buffer, int filled)
    {
        int n;
        while (filled < buffer.Length && (n = stream.Read(buffer, filled, buffer.Length - filled)) > 0) filled += n;
        return filled;
    }

    /// <summary>The file opened for reading, once <see cref="Problem"/> has found nothing wrong; throws <see cref="InvalidDataException"/> with the reason otherwise.</summary>
    public static FileStream Open(string path, long maxBytes, int bufferSize = 4096)
    {
        if (Problem(path, maxBytes) is { } problem) throw new InvalidDataException(problem);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
    }

    private static string TooLarge(long size, long maxBytes) =>
        $"the file is {Bytes(size)}, larger than the {Bytes(maxBytes)} a file of its kind may be";

    /// <summary>A size in words: bytes below a megabyte, else megabytes ("19 MB", "23.8 MB").</summary>
    public static string Bytes(long n) =>
        n < 1 << 20 ? $"{n.ToString("N0", CultureInfo.InvariantCulture)} bytes"
        : n % (1 << 20) == 0 ? $"{(n >> 20).ToString("N0", CultureInfo.InvariantCulture)} MB"
        : $"{(n / (double)(1 << 20)).ToString("N1", CultureInfo.InvariantCulture)} MB";

    private static string? LinkTarget(string path)
    {
        try { return File.ResolveLinkTarget(path, returnFinalTarget: true)?.FullName; }
        catch (IOException) { return null; }
    }
}
