using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>Tells a modelled player which figures in the world look like soldiers to a player: enemies and whatever is dressed like one.</summary>
public abstract class FigureSource
{
    /// <summary>Fills <paramref name="into"/> (cleared by the caller) with the roots of the figures standing now (a fallen one is not a target).</summary>
    public abstract void Gather(List<SceneObject> into);
}
