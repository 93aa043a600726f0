using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Longshot.Engine;

/// <summary>
/// Tells a regular file from a device, a named pipe or a socket before it is opened: .NET reports them
/// all as plain files, and opening a named pipe waits for a writer. On Linux the system's extended
/// status call answers (its record has one layout on every processor family); elsewhere the answer
/// is <see cref="FileKind.Unknown"/> unless the path is missing or a folder.
/// </summary>
public static class FileKinds
{
    private const int CurrentFolder = -100;
    private const uint WantType = 0x1, WantSize = 0x200;
    private const int NoEntry = 2, NotFolder = 20;
    private static bool unsupported = !OperatingSystem.IsLinux();

    /// <summary>The kind of file at the path, following links; <paramref name="size"/> is its length in bytes when it is a regular file.</summary>
    public static FileKind Of(string path, out long size)
    {
        size = 0;
        if (!unsupported)
        {
            var record = new byte[256];
            int result;
            try { result = Statx(CurrentFolder, path, 0, WantType | WantSize, record); }
            catch (EntryPointNotFoundException) { result = -1; unsupported = true; }
            if (result == 0)
            {
                size = (long)BinaryPrimitives.ReadUInt64LittleEndian(record.AsSpan(40));
                return (BinaryPrimitives.ReadUInt16LittleEndian(record.AsSpan(28)) & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Folder,
                    0x2000 => FileKind.CharacterDevice,
                    0x6000 => FileKind.BlockDevice,
                    0x1000 => FileKind.NamedPipe,
                    0xC000 => FileKind.Socket,
                    _ => FileKind.Unknown,
                };
            }
            if (!unsupported && Marshal.GetLastPInvokeError() is NoEntry or NotFolder) return FileKind.Missing;
        }
        if (Directory.Exists(path)) return FileKind.Folder;
        return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
    }

    /// <summary>The kind in words for a message: "a character device (as /dev/zero is)".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.CharacterDevice => "a character device (as /dev/zero and /dev/urandom are)",
        FileKind.BlockDevice => "a block device (a disk)",
        FileKind.NamedPipe => "a named pipe (FIFO)",
        FileKind.Socket => "a socket",
        FileKind.Folder => "a folder",
        FileKind.Missing => "nothing (the path does not exist)",
        FileKind.Regular => "a regular file",
        _ => "a file of an unknown kind",
    };

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] record);
}
