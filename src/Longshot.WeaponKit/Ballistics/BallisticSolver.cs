using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Works out where to fire a rifle so its bullet meets a target, by flying trial bullets through
/// the <see cref="FlightModel"/> at the physics step, as <see cref="BulletFlight"/> will fly the
/// real one: the launch is turned by each trial's miss until the miss is under a millimetre. The
/// target may move at a steady velocity (the lead). It allocates nothing, so an aim guide can call
/// it every frame; a range card can call <see cref="FlyTo"/> for the drop and drift at each distance.
/// </summary>
public sealed class BallisticSolver
{
    public const int MaxIterations = 12;
    public const float Tolerance = 0.001f;

    /// <summary>Seconds per integration step: the physics' fixed step, which bullets fly at.</summary>
    public float Step { get; set; } = 1f / 60f;

    public Vector3 Gravity { get; set; } = new(0f, -BulletFlight.StandardGravity, 0f);

    /// <summary>The air's velocity, metres per second.</summary>
    public Vector3 Wind { get; set; }

    /// <summary>Seconds a trial bullet may fly before it counts as never arriving.</summary>
    public float MaxFlightTime { get; set; } = 8f;

    /// <summary>A solver with the world's conditions now: its physics step, its gravity and its wind.</summary>
    public static BallisticSolver For(Longshot.Engine.World world)
    {
        var flight = BulletFlight.For(world);
        return new BallisticSolver
        {
            Step = Longshot.Engine.PhysicsWorld.For(world).FixedStep,
            Gravity = flight.Gravity,
            Wind = flight.WindVelocity,
            MaxFlightTime = flight.MaxFlightTime,
        };
    }

    /// <summary>Takes the world's present gravity and wind (the wind may change during play).</summary>
    public void Refresh(Longshot.Engine.World world)
    {
        var flight = BulletFlight.For(world);
        Gravity = flight.Gravity;
        Wind = flight.WindVelocity;
    }

    /// <summary>
    /// Flies a bullet from <paramref name="origin"/> until it crosses the plane through
    /// <paramref name="planePoint"/> facing <paramref name="planeNormal"/> (the far side); the
    /// crossing is on the step's straight chord, where the physics sweep would find it.
    /// </summary>
    public bool FlyTo(Vector3 origin, Vector3 velocity, float drag, Vector3 planePoint, Vector3 planeNormal,
                      out Vector3 crossing, out float time, out Vector3 arrivalVelocity)
    {
        var p = origin;
        var v = velocity;
        float t = 0f;
        float before = Vector3.Dot(p - planePoint, planeNormal);
        int steps = (int)MathF.Ceiling(MaxFlightTime / Step);
        for (int i = 0; i < steps; i++)
        {
            var next = p;
            var nextV = v;
            FlightModel.Step(ref next, ref nextV, Step, Wind, drag, Gravity);
            float after = Vector3.Dot(next - planePoint, planeNormal);
            if (before < 0f && after >= 0f)
            {
                float along = before / (before - after);
                crossing = p + (next - p) * along;
                time = t + Step * along;
                arrivalVelocity = v + (nextV - v) * along;
                return true;
            }
            // Falling back away from the plane: it will never reach it.
            if (after < before && Vector3.Dot(nextV, planeNormal) <= 0f) break;
            p = next;
            v = nextV;
            t += Step;
            before = after;
        }
        crossing = p;
        time = t;
        arrivalVelocity = v;
        return false;
    }

    /// <summary>
    /// The launch from <paramref name="muzzle"/> at <paramref name="speed"/> that meets a target
    /// now at <paramref name="target"/> moving at <paramref name="targetVelocity"/>; false when
    /// no launch reaches it (out of range, or the trials do not settle).
    /// </summary>
    public bool TrySolve(Vector3 muzzle, float speed, float drag, Vector3 target, Vector3 targetVelocity, out BallisticSolution solution)
    {
        solution = default;
        var toTarget = target - muzzle;
        float distance = toTarget.Length();
        if (!(speed > 0f) || !(distance > 1e-3f) || !float.IsFinite(distance)) return false;
        var straight = toTarget / distance;
        var aimPoint = target;
        float uncorrected = float.NaN;
        for (int i = 0; i < MaxIterations; i++)
        {
            var direction = Vector3.Normalize(aimPoint - muzzle);
            // A first guess of the meeting point: where the target is after the straight-line flight time.
            if (!FlyTo(muzzle, direction * speed, drag, target, straight, out _, out float guess, out _)) return false;
            var meet = target + targetVelocity * guess;
            if (!FlyTo(muzzle, direction * speed, drag, meet, straight, out var crossing, out float time, out var arrival)) return false;
            meet = target + targetVelocity * time;
            var miss = meet - crossing;
            miss -= straight * Vector3.Dot(miss, straight);
            if (i == 0) uncorrected = miss.Length();
            if (miss.Length() < Tolerance)
            {
                solution = new BallisticSolution(direction, time, crossing, Elevation(direction, straight), Windage(direction, straight), uncorrected, arrival.Length());
                return true;
            }
            aimPoint += miss;
        }
        return false;
    }

    private Vector3 Up => Gravity.LengthSquared() > 1e-12f ? -Vector3.Normalize(Gravity) : Axes.Up;

    private float Elevation(Vector3 direction, Vector3 straight)
    {
        var up = Up;
        return MathF.Asin(Math.Clamp(Vector3.Dot(direction, up), -1f, 1f)) - MathF.Asin(Math.Clamp(Vector3.Dot(straight, up), -1f, 1f));
    }

    private float Windage(Vector3 direction, Vector3 straight)
    {
        var up = Up;
        var flatDirection = direction - up * Vector3.Dot(direction, up);
        var flatStraight = straight - up * Vector3.Dot(straight, up);
        if (flatDirection.LengthSquared() < 1e-12f || flatStraight.LengthSquared() < 1e-12f) return 0f;
        flatDirection = Vector3.Normalize(flatDirection);
        flatStraight = Vector3.Normalize(flatStraight);
        // Right of the line when looking along it with up overhead.
        var right = Vector3.Cross(up, flatStraight);
        return MathF.Atan2(Vector3.Dot(flatDirection, right), Vector3.Dot(flatDirection, flatStraight));
    }
}
