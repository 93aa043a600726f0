using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Longshot.Engine;

internal sealed partial class PhysicsBackend
{
    /// <summary>Sweeps an upright capsule against static and kinematic shapes, skipping one collider.</summary>
    public bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float maxDistance, int mask, Collider? ignore, out SweepHit hit)
    {
        queryMask = mask;
        queryIgnore = ignore;
        JQuaternion upright = JQuaternion.Identity;
        JVector p = position, d = direction;
        bool found = world.DynamicTree.SweepCastCapsule(radius, halfLength, upright, p, d, maxDistance, solidPre, separatedPost,
            out var proxy, out _, out var pointB, out var normal, out float lambda);
        queryIgnore = null;
        if (!found || proxy is not IOwnedShape owned)
        {
            hit = default;
            return false;
        }
        // The sweep's normal points from the mover into the obstacle; the surface faces the other way.
        hit = new SweepHit(lambda, -(Vector3)normal, pointB, owned.Owner);
        return true;
    }

    /// when the shapes touch at the start); false when the way is clear.
    /// </summary>
    public bool SweepBody(PhysicsBody body, Vector3 from, Vector3 motion, int layer, out float fraction, out Vector3 surface)
    {
        fraction = 1f;
        surface = Vector3.Zero;
        var jb = body.Body;
        sweepingBody = jb;
        sweepingLayer = layer;
        JQuaternion q = jb.Orientation;
        JVector p = from, d = motion;
        bool any = false;
        var shapes = jb.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            if (world.DynamicTree.SweepCast(shape, q, p, d, fraction, bodySweepPre, null, out _, out _, out _, out var normal, out float lambda)
                && lambda <= fraction)
            {
                fraction = lambda;
                surface = -(Vector3)normal;
                any = true;
            }
        }
        sweepingBody = null;
        return any;
    }
}
