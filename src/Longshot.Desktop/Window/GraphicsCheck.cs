using System.Globalization;
using System.Runtime.InteropServices;

namespace Longshot.Desktop.Window;

/// <summary>
/// Checks, before the window opens, that there is a display and that its driver can make the OpenGL
/// 3.3 context the renderer needs. The window library does not survive either failing (it goes on
/// drawing with no context), so the check is made first, on a connection of its own, and the game
/// can say what was needed and what was found. Where Mesa can say the version without a context (its
/// renderer query, which follows its version override) no context is made: a software driver takes
/// some 15 ms to make and drop one. Returns null when all is well, else that one line.
/// </summary>
public static unsafe class GraphicsCheck
{
    public const int NeededMajor = 3, NeededMinor = 3;

    /// <summary>The X screen's size in pixels, known once <see cref="Problem"/> has reached the display; null before, or off Linux.</summary>
    public static (int Width, int Height)? DisplaySize { get; private set; }

    /// <summary>The display's name as the messages give it.</summary>
    public static string? DisplayName => Environment.GetEnvironmentVariable("DISPLAY");

    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            return string.IsNullOrEmpty(wayland)
                ? "Longshot needs a graphical display (an X server, or Wayland with XWayland): DISPLAY is not set."
                : $"Longshot needs an X display (XWayland): DISPLAY is not set; found only the Wayland display {wayland}.";
        }
        try { return ProbeOpenGl(display); }
        catch (DllNotFoundException e) { return $"Longshot needs OpenGL {NeededMajor}.{NeededMinor} through GLX; a system library is missing: {e.Message}"; }
        catch (EntryPointNotFoundException e) { return $"Longshot needs OpenGL {NeededMajor}.{NeededMinor} through GLX; the system's GLX is incomplete: {e.Message}"; }
    }

    /// <summary>After the window opened: the same line when its context is older than needed, else null.</summary>
    public static string? ProblemWithCurrentContext()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? version;
        try { version = Marshal.PtrToStringUTF8(glGetString(GL_VERSION)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
        if (ParseVersion(version) is { } v && IsEnough(v)) return null;
        return $"Longshot needs OpenGL {NeededMajor}.{NeededMinor} or newer; the window's context is OpenGL {version ?? "(unknown)"}.";
    }

    /// <summary>The "major.minor" at the start of an OpenGL version string, or null.</summary>
    public static (int Major, int Minor)? ParseVersion(string? text)
    {
        if (text is null) return null;
        int i = 0;
        while (i < text.Length && !char.IsAsciiDigit(text[i])) i++;
        int dot = text.IndexOf('.', i);
        if (dot < 0) return null;
        int end = dot + 1;
        while (end < text.Length && char.IsAsciiDigit(text[end])) end++;
        return int.TryParse(text.AsSpan(i, dot - i), NumberStyles.None, CultureInfo.InvariantCulture, out var major)
            && int.TryParse(text.AsSpan(dot + 1, end - dot - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var minor)
            ? (major, minor) : null;
    }

    public static bool IsEnough((int Major, int Minor) v) => v.Major > NeededMajor || (v.Major == NeededMajor && v.Minor >= NeededMinor);

    private static string? ProbeOpenGl(string displayName)
    {
        nint display = XOpenDisplay(null);
        if (display == 0) return $"Longshot needs a graphical display: could not open the X display {displayName}.";
        var previous = XSetErrorHandler(&IgnoreError);
        try
        {
            int screen = XDefaultScreen(display);
            DisplaySize = (XDisplayWidth(display, screen), XDisplayHeight(display, screen));
            int* wanted = stackalloc int[] { GLX_RENDER_TYPE, GLX_RGBA_BIT, GLX_DRAWABLE_TYPE, GLX_PBUFFER_BIT, 0 };
            nint* configs = glXChooseFBConfig(display, screen, wanted, out int count);
            if (configs == null || count == 0)
                return $"Longshot needs OpenGL {NeededMajor}.{NeededMinor}; the X display {displayName} offers no OpenGL (GLX) configuration.";
            nint config = configs[0];
            XFree((nint)configs);
            // Mesa says which core version its contexts get without making one; only when it cannot,
            // or says too old, is a context made (and it then also says what the driver offers).
            if (CoreVersionByQuery(display, screen) is { } offered && IsEnough(offered)) return null;
            int* size = stackalloc int[] { GLX_PBUFFER_WIDTH, 1, GLX_PBUFFER_HEIGHT, 1, 0 };
            nint surface = glXCreatePbuffer(display, config, size);
            try
            {
                var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create != null)
                {
                    int* core = stackalloc int[] { GLX_CONTEXT_MAJOR_VERSION_ARB, NeededMajor, GLX_CONTEXT_MINOR_VERSION_ARB, NeededMinor, GLX_CONTEXT_PROFILE_MASK_ARB, GLX_CONTEXT_CORE_PROFILE_BIT_ARB, 0 };
                    nint context = create(display, config, 0, 1, core);
                    XSync(display, 0);
                    if (context != 0)
                    {
                        var version = VersionIn(display, surface, context);
                        glXDestroyContext(display, context);
                        if (ParseVersion(version) is { } v && IsEnough(v)) return null;
                        return $"Longshot needs OpenGL {NeededMajor}.{NeededMinor} or newer; the driver made a context of OpenGL {version ?? "(unknown)"}.";
                    }
                }
                // No 3.3 context: say what the driver does offer, from an old-style context.
                nint legacy = glXCreateNewContext(display, config, GLX_RGBA_TYPE, 0, 1);
                XSync(display, 0);
                string found = "no OpenGL context at all";
                if (legacy != 0)
                {
                    var version = VersionIn(display, surface, legacy);
                    var renderer = Marshal.PtrToStringUTF8(glGetString(GL_RENDERER));
                    glXMakeContextCurrent(display, 0, 0, 0);
                    glXDestroyContext(display, legacy);
                    found = $"OpenGL {version ?? "(unknown)"}{(renderer is null ? "" : $" ({renderer})")}";
                }
                return $"Longshot needs OpenGL {NeededMajor}.{NeededMinor} or newer; the graphics driver on display {displayName} offers {found}.";
            }
            finally
            {
                glXMakeContextCurrent(display, 0, 0, 0);
                if (surface != 0) glXDestroyPbuffer(display, surface);
            }
        }
        finally
        {
            XSync(display, 0);
            XSetErrorHandler(previous);
            // Kept open until the window has its own connection: an X server left with no client may
            // reset itself (a bare virtual screen does), and the window would then find no display.
            heldDisplay = display;
        }
    }

    private static nint heldDisplay;

    /// <summary>Lets go of the check's connection to the display; call once the window is open (or has failed to).</summary>
    public static void Release()
    {
        if (heldDisplay == 0) return;
        XCloseDisplay(heldDisplay);
        heldDisplay = 0;
    }

    /// <summary>The newest core profile version the screen's renderer makes, as Mesa's renderer query tells; null where there is no such query.</summary>
    private static (int Major, int Minor)? CoreVersionByQuery(nint display, int screen)
    {
        var extensions = Marshal.PtrToStringUTF8(glXQueryExtensionsString(display, screen));
        if (extensions is null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var query = (delegate* unmanaged[Cdecl]<nint, int, int, int, uint*, int>)glXGetProcAddressARB("glXQueryRendererIntegerMESA");
        if (query == null) return null;
        uint* version = stackalloc uint[3];
        if (query(display, screen, 0, GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA, version) == 0 || version[0] == 0) return null;
        return ((int)version[0], (int)version[1]);
    }

    private static string? VersionIn(nint display, nint surface, nint context)
    {
        if (glXMakeContextCurrent(display, surface, surface, context) == 0) return null;
        var version = Marshal.PtrToStringUTF8(glGetString(GL_VERSION));
        return version;
    }

    // A refused context request comes back as an X error; the default handler would end the process.
    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static int IgnoreError(nint display, nint error) => 0;

    private const int GLX_RENDER_TYPE = 0x8011, GLX_RGBA_BIT = 0x1, GLX_DRAWABLE_TYPE = 0x8010, GLX_PBUFFER_BIT = 0x4,
        GLX_PBUFFER_WIDTH = 0x8041, GLX_PBUFFER_HEIGHT = 0x8040, GLX_RGBA_TYPE = 0x8014,
        GLX_CONTEXT_MAJOR_VERSION_ARB = 0x2091, GLX_CONTEXT_MINOR_VERSION_ARB = 0x2092,
        GLX_CONTEXT_PROFILE_MASK_ARB = 0x9126, GLX_CONTEXT_CORE_PROFILE_BIT_ARB = 0x1,
        GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA = 0x818A;
    private const uint GL_VERSION = 0x1F02, GL_RENDERER = 0x1F01;

    private const string X11 = "libX11.so.6", Gl = "libGL.so.1";

    [DllImport(X11)] private static extern nint XOpenDisplay(string? name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern int XDefaultScreen(nint display);
    [DllImport(X11)] private static extern int XSync(nint display, int discard);
    [DllImport(X11)] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport(X11)] private static extern int XDisplayHeight(nint display, int screen);
    [DllImport(X11)] private static extern int XFree(nint data);
    [DllImport(X11)] private static extern delegate* unmanaged[Cdecl]<nint, nint, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<nint, nint, int> handler);
    [DllImport(Gl)] private static extern nint* glXChooseFBConfig(nint display, int screen, int* attributes, out int count);
    [DllImport(Gl)] private static extern nint glXCreatePbuffer(nint display, nint config, int* attributes);
    [DllImport(Gl)] private static extern void glXDestroyPbuffer(nint display, nint surface);
    [DllImport(Gl)] private static extern nint glXCreateNewContext(nint display, nint config, int renderType, nint share, int direct);
    [DllImport(Gl)] private static extern void glXDestroyContext(nint display, nint context);
    [DllImport(Gl)] private static extern int glXMakeContextCurrent(nint display, nint draw, nint read, nint context);
    [DllImport(Gl)] private static extern nint glXGetProcAddressARB(string name);
    [DllImport(Gl)] private static extern nint glXQueryExtensionsString(nint display, int screen);
    [DllImport(Gl)] private static extern nint glGetString(uint name);
}
