using System.Numerics;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>
/// Fills the engine's input state from the window each frame. Keys, buttons and the wheel come as
/// the events <see cref="WindowEventTap"/> heard since the last frame, so a tap shorter than a frame
/// still counts; each key or button takes at most one press and one release a frame, and the rest
/// wait for the next frame, so two quick clicks are two clicks. Without the tap the library's own
/// queue of pressed keys and its per-frame edges are used.
/// </summary>
public sealed class RaylibInput : IInputSource, IDisposable
{
    private readonly PointerQuery pointer = new();
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    private static readonly Key[] KeyByCode = BuildLookup();
    private readonly bool[] keyTouched = new bool[Enum.GetValues<Key>().Length];
    private readonly bool[] buttonTouched = new bool[3];
    private bool captured, settle;
    private Vector2 lastCentre, lastPlace;

    public void Feed(World world)
    {
        var input = world.Input;
        if (WindowEventTap.Installed) ApplyEvents(input);
        else PollEdges(input);
        if (input.PointerCaptured != captured)
        {
            captured = input.PointerCaptured;
            if (captured) Raylib.HideCursor();
            else Raylib.ShowCursor();
            settle = captured;
        }
        if (captured) FeedCapturedMotion(input);
        else input.MovePointer(Raylib.GetMousePosition());
    }

    /// <summary>
    /// While aiming, the hidden pointer is put back at the window's centre every frame and the motion
    /// is how far it got from there, so the view turns however far the mouse goes: a pointer left to
    /// wander stops at the window's edge, and so would the view. The warp only happens while the window
    /// has the focus, so another program's pointer is never taken.
    /// </summary>
    private void FeedCapturedMotion(InputState input)
    {
        var centre = new Vector2(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
        var place = Raylib.GetWindowPosition();
        // A resized or moved window (F11 too) puts the centre somewhere else under the resting pointer:
        // that difference is not the player's motion.
        if (centre != lastCentre || place != lastPlace) settle = true;
        lastCentre = centre;
        lastPlace = place;
        var motion = pointer.Position() - centre;
        input.MovePointer(centre);
        if (!Raylib.IsWindowFocused())
        {
            input.AddPointerDelta(-input.PointerDelta);
            settle = true;
            return;
        }
        // The first frame after taking the pointer (or the focus) counts where it was as no motion.
        input.AddPointerDelta((settle ? Vector2.Zero : motion) - input.PointerDelta);
        if (motion != Vector2.Zero || settle) Raylib.SetMousePosition((int)centre.X, (int)centre.Y);
        settle = false;
    }

    public void Dispose() => pointer.Dispose();

    /// <summary>Brings the key and button states up to date without a frame (the game stands still in the background).</summary>
    public void Settle(World world)
    {
        var input = world.Input;
        for (int guard = 0; guard < 64 && WindowEventTap.TryPeek(out _); guard++)
        {
            input.BeginFrame();
            ApplyEvents(input);
        }
        input.BeginFrame();
    }

    private void ApplyEvents(InputState input)
    {
        Array.Clear(keyTouched);
        Array.Clear(buttonTouched);
        while (WindowEventTap.TryPeek(out var e))
        {
            switch (e.Kind)
            {
                case WindowEventTap.Kind.Key:
                {
                    var key = e.Code >= 0 && e.Code < KeyByCode.Length ? KeyByCode[e.Code] : Key.None;
                    if (key == Key.None) break;
                    if (e.Down && input.IsDown(key)) break;
                    // A second press of the key in this frame waits for the next one.
                    if (e.Down && keyTouched[(int)key]) return;
                    if (e.Down) input.PressKey(key);
                    else
                    {
                        input.ReleaseKey(key);
                        keyTouched[(int)key] = true;
                    }
                    break;
                }
                case WindowEventTap.Kind.Button:
                {
                    if (e.Code is < 0 or > 2) break;
                    var button = (PointerButton)e.Code;
                    if (e.Down && input.IsDown(button)) break;
                    if (e.Down && buttonTouched[e.Code]) return;
                    if (e.Down) input.PressButton(button);
                    else
                    {
                        input.ReleaseButton(button);
                        buttonTouched[e.Code] = true;
                    }
                    break;
                }
                case WindowEventTap.Kind.Wheel:
                    input.AddWheel(e.Steps);
                    break;
            }
            WindowEventTap.Dequeue();
        }
    }

    private static void PollEdges(InputState input)
    {
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code < KeyByCode.Length && KeyByCode[code] != Key.None) input.PressKey(KeyByCode[code]);
        foreach (var (key, raylib) in Keys)
        {
            if (Raylib.IsKeyDown(raylib)) input.PressKey(key);
            else input.ReleaseKey(key);
        }
        PollButton(input, PointerButton.Left, MouseButton.Left);
        PollButton(input, PointerButton.Right, MouseButton.Right);
        PollButton(input, PointerButton.Middle, MouseButton.Middle);
        input.AddWheel(Raylib.GetMouseWheelMove());
    }

    private static void PollButton(InputState input, PointerButton button, MouseButton raylib)
    {
        if (Raylib.IsMouseButtonPressed(raylib) || Raylib.IsMouseButtonDown(raylib)) input.PressButton(button);
        if (!Raylib.IsMouseButtonDown(raylib)) input.ReleaseButton(button);
    }

    private static Key[] BuildLookup()
    {
        int max = 0;
        foreach (var (_, raylib) in Keys) max = Math.Max(max, (int)raylib);
        var lookup = new Key[max + 1];
        foreach (var (key, raylib) in Keys) lookup[(int)raylib] = key;
        return lookup;
    }

    private static (Key, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++) list.Add((k, KeyboardKey.A + (k - Key.A)));
        for (var k = Key.Digit0; k <= Key.Digit9; k++) list.Add((k, KeyboardKey.Zero + (k - Key.Digit0)));
        for (var k = Key.F1; k <= Key.F12; k++) list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        list.AddRange([
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
        ]);
        return list.ToArray();
    }
}
