using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>
/// Asks the X server itself where the pointer is, on a connection of our own. While aiming, the game
/// puts the pointer back at the window's centre every frame; the window library does not count that
/// warp as a move, and passes on no motion to the place it last reported, so a slow, steady mouse that
/// comes to the same pixel twice running would reach the game a frame late, only with the next move.
/// The server's answer has no such memory. Without X (or its library) the window library's own
/// position is used.
/// </summary>
internal sealed class PointerQuery : IDisposable
{
    private nint display;
    private nint root;
    private bool missing = !OperatingSystem.IsLinux();

    /// <summary>The pointer in the window's own pixels, from the server when it can tell.</summary>
    public Vector2 Position()
    {
        if (!missing && TryQuery(out var onScreen))
            return onScreen - Raylib.GetWindowPosition();
        return Raylib.GetMousePosition();
    }

    private bool TryQuery(out Vector2 onScreen)
    {
        onScreen = default;
        try
        {
            if (display == 0)
            {
                display = XOpenDisplay(null);
                if (display == 0) { missing = true; return false; }
                root = XDefaultRootWindow(display);
            }
            if (XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _) == 0) return false;
            onScreen = new Vector2(x, y);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            return false;
        }
    }

    public void Dispose()
    {
        if (display != 0) XCloseDisplay(display);
        display = 0;
    }

    private const string X11 = "libX11.so.6";
    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nint XDefaultRootWindow(nint display);
    [DllImport(X11)] private static extern int XQueryPointer(nint display, nint window, out nint rootReturn, out nint childReturn,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint mask);
}
