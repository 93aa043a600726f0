using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// A background patrol answers the player's bullets as any soldier would: its hit zones pass the
/// damage here, a hit it lives through makes it flinch (its figure's flinch), and the hit that ends
/// it leaves its fallen body in its pose. It was never one of the mission's enemies, so its body
/// carries no kill marker and nothing reaches the score.
/// </summary>
public class PatrolDamage : Component
{
    public int hp = 100;

    /// <summary>The fallen figure (its parts named as the patrol's, with no kill marker); none leaves no body.</summary>
    public Template? deadbody;

    /// <summary>True once a hit has brought the patrol down.</summary>
    public bool Down => hp <= 0;

    /// <summary>A hit on any zone: the hit that takes the hit points to 0 or less brings it down; later hits do nothing.</summary>
    public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix)
    {
        if (hp <= 0) return;
        hp -= damage;
        if (hp > 0) return;
        if (deadbody is not null)
        {
            var body = World.Copy(deadbody, Transform.Position, Transform.Rotation);
            Enemy.CopyPose(Transform, body);
            World.Destroy(body, Enemy.BodySeconds);
        }
        World.Destroy(Object, Enemy.RemoveSeconds);
        Object.SetActive(false);
    }
}
