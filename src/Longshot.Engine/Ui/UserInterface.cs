using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// The world's user interface: the canvases in play, and the pointer and keyboard acting on their
/// buttons. A click lands on the topmost shown button under the pointer, when the button is
/// released over the button it was pressed on. Tab / Shift+Tab and the arrow keys move a keyboard
/// focus through the interactable buttons in reading order; Enter or Space clicks the focused one.
/// A gamepad does the same with the D-pad or the left stick and A, while the pointer is not taken
/// for aiming (then the pad is the rifle's). While an overlay holds the world, only the overlay's
/// buttons take the pointer, the keys and the pad.
/// </summary>
public sealed class UserInterface : WorldModule
{
    private readonly List<Canvas> canvases = new();
    private readonly List<UiButton> buttons = new();
    private readonly List<UiButton> scratch = new();
    private UiButton? pressed;
    private Vector2 lastPointer = new(float.NaN);
    private int stickStep;
    private UiButton? padPressedOn;

    /// <summary>A stick pushed this far steps the focus once; it steps again after coming back inside <see cref="StickRest"/>.</summary>
    private const float StickStep = 0.5f, StickRest = 0.3f;

    public UserInterface(World world) : base(world) { }

    public static UserInterface For(World world) => world.RequiredModule<UserInterface>();

    /// <summary>Canvases of the world in drawing order (overlays last; lower sort order first, then creation order).</summary>
    public IReadOnlyList<Canvas> Canvases => canvases;

    /// <summary>The button the keyboard acts on, or null.</summary>
    public UiButton? Focused { get; private set; }

    internal void Register(Canvas canvas)
    {
        if (canvases.Contains(canvas)) return;
        int at = canvases.Count;
        while (at > 0 && DrawsAfter(canvases[at - 1], canvas)) at--;
        canvases.Insert(at, canvas);
    }

    private static bool DrawsAfter(Canvas a, Canvas b) =>
        a.overlay != b.overlay ? a.overlay : a.sortOrder > b.sortOrder;

    internal void Unregister(Canvas canvas) => canvases.Remove(canvas);

    internal void Register(UiButton button)
    {
        if (!buttons.Contains(button)) buttons.Add(button);
    }

    internal void Unregister(UiButton button)
    {
        buttons.Remove(button);
        if (ReferenceEquals(pressed, button)) pressed = null;
        if (ReferenceEquals(Focused, button)) Focused = null;
    }

    /// <summary>Whether a button can take clicks now: shown, interactable and with a rectangle.</summary>
    public static bool IsLive(UiButton b) =>
        b.interactable && b.Object.ActiveInHierarchy && b.Object.GetComponent<UiRect>() is not null && b.World.AcceptsInput(b.Object);

    protected internal override void ProcessInput()
    {
        var input = World.Input;
        int w = World.Immediate.ScreenWidth, h = World.Immediate.ScreenHeight;
        if (Focused is not null && !IsLive(Focused)) Focused = null;

        bool moved = input.RawPointer != lastPointer;
        lastPointer = input.RawPointer;
        // A shown button that cannot act still takes the press, to refuse it out loud.
        var under = input.PointerCaptured ? null : ShownButtonAt(input.RawPointer, w, h);
        var hover = under is not null && IsLive(under) ? under : null;
        if (moved && hover is not null) Focused = null;

        // Raw reads: while held, the game's view of the input is idle but the overlay's buttons still work.
        if (input.RawWasPressed(PointerButton.Left)) pressed = under;
        if (input.RawWasReleased(PointerButton.Left))
        {
            var released = pressed;
            pressed = null;
            if (released is not null && ReferenceEquals(released, under))
            {
                if (IsLive(released)) released.Click();
                else released.Refuse();
            }
        }
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            b.Hovered = ReferenceEquals(b, hover);
            b.Pressed = b.Hovered && ReferenceEquals(b, pressed);
        }

