using System.Globalization;

namespace Longshot.Engine;

/// <summary>
/// Reads content files as <see cref="RegularFile"/> does, each kind within its cap: a link to a device
/// such as /dev/zero would be read without end, and a named pipe would hold the start until something
/// writes to it; both are refused with the file and the reason instead. A link to a regular file is followed.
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

    /// <summary>The whole file, or null with the reason, which names the file: missing, not a regular file, over <paramref name="maxBytes"/>, or unreadable.</summary>
    public static byte[]? TryReadAll(string path, long maxBytes, out string? problem)
    {
        problem = null;
        try { return RegularFile.ReadAll(path, maxBytes); }
        catch (RefusedFileException e) { problem = e.Message; }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { problem = "the file does not exist"; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"cannot read the file ({e.Message})"; }
        return null;
    }

    /// <summary>The file opened for reading, when it is a regular file within <paramref name="maxBytes"/>; otherwise throws <see cref="InvalidDataException"/> saying why, naming the file.</summary>
    public static FileStream Open(string path, long maxBytes, int bufferSize = 4096)
    {
        try { return new FileStream(RegularFile.OpenWithin(path, maxBytes), FileAccess.Read, bufferSize); }
        catch (RefusedFileException e) { throw new InvalidDataException(e.Message); }
    }

    /// <summary>A size in words: bytes below a megabyte, else megabytes ("19 MB", "23.8 MB").</summary>
    public static string Bytes(long n) =>
        n < 1 << 20 ? $"{n.ToString("N0", CultureInfo.InvariantCulture)} bytes"
        : n % (1 << 20) == 0 ? $"{(n >> 20).ToString("N0", CultureInfo.InvariantCulture)} MB"
        : $"{(n / (double)(1 << 20)).ToString("N1", CultureInfo.InvariantCulture)} MB";
}
