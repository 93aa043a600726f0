using System.Numerics;

namespace Longshot.Engine;

/// <summary>A box of <see cref="size"/> metres along the object's own axes.</summary>
public sealed class BoxCollider : Collider
{
    [FieldRange(Min = 0)]
    public Vector3 size = Vector3.One;

    internal override bool TryDescribe(Vector3 scale, out Primitive primitive)
    {
        var s = Vector3.Abs(size) * scale;
        primitive = new Primitive(ShapeKind.Box, new Vector3(Positive(s.X), Positive(s.Y), Positive(s.Z)), center * scale, Quaternion.Identity);
        return true;
    }
}
