using System.Numerics;

namespace Longshot.Engine;

/// <summary>
/// Puts an object under the simulation. A dynamic body is moved by gravity, contacts, forces and
/// impulses, and moves its object; a kinematic one follows its object (an animated hit zone, a lift)
/// and pushes dynamic bodies out of its way. The colliders on the object and on its children make
/// up the body's shape.
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Kilograms.</summary>
    [FieldRange(Above = 0)]
    public float mass = 1f;

    /// <summary>How fast the body loses speed through the air, per second (0: not at all).</summary>
    [FieldRange(Min = 0)]
    public float drag;

    /// <summary>How fast the body loses spin, per second.</summary>
    [FieldRange(Min = 0)]
    public float angularDrag = 0.05f;

    public bool isKinematic;
    public bool useGravity = true;

    /// <summary>
    /// Sweeps the body along each step's motion first and stops it short of the first thing in the
    /// way, so bullets and shots meet thin walls instead of passing through.
    /// </summary>
    public bool continuous;

    /// <summary>Lets the body fall asleep when it comes to rest (it wakes when touched or pushed).</summary>
    public bool canSleep = true;

    [FieldRange(Min = 0)]

    public float friction = 0.2f;

    /// <summary>0 stops dead on impact, 1 bounces back at full speed.</summary>
    [FieldRange(Min = 0, Max = 1)]
    public float bounciness;

    internal BodyEntry? Entry;
    internal Vector3 StartVelocity, StartAngularVelocity;
    internal Vector3 PendingImpulse, PendingAngularImpulse;
    internal bool ForceListed;

    private PhysicsWorld Physics => PhysicsWorld.For(World);

    private PhysicsBody? Body => Physics.BodyOf(this);

    protected override void OnCreated() => PhysicsWorld.For(World).Add(this);

    protected override void OnDestroyed() => World.Module<PhysicsWorld>()?.Remove(this);

    /// <summary>Metres per second. Setting it on a body not yet simulated (just added, or inactive) takes effect when it is.</summary>
    public Vector3 Velocity
    {
        get => Body?.Velocity ?? StartVelocity;
        set
        {
            if (Body is { } body) body.Velocity = value;
            else StartVelocity = value;
        }
    }

    /// <summary>Radians per second about the axis it points along.</summary>
    public Vector3 AngularVelocity
    {
        get => Body?.AngularVelocity ?? StartAngularVelocity;
        set
        {
            if (Body is { } body) body.AngularVelocity = value;
            else StartAngularVelocity = value;
        }
    }

    /// <summary>The centre the body turns about, in world space.</summary>
    public Vector3 Position => Body?.Position ?? Transform.Position;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            Physics.Refresh(this);
        }
    }

    /// <summary>Makes changed fields (mass, drag, flags) take effect; they are read when the body is built.</summary>
    public void Refresh() => Physics.Refresh(this);

    /// <summary>At rest and left out of the simulation until something disturbs it.</summary>
    public bool IsSleeping => Body is { } body && !body.IsAwake;

    public void WakeUp() => Body?.SetAwake(true);

    public void Sleep() => Body?.SetAwake(false);

    /// <summary>A push in newtons for this frame: it changes the velocity by force × frame time ÷ mass over the next steps.</summary>
    public void AddForce(Vector3 force)
    {
        PendingImpulse += force * Time.FrameTime;
        Physics.QueueForce(this);
    }

    /// <summary>A push at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        float dt = Time.FrameTime;
        PendingImpulse += force * dt;
        PendingAngularImpulse += Vector3.Cross(position - Position, force) * dt;
        Physics.QueueForce(this);
    }

    /// <summary>A twist in newton-metres for this frame.</summary>
    public void AddTorque(Vector3 torque)
    {
        PendingAngularImpulse += torque * Time.FrameTime;
        Physics.QueueForce(this);
    }

    /// <summary>An instant kick in newton-seconds: the velocity changes now by impulse ÷ mass.</summary>
    public void AddImpulse(Vector3 impulse)
    {
        if (Body is { Motion: BodyMotion.Dynamic } body) body.ApplyImpulse(impulse);
    }

    /// <summary>An instant kick at a world point, which also sets the body spinning.</summary>
    public void AddImpulseAtPosition(Vector3 impulse, Vector3 position)
    {
        if (Body is { Motion: BodyMotion.Dynamic } body) body.ApplyImpulse(impulse, position);
    }

    /// <summary>
    /// A blast at <paramref name="centre"/>: a kick of <paramref name="strength"/> newton-seconds at
    /// the centre, falling off linearly to nothing at <paramref name="radius"/> metres from it,
    /// pointing away from the centre. <paramref name="upwardsModifier"/> metres lowers the point the
    /// kick comes from, so it lifts bodies as well as throwing them.
    /// </summary>
    public void PushFromExplosion(float strength, Vector3 centre, float radius, float upwardsModifier = 0f)
    {
        if (Body is { } body) Explode(body, strength, centre, radius, upwardsModifier);
    }

    internal bool Explode(PhysicsBody body, float strength, Vector3 centre, float radius, float upwardsModifier)
    {
        if (body.Motion != BodyMotion.Dynamic || !(radius > 0f)) return false;
        var at = body.Position;
        float distance = Vector3.Distance(at, centre);
        if (!(distance < radius)) return false;
        float falloff = 1f - distance / radius;
        var from = centre - new Vector3(0f, upwardsModifier, 0f);
        var away = at - from;
        float length = away.Length();
        var direction = length > 1e-6f ? away / length : Axes.Up;
        body.ApplyImpulse(direction * (strength * falloff));
        return true;
    }
}
