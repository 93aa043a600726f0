using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// An upright capsule that code walks around with <see cref="Move"/>: it stops at static and
/// kinematic colliders and slides along them, climbs ledges up to <see cref="stepOffset"/> high,
/// and knows whether it stands on ground no steeper than <see cref="slopeLimit"/>. Rays and
/// dynamic bodies meet it like any other collider. The object's scale does not change the capsule.
/// </summary>
public sealed class CharacterController : Collider
{
    private const int SlideIterations = 4;
    private const int DepenetrateIterations = 3;

    [FieldRange(Above = 0)]

    public float radius = 0.4f;

    /// <summary>From the bottom of the capsule to the top, caps included.</summary>
    [FieldRange(Above = 0)]
    public float height = 1.8f;

    /// <summary>The tallest ledge it walks up without jumping, in metres.</summary>
    [FieldRange(Min = 0)]
    public float stepOffset = 0.3f;

    /// <summary>The steepest ground it stands on, in degrees from level.</summary>
    [FieldRange(Min = 0, Max = 90)]
    public float slopeLimit = 45f;

    /// <summary>The gap kept between the capsule and what it touches, so the next move starts clear.</summary>
    [FieldRange(Min = 0)]
    public float skinWidth = 0.02f;

    /// <summary>The layers it collides with.</summary>
    public int collisionMask = PhysicsWorld.AllLayers;

    private readonly Penetration[] penetrations = new Penetration[8];

    public CharacterController() => center = new Vector3(0f, 0.9f, 0f);

    /// <summary>Standing on walkable ground after the last <see cref="Move"/>.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>The ground's surface normal after the last move that ended grounded.</summary>
    public Vector3 GroundNormal { get; private set; }

    internal override bool MovesAsKinematic => true;

    private float Radius => MathF.Max(radius, 0.01f);
    private float HalfStraight => MathF.Max(height * 0.5f - Radius, 0f);
    private float Skin => MathF.Max(skinWidth, 0.001f);
    private float WalkableY => MathF.Cos(Math.Clamp(slopeLimit, 0f, 90f) * Rotations.DegToRad);

    internal override bool TryDescribe(Vector3 scale, out Primitive primitive)
    {
        float straight = HalfStraight * 2f;
        primitive = straight > 1e-4f
            ? new Primitive(ShapeKind.Capsule, new Vector3(Radius, straight, 0f), center, Quaternion.Identity)
            : new Primitive(ShapeKind.Sphere, new Vector3(Radius, 0f, 0f), center, Quaternion.Identity);
        return true;
    }

    /// <summary>
    /// Moves by <paramref name="displacement"/> metres, as far as obstacles allow: blocked parts of
    /// the motion slide along what blocked them. Gravity is the caller's: include it in the displacement.
    /// </summary>
    public void Move(Vector3 displacement)
    {
        var physics = PhysicsWorld.For(World);
        var start = Transform.Position;
        var origin = start + Vector3.Transform(center, Transform.Rotation);
        var at = origin;
        bool wasGrounded = IsGrounded;
        IsGrounded = false;

        Depenetrate(physics, ref at);
        var horizontal = new Vector3(displacement.X, 0f, displacement.Z);
        if (horizontal.LengthSquared() > 1e-12f)
        {
            var before = at;
            var slid = Slide(physics, ref at, horizontal, stopOnGround: false);
            if (slid.Steep && stepOffset > 0f && (wasGrounded || displacement.Y <= 0f)) TryStepUp(physics, before, horizontal, ref at);
        }
        if (displacement.Y != 0f) Slide(physics, ref at, new Vector3(0f, displacement.Y, 0f), stopOnGround: displacement.Y < 0f);
        Depenetrate(physics, ref at);

        if (!IsGrounded && displacement.Y <= 0f
            && physics.SweepCapsule(Radius, HalfStraight, at, -Axes.Up, Skin * 2f, collisionMask, this, out var below)
            && IsWalkable(below.Normal))
            Ground(below.Normal);

        Transform.Position = start + (at - origin);
    }

