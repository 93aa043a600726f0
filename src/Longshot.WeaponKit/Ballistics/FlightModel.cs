using System.Numerics;

namespace Longshot.WeaponKit;

/// <summary>
/// How a bullet moves through the air: gravity and quadratic drag against its motion relative to
/// the wind, advanced by one fourth-order Runge–Kutta step. <see cref="BulletFlight"/> flies every
/// bullet with it and <see cref="BallisticSolver"/> predicts with it, so a prediction made at the
/// physics step is the path the bullet takes.
/// </summary>
public static class FlightModel
{
    /// <summary>The acceleration of a bullet: gravity, and quadratic drag against its motion through the air.</summary>
    public static Vector3 Acceleration(Vector3 velocity, Vector3 wind, float drag, Vector3 gravity)
    {
        var air = velocity - wind;
        return gravity - drag * air.Length() * air;
    }

    /// <summary>Moves a bullet by one step of <paramref name="dt"/> seconds.</summary>
    public static void Step(ref Vector3 position, ref Vector3 velocity, float dt, Vector3 wind, float drag, Vector3 gravity)
    {
        var v0 = velocity;
        float half = dt * 0.5f;
        var a1 = Acceleration(v0, wind, drag, gravity);
        var v2 = v0 + a1 * half;
        var a2 = Acceleration(v2, wind, drag, gravity);
        var v3 = v0 + a2 * half;
        var a3 = Acceleration(v3, wind, drag, gravity);
        var v4 = v0 + a3 * dt;
        var a4 = Acceleration(v4, wind, drag, gravity);
        velocity = v0 + (a1 + 2f * a2 + 2f * a3 + a4) * (dt / 6f);
        position += (v0 + 2f * v2 + 2f * v3 + v4) * (dt / 6f);
    }
}
