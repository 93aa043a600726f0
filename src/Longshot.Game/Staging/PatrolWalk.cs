using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>Walks its figure back and forth along its own forward axis, turning at each end (range and sandbox scenes).</summary>
public class PatrolWalk : Component
{
    [FieldRange(Min = 0)]
    public float distance = 12;
    [FieldRange(Min = 0)]
    public float speed = 1.4f;

    private Vector3 start;
    private Vector3 heading;
    private float travelled;

    /// <summary>The animated figure; this object when unset.</summary>
    public SceneObject? figure;

    private ClipPlayer? Clips => (figure ?? Object).GetComponent<ClipPlayer>();

    protected override void OnStart()
    {
        start = Transform.Position;
        heading = Transform.Forward with { Y = 0 };
        heading = heading.LengthSquared() > 0 ? Vector3.Normalize(heading) : Vector3.UnitZ;
        Clips?.CrossFade("WalkForward", 0.2f);
    }

    protected override void OnFrame()
    {
        travelled += speed * Time.FrameTime;
        if (travelled >= distance)
        {
            travelled -= distance;
            start += heading * distance;
            heading = -heading;
        }
        Transform.Position = start + heading * travelled;
        Transform.Rotation = Rotations.Look(heading);
    }
}
