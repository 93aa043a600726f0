using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// What the player does this frame. The backend (or a headless script) calls <see cref="BeginFrame"/>
/// and then reports key and pointer changes before the world steps. Presses and releases are kept as
/// edges of their own, so a key or button that went down and up again between two frames still counts
/// as pressed (and released) in the frame that follows.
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
    }

    public void AddPointerDelta(Vector2 delta) => pointerDelta += delta;
    public void AddWheel(float steps) => wheel += steps;

    private bool Heard(Key key) => !Held && !swallowed[(int)key];
    private bool Heard(PointerButton b) => !Held && !swallowedButtons[(int)b];

    public bool IsDown(Key key) => Heard(key) && RawIsDown(key);

    /// <summary>The key went down this frame (it may be up again already, after a short tap).</summary>
    public bool WasPressed(Key key) => Heard(key) && RawWasPressed(key);

    public bool WasReleased(Key key) => Heard(key) && RawWasReleased(key);

    public bool IsDown(PointerButton b) => Heard(b) && RawIsDown(b);
    public bool WasPressed(PointerButton b) => Heard(b) && RawWasPressed(b);
    public bool WasReleased(PointerButton b) => Heard(b) && RawWasReleased(b);

    // What the devices report, for the overlay that holds the world.
    public bool RawIsDown(Key key) => down[(int)key];
    public bool RawWasPressed(Key key) => pressed[(int)key];
    public bool RawWasReleased(Key key) => released[(int)key];

    public bool RawIsDown(PointerButton b) => buttons[(int)b];
    public bool RawWasPressed(PointerButton b) => buttonPressed[(int)b];
    public bool RawWasReleased(PointerButton b) => buttonReleased[(int)b];
}
