using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Moves its object forward along its own axis at 2 units per second of game time.</summary>
public class TargetFor : Component
{
    protected override void OnFrame() => Transform.Translate(new Vector3(0, 0, 2 * Time.FrameTime));
}
