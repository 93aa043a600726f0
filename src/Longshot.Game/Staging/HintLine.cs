using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The display's control hint: only the keys that do something now, in the player's own bindings.
/// From the hip it names firing, zoom, the rifles and the aids; through the scope, breath and zero
/// take the aids' place; with the pointer free, how to take aim again. The three lines are made once,
/// when the mission starts, and swapped as the state changes.
/// </summary>
public class HintLine : Component
{
    public SniperRig rig = null!;
    public UiText text = null!;

    private string hip = "", scoped = "", free = "";

    public string Hip => hip;
    public string Scoped => scoped;
    public string Free => free;

    protected override void OnStart()
    {
        var b = KeyBindings.Read(World.Settings, null);
        hip = ControlHints.Compose(b, ControlHints.Line.Hip, "   ");
        scoped = ControlHints.Compose(b, ControlHints.Line.Scoped, "   ");
        free = $"pointer free   click the view to aim   {ControlHints.Keys(BoundAction.Pause, b)} pause";
        Show();
    }

    protected override void OnFrame() => Show();

    private void Show()
    {
        string line = !World.Input.PointerCaptured ? free : rig.IsScoped ? scoped : hip;
        if (!ReferenceEquals(text.Text, line)) text.Text = line;
    }
}