        HandleKeyboard(input, w, h);
        HandlePad(input, w, h);
    }

    private void HandlePad(InputState input, int w, int h)
    {
        float y = input.RawAxis(PadAxis.LeftY), x = input.RawAxis(PadAxis.LeftX);
        int stick = 0;
        float far = MathF.Max(MathF.Abs(x), MathF.Abs(y));
        if (far < StickRest) stickStep = 0;
        else if (far >= StickStep && stickStep == 0)
            stick = stickStep = (MathF.Abs(y) >= MathF.Abs(x) ? y : x) > 0 ? 1 : -1;
        // Aiming: the pad's buttons and stick are the rifle's.
        if (input.PointerCaptured) return;
        int step = stick;
        if (input.RawWasPressed(PadButton.DPadDown) || input.RawWasPressed(PadButton.DPadRight)) step = 1;
        else if (input.RawWasPressed(PadButton.DPadUp) || input.RawWasPressed(PadButton.DPadLeft)) step = -1;
        // The first A on a screen with nothing in focus shows where the focus is, and clicks nothing.
        if (step == 0 && Focused is null && input.RawWasPressed(PadButton.A)) step = 1;
        else if (Focused is not null)
        {
            // A click is an A pressed and let go on the same button.
            if (input.RawWasPressed(PadButton.A)) padPressedOn = Focused;
            if (input.RawIsDown(PadButton.A) && ReferenceEquals(padPressedOn, Focused)) Focused.Pressed = true;
            if (input.RawWasReleased(PadButton.A) && ReferenceEquals(padPressedOn, Focused)) Focused.Click();
        }
        if (input.RawWasReleased(PadButton.A)) padPressedOn = null;
        if (step != 0) MoveFocus(step, w, h);
    }

    private void HandleKeyboard(InputState input, int w, int h)
    {
        bool back = input.RawIsDown(Key.LeftShift) || input.RawIsDown(Key.RightShift);
        int step = 0;
        if (input.RawWasPressed(Key.Tab)) step = back ? -1 : 1;
        else if (input.RawWasPressed(Key.Down) || input.RawWasPressed(Key.Right)) step = 1;
        else if (input.RawWasPressed(Key.Up) || input.RawWasPressed(Key.Left)) step = -1;
        if (step != 0) MoveFocus(step, w, h);

        if (Focused is not null)
        {
            bool activate = input.RawIsDown(Key.Enter) || input.RawIsDown(Key.Space);
            Focused.Pressed = activate;
            if (input.RawWasReleased(Key.Enter) || input.RawWasReleased(Key.Space)) Focused.Click();
        }
    }

    /// <summary>Puts the keyboard focus on a button (null: none); a button that cannot take clicks now is not focused.</summary>
    public void Focus(UiButton? button) => Focused = button is not null && IsLive(button) ? button : null;

    /// <summary>Moves the keyboard focus to the next (or previous) live button in reading order.</summary>
    public void MoveFocus(int step, int screenWidth, int screenHeight)
    {
        NavigationOrder(screenWidth, screenHeight, scratch);
        if (scratch.Count == 0)
        {
            Focused = null;
            return;
        }
        int at = Focused is null ? -1 : scratch.IndexOf(Focused);
        if (at < 0) at = step > 0 ? -1 : 0;
        int next = ((at + step) % scratch.Count + scratch.Count) % scratch.Count;
        Focused = scratch[next];
    }

    /// <summary>Live buttons in reading order: top to bottom, then left to right.</summary>
    public void NavigationOrder(int screenWidth, int screenHeight, List<UiButton> into)
    {
        into.Clear();
        for (int i = 0; i < buttons.Count; i++)
            if (IsLive(buttons[i])) into.Add(buttons[i]);
        // One comparison made once, told the screen's size through fields: a Tab press (which also
        // frees the pointer in a mission) makes no garbage.
        sortWidth = screenWidth;
        sortHeight = screenHeight;
        into.Sort(readingOrder ??= ReadingOrder);
    }

    private int sortWidth, sortHeight;
    private Comparison<UiButton>? readingOrder;

    private int ReadingOrder(UiButton a, UiButton b)
    {
        var ra = a.Object.GetComponent<UiRect>()!.ScreenRect(sortWidth, sortHeight);
        var rb = b.Object.GetComponent<UiRect>()!.ScreenRect(sortWidth, sortHeight);
        // Rows: centres within half a button's height count as one row.
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > MathF.Min(ra.Height, rb.Height) / 2f) return dy < 0 ? -1 : 1;
        return ra.Center.X.CompareTo(rb.Center.X);
    }

    /// <summary>The topmost shown button under a screen point, or null when it isn't live.</summary>
    public UiButton? ButtonAt(Vector2 point, int screenWidth, int screenHeight) =>
        ShownButtonAt(point, screenWidth, screenHeight) is { } b && IsLive(b) ? b : null;

    /// <summary>The topmost shown button under a screen point, interactable or not.</summary>
    public UiButton? ShownButtonAt(Vector2 point, int screenWidth, int screenHeight)
    {
        // Later canvases and later objects in a canvas draw on top, so search backwards.
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.Object.ActiveInHierarchy || !World.AcceptsInput(canvas.Object)) continue;
            var hit = TopmostIn(canvas.Object, point, screenWidth, screenHeight);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static UiButton? TopmostIn(SceneObject at, Vector2 point, int w, int h)
    {
        if (!at.ActiveInHierarchy) return null;
        for (int i = at.ChildCount - 1; i >= 0; i--)
        {
            var found = TopmostIn(at.Child(i), point, w, h);
            if (found is not null) return found;
        }
        var button = at.GetComponent<UiButton>();
        if (button is null) return null;
        var rect = at.GetComponent<UiRect>();
        return rect is not null && rect.ScreenRect(w, h).Contains(point) ? button : null;
    }
}
