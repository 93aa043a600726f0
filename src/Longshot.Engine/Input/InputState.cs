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
    private Vector2 pointerBefore;

    /// <summary>Pointer position in screen pixels, from the top-left corner.</summary>
    public Vector2 Pointer { get; private set; }

    /// <summary>How far the pointer (or the captured mouse) moved this frame, in pixels.</summary>
    public Vector2 PointerDelta { get; private set; }

    /// <summary>Wheel steps this frame, positive away from the player.</summary>
    public float Wheel { get; private set; }

    /// <summary>When true the backend hides and locks the pointer so mouse movement aims.</summary>
    public bool PointerCaptured { get; set; }

    public void BeginFrame()
    {
        Array.Clear(pressed);
        Array.Clear(released);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        pointerBefore = Pointer;
        PointerDelta = Vector2.Zero;
        Wheel = 0;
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
        Pointer = position;
        PointerDelta = position - pointerBefore;
    }

    public void AddPointerDelta(Vector2 delta) => PointerDelta += delta;
    public void AddWheel(float steps) => Wheel += steps;

    public bool IsDown(Key key) => down[(int)key];

    /// <summary>The key went down this frame (it may be up again already, after a short tap).</summary>
    public bool WasPressed(Key key) => pressed[(int)key];

    public bool WasReleased(Key key) => released[(int)key];

    public bool IsDown(PointerButton b) => buttons[(int)b];
    public bool WasPressed(PointerButton b) => buttonPressed[(int)b];
    public bool WasReleased(PointerButton b) => buttonReleased[(int)b];
}
