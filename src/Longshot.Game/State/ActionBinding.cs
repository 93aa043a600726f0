using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// One row of the controls table: an action, the stored key its control is kept under, the control
/// it has until the player picks, the settings screen's label, how the mission's hint line names it,
/// and where the rig takes it (null for an action the rig does not answer to, as pause). A further
/// kind of control for the same action (a pad button) is one more field here.
/// </summary>
public sealed record ActionBinding(
    BoundAction Action,
    string SettingKey,
    ControlBinding Default,
    string Label,
    ActionHint Hint,
    Action<RigControls, ControlBinding>? Rig);
