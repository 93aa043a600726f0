/*
 * Copies a window's pixels out of the X server through Xlib and wraps them as a PngImage, so the
 * same statistics work on them as on saved screenshots. Each call opens its own display
 * connection, and the nested finally blocks free the image before closing that connection.
 */
using System.Runtime.InteropServices;

namespace Longshot.Game.Tests.Window;

/// <summary>Reads what an X window shows right now, as the player sees it (the game's own screenshots leave its notices out).</summary>
public static class ScreenGrab
{
    public static PngImage Window(string windowId, int width, int height)
    {
        nint display = XOpenDisplay(null);
        Assert.True(display != 0, "cannot open the display");
        try
        {
            // The id is parsed as decimal, and the all-ones mask asks for every colour plane. The
            // rectangle must lie within the window.
            nint image = XGetImage(display, (nint)ulong.Parse(windowId), 0, 0, (uint)width, (uint)height, ulong.MaxValue, ZPixmap);
            Assert.True(image != 0, "cannot read the window");
            try
            {
                var rgba = new byte[width * height * 4];
                for (int y = 0; y < height; y++)
                    for (int x = 0; x < width; x++)
                    {
                        // Red, green and blue are taken from the low three bytes: 0xFF8000 becomes
                        // 255, 128, 0.
                        ulong p = XGetPixel(image, x, y);
                        int i = (y * width + x) * 4;
                        rgba[i] = (byte)(p >> 16);
                        rgba[i + 1] = (byte)(p >> 8);
                        rgba[i + 2] = (byte)p;
                        rgba[i + 3] = 255;
                    }
                return PngImage.FromRgba(width, height, rgba);
            }
            finally
            {
                XDestroyImage(image);
            }
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    private const int ZPixmap = 2;

    /// <summary>
    /// Xlib's unsigned long is declared as ulong, which matches 64-bit Linux.
    /// </summary>
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, ulong planes, int format);
    [DllImport("libX11.so.6")] private static extern ulong XGetPixel(nint image, int x, int y);

    [DllImport("libX11.so.6")] private static extern int XDestroyImage(nint image);
}
