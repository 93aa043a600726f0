using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>
/// Hears every key, mouse button and wheel event of the window as it arrives, in order. The window
/// library keeps only the state at the end of its event poll, so a click whose press and release land
/// in one poll (a quick click, a tap between two frames) would leave no trace; its own wheel value
/// keeps only the last notch of a poll. The library keeps its window callbacks in a table inside its
/// window record and offers no way to add ours, so the table is found by its shape (see
/// <see cref="FindCallbackTable"/>) and our handlers are put in front of the library's, which still run.
/// Keys can also be held back from the library (F12, whose built-in capture would write its own file).
/// </summary>
public static unsafe class WindowEventTap
{
    public enum Kind : byte { Key, Button, Wheel }

    /// <summary>One event: a key code (the library's numbering) or button number, pressed or not, or wheel steps.</summary>
    public readonly record struct Event(Kind Kind, int Code, bool Down, float Steps);

    // Slots of the library's per-window callback table, in its order.
    private const int SlotCount = 17;
    private const int SlotClose = 2, SlotRefresh = 3, SlotFocus = 4, SlotIconify = 5, SlotMouseButton = 9, SlotCursorPos = 10,
        SlotCursorEnter = 11, SlotScroll = 12, SlotKey = 13, SlotCharacter = 14, SlotCharMods = 15;
    // The table sits 720 bytes in (this build); the scan stays within about the record's own size.
    private const int ScanBytes = 1280;
    private const int Capacity = 512;

    private static readonly Event[] queue = new Event[Capacity];
    private static int head, count;
    private static readonly bool[] heldBack = new bool[512];
    private static nint nextMouseButton, nextScroll, nextKey;
    private static nint* table;
    private sealed record CodeRange(nint Start, nint End);
    private static CodeRange? libraryCode;

    /// <summary>True once the handlers are in place for the open window.</summary>
    public static bool Installed => table is not null;

    /// <summary>Events dropped because the queue was full (the game stood still for a long time).</summary>
    public static int Dropped { get; private set; }

    /// <summary>Puts our handlers in front of the library's; false (and nothing changed) when the table is not where it should be.</summary>
    public static bool Install()
    {
        if (table is not null) return true;
        var window = (byte*)Raylib.GetWindowHandle();
        if (window is null || (Volatile.Read(ref libraryCode) ?? FindLibraryCode()) is not { } code) return false;
        var found = FindCallbackTable(window, code.Start, code.End);
        if (found is null) return false;
        nextMouseButton = found[SlotMouseButton];
        nextScroll = found[SlotScroll];
        nextKey = found[SlotKey];
        found[SlotMouseButton] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        found[SlotScroll] = (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll;
        found[SlotKey] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        table = found;
        head = count = 0;
        return true;
    }

    /// <summary>Forgets the window (call before it closes): its record goes with it.</summary>
    public static void Uninstall()
    {
        table = null;
        head = count = 0;
    }

    /// <summary>Keeps presses and releases of this key (the library's code) from the library; we still hear them.</summary>
    public static void HoldBack(KeyboardKey key) => heldBack[(int)key] = true;

    public static bool TryPeek(out Event e)
    {
        e = count > 0 ? queue[head] : default;
        return count > 0;
    }

    public static void Dequeue()
    {
        if (count == 0) return;
        head = (head + 1) % Capacity;
        count--;
    }

    /// <summary>
    /// The table is 17 function addresses in a fixed order. The library sets the mouse button, cursor
    /// position, cursor enter, scroll, key and character handlers, and the focus and iconify ones, all
    /// its own code; it leaves close, refresh and the character-with-modifiers handler empty. Nothing
    /// else in the record looks like that.
    /// </summary>
    private static nint* FindCallbackTable(byte* window, nint codeStart, nint codeEnd)
    {
        bool Code(nint p) => p >= codeStart && p < codeEnd;
        nint* match = null;
        for (int offset = 0; offset + SlotCount * sizeof(nint) <= ScanBytes; offset += sizeof(nint))
        {
            var slots = (nint*)(window + offset);
            if (slots[SlotClose] != 0 || slots[SlotRefresh] != 0 || slots[SlotCharMods] != 0) continue;
            bool ok = true;
            foreach (int s in (ReadOnlySpan<int>)[SlotFocus, SlotIconify, SlotMouseButton, SlotCursorPos, SlotCursorEnter, SlotScroll, SlotKey, SlotCharacter])
                if (!Code(slots[s])) { ok = false; break; }
            if (!ok) continue;
            if (match is not null) return null; // two candidates: not sure which, so touch neither
            match = slots;
        }
        return match;
    }

    /// <summary>
    /// Finds where the library's code lies in memory, for <see cref="Install"/>; any thread may call it once
    /// the library is loaded, so that reading the process's mappings (a few milliseconds) is done ahead.
    /// </summary>
    public static void FindLibraryCodeAhead() => FindLibraryCode();

    private static CodeRange? FindLibraryCode()
    {
        if (!TryLibraryCode(out var start, out var end)) return null;
        var range = new CodeRange(start, end);
        Volatile.Write(ref libraryCode, range);
        return range;
    }

    private static bool TryLibraryCode(out nint start, out nint end)
    {
        start = nint.MaxValue;
        end = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', 3);
                if (parts.Length < 2 || !parts[1].Contains('x')) continue;
                var range = parts[0].Split('-');
                nint s = (nint)Convert.ToInt64(range[0], 16), e = (nint)Convert.ToInt64(range[1], 16);
                if (s < start) start = s;
                if (e > end) end = e;
            }
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
        return end > start;
    }

    private static void Enqueue(Event e)
    {
        if (count == Capacity)
        {
            Dropped++;
            return;
        }
        queue[(head + count) % Capacity] = e;
        count++;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        Enqueue(new Event(Kind.Button, button, action != 0, 0f));
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)nextMouseButton)(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        Enqueue(new Event(Kind.Wheel, 0, false, (float)y));
        ((delegate* unmanaged[Cdecl]<nint, double, double, void>)nextScroll)(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // Action 2 is a key repeat: not a new press.
        if (action != 2) Enqueue(new Event(Kind.Key, key, action != 0, 0f));
        if (key >= 0 && key < heldBack.Length && heldBack[key]) return;
        ((delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)nextKey)(window, key, scancode, action, mods);
    }
}
