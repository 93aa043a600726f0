using System.Numerics;

namespace Longshot.Engine;

/// <summary>The world's axes by what they mean: +Y is up, +Z is an object's forward, +X its right.</summary>
public static class Axes
{
    public static readonly Vector3 Up = new(0, 1, 0);
    public static readonly Vector3 Forward = new(0, 0, 1);
    public static readonly Vector3 Right = new(1, 0, 0);
}
