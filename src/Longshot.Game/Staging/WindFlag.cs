using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// A flag (or a streak of dust) that shows the scene's wind: the object swings until its +X axis
/// points downwind, lifts from hanging straight down in still air to flying straight out at
/// <see cref="fullSpeed"/>, and flaps faster and wider the harder the wind blows. It reads the same
/// wind the bullets drift with, so a player can learn to read it.
/// </summary>
public sealed class WindFlag : Component
{
    /// <summary>Wind speed, in m/s, at which the flag flies straight out.</summary>
    [FieldRange(Min = 0.1f)]
    public float fullSpeed = 8f;

    /// <summary>How quickly the flag swings round to a new wind, per second.</summary>
    [FieldRange(Min = 0)]
    public float turnRate = 2.5f;

    /// <summary>The widest flap, in degrees either side, at full speed.</summary>
    [FieldRange(Min = 0)]
    public float flapDegrees = 9f;

    /// <summary>Offsets this flag's flapping from its neighbours'.</summary>
    public float phase;

    private float heading = float.NaN;
    private float lift;
    private double clock;

    /// <summary>Where the flag points, in degrees about the up axis (0 is +X, 90 is -Z), without the flap.</summary>
    public float Heading => float.IsNaN(heading) ? 0f : heading * (180f / MathF.PI);

    /// <summary>0 hanging straight down, 1 flying straight out.</summary>
    public float Lift => lift;

    protected override void OnStart() => Follow(1f, snap: true);

    protected override void OnFrame() => Follow(Time.FrameTime, snap: false);

    private void Follow(float dt, bool snap)
    {
        var wind = World.Module<BulletFlight>()?.WindVelocity ?? Vector3.Zero;
        var flat = new Vector3(wind.X, 0f, wind.Z);
        float speed = flat.Length();
        float strength = Math.Clamp(speed / fullSpeed, 0f, 1f);
        float blend = snap ? 1f : 1f - MathF.Exp(-turnRate * MathF.Max(dt, 0f));
        if (speed > 1e-3f)
        {
            float target = MathF.Atan2(-flat.Z, flat.X);
            if (float.IsNaN(heading)) heading = target;
            else heading += Wrap(target - heading) * blend;
        }
        else if (float.IsNaN(heading)) heading = 0f;
        lift += (strength - lift) * blend;

        clock += dt;
        float flap = flapDegrees * lift * (MathF.PI / 180f) * MathF.Sin((float)(clock * (2.0 + 7.0 * lift)) + phase);
        float droop = (1f - lift) * (MathF.PI / 2f);
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, heading + flap) * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -droop);
    }

    private static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
