using System.Numerics;

namespace Longshot.Engine;

/// <summary>What a sweep found: how far along the sweep it stopped, the surface facing the mover, and what it hit.</summary>
internal readonly record struct SweepHit(float Distance, Vector3 Normal, Vector3 Point, Collider Collider);
