using System.Numerics;

namespace Longshot.Engine;

/// <summary>A hinge: the part turns only about one of its own axes, between two angles (elbows, knees).</summary>
public sealed class HingeLimitJoint : LimitedJoint
{
    public Vector3 axis = Vector3.UnitX;
    public float minAngle = -90;
    public float maxAngle = 0;

    protected override bool IsHinge => true;
    protected override Vector3 LocalAxis => axis;
    protected override (float, float) Limits => (minAngle, maxAngle);
}
