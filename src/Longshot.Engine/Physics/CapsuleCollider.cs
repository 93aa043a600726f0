using System.Numerics;

namespace Longshot.Engine;

public enum CapsuleAxis { X, Y, Z }

/// <summary>A capsule: <see cref="height"/> from tip to tip (caps included) along one of the object's axes.</summary>
public sealed class CapsuleCollider : Collider
{
    [FieldRange(Min = 0)]
    public float radius = 0.5f;
    [FieldRange(Min = 0)]
    public float height = 2f;
    public CapsuleAxis direction = CapsuleAxis.Y;

    internal override bool TryDescribe(Vector3 scale, out Primitive primitive)
    {
        var (along, across, turn) = direction switch
        {
            CapsuleAxis.X => (scale.X, MathF.Max(scale.Y, scale.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f)),
            CapsuleAxis.Z => (scale.Z, MathF.Max(scale.X, scale.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (scale.Y, MathF.Max(scale.X, scale.Z), Quaternion.Identity),
        };
        float r = Positive(MathF.Abs(radius) * across);
        float straight = MathF.Abs(height) * along - 2f * r;
        // Too short for a straight part: the caps meet and it is a ball.
        primitive = straight > 1e-4f
            ? new Primitive(ShapeKind.Capsule, new Vector3(r, straight, 0f), center * scale, turn)
            : new Primitive(ShapeKind.Sphere, new Vector3(r, 0f, 0f), center * scale, Quaternion.Identity);
        return true;
    }
}
