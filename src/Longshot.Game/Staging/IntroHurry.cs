using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Holding Space (or the left button) during a mission's intro plays it at <see cref="factor"/>
/// times game speed, so the intro passes in fewer frames while every timed step of the mission's
/// script still lands at the same game time. The hurry eases off for the intro's last steps, so the
/// frame that ends the intro is not a long one, and it never fights a pause.
/// </summary>
public class IntroHurry : Component
{
    /// <summary>The mission objects; each holds its intro flight at "Intro" and the intro's hint at "IntroCanvas/Hurry".</summary>
    public SceneObject[] missions = [];

    public SceneObject pausePanel = null!;

    [FieldRange(Min = 1)]
    public float factor = 4f;

    public string idleLine = "HOLD SPACE OR CLICK TO HURRY";
    public string hurryLine = "HURRYING 4x";

    private IntroFlight?[] flights = [];
    private UiText?[] hints = [];
    private bool hurrying;

    public bool Hurrying => hurrying;

    protected override void OnStart()
    {
        flights = new IntroFlight?[missions.Length];
        hints = new UiText?[missions.Length];
        for (int i = 0; i < missions.Length; i++)
        {
            flights[i] = missions[i].Child("Intro")?.GetComponent<IntroFlight>();
            hints[i] = missions[i].Child("IntroCanvas/Hurry")?.GetComponent<UiText>();
            if (hints[i] is { } hint) hint.Text = idleLine;
        }
    }

    protected override void OnFrame()
    {
        int at = ActiveIntro();
        bool paused = pausePanel.ActiveInHierarchy || (Time.Scale == 0f && !hurrying);
        var input = World.Input;
        bool held = input.IsDown(Key.Space) || input.IsDown(PointerButton.Left);
        // The next frame's step is not known yet; this one's is the best guess of it. Two hurried steps
        // to spare: the flight's clock may run a frame or two behind the script's.
        bool room = at >= 0 && flights[at]!.Remaining > 2f * Time.UnscaledFrameTime * factor + 1e-4f;
        bool want = room && held && !paused;
        if (want && !hurrying)
        {
            Time.Scale = factor;
            hurrying = true;
        }
        else if (!want && hurrying)
        {
            // A pause taken meanwhile set its own scale; that one stands.
            if (Time.Scale == factor) Time.Scale = 1f;
            hurrying = false;
        }
        if (at >= 0 && hints[at] is { } hint)
        {
            string line = hurrying ? hurryLine : idleLine;
            if (!ReferenceEquals(hint.Text, line)) hint.Text = line;
        }
    }

    private int ActiveIntro()
    {
        for (int i = 0; i < flights.Length; i++)
            if (flights[i] is { } f && f.Object.ActiveInHierarchy) return i;
        return -1;
    }
}
