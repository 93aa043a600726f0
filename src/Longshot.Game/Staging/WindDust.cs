using System.Numerics;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Dust in the air that shows the scene's wind: a fixed set of small motes drifting in a box of air
/// with the same wind the bullets feel. In still air they hang, wander a little and settle; in a
/// strong wind they stream along it. A mote that leaves the box comes back in at the far side, and
/// motes shrink away near the box's faces, so none is seen to pop in or out.
/// </summary>
/// <remarks>
/// The box is <see cref="size"/> across, its floor's centre on the object, turned with the object;
/// the motes are the object's children, made once when it starts, and drawn as small flat squares
/// turned to the eye of the view drawn on top (two triangles each, and no side that could show as a
/// block close by) through the ordinary moving meshes, so the renderer draws them all in one batch. Motes far from the
/// firing point want to be bigger to show through the scope, as the distance boards are.
/// </remarks>
public sealed class WindDust : Component
{
    /// <summary>Motes in the box (read when the object starts).</summary>
    [FieldRange(Min = 1)]
    public int count = 60;

    /// <summary>The box of air: width (x), height (y) and depth (z), in metres.</summary>
    [FieldRange(Min = 0.1f)]
    public Vector3 size = new(20f, 3f, 20f);

    /// <summary>One mote, in metres: its square's width (x) and height (z) as it faces the eye; y is unused.</summary>
    [FieldRange(Min = 0)]
    public Vector3 moteSize = new(0.03f, 0.03f, 0.03f);

    /// <summary>How much bigger or smaller a mote may be than <see cref="moteSize"/>, as a share of it.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float variation = 0.4f;

    public Color color = new(0.82f, 0.76f, 0.62f);

    /// <summary>Light of its own, so a mote still reads against the ground in shade.</summary>
    public Color emissive = Color.Black;

    /// <summary>How much of the wind's velocity the motes take on: 1 is the air's own speed.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float carry = 1f;

    /// <summary>How quickly the motes take up a change of the wind, per second.</summary>
    [FieldRange(Min = 0)]
    public float response = 3f;

    /// <summary>The speed, in m/s, at which motes sink through still air.</summary>
    [FieldRange(Min = 0)]
    public float settle = 0.05f;

    /// <summary>Wandering of each mote in still air, in m/s.</summary>
    [FieldRange(Min = 0)]
    public float wander = 0.08f;

    /// <summary>Wandering added per m/s of wind, as a share of its speed: the gusts.</summary>
    [FieldRange(Min = 0)]
    public float gust = 0.15f;

    /// <summary>
    /// Degrees a second each mote tumbles, in still air; a strong wind spins it up to three times
    /// faster. Grains a few pixels across show no turning: 0 leaves them as they were thrown in.
    /// </summary>
    [FieldRange(Min = 0)]
    public float tumble;

    /// <summary>How deep, as a share of the box's size on each axis, the band is where motes shrink toward its faces.</summary>
    [FieldRange(Min = 0, Max = 0.5f)]
    public float fade = 0.12f;

    /// <summary>
    /// The most screen pixels a mote may cover in the view that is drawn on top: a speck a step from
    /// the scope would fill it as a tumbling block, where a real eye would see it blurred away.
    /// 0 for no limit.
    /// </summary>
    [FieldRange(Min = 0)]
    public float maxPixels = 5f;

    /// <summary>Wind speed, in m/s, at which the motes tumble fastest.</summary>
    private const float FullSpeed = 10f;

    private Vector3[] positions = [];
    private Vector3[] phases = [];
    private Vector3[] rates = [];
    private Vector3[] spinAxes = [];
    private float[] scales = [];
    private float[] angles = [];
    private Transform[] motes = [];
    private readonly List<Camera> cameras = new(4);
    // The wind the motes ride on, eased toward the scene's, times carry.
    private Vector3 air;

    /// <summary>Motes in the box.</summary>
    public int Count => motes.Length;

    /// <summary>Where mote <paramref name="index"/> is, in the box's own units (floor centre at 0).</summary>
    public Vector3 MoteAt(int index) => positions[index];

    /// <summary>The transform that draws mote <paramref name="index"/>.</summary>
    public Transform Mote(int index) => motes[index];

