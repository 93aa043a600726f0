namespace Longshot.Engine;

/// <summary>Which exceptions mean the file system refused (as opposed to a fault in our code), and what that means to a player.</summary>
internal static class FileProblems
{
    private const int NoSpaceLeft = 28;
    private const int WindowsDiskFull = 0x70;
    private const int WindowsHandleDiskFull = 0x27;
    private const int ReadOnlyFileSystem = 30;

    public static bool Is(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>Why a file could not be written to <paramref name="path"/>, in words a player can act on.</summary>
    public static string Describe(Exception e, string path)
    {
        if (Directory.Exists(path))
            return $"{path} is a folder, not a file";
        string? blocking = FileInPlaceOfFolder(Path.GetDirectoryName(path));
        if (blocking is not null)
            return $"{blocking} is a file where a folder should be";
        int code = e.HResult & 0xFFFF;
        if (e is IOException && code is NoSpaceLeft or WindowsDiskFull or WindowsHandleDiskFull)
            return "the disk is full";
        if (e is IOException && code == ReadOnlyFileSystem)
            return $"the disk holding {Path.GetDirectoryName(path)} is read-only";
        if (e is UnauthorizedAccessException)
            return $"the folder {Path.GetDirectoryName(path)} is read-only for this user";
        return e.Message;
    }

    private static string? FileInPlaceOfFolder(string? folder)
    {
        for (string? at = folder; !string.IsNullOrEmpty(at); at = Path.GetDirectoryName(at))
        {
            if (File.Exists(at))
                return at;
            if (Directory.Exists(at))
                return null;
        }
        return null;
    }
}
