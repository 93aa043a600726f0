using System.Collections;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Holds its figure in the aiming stance and fires a shot every few seconds (range and sandbox scenes).</summary>
public class DrillFire : Component
{
    [FieldRange(Above = 0)]
    public float interval = 2.5f;
    [FieldRange(Min = 0)]
    public float firstShot = 1;

    /// <summary>The animated figure; this object when unset.</summary>
    public SceneObject? figure;

    private ClipPlayer? Clips => (figure ?? Object).GetComponent<ClipPlayer>();

    protected override void OnStart()
    {
        Clips?.CrossFade("ShootStraight", 0.3f);
        StartRoutine(Shoot());
    }

    private IEnumerator Shoot()
    {
        yield return Wait.Seconds(firstShot);
        while (true)
        {
            if (Clips is { } player)
            {
                player.Play("FireGun");
                player.Queue("ShootStraight");
            }
            yield return Wait.Seconds(interval);
        }
    }
}
