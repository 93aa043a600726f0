using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Gives the rig on its object the player's stored choices as the mission starts: the sensitivities
/// (as shares of the scene's own, the pad's too), invert Y, the field of view, the sway reduction, the zoom
/// and breath controls' hold or toggle, and the controls;
/// and writes the controls into the display's help line, so it names the keys the player chose.
/// </summary>
public class RigPreferences : Component
{
    /// <summary>The rig to set; the one on this object when unset.</summary>
    public SniperRig? rig;

    public UiText? helpText;

    /// <summary>The scene's own end of the help line; "{pause}" stands for the pause keys.</summary>
    public string helpTail = "";

    protected override void OnStart()
    {
        rig ??= GetComponent<SniperRig>();
        if (rig is null)
        {
            World.Log.Error($"{Object.Path}: RigPreferences found no SniperRig to set.");
            return;
        }
        Apply(World.Settings, World.Log, rig);
        if (helpText is not null) helpText.Text = Help(KeyBindings.Read(World.Settings, null), helpTail);
    }

    public static string Help(ControlBinding[] bindings, string tail) =>
        ControlHints.Rig(bindings, "  ") + "  " + tail.Replace("{pause}", ControlHints.Keys(BoundAction.Pause, bindings), StringComparison.Ordinal);

    public static void Apply(StoredSettings settings, DebugLog? log, SniperRig rig)
    {
        rig.sensitivity *= Preferences.HipSensitivity.Read(settings, log) / 100f;
        rig.scopedSensitivity = Preferences.ScopedSensitivity.Read(settings, log) / 100f;
        rig.invertY = Preferences.InvertY.Read(settings, log) == 1;
        rig.baseFieldOfView = Preferences.FieldOfView.Read(settings, log);
        rig.swayReduction = Preferences.SwayReduction.Read(settings, log) / 100f;
        KeyBindings.Apply(KeyBindings.Read(settings, log), rig.controls, KeyBindings.Read(settings, log, pad: true));
        rig.padSensitivity *= Preferences.PadSensitivity.Read(settings, log) / 100f;
        rig.padDeadZone = Preferences.PadDeadZone.Read(settings, log) / 100f;
        int zoomHolds = Preferences.ZoomHolds.Read(settings, log);
        rig.zoomControlHolds = zoomHolds == Preferences.ZoomHoldsAlways;
        rig.padZoomHolds = zoomHolds != Preferences.ZoomHoldsNever;
        rig.breathToggles = Preferences.BreathToggle.Read(settings, log) == 1;
    }
}
