using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Holds the pointer for the rig that aims, and lets go as soon as that rig's object stops being
/// active (a pause screen hides it) or is destroyed: components hear nothing when they are
/// deactivated, but a module looks every frame.
/// </summary>
public sealed class AimCapture : WorldModule
{
    public AimCapture(World world) : base(world) { }

    public static AimCapture For(World world) => world.RequiredModule<AimCapture>();

    /// <summary>The rig holding the pointer, or null.</summary>
    public SniperRig? Holder { get; private set; }

    public void Hold(SniperRig rig)
    {
        Holder = rig;
        World.Input.PointerCaptured = true;
    }

    public void Release(SniperRig rig)
    {
        if (!ReferenceEquals(Holder, rig)) return;
        Holder = null;
        World.Input.PointerCaptured = false;
    }

    protected override void Animate()
    {
        if (Holder is { } rig && (rig.Object.IsDestroyed || !rig.Object.ActiveInHierarchy)) Release(rig);
    }

    protected override void SceneUnloading()
    {
        if (Holder is { } rig) Release(rig);
    }
}
