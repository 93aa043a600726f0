using System.Numerics;
using Jitter2.Collision;

namespace Longshot.Engine;

internal sealed partial class PhysicsBackend
{
    public bool RayCast(Vector3 origin, Vector3 direction, float maxDistance, int mask, out RaycastHit hit)
    {
        queryMask = mask;
        if (!world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, null, out var proxy, out var normal, out float lambda)
            || proxy is not IOwnedShape owned)
        {
            hit = default;
            return false;
        }
        hit = MakeHit(owned.Owner, origin, direction, normal, lambda);
        return true;
    }

    /// <summary>Every hit along the ray, nearest first; when more than fit, the nearest ones.</summary>
    public int RayCastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, Span<RaycastHit> results)
    {
        queryMask = mask;
        rayOrigin = origin;
        rayDirection = direction;
        allHits.Clear();
        world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, rayAllPost, out _, out _, out _);
        int count = 0;
        for (int i = 0; i < allHits.Count && results.Length > 0; i++)
        {
            var h = allHits[i];
            bool full = count == results.Length;
            if (full && h.Distance >= results[count - 1].Distance) continue;
            // When full, the farthest kept hit gives way.
            int at = full ? count - 1 : count;
            while (at > 0 && results[at - 1].Distance > h.Distance)
            {
                results[at] = results[at - 1];
                at--;
            }
            results[at] = h;
            if (!full) count++;
        }
        allHits.Clear();
        return count;
    }

    private bool CollectHit(DynamicTree.RayCastResult result)
    {
        if (result.Entity is IOwnedShape owned) allHits.Add(MakeHit(owned.Owner, rayOrigin, rayDirection, result.Normal, result.Lambda));
        // Refusing every hit keeps the tree walking to the far end of the ray.
        return false;
    }

    private static RaycastHit MakeHit(Collider collider, Vector3 origin, Vector3 direction, Vector3 normal, float lambda)
    {
        // A ray that starts inside a shape hits it at once and has no surface to report.
        if (normal == Vector3.Zero) normal = -direction;
        return new RaycastHit(origin + direction * lambda, normal, lambda, collider);
    }
}
