using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Longshot.Engine;

internal sealed partial class PhysicsBackend
{
    /// <summary>Colliders whose shapes overlap the sphere, each once, by the narrow phase's exact test.</summary>
    public int OverlapSphere(Vector3 centre, float radius, int mask, Span<Collider> results, int stamp)
    {
        GatherCandidates(centre - new Vector3(radius), centre + new Vector3(radius));
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector c = centre;
        int count = 0;
        for (int i = 0; i < candidates.Count && count < results.Length; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is not RigidBodyShape shape) continue;
            var collider = owned.Owner;
            if ((mask & (1 << (collider.layer & 31))) == 0 || collider.QueryStamp == stamp) continue;
            var body = shape.RigidBody;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (!NarrowPhase.Overlap(sphere, shape, identity, q, c, p)) continue;
            collider.QueryStamp = stamp;
            results[count++] = collider;
        }
        candidates.Clear();
        return count;
    }

    /// <summary>Dynamic bodies with a shape whose box reaches into the sphere's box, each once.</summary>
    public void DynamicBodiesNear(Vector3 centre, float radius, int mask, List<PhysicsBody> into)
    {
        GatherCandidates(centre - new Vector3(radius), centre + new Vector3(radius));
        int stamp = ++bodyStamp;
        for (int i = 0; i < candidates.Count; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is not RigidBodyShape shape) continue;
            if ((mask & (1 << (owned.Owner.layer & 31))) == 0) continue;
            if (shape.RigidBody.MotionType != MotionType.Dynamic || shape.RigidBody.Tag is not PhysicsBody body || body.Stamp == stamp) continue;
            body.Stamp = stamp;
            into.Add(body);
        }
        candidates.Clear();
    }

    /// <summary>How an upright capsule overlaps static and kinematic shapes, skipping one collider.</summary>
    public int CapsulePenetrations(float radius, float halfLength, Vector3 position, int mask, Collider? ignore, Span<Penetration> into)
    {
        var reach = new Vector3(radius, radius + halfLength, radius);
        GatherCandidates(position - reach, position + reach);
        var capsule = SupportPrimitives.CreateCapsule(radius, halfLength);
        JQuaternion upright = JQuaternion.Identity;
        JVector c = position;
        int count = 0;
        for (int i = 0; i < candidates.Count && count < into.Length; i++)
        {
            if (candidates[i] is not IOwnedShape owned || candidates[i] is not RigidBodyShape shape) continue;
            var collider = owned.Owner;
            if (collider == ignore || (mask & (1 << (collider.layer & 31))) == 0) continue;
            var body = shape.RigidBody;
            if (body.MotionType == MotionType.Dynamic) continue;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (!NarrowPhase.MprEpa(capsule, shape, upright, q, c, p, out _, out _, out var normal, out float depth)) continue;
            // Moving the obstacle along the normal separates the two, so the capsule goes the other way.
            into[count++] = new Penetration(-(Vector3)normal, MathF.Max(depth, 0f), collider);
        }
        candidates.Clear();
        return count;
    }

    /// <summary>
    /// The first point along a motion from <paramref name="from"/> where any of the body's shapes

    private void GatherCandidates(Vector3 min, Vector3 max)
    {
        candidates.Clear();
        var box = new JBoundingBox(min, max);
        var sink = new ListSink(candidates);
        world.DynamicTree.Query(ref sink, box);
    }

    private readonly struct ListSink(List<IDynamicTreeProxy> list) : ISink<IDynamicTreeProxy>
    {
        public void Add(in IDynamicTreeProxy item) => list.Add(item);
    }
}
