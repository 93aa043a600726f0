using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>The few file system calls .NET does not offer: flushing a folder's entries, locking a folder, opening a file without waiting and asking what a name leads to (Linux, macOS).</summary>
internal static partial class NativeFiles
{
    private const int ReadOnly = 0;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int WouldBlock = 11;
    private const int WouldBlockMac = 35;
    private const int Interrupted = 4;
    private const int NotPermitted = 1;
    private const int NoSuchFile = 2;
    private const int AccessDenied = 13;
    private const int NotAFolder = 20;

    public static bool Supported => OperatingSystem.IsLinux() || OperatingSystem.IsMacOS();

    /// <summary>Opens a folder for reading its entries; returns a descriptor, or -1 with the system's error number.</summary>
    public static int OpenFolder(string directory, out int error)
    {
        int fd = Open(directory, ReadOnly | DirectoryFlag() | CloseOnExecFlag());
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>Takes an exclusive lock without waiting: true when taken, false when another holder has it.</summary>
    public static bool TryLockExclusive(int fd, out int error)
    {
        while (true)
        {
            if (Flock(fd, LockExclusive | LockNoWait) == 0)
            {
                error = 0;
                return true;
            }
            error = Marshal.GetLastPInvokeError();
            if (error != Interrupted)
                return false;
        }
    }

    /// <summary>Opens a file for reading without waiting (a named pipe opens at once); a descriptor, or -1 with the system's error number.</summary>
    public static int OpenForReadingNow(string path, out int error)
    {
        int fd = Open(path, ReadOnly | NoWaitFlag() | CloseOnExecFlag());
        error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd;
    }

    /// <summary>The exception <see cref="File.OpenHandle"/> would throw for the system's error number.</summary>
    public static Exception OpenFailure(string path, int error) => error switch
    {
        NoSuchFile => new FileNotFoundException($"Could not find file '{path}'.", path),
        NotAFolder => new DirectoryNotFoundException($"Could not find a part of the path '{path}'."),
        AccessDenied or NotPermitted => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(error)}", error),
    };

    /// <summary>What an open descriptor leads to when that is not a regular file ("a named pipe (FIFO)", "a character device"…); null for a regular file.</summary>
    public static string? KindOtherThanRegular(int fd)
    {
        // The runtime's own status call fills one layout on every system: its flags, then the mode.
        var status = new byte[512];
        try
        {
            if (RuntimeFileStatus(fd, status) != 0)
                return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A runtime without its native part: the reader's size cap still stops a device that never ends.
            return null;
        }
        int type = BitConverter.ToInt32(status, 4) & 0xF000;
        return type switch
        {
            0x8000 => null,
            0x1000 => "a named pipe (FIFO)",
            0x2000 => "a character device",
            0x6000 => "a block device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a file of a known kind",
        };
    }

    public static bool IsHeldElsewhere(int error) => error == WouldBlock || error == WouldBlockMac;

    public static void FlushToDisk(int fd) => Fsync(fd);

    /// <summary>Closing also releases a lock taken on the descriptor.</summary>
    public static void CloseDescriptor(int fd) => Close(fd);

    // O_DIRECTORY and O_CLOEXEC differ between systems and processor families.
    private static int DirectoryFlag()
    {
        if (OperatingSystem.IsMacOS())
            return 0x100000;
        return RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le
            ? 0x4000
            : 0x10000;
    }

    private static int NoWaitFlag() => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    private static int CloseOnExecFlag() => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    // Imported with generated marshalling, so the game's ahead-of-time build holds it compiled: the
    // first content file read on a cold start does not wait for a marshalling stub to be made.
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat")]
    private static partial int RuntimeFileStatus(nint fd, [Out] byte[] status);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static partial int Fsync(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int Close(int fd);
}
