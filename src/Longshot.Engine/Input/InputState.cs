using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// What the player does this frame. The backend (or a headless script) calls <see cref="BeginFrame"/>
/// and then reports key and pointer states before the world steps.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] wasDown = new bool[KeyCount];
    private readonly bool[] buttons = new bool[3];
    private readonly bool[] buttonsBefore = new bool[3];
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
        Array.Copy(down, wasDown, KeyCount);
        Array.Copy(buttons, buttonsBefore, 3);
        pointerBefore = Pointer;
        PointerDelta = Vector2.Zero;
        Wheel = 0;
    }

    public void SetKey(Key key, bool isDown) => down[(int)key] = isDown;
    public void SetButton(PointerButton button, bool isDown) => buttons[(int)button] = isDown;

    public void MovePointer(Vector2 position)
    {
        Pointer = position;
        PointerDelta = position - pointerBefore;
    }

    public void AddPointerDelta(Vector2 delta) => PointerDelta += delta;
    public void AddWheel(float steps) => Wheel += steps;

    public bool IsDown(Key key) => down[(int)key];
    public bool WasPressed(Key key) => down[(int)key] && !wasDown[(int)key];
    public bool WasReleased(Key key) => !down[(int)key] && wasDown[(int)key];

    public bool IsDown(PointerButton b) => buttons[(int)b];
    public bool WasPressed(PointerButton b) => buttons[(int)b] && !buttonsBefore[(int)b];
    public bool WasReleased(PointerButton b) => !buttons[(int)b] && buttonsBefore[(int)b];
}
