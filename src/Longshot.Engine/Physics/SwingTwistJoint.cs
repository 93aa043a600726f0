using System.Numerics;

namespace Longshot.Engine;

/// <summary>A ball joint: the part swings within a cone about its twist axis and twists within a range about it (shoulders, hips, neck).</summary>
public sealed class SwingTwistJoint : LimitedJoint
{
    /// <summary>The part's own axis the cone is centred on (a limb's bone runs along −Y).</summary>
    public Vector3 twistAxis = -Axes.Up;

    /// <summary>Half-angle of the swing cone, in degrees.</summary>
    [FieldRange(Min = 0, Max = 180)]
    public float swingLimit = 45;

    /// <summary>Twist either way about the axis, in degrees.</summary>
    [FieldRange(Min = 0, Max = 180)]
    public float twistLimit = 20;

    protected override bool IsHinge => false;
    protected override Vector3 LocalAxis => twistAxis;
    protected override (float, float) Limits => (swingLimit, twistLimit);
}
