using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Rebinding on the settings screen: a control's button waits for the next key or mouse button
/// pressed (a pad button, in the pad's column), which becomes the action's unless the game keeps it
/// or another action has it (said in <see cref="message"/>, and the wait goes on). Esc or the pad's B cancels. While it waits, the screen's other
/// buttons are held off, and nothing answers again until every key is up, so the key just chosen
/// never also presses a button.
/// </summary>
public class KeyRebinder : Component
{
    private static readonly Key[] Keys = Enum.GetValues<Key>();
    private static readonly PointerButton[] Buttons = Enum.GetValues<PointerButton>();
    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    public List<BindingButton> rows = new();
    public UiText message = null!;

    /// <summary>Buttons below this object are held off while a control waits.</summary>
    public SceneObject screen = null!;

    private readonly List<UiButton> heldOff = new();
    private BindingButton? waiting, chosen;
    private bool armed, releasing;

    /// <summary>The row waiting for a key, or null.</summary>
    public BindingButton? Waiting => waiting;

    public bool Busy => waiting is not null || releasing;

    protected override void OnStart() => ShowAll();

    public void Begin(BindingButton row)
    {
        if (Busy) return;
        waiting = row;
        // The key or click that chose the row is still this frame's; the wait starts with the next.
        armed = false;
        row.ShowWaiting();
        message.Text = row.pad
            ? $"{KeyBindings.Label(row.action)} on the pad: press a pad button   ·   B or Esc cancels"
            : $"{KeyBindings.Label(row.action)}: press a key or mouse button   ·   Esc cancels";
        HoldOff(screen, row.Button);
        UserInterface.For(World).Focus(null);
    }

    public void ResetKeys()
    {
        if (Busy) return;
        KeyBindings.ResetToDefaults(World.Settings);
        ShowAll();
        message.Text = "Controls back to their defaults";
    }

    protected override void OnFrame()
    {
        var ui = UserInterface.For(World);
        if (releasing)
        {
            if (AnythingDown(World.Input)) return;
            releasing = false;
            foreach (var b in heldOff) b.interactable = true;
            heldOff.Clear();
            if (chosen is not null) ui.Focus(chosen.Button);
            chosen = null;
            return;
        }
        if (waiting is null) return;
        // Enter or Space let go over a focused button would click it.
        ui.Focus(null);
        if (!armed)
        {
            armed = true;
            return;
        }
        var input = World.Input;
        bool pad = waiting.pad;
        if (input.RawWasPressed(Key.Escape) || input.RawWasPressed(PadButton.B))
        {
            message.Text = $"{KeyBindings.Label(waiting.action)} kept on {KeyBindings.Read(World.Settings, waiting.action, pad: pad).Name}";
            Finish();
            return;
        }
        if (!(pad ? TryPadPressed(input, out var binding) : TryPressed(input, out binding))) return;
        if (KeyBindings.TryRebind(World.Settings, waiting.action, binding, out string refusal, pad))
        {
            message.Text = $"{KeyBindings.Label(waiting.action)} is now {binding.Name}";
            Finish();
        }
        else message.Text = $"{refusal}  ·  try another, or {(pad ? "B" : "Esc")}";
    }

    private void Finish()
    {
        chosen = waiting;
        waiting = null;
        releasing = true;
        ShowAll();
    }

    private void ShowAll()
    {
        var bindings = KeyBindings.Read(World.Settings, World.Log);
        var padBindings = KeyBindings.Read(World.Settings, World.Log, pad: true);
        foreach (var row in rows)
            if (row != waiting) row.Show((row.pad ? padBindings : bindings)[(int)row.action]);
    }

    private static bool TryPressed(InputState input, out ControlBinding binding)
    {
        foreach (var k in Keys)
            if (k != Key.None && input.RawWasPressed(k))
            {
                binding = ControlBinding.Of(k);
                return true;
            }
        foreach (var b in Buttons)
            if (input.RawWasPressed(b))
            {
                binding = ControlBinding.Of(b);
                return true;
            }
        binding = ControlBinding.None;
        return false;
    }

    private static bool TryPadPressed(InputState input, out ControlBinding binding)
    {
        foreach (var b in PadButtons)
            if (input.RawWasPressed(b))
            {
                binding = ControlBinding.Of(b);
                return true;
            }
        binding = ControlBinding.None;
        return false;
    }

    private static bool AnythingDown(InputState input)
    {
        foreach (var b in PadButtons)
            if (input.RawIsDown(b)) return true;
        foreach (var k in Keys)
            if (k != Key.None && input.RawIsDown(k)) return true;
        foreach (var b in Buttons)
            if (input.RawIsDown(b)) return true;
        return false;
    }

    private void HoldOff(SceneObject at, UiButton keep)
    {
        if (at.GetComponent<UiButton>() is { interactable: true } b && !ReferenceEquals(b, keep))
        {
            b.interactable = false;
            heldOff.Add(b);
        }
        for (int i = 0; i < at.ChildCount; i++) HoldOff(at.Child(i), keep);
    }
}
