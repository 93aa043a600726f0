using System.Runtime.InteropServices;

namespace Longshot.Desktop.Rendering.Graphics;

/// <summary>
/// The few OpenGL calls the window library does not wrap: the renderer's name and multisampled
/// render buffers. Looked up in the system's GL library the window's context was made from, once,
/// after the window is open; each call is null when the driver lacks it.
/// </summary>
internal static unsafe class OpenGl
{
    public const int Renderer = 0x1F01;
    public const int Vendor = 0x1F00;
    public const int RenderbufferTarget = 0x8D41;
    public const int MaxSamples = 0x8D57;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const int Nearest = 0x2600;
    public const int Linear = 0x2601;
    public const int Rgba8 = 0x8058;
    public const int Depth24Stencil8 = 0x88F0;
    public const int DepthComponent24 = 0x81A6;

    private static bool loaded;
    private static delegate* unmanaged<int, byte*> getString;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, uint*, void> genRenderbuffers;
    private static delegate* unmanaged<int, uint*, void> deleteRenderbuffers;
    private static delegate* unmanaged<int, uint, void> bindRenderbuffer;
    private static delegate* unmanaged<int, int, int, int, int, void> renderbufferStorageMultisample;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;

    /// <summary>Whether multisampled render buffers can be made on this context.</summary>
    public static bool HasMultisampleBuffers
    {
        get
        {
            Load();
            return genRenderbuffers != null && deleteRenderbuffers != null && bindRenderbuffer != null && renderbufferStorageMultisample != null
                   && blitFramebuffer != null;
        }
    }

    public static bool CanBlit
    {
        get
        {
            Load();
            return blitFramebuffer != null;
        }
    }

    /// <summary>Copies the colour of the bound read framebuffer's lower-left rectangle onto the whole of the bound draw framebuffer.</summary>
    public static void Blit(int sourceWidth, int sourceHeight, int targetWidth, int targetHeight, int filter)
    {
        Load();
        if (blitFramebuffer == null) return;
        blitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, targetWidth, targetHeight, ColorBufferBit, filter);
    }

    /// <summary>A GL string of the current context (<see cref="Renderer"/>, <see cref="Vendor"/>); empty when unknown.</summary>
    public static string String(int name)
    {
        Load();
        if (getString == null) return "";
        var text = getString(name);
        return text == null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
    }

    public static int Integer(int name)
    {
        Load();
        if (getIntegerv == null) return 0;
        int value = 0;
        getIntegerv(name, &value);
        return value;
    }

    /// <summary>A render buffer of <paramref name="samples"/> samples a pixel; 0 when it could not be made.</summary>
    public static uint MultisampleBuffer(int samples, int format, int width, int height)
    {
        if (!HasMultisampleBuffers) return 0;
        uint id = 0;
        genRenderbuffers(1, &id);
        bindRenderbuffer(RenderbufferTarget, id);
        renderbufferStorageMultisample(RenderbufferTarget, samples, format, width, height);
        bindRenderbuffer(RenderbufferTarget, 0);
        return id;
    }

    public static void DeleteBuffer(uint id)
    {
        if (id == 0 || deleteRenderbuffers == null) return;
        deleteRenderbuffers(1, &id);
    }

    private static void Load()
    {
        if (loaded) return;
        loaded = true;
        if (!TryOpenLibrary(out var library)) return;
        var lookUp = ExtensionLookUp(library);
        nint Find(string name)
        {
            nint p = 0;
            if (lookUp != null)
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* b = bytes) p = lookUp(b);
            }
            // wglGetProcAddress answers small sentinel values instead of null for the 1.1 calls the library exports itself.
            if (p is > -2 and < 4) p = 0;
            if (p == 0) NativeLibrary.TryGetExport(library, name, out p);
            return p;
        }
        getString = (delegate* unmanaged<int, byte*>)Find("glGetString");
        getIntegerv = (delegate* unmanaged<int, int*, void>)Find("glGetIntegerv");
        genRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glGenRenderbuffers");
        deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Find("glDeleteRenderbuffers");
        bindRenderbuffer = (delegate* unmanaged<int, uint, void>)Find("glBindRenderbuffer");
        renderbufferStorageMultisample = (delegate* unmanaged<int, int, int, int, int, void>)Find("glRenderbufferStorageMultisample");
        blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Find("glBlitFramebuffer");
    }

    private static bool TryOpenLibrary(out nint library)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out library)) return true;
        library = 0;
        return false;
    }

    /// <summary>The platform's look-up for calls beyond GL 1.1 (the macOS framework exports them all).</summary>
    private static delegate* unmanaged<byte*, nint> ExtensionLookUp(nint library)
    {
        string name = OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddressARB";
        return NativeLibrary.TryGetExport(library, name, out var p) ? (delegate* unmanaged<byte*, nint>)p : null;
    }
}
