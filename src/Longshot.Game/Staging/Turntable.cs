using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Turns its object slowly about the up axis, for figures and rifles shown on the menus.</summary>
public class Turntable : Component
{
    public float degreesPerSecond = 20;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, degreesPerSecond * Time.UnscaledFrameTime, 0));
}
