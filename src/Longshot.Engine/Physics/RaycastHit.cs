using System.Numerics;

namespace Longshot.Engine;

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>The point of impact in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface's outward unit normal there (against the ray when it started inside the collider).</summary>
    public Vector3 Normal { get; }

    /// <summary>Metres from the ray's origin; 0 when the ray started inside the collider.</summary>
    public float Distance { get; }

    public Collider Collider { get; }

    /// <summary>The collider's object, whose tag says what was hit.</summary>
    public SceneObject Object => Collider.Object;
}
