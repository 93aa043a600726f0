using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Buttons that change the assists at any time, from a settings screen or the pause screen: the
/// ballistic layer (each press the next), the aim guide, the wind read-out and, at sea, the swell. Each button's text
/// says what is in force, and follows a change made on another screen.
/// </summary>
public sealed class AssistSwitches : Component
{
    public UiText? ballisticsText;
    public UiText? aimGuideText;
    public UiText? windText;
    public UiText? replayText;
    public UiText? swellText;

    private int shown = -1;

    public void CycleBallistics()
    {
        var next = Assists.Ballistics(World) switch
        {
            BallisticLayer.DropAndWind => BallisticLayer.None,
            BallisticLayer.None => BallisticLayer.DropOnly,
            _ => BallisticLayer.DropAndWind,
        };
        Assists.SetBallistics(World, next);
        Refresh();
    }

    public void ToggleAimGuide()
    {
        Assists.SetAimGuide(World, !Assists.AimGuide(World));
        Refresh();
    }

    public void ToggleWindReadout()
    {
        Assists.SetWindReadout(World, !Assists.WindReadout(World));
        Refresh();
    }

    public void ToggleSeaSwell()
    {
        Assists.SetSeaSwell(World, !Assists.SeaSwell(World));
        Refresh();
    }

    /// <summary>The final-shot replay's own play: never, long shots, always, then never again.</summary>
    public void CycleReplay()
    {
        World.Settings.Write(Assists.ReplayAutoPlayKey, (Assists.ReplayAutoPlay(World) + 1) % 3);
        Refresh();
    }

    protected override void OnStart() => Refresh();

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        int state = (Assists.SeaSwell(World) ? 64 : 0) + Assists.ReplayAutoPlay(World) * 16 + (int)Assists.Ballistics(World) * 4 + (Assists.AimGuide(World) ? 2 : 0) + (Assists.WindReadout(World) ? 1 : 0);
        if (state == shown) return;
        shown = state;
        if (ballisticsText is not null) ballisticsText.Text = "BALLISTICS: " + Assists.Name(Assists.Ballistics(World));
        if (aimGuideText is not null) aimGuideText.Text = Assists.AimGuide(World) ? "AIM GUIDE: ON" : "AIM GUIDE: OFF";
        if (windText is not null) windText.Text = Assists.WindReadout(World) ? "WIND READOUT: ON" : "WIND READOUT: OFF";
        if (swellText is not null) swellText.Text = Assists.SeaSwell(World) ? "SEA SWELL: ON" : "SEA SWELL: OFF";
        if (replayText is not null)
            replayText.Text = Assists.ReplayAutoPlay(World) switch { 0 => "REPLAY: NEVER", 2 => "REPLAY: ALWAYS", _ => "REPLAY: LONG SHOTS" };
    }
}
