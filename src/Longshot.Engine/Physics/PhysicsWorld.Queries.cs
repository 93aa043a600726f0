using System.Numerics;

namespace Longshot.Engine;

/// <summary>Rays, overlaps and sweeps against the colliders, and the explosion push.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider on a mask layer along a ray of up to <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit)
    {
        Flush();
        hit = default;
        return Aim(direction, maxDistance, out var unit) && backend.RayCast(origin, unit, maxDistance, layerMask, out hit);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, AllLayers, out hit);

    /// <summary>
    /// Every hit along the ray into <paramref name="results"/>, nearest first; the count written.
    /// When there are more hits than room, the nearest ones are kept.
    /// </summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, Span<RaycastHit> results)
    {
        Flush();
        return Aim(direction, maxDistance, out var unit) ? backend.RayCastAll(origin, unit, maxDistance, layerMask, results) : 0;
    }

    /// <summary>The ground (or anything else on a mask layer) straight below a point.</summary>
    public bool RaycastDown(Vector3 origin, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, -Axes.Up, maxDistance, layerMask, out hit);

    /// <summary>
    /// Colliders on mask layers whose shapes overlap the sphere, each once (an object with two such
    /// colliders appears twice); the count written.
    /// </summary>
    public int OverlapSphere(Vector3 centre, float radius, int layerMask, Span<Collider> results)
    {
        Flush();
        if (!(radius >= 0f) || results.Length == 0) return 0;
        return backend.OverlapSphere(centre, radius, layerMask, results, ++queryStamp);
    }

    /// <summary>
    /// Pushes every dynamic body on a mask layer within <paramref name="radius"/> of the centre, as
    /// <see cref="RigidBody.PushFromExplosion"/> does one; the number of bodies pushed.
    /// </summary>
    public int PushFromExplosion(float strength, Vector3 centre, float radius, float upwardsModifier = 0f, int layerMask = AllLayers)
    {
        Flush();
        if (!(radius > 0f)) return 0;
        scratchBodies.Clear();
        backend.DynamicBodiesNear(centre, radius, layerMask, scratchBodies);
        int pushed = 0;
        foreach (var body in scratchBodies)
            if (body.Entry.Rigid is { } rb && rb.Explode(body, strength, centre, radius, upwardsModifier)) pushed++;
        scratchBodies.Clear();
        return pushed;
    }

    private static bool Aim(Vector3 direction, float maxDistance, out Vector3 unit)
    {
        float length = direction.Length();
        unit = length > 0f ? direction / length : default;
        return length > 0f && float.IsFinite(length) && maxDistance >= 0f;
    }

    internal bool SweepCapsule(float radius, float halfLength, Vector3 position, Vector3 direction, float distance, int mask, Collider ignore, out SweepHit hit)
    {
        Flush();
        return backend.SweepCapsule(radius, halfLength, position, direction, distance, mask, ignore, out hit);
    }

    internal int CapsulePenetrations(float radius, float halfLength, Vector3 position, int mask, Collider ignore, Span<Penetration> into)
    {
        Flush();
        return backend.CapsulePenetrations(radius, halfLength, position, mask, ignore, into);
    }
}
