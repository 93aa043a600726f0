using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>The few file system calls .NET does not offer: flushing a folder's entries and locking a folder (Linux, macOS).</summary>
internal static class NativeFiles
{
    private const int ReadOnly = 0;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;
    private const int WouldBlock = 11;
    private const int WouldBlockMac = 35;
    private const int Interrupted = 4;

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

    private static int CloseOnExecFlag() => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int Flock(int fd, int operation);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
}
