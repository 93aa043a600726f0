using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Longshot.Engine;

internal sealed partial class PhysicsBackend
{
    private readonly HashSet<(JBody, JBody)> joined = new();

    /// <summary>Joins two bodies at a world point: a ball socket with a swing cone and a twist range about the axis, or a hinge about the axis.</summary>
    public JointHandle Join(PhysicsBody a, PhysicsBody b, Vector3 anchor, Vector3 axis, bool hinge, float first, float second)
    {
        var constraints = new List<Constraint>(3);
        var socket = world.CreateConstraint<BallSocket>(a.Body, b.Body);
        socket.Initialize(anchor);
        constraints.Add(socket);
        if (hinge)
        {
            var angle = world.CreateConstraint<HingeAngle>(a.Body, b.Body);
            angle.Initialize(axis, new AngularLimit(JAngle.FromDegree(first), JAngle.FromDegree(second)));
            constraints.Add(angle);
        }
        else
        {
            var cone = world.CreateConstraint<ConeLimit>(a.Body, b.Body);
            cone.Initialize(axis, new AngularLimit(JAngle.FromDegree(0), JAngle.FromDegree(Math.Clamp(first, 1f, 179f))));
            constraints.Add(cone);
            var twist = world.CreateConstraint<TwistAngle>(a.Body, b.Body);
            twist.Initialize(axis, axis, new AngularLimit(JAngle.FromDegree(-second), JAngle.FromDegree(second)));
            constraints.Add(twist);
        }
        joined.Add((a.Body, b.Body));
        joined.Add((b.Body, a.Body));
        world.BroadPhaseFilter = layerFilter;
        return new JointHandle(a.Body, b.Body, constraints);
    }

    public void Unjoin(JointHandle handle)
    {
        // Removing a body removes its constraints with it; only the ones still in the world go here.
        foreach (var c in handle.Constraints)
            if (c.IsValid) world.Remove(c);
        joined.Remove((handle.A, handle.B));
        joined.Remove((handle.B, handle.A));
    }
}
