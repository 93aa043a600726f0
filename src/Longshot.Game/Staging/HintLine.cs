using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The display's control hint: only the keys that do something now, in the player's own bindings.
/// From the hip it names firing, zoom, the rifles and the aids; through the scope, breath and zero
/// take the aids' place; with the pointer free, how to take aim again. The lines name the keys, or
/// the pad's buttons after the pad was the last used. They are made once, when the mission starts,
/// and swapped as the state (and the device) changes.
/// </summary>
public class HintLine : Component
{
    public SniperRig rig = null!;
    public UiText text = null!;

    private string hip = "", scoped = "", free = "";
    private string padHip = "", padScoped = "", padFree = "";

    public string Hip => hip;
    public string Scoped => scoped;
    public string Free => free;
    public string PadHip => padHip;
    public string PadScoped => padScoped;

    protected override void OnStart()
    {
        var b = KeyBindings.Read(World.Settings, null);
        hip = ControlHints.Compose(b, ControlHints.Line.Hip, "   ");
        scoped = ControlHints.Compose(b, ControlHints.Line.Scoped, "   ");
        free = $"pointer free   click the view to aim   {ControlHints.Keys(BoundAction.Pause, b)} pause";
        var p = KeyBindings.Read(World.Settings, null, pad: true);
        padHip = ControlHints.Compose(p, ControlHints.Line.Hip, "   ", pad: true);
        padScoped = ControlHints.Compose(p, ControlHints.Line.Scoped, "   ", pad: true);
        padFree = $"{ControlHints.Short(p[(int)BoundAction.Fire])} to aim   {ControlHints.Short(p[(int)BoundAction.Pause])} pause";
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        string line = World.Input.LastDevice == InputDevice.Pad
            ? (!World.Input.PointerCaptured ? padFree : rig.IsScoped ? padScoped : padHip)
            : (!World.Input.PointerCaptured ? free : rig.IsScoped ? scoped : hip);
        if (!ReferenceEquals(text.Text, line)) text.Text = line;
    }
}
