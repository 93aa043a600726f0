using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// The soldiers' test for standing on the ground: the character controller touched it in its last
/// move, or a short ray down from the middle of the soldier's collider meets something that is not
/// the soldier itself. Holds its own hit buffer, so a probe a frame allocates nothing.
/// </summary>
public sealed class GroundProbe
{
    private const int MaxHits = 8;
    private readonly RaycastHit[] hits = new RaycastHit[MaxHits];

    /// <summary>Whether <paramref name="soldier"/> stands on the ground, probing <paramref name="distanceToGround"/> (plus a tenth) below its collider's middle.</summary>
    public bool Touches(Component soldier, CharacterController? controller, float distanceToGround)
    {
        var collider = soldier.GetComponent<Collider>();
        if (collider is null) return false;
        if (controller is { IsGrounded: true }) return true;
        var centre = collider.Bounds.Center;
        int n = PhysicsWorld.For(soldier.World).RaycastAll(centre, -Axes.Up, distanceToGround + 0.1f, PhysicsWorld.AllLayers, hits);
        bool hit = false;
        for (int i = 0; i < n; i++)
        {
            // The ray starts inside the soldier's own colliders; only the scene counts.
            if (!hit && !hits[i].Object.IsInside(soldier.Object)) hit = true;
            hits[i] = default;
        }
        return hit;
    }
}
