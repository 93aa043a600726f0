using System.Runtime.InteropServices;

namespace Longshot.Desktop.Tests;

/// <summary>
/// Keeps one connection to the X display open while the window tests run. A virtual X server
/// resets when its last client leaves, and a window opened during that reset fails to connect:
/// with a connection held, closing one test's window never empties the server.
/// </summary>
public sealed partial class DisplayHold : IDisposable
{
    private readonly nint display;

    public DisplayHold()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try { display = XOpenDisplay(0); }
        catch (DllNotFoundException) { display = 0; }
    }

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);
}
