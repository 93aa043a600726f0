using System.Numerics;
using Longshot.Engine;
using Raylib_cs;

namespace Longshot.Desktop.Window;

/// <summary>
/// Fills the engine's input state from the window each frame. Keys, buttons and the wheel come as
/// the events <see cref="WindowEventTap"/> heard since the last frame, so a tap shorter than a frame
/// still counts; each key or button takes at most one press and one release a frame, and the rest
/// wait for the next frame, so two quick clicks are two clicks. Without the tap the library's own
/// queue of pressed keys and its per-frame edges are used. The first gamepad, read through the
/// library's standard mapping, is polled every frame.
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
        PollPad(input);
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

    private static readonly (PadButton Pad, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown), (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.X, GamepadButton.RightFaceLeft), (PadButton.Y, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1), (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft), (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb), (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DPadUp, GamepadButton.LeftFaceUp), (PadButton.DPadDown, GamepadButton.LeftFaceDown),
        (PadButton.DPadLeft, GamepadButton.LeftFaceLeft), (PadButton.DPadRight, GamepadButton.LeftFaceRight),
    ];

    private bool padSeen;

    /// <summary>The first gamepad's buttons and axes; a pad pulled out lets go of everything it held.</summary>
    private void PollPad(InputState input)
    {
        const int pad = 0;
        bool available = Raylib.IsGamepadAvailable(pad);
        if (!available && !padSeen) return;
        padSeen = available;
        foreach (var (button, raylib) in PadButtons)
        {
            // A tap shorter than a frame still counts: down and up again in this one.
            if (available && Raylib.IsGamepadButtonPressed(pad, raylib)) input.PressPadButton(button);
            input.SetPadButton(button, available && Raylib.IsGamepadButtonDown(pad, raylib));
        }
        input.SetPadAxis(PadAxis.LeftX, available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX) : 0f);
        input.SetPadAxis(PadAxis.LeftY, available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY) : 0f);
        input.SetPadAxis(PadAxis.RightX, available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX) : 0f);
        input.SetPadAxis(PadAxis.RightY, available ? Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY) : 0f);
        input.SetPadAxis(PadAxis.LeftTrigger, available ? Trigger(pad, GamepadAxis.LeftTrigger, GamepadButton.LeftTrigger2) : 0f);
        input.SetPadAxis(PadAxis.RightTrigger, available ? Trigger(pad, GamepadAxis.RightTrigger, GamepadButton.RightTrigger2) : 0f);
    }

    // The mapping gives a trigger from -1 (let go) to 1; a pad whose triggers are only buttons reports them as those.
    private static float Trigger(int pad, GamepadAxis axis, GamepadButton button) =>
        Raylib.IsGamepadButtonDown(pad, button) ? 1f : (Raylib.GetGamepadAxisMovement(pad, axis) + 1f) / 2f;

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
