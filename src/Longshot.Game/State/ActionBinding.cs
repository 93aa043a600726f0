using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// One row of the controls table: an action, the stored key its control is kept under, the control
/// it has until the player picks, the settings screen's label, how the mission's hint line names it,
/// and where the rig takes it (null for an action the rig does not answer to, as pause); then the
/// same for the gamepad: its stored key, its default button and where the rig takes that.
/// </summary>
public sealed record ActionBinding(
    BoundAction Action,
    string SettingKey,
    ControlBinding Default,
    string Label,
    ActionHint Hint,
    Action<RigControls, ControlBinding>? Rig,
    string PadSettingKey,
    ControlBinding PadDefault,
    Action<RigControls, ControlBinding>? PadRig)
{
    /// <summary>The stored key of the keyboard's control, or of the pad's.</summary>
    public string StoredKey(bool pad) => pad ? PadSettingKey : SettingKey;

    public ControlBinding DefaultOf(bool pad) => pad ? PadDefault : Default;
}
