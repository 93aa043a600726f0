using System.Runtime.InteropServices;

namespace Longshot.Desktop.Platform;

/// <summary>
/// The Windows package is a windowed program, so no console window opens beside the game; started
/// from a console, it joins that console, so --help, --version and headless runs still print there.
/// </summary>
internal static class WindowsConsole
{
    private const int ParentProcess = -1;

    /// <summary>Call first, before anything writes to the console; does nothing when there is no console to join.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try { AttachConsole(ParentProcess); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool AttachConsole(int processId);
}