    private readonly record struct SlideResult(bool Steep);

    private SlideResult Slide(PhysicsWorld physics, ref Vector3 at, Vector3 move, bool stopOnGround)
    {
        bool steep = false;
        var remaining = move;
        for (int i = 0; i < SlideIterations; i++)
        {
            float length = remaining.Length();
            if (length < 1e-6f) break;
            var direction = remaining / length;
            if (!physics.SweepCapsule(Radius, HalfStraight, at, direction, length + Skin, collisionMask, this, out var hit))
            {
                at += remaining;
                break;
            }
            if (hit.Normal == Vector3.Zero)
            {
                // Already touching: push clear and try the rest again.
                Depenetrate(physics, ref at);
                continue;
            }
            float travel = Math.Clamp(hit.Distance - Skin, 0f, length);
            at += direction * travel;
            var normal = hit.Normal;
            if (IsWalkable(normal))
            {
                Ground(normal);
                if (stopOnGround) break;
            }
            else
            {
                steep = true;
                // Slide along a wall sideways, never up it.
                normal = new Vector3(normal.X, 0f, normal.Z);
                if (normal.LengthSquared() < 1e-8f) normal = hit.Normal;
                else normal = Vector3.Normalize(normal);
            }
            remaining = direction * (length - travel);
            float into = Vector3.Dot(remaining, normal);
            if (into < 0f) remaining -= normal * into;
        }
        return new SlideResult(steep);
    }

    /// <summary>
    /// Up by the step height, across, and back down: kept only if it lands further along. The
    /// landing may be the ledge's rounded-off edge, which the capsule's cap meets at a slant.
    /// </summary>
    private void TryStepUp(PhysicsWorld physics, Vector3 from, Vector3 horizontal, ref Vector3 at)
    {
        bool grounded = IsGrounded;
        var groundNormal = GroundNormal;
        float lift = stepOffset;
        if (physics.SweepCapsule(Radius, HalfStraight, from, Axes.Up, lift + Skin, collisionMask, this, out var above))
            lift = MathF.Max(above.Distance - Skin, 0f);
        var raised = from + new Vector3(0f, lift, 0f);
        Slide(physics, ref raised, horizontal, stopOnGround: false);
        if (physics.SweepCapsule(Radius, HalfStraight, raised, -Axes.Up, lift + Skin * 2f, collisionMask, this, out var landing)
            && landing.Normal.Y > 0.05f)
        {
            var landed = raised - new Vector3(0f, MathF.Max(landing.Distance - Skin, 0f), 0f);
            if (HorizontalDistance(landed, from) > HorizontalDistance(at, from) + 1e-4f)
            {
                at = landed;
                Ground(landing.Normal);
                return;
            }
        }
        IsGrounded = grounded;
        GroundNormal = groundNormal;
    }

    private void Depenetrate(PhysicsWorld physics, ref Vector3 at)
    {
        for (int i = 0; i < DepenetrateIterations; i++)
        {
            int count = physics.CapsulePenetrations(Radius, HalfStraight, at, collisionMask, this, penetrations);
            if (count == 0) return;
            // The deepest first; the others are looked at again from the new place.
            int deepest = 0;
            for (int k = 1; k < count; k++)
                if (penetrations[k].Depth > penetrations[deepest].Depth) deepest = k;
            var p = penetrations[deepest];
            at += p.Direction * (p.Depth + Skin * 0.5f);
            if (IsWalkable(p.Direction)) Ground(p.Direction);
            Array.Clear(penetrations, 0, count);
        }
    }

    private bool IsWalkable(Vector3 normal) => normal.Y >= WalkableY - 1e-4f;

    private void Ground(Vector3 normal)
    {
        IsGrounded = true;
        GroundNormal = normal;
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b) => new Vector2(a.X - b.X, a.Z - b.Z).Length();
}
