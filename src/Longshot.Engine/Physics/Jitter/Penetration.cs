using System.Numerics;

namespace Longshot.Engine;

/// <summary>How to push a shape out of an obstacle it overlaps: a unit direction and a depth.</summary>
internal readonly record struct Penetration(Vector3 Direction, float Depth, Collider Collider);
