using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Keeps its object facing its target, upright.</summary>
public class LookAt : Component
{
    public SceneObject? target;

    protected override void OnFrame()
    {
        if (target is { IsDestroyed: false } t) Transform.LookAt(t.Transform.Position, Axes.Up);
    }
}
