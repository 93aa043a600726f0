namespace Longshot.WeaponKit;

/// <summary>The keys, pointer buttons and pad buttons the rig answers to; a game fills them from its players' choices.</summary>
public sealed class RigControls
{
    public ControlBinding fire = ControlBinding.Of(Engine.PointerButton.Left);
    public ControlBinding zoom = ControlBinding.Of(Engine.PointerButton.Right);
    public ControlBinding breath = ControlBinding.Of(Engine.Key.LeftShift);
    public ControlBinding reload = ControlBinding.Of(Engine.Key.R);

    /// <summary>Takes up the next rifle.</summary>
    public ControlBinding switchRifle = ControlBinding.Of(Engine.Key.Q);

    /// <summary>Takes up the rifle before this one (the last from the first).</summary>
    public ControlBinding previousRifle = ControlBinding.Of(Engine.Key.X);

    // The gamepad's: the right trigger fires, the left one holds the scope up while pulled.
    public ControlBinding padFire = ControlBinding.Of(Engine.PadButton.RightTrigger);
    public ControlBinding padZoom = ControlBinding.Of(Engine.PadButton.LeftTrigger);
    public ControlBinding padBreath = ControlBinding.Of(Engine.PadButton.A);
    public ControlBinding padReload = ControlBinding.Of(Engine.PadButton.X);
    public ControlBinding padSwitchRifle = ControlBinding.Of(Engine.PadButton.Y);
    public ControlBinding padPreviousRifle = ControlBinding.Of(Engine.PadButton.DPadLeft);
}
