using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// What the player does this frame. The backend (or a headless script) calls <see cref="BeginFrame"/>
/// and then reports key and pointer changes before the world steps. Presses and releases are kept as
/// edges of their own, so a key or button that went down and up again between two frames still counts
/// as pressed (and released) in the frame that follows. A gamepad's buttons are kept the same way, and
/// its axes as the last value reported; <see cref="LastDevice"/> says which the player used last.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private const int ButtonCount = 3;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] pressed = new bool[KeyCount];
    private readonly bool[] released = new bool[KeyCount];
    private readonly bool[] buttons = new bool[ButtonCount];
    private readonly bool[] buttonPressed = new bool[ButtonCount];
    private readonly bool[] buttonReleased = new bool[ButtonCount];
    private readonly bool[] swallowed = new bool[KeyCount];
    private readonly bool[] swallowedButtons = new bool[ButtonCount];
    private static readonly int PadCount = Enum.GetValues<PadButton>().Length;
    private readonly bool[] pad = new bool[PadCount];
    private readonly bool[] padPressed = new bool[PadCount];
    private readonly bool[] padReleased = new bool[PadCount];
    private readonly bool[] swallowedPad = new bool[PadCount];
    private readonly float[] axes = new float[Enum.GetValues<PadAxis>().Length];

    /// <summary>A trigger counts as pressed once pulled this far, and as let go below <see cref="TriggerRelease"/>, so a trembling finger makes no chatter.</summary>
    public const float TriggerPress = 0.5f, TriggerRelease = 0.4f;

    /// <summary>A stick pushed this far counts as the player picking up the pad (a resting stick drifts a little).</summary>
    private const float StickUse = 0.5f;
    private Vector2 pointerBefore;
    private Vector2 pointer;
    private Vector2 pointerDelta;
    private Vector2 heldPointer;
    private float wheel;
    private bool captured;

    /// <summary>
    /// True while an overlay holds the world (<see cref="World.Hold"/>): the game's queries read as if
    /// nothing were touched, and only the overlay reads the devices, through the Raw members. Keys and
    /// buttons still down when the hold ends stay silent until released, so a press made for the
    /// overlay never reaches the game.
    /// </summary>
    public bool Held { get; private set; }

    /// <summary>Pointer position in screen pixels, from the top-left corner.</summary>
    public Vector2 Pointer => Held ? heldPointer : pointer;

    /// <summary>How far the pointer (or the captured mouse) moved this frame, in pixels.</summary>
    public Vector2 PointerDelta => Held ? Vector2.Zero : pointerDelta;

    /// <summary>Wheel steps this frame, positive away from the player.</summary>
    public float Wheel => Held ? 0f : wheel;

    /// <summary>When true the backend hides and locks the pointer so mouse movement aims.</summary>
    public bool PointerCaptured
    {
        get => captured && !Held;
        set => captured = value;
    }

    /// <summary>The device of the last press (or of a stick pushed well over, or the mouse moved): prompts name its controls.</summary>
    public InputDevice LastDevice { get; private set; }

    /// <summary>Pointer position as the device reports it, hold or not.</summary>
    public Vector2 RawPointer => pointer;

    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        for (int i = 0; i < KeyCount; i++)
            if (!down[i]) swallowed[i] = false;
        for (int i = 0; i < ButtonCount; i++)
            if (!buttons[i]) swallowedButtons[i] = false;
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        for (int i = 0; i < PadCount; i++)
            if (!pad[i]) swallowedPad[i] = false;
        pointerBefore = pointer;
        pointerDelta = Vector2.Zero;
        wheel = 0;
    }

    internal void SetHeld(bool held)
    {
        if (Held == held) return;
        Held = held;
        if (held)
        {
            heldPointer = pointer;
            return;
        }
        for (int i = 0; i < KeyCount; i++) swallowed[i] = down[i];
        for (int i = 0; i < ButtonCount; i++) swallowedButtons[i] = buttons[i];
        for (int i = 0; i < PadCount; i++) swallowedPad[i] = pad[i];
    }

    /// <summary>Reports the key's state now; a change from the last report is a press or a release.</summary>
    public void SetKey(Key key, bool isDown)
    {
        if (isDown) PressKey(key);
        else ReleaseKey(key);
    }

    /// <summary>The key went down (an event from the backend; pressing a key already down changes nothing).</summary>
    public void PressKey(Key key)
    {
        int k = (int)key;
        if (down[k]) return;
        down[k] = true;
        pressed[k] = true;
        LastDevice = InputDevice.KeyboardAndMouse;
    }

    public void ReleaseKey(Key key)
    {
        int k = (int)key;
        if (!down[k]) return;
        down[k] = false;
        released[k] = true;
    }

    public void SetButton(PointerButton button, bool isDown)
    {
        if (isDown) PressButton(button);
        else ReleaseButton(button);
    }

    public void PressButton(PointerButton button)
    {
        int b = (int)button;
        if (buttons[b]) return;
        buttons[b] = true;
        buttonPressed[b] = true;
        LastDevice = InputDevice.KeyboardAndMouse;
    }

    public void ReleaseButton(PointerButton button)
    {
        int b = (int)button;
        if (!buttons[b]) return;
        buttons[b] = false;
        buttonReleased[b] = true;
    }

    public void MovePointer(Vector2 position)
    {
        pointer = position;
        pointerDelta = position - pointerBefore;
        NoteMouse();
    }

    public void AddPointerDelta(Vector2 delta)
    {
        pointerDelta += delta;
        NoteMouse();
    }

    public void AddWheel(float steps)
    {
        wheel += steps;
        if (steps != 0f) LastDevice = InputDevice.KeyboardAndMouse;
    }

    // A nudge of a pixel or two (a desk knocked) does not take the prompts back from the pad.
    private void NoteMouse()
    {
        if (pointerDelta.LengthSquared() > 9f) LastDevice = InputDevice.KeyboardAndMouse;
    }

    public void SetPadButton(PadButton button, bool isDown)
    {
        if (isDown) PressPadButton(button);
        else ReleasePadButton(button);
    }

    public void PressPadButton(PadButton button)
    {
        int b = (int)button;
        if (pad[b]) return;
        pad[b] = true;
        padPressed[b] = true;
        LastDevice = InputDevice.Pad;
    }

    public void ReleasePadButton(PadButton button)
    {
        int b = (int)button;
        if (!pad[b]) return;
        pad[b] = false;
        padReleased[b] = true;
    }

    /// <summary>Reports an axis's value now (held to its range); a trigger's also presses or lets go its button.</summary>
    public void SetPadAxis(PadAxis axis, float value)
    {
        if (!float.IsFinite(value)) value = 0f;
        bool trigger = axis is PadAxis.LeftTrigger or PadAxis.RightTrigger;
        value = Math.Clamp(value, trigger ? 0f : -1f, 1f);
        axes[(int)axis] = value;
        if (trigger)
        {
            var button = axis == PadAxis.LeftTrigger ? PadButton.LeftTrigger : PadButton.RightTrigger;
            if (value >= TriggerPress) PressPadButton(button);
            else if (value < TriggerRelease) ReleasePadButton(button);
        }
        else if (MathF.Abs(value) >= StickUse) LastDevice = InputDevice.Pad;
    }

    private bool Heard(Key key) => !Held && !swallowed[(int)key];
    private bool Heard(PointerButton b) => !Held && !swallowedButtons[(int)b];
    private bool Heard(PadButton b) => !Held && !swallowedPad[(int)b];

    public bool IsDown(Key key) => Heard(key) && RawIsDown(key);

    /// <summary>The key went down this frame (it may be up again already, after a short tap).</summary>
    public bool WasPressed(Key key) => Heard(key) && RawWasPressed(key);

    public bool WasReleased(Key key) => Heard(key) && RawWasReleased(key);

    public bool IsDown(PointerButton b) => Heard(b) && RawIsDown(b);
    public bool WasPressed(PointerButton b) => Heard(b) && RawWasPressed(b);
    public bool WasReleased(PointerButton b) => Heard(b) && RawWasReleased(b);

    public bool IsDown(PadButton b) => Heard(b) && RawIsDown(b);
    public bool WasPressed(PadButton b) => Heard(b) && RawWasPressed(b);
    public bool WasReleased(PadButton b) => Heard(b) && RawWasReleased(b);

    /// <summary>An axis's value; 0 while an overlay holds the world.</summary>
    public float Axis(PadAxis axis) => Held ? 0f : axes[(int)axis];

    // What the devices report, for the overlay that holds the world.
    public bool RawIsDown(Key key) => down[(int)key];
    public bool RawWasPressed(Key key) => pressed[(int)key];
    public bool RawWasReleased(Key key) => released[(int)key];

    public bool RawIsDown(PointerButton b) => buttons[(int)b];
    public bool RawWasPressed(PointerButton b) => buttonPressed[(int)b];
    public bool RawWasReleased(PointerButton b) => buttonReleased[(int)b];

    public bool RawIsDown(PadButton b) => pad[(int)b];
    public bool RawWasPressed(PadButton b) => padPressed[(int)b];
    public bool RawWasReleased(PadButton b) => padReleased[(int)b];
    public float RawAxis(PadAxis axis) => axes[(int)axis];
}