    protected override void OnStart()
    {
        int n = Math.Max(1, count);
        positions = new Vector3[n];
        phases = new Vector3[n];
        rates = new Vector3[n];
        spinAxes = new Vector3[n];
        scales = new float[n];
        angles = new float[n];
        motes = new Transform[n];
        var random = World.Random;
        var box = Box;
        for (int i = 0; i < n; i++)
        {
            positions[i] = new Vector3(random.Range(-0.5f, 0.5f) * box.X, random.Value * box.Y, random.Range(-0.5f, 0.5f) * box.Z);
            phases[i] = new Vector3(random.Range(0f, 6.2832f), random.Range(0f, 6.2832f), random.Range(0f, 6.2832f));
            // Wandering periods of a few seconds, each axis its own, so no two motes move in step.
            rates[i] = new Vector3(random.Range(1.2f, 3.4f), random.Range(0.8f, 2.6f), random.Range(1.2f, 3.4f));
            var axis = new Vector3(random.Range(-1f, 1f), random.Range(-1f, 1f), random.Range(-1f, 1f));
            spinAxes[i] = axis.LengthSquared() > 1e-4f ? Vector3.Normalize(axis) : Axes.Up;
            scales[i] = 1f + variation * random.Range(-1f, 1f);
            angles[i] = random.Range(0f, 6.2832f);
            var mote = World.CreateObject("Mote", Object);
            mote.AddComponent<MeshRenderer>(m =>
            {
                m.shape = MeshShape.Plane;
                m.size = moteSize;
                m.color = color;
                m.emissive = emissive;
            });
            motes[i] = mote.Transform;
        }
        air = WindNow() * carry;
        Place(0f);
    }

    protected override void OnFrame()
    {
        float dt = Time.FrameTime;
        if (dt <= 0f || motes.Length == 0) return;
        var target = WindNow() * carry;
        air += (target - air) * (1f - MathF.Exp(-response * dt));
        Place(dt);
    }

    /// <summary>Moves every mote on by <paramref name="dt"/> seconds and puts its drawn box there.</summary>
    private void Place(float dt)
    {
        var box = Box;
        var half = new Vector3(box.X * 0.5f, 0f, box.Z * 0.5f);
        // The air in the box's own axes and units, so a turned or scaled box still drifts down the world's wind.
        var rotation = Transform.Rotation;
        var scale = Transform.LossyScale;
        var local = Vector3.Transform(air, Quaternion.Inverse(rotation)) / Safe(scale);
        float speed = air.Length();
        float amplitude = wander + gust * speed;
        var sink = new Vector3(0f, -settle, 0f) / Safe(scale);
        var wandering = new Vector3(amplitude, 0.4f * amplitude, amplitude) / Safe(scale);
        float now = (float)(Time.Now % 10_000.0);
        float spin = tumble * (MathF.PI / 180f) * (1f + 2f * Math.Clamp(speed / FullSpeed, 0f, 1f)) * dt;
        var band = Vector3.Max(box * fade, new Vector3(1e-4f));
        var random = World.Random;
        // Metres of distance per unit of scale at which a mote covers maxPixels of the top view.
        var (eye, reach) = Viewer(scale);
        var toWorld = Transform.WorldMatrix;
        bool facing = TopView(out var view);
        var unturn = Quaternion.Inverse(rotation);
        for (int i = 0; i < positions.Length; i++)
        {
            var phase = phases[i];
            var rate = rates[i];
            var drift = new Vector3(
                MathF.Sin(now * rate.X + phase.X),
                MathF.Sin(now * rate.Y + phase.Y),
                MathF.Sin(now * rate.Z + phase.Z)) * wandering;
            var p = positions[i] + (local + sink + drift) * dt;

            // Out through a face: back in at the opposite one, at a fresh spot across it.
            if (p.X < -half.X || p.X > half.X)
            {
                p.X = Wrap(p.X + half.X, box.X) - half.X;
                p.Y = random.Value * box.Y;
                p.Z = random.Range(-0.5f, 0.5f) * box.Z;
            }
            if (p.Z < -half.Z || p.Z > half.Z)
            {
                p.Z = Wrap(p.Z + half.Z, box.Z) - half.Z;
                p.Y = random.Value * box.Y;
                p.X = random.Range(-0.5f, 0.5f) * box.X;
            }
            if (p.Y < 0f || p.Y > box.Y)
            {
                p.Y = Wrap(p.Y, box.Y);
                p.X = random.Range(-0.5f, 0.5f) * box.X;
                p.Z = random.Range(-0.5f, 0.5f) * box.Z;
            }
            positions[i] = p;

            float edge = MathF.Min(
                MathF.Min((half.X - MathF.Abs(p.X)) / band.X, (half.Z - MathF.Abs(p.Z)) / band.Z),
                MathF.Min(p.Y, box.Y - p.Y) / band.Y);
            float shown = Math.Clamp(edge, 0f, 1f);
            float scaleNow = scales[i] * shown;
            if (reach > 0f)
            {
                float far = Vector3.DistanceSquared(Vector3.Transform(p, toWorld), eye);
                float limit = scaleNow * reach;
                if (far < limit * limit) scaleNow = MathF.Sqrt(far) / reach;
            }
            var mote = motes[i];
            mote.LocalPosition = p;
            mote.LocalScale = new Vector3(scaleNow);
            angles[i] += spin;
            if (angles[i] > 6.2832f) angles[i] -= 6.2832f;
            if (facing)
            {
                // Flat to the eye, turning about the line of sight as it tumbles: a speck, never a block.
                var toEye = view - Vector3.Transform(p, toWorld);
                float length = toEye.Length();
                var face = length > 1e-5f ? toEye / length : Axes.Up;
                mote.LocalRotation = unturn * (Quaternion.CreateFromAxisAngle(face, angles[i]) * Upright(face));
            }
            else if (spin > 0f || dt == 0f) mote.LocalRotation = Quaternion.CreateFromAxisAngle(spinAxes[i], angles[i]);
        }
    }

