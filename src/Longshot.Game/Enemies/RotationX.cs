using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Spins its object about its own X axis by <see cref="speed"/> degrees every frame, paused or not: the rate follows the frame rate.</summary>
public class RotationX : Component
{
    public float speed = 10;

    protected override void OnFrame() => Transform.Rotate(new Vector3(speed, 0, 0));
}
