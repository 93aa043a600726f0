using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Spins its object about its own Y axis by <see cref="speed"/> degrees every frame, paused or not: the rate follows the frame rate.</summary>
public class RotationY : Component
{
    public float speed = 10;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, speed, 0));
}
