namespace Longshot.Engine;

/// <summary>
/// An exclusive lock on a folder shared by every copy of the game on this machine, held while one
/// of them reads, merges and replaces a file in it. The system drops the lock when its holder exits
/// or is killed, so a crash never leaves the folder locked.
/// </summary>
internal sealed class FolderLock : IDisposable
{
    // Where folders cannot be locked (Windows), a lock file opened for exclusive use stands in.
    private const string StandInName = ".lock";

    private int descriptor = -1;
    private FileStream? standIn;

    private FolderLock() { }

    /// <summary>Waits up to <paramref name="timeout"/> for the lock; an <see cref="IOException"/> when another holder keeps it longer.</summary>
    public static FolderLock Acquire(string directory, TimeSpan timeout)
    {
        var held = new FolderLock();
        long giveUp = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        if (NativeFiles.Supported)
        {
            held.descriptor = NativeFiles.OpenFolder(directory, out int openError);
            if (held.descriptor < 0)
                throw new IOException($"Could not open the folder {directory} to lock it (error {openError}).", openError);
            while (!NativeFiles.TryLockExclusive(held.descriptor, out int error))
            {
                if (!NativeFiles.IsHeldElsewhere(error))
                {
                    held.Dispose();
                    throw new IOException($"Could not lock the folder {directory} (error {error}).", error);
                }
                WaitOrGiveUp(held, directory, giveUp);
            }
            return held;
        }
        string path = Path.Combine(directory, StandInName);
        while (true)
        {
            try
            {
                held.standIn = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return held;
            }
            catch (IOException)
            {
                WaitOrGiveUp(held, directory, giveUp);
            }
        }
    }

    private static void WaitOrGiveUp(FolderLock held, string directory, long giveUp)
    {
        if (Environment.TickCount64 >= giveUp)
        {
            held.Dispose();
            throw new IOException($"Another copy of the game kept the folder {directory} locked.");
        }
        Thread.Sleep(1);
    }

    public void Dispose()
    {
        if (descriptor >= 0)
        {
            NativeFiles.CloseDescriptor(descriptor);
            descriptor = -1;
        }
        standIn?.Dispose();
        standIn = null;
    }
}
