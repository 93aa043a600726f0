using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Longshot.Desktop.Audio;

/// <summary>
/// Keeps ALSA from printing its own errors while the device opens: on a machine with no sound card
/// it writes a score of lines to standard error before the game can say, once, that sound is off.
/// Elsewhere (another system, no ALSA library) it does nothing.
/// </summary>
internal static unsafe class AlsaQuiet
{
    public static Scope WhileOpening()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var lib)) return default;
        if (!NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var export)) return default;
        var setHandler = (delegate* unmanaged[Cdecl]<IntPtr, int>)export;
        setHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&Ignore);
        return new Scope(setHandler);
    }

    // ALSA's handler is variadic; one that takes only the fixed arguments may ignore the rest.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(IntPtr file, int line, IntPtr function, int error, IntPtr format) { }

    public readonly struct Scope(delegate* unmanaged[Cdecl]<IntPtr, int> setHandler) : IDisposable
    {
        /// <summary>Puts ALSA's own reporting back (a null handler restores its default).</summary>
        public void Dispose()
        {
            if (setHandler != null) setHandler(IntPtr.Zero);
        }
    }
}
