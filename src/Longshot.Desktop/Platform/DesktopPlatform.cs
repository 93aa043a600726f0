using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Longshot.Engine;

namespace Longshot.Desktop.Platform;

/// <summary>The desktop's services: the browser for links, quitting the window, and a best-effort hold on the screen saver.</summary>
public sealed class DesktopPlatform : IPlatformServices, IDisposable
{
    private readonly LinkOpener opener;
    private readonly ConcurrentQueue<string> failedLinks = new();
    private bool awake;
    private double lastNudge = double.NegativeInfinity;
    private IntPtr display;
    private bool x11Missing;

    public DesktopPlatform(DebugLog log) => opener = new LinkOpener(log, failed: failedLinks.Enqueue);

    /// <summary>
    /// A link that did not open since the last call (the opener may fail on a worker, a while after
    /// the click): the window's thread puts it on the clipboard and tells the player.
    /// </summary>
    public bool TryTakeFailedLink(out string url) => failedLinks.TryDequeue(out url!);

    public bool QuitRequested { get; private set; }
    public bool IsIPhone => false;

    public bool OpenLink(string url) => opener.Open(url);
    public void Quit() => QuitRequested = true;
    public void KeepScreenAwake(bool awake) => this.awake = awake;

    /// <summary>Called once a frame: while the screen is to stay awake, resets the X screen saver every half minute.</summary>
    public void Tick(double realTime)
    {
        if (!awake || x11Missing || !OperatingSystem.IsLinux() || realTime - lastNudge < 30) return;
        lastNudge = realTime;
        try
        {
            if (display == IntPtr.Zero) display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { x11Missing = true; return; }
            XResetScreenSaver(display);
            XFlush(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            x11Missing = true;
        }
    }

    public void Dispose()
    {
        if (display != IntPtr.Zero) XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XResetScreenSaver(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