    /// <summary>
    /// The eye of the view drawn on top, and the distance per unit of a mote's scale within which a
    /// mote would cover more than <see cref="maxPixels"/> there; 0 when there is no view or no limit.
    /// </summary>
    private (Vector3 Eye, float Reach) Viewer(Vector3 scale)
    {
        if (maxPixels <= 0f) return (Vector3.Zero, 0f);
        RenderRegistry.Of(World).ActiveCameras(cameras);
        if (cameras.Count == 0) return (Vector3.Zero, 0f);
        var camera = cameras[^1];
        float fov = Math.Clamp(camera.fieldOfView, 0.01f, 179f) * (MathF.PI / 180f);
        float pixelsPerRadian = World.Immediate.ScreenHeight / (2f * MathF.Tan(fov * 0.5f));
        float largest = MathF.Max(moteSize.X, MathF.Max(moteSize.Y, moteSize.Z)) * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        return (camera.Transform.Position, largest * pixelsPerRadian / maxPixels);
    }

    /// <summary>The eye of the view drawn on top; false when there is no view.</summary>
    private bool TopView(out Vector3 eye)
    {
        RenderRegistry.Of(World).ActiveCameras(cameras);
        eye = cameras.Count > 0 ? cameras[^1].Transform.Position : Vector3.Zero;
        return cameras.Count > 0;
    }

    /// <summary>The turn that takes a flat mote's face (its own up) to <paramref name="face"/>.</summary>
    private static Quaternion Upright(Vector3 face)
    {
        float d = Vector3.Dot(Axes.Up, face);
        if (d > 0.99999f) return Quaternion.Identity;
        if (d < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(Axes.Up, face));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(d));
    }

    private Vector3 Box => Vector3.Max(size, new Vector3(0.1f));

    private Vector3 WindNow() => World.Module<BulletFlight>()?.WindVelocity ?? Vector3.Zero;

    /// <summary>Into 0..<paramref name="length"/>, however far past either end.</summary>
    private static float Wrap(float value, float length)
    {
        float v = value - length * MathF.Floor(value / length);
        return v >= length || v < 0f ? 0f : v;
    }

    private static Vector3 Safe(Vector3 scale) => new(Nonzero(scale.X), Nonzero(scale.Y), Nonzero(scale.Z));

    private static float Nonzero(float v) => MathF.Abs(v) > 1e-6f ? v : 1e-6f;
}
