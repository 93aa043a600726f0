using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Spins its object about its own Z axis by <see cref="speed"/> degrees every frame, paused or not: the rate follows the frame rate.</summary>
public class RotationZ : Component
{
    public float speed = 5;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, speed));
}
