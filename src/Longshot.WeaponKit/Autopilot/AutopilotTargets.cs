namespace Longshot.WeaponKit;

/// <summary>Tells the autopilot what it may shoot at this frame: the game's enemies, the range's targets, a test's plates.</summary>
public abstract class AutopilotTargets
{
    /// <summary>Fills <paramref name="into"/> (cleared by the caller) with the targets still to shoot; allocates nothing in steady play.</summary>
    public abstract void Gather(List<AutopilotTarget> into);
}
