using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// One convex shape in its body's frame: a box (full extents in Size), a sphere (radius in Size.X)
/// or a capsule along its local Y axis (radius in Size.X, straight part in Size.Y).
/// </summary>
internal readonly record struct Primitive(ShapeKind Kind, Vector3 Size, Vector3 Position, Quaternion Rotation);
