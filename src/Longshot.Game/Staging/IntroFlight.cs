using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game;

/// <summary>
/// Flies its camera along a smooth path through <see cref="path"/> over <see cref="duration"/>
/// seconds of game time, looking at a point that slides along <see cref="focus"/>: the mission's
/// intro shot over the district toward the targets. It holds the last pose once the flight is over.
/// </summary>
public class IntroFlight : Component
{
    public Vector3[] path = [];
    public Vector3[] focus = [];
    public float duration = 7;

    private float elapsed;

    /// <summary>Seconds of game time left of the flight.</summary>
    public float Remaining => MathF.Max(0f, duration - elapsed);

    protected override void OnStart() => Place();

    protected override void OnFrame()
    {
        elapsed += Time.FrameTime;
        Place();
    }

    private void Place()
    {
        if (path.Length == 0) return;
        float s = duration > 0f ? Math.Clamp(elapsed / duration, 0f, 1f) : 1f;
        // Eased at both ends, so the shot starts and settles without a jolt.
        s = s * s * (3f - 2f * s);
        Transform.Position = Along(path, s);
        if (focus.Length > 0)
        {
            var target = Along(focus, s);
            if (Vector3.DistanceSquared(target, Transform.Position) > 1e-6f) Transform.LookAt(target);
        }
    }

    /// <summary>The point a fraction <paramref name="s"/> of the way along a Catmull-Rom curve through the points.</summary>
    public static Vector3 Along(Vector3[] points, float s)
    {
        if (points.Length == 1) return points[0];
        float f = Math.Clamp(s, 0f, 1f) * (points.Length - 1);
        int i = Math.Min((int)f, points.Length - 2);
        float t = f - i;
        var p0 = points[Math.Max(i - 1, 0)];
        var p1 = points[i];
        var p2 = points[i + 1];
        var p3 = points[Math.Min(i + 2, points.Length - 1)];
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3);
    }
}
