namespace Longshot.WeaponKit;

/// <summary>The keys and pointer buttons the rig answers to; a game fills them from its players' choices.</summary>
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
}
