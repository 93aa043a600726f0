/*
 * Turns a radius and centre into a sphere primitive sized by the object's scale.
 */
using System.Numerics;

namespace Longshot.Engine;

/// <summary>A sphere; a non-uniform object scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    [FieldRange(Min = 0)]
    public float radius = 0.5f;

    internal override bool TryDescribe(Vector3 scale, out Primitive primitive)
    {
        // Radius 0.5 at scale (1, 3, 2) passes 1.5 to Positive; the centre still scales per axis.
        float r = Positive(MathF.Abs(radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)));
        primitive = new Primitive(ShapeKind.Sphere, new Vector3(r, 0f, 0f), center * scale, Quaternion.Identity);
        return true;
    }
}
