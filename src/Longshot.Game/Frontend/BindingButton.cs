using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>The button of one control on the settings screen: shows the key (or pad button) the action is on, and a click waits for a new one.</summary>
public class BindingButton : Component
{
    public BoundAction action;

    /// <summary>The pad's column: shows and takes a pad button.</summary>
    public bool pad;
    public UiText valueText = null!;
    public KeyRebinder rebinder = null!;

    public UiButton Button => GetComponent<UiButton>()!;

    public void Rebind() => rebinder.Begin(this);

    public void Show(ControlBinding binding) => valueText.Text = binding.Name.ToUpperInvariant();

    public void ShowWaiting() => valueText.Text = pad ? "PRESS" : "PRESS A KEY";
}
