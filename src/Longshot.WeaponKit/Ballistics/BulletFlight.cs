using System.Numerics;
using Longshot.Engine;

namespace Longshot.WeaponKit;

/// <summary>
/// Every bullet in flight. Each physics step moves each bullet under gravity, the scene's
/// <see cref="Wind"/> and quadratic drag towards the air's velocity (a fourth-order Runge–Kutta
/// step), and sweeps the step's straight segment with <see cref="PhysicsWorld.RaycastAll"/>, so no
/// collider is skipped however thin or fast. Strikes along a segment are taken nearest first: a
/// <see cref="HitZone"/> passes damage to its receiver and the bullet flies on while its
/// penetration lasts; any other collider stops it. Every strike also sends the bullet's message
/// up through the struck object, reports a collision with the bullet's <see cref="BulletLaunch.Body"/>,
/// plays the scene's <see cref="ImpactEffects"/> and pushes a rigid
/// body. Bullets are pooled: steady flight allocates nothing.
/// </summary>
/// <remarks>
/// The module runs right after the physics module in the frame's simulation phase (it adds the
/// physics module first) and takes as many steps of the same length as physics just did: none
/// while game time stands still, and none beyond the physics' own cap on steps per frame.
/// </remarks>
public sealed class BulletFlight : WorldModule
{
    public const float StandardGravity = 9.81f;

    /// <summary>Strikes one step's segment can report; past that the nearest are kept.</summary>
    public const int MaxHitsPerStep = 16;

    private const int InitialPool = 256;

    private readonly PhysicsWorld physics;
    private readonly RaycastHit[] hits = new RaycastHit[MaxHitsPerStep];
    private readonly Stack<Bullet> spare = new();
    private readonly List<Wind> winds = new();
    private readonly List<ImpactEffects> effects = new();
    private readonly Dictionary<Component, Strike> latestByReceiver = new();
    private readonly HashSet<SceneObject> warnedRoots = new();
    private readonly Dictionary<float, object> boxedDamage = new();
    private Bullet[] live = new Bullet[InitialPool];
    private int liveCount;
    private int nextId;
    private long strikeSequence;

    public BulletFlight(World world) : base(world)
    {
        // Physics comes before bullet flight in the module list, so its steps of this frame are known when bullets move.
        physics = PhysicsWorld.For(world);
        for (int i = 0; i < InitialPool; i++) spare.Push(new Bullet());
    }

    /// <summary>The world's bullets (a world built with the kit's modules, <see cref="WeaponKitModules"/>).</summary>
    public static BulletFlight For(World world) => world.RequiredModule<BulletFlight>();

    public Vector3 Gravity { get; set; } = new(0f, -StandardGravity, 0f);

    /// <summary>Seconds a bullet may fly before it is dropped, whatever its range.</summary>
    public float MaxFlightTime { get; set; } = 8f;

    public int InFlight => liveCount;

    /// <summary>Bullet steps taken since the world began (one per bullet per physics step).</summary>
    public long BulletSteps { get; private set; }

    /// <summary>Called for every strike, after the zone, the message and the effects.</summary>
    public event Action<Strike>? Struck;

    /// <summary>The air's velocity: the first active <see cref="Wind"/>, or still air.</summary>
    public Vector3 WindVelocity
    {
        get
        {
            for (int i = 0; i < winds.Count; i++)
                if (winds[i].Object.ActiveInHierarchy) return winds[i].Velocity;
            return Vector3.Zero;
        }
    }

    /// <summary>The receiver whose damage call is running now (a target scoring from inside its ApplyDamage).</summary>
    public Component? Dispatching { get; private set; }

    /// <summary>Launches a bullet; returns its id.</summary>
    public int Fire(in BulletLaunch launch)
    {
        var b = spare.Count > 0 ? spare.Pop() : new Bullet();
        b.Id = ++nextId;
        b.Origin = launch.Origin;
        b.Position = launch.Origin;
        b.Velocity = launch.Velocity;
        b.Damage = launch.Damage;
        b.BoxedDamage = Boxed(launch.Damage);
        b.Drag = MathF.Max(0f, launch.Drag);
        b.Penetration = Math.Max(0, launch.Penetration);
        b.Impulse = launch.Impulse;
        b.MaxRangeSquared = launch.MaxRange > 0f ? launch.MaxRange * launch.MaxRange : float.PositiveInfinity;
        b.LayerMask = launch.LayerMask;
        b.Message = launch.Message ?? "";
        b.Shooter = launch.Shooter;
        b.Body = launch.Body;
        b.IgnoreGravity = launch.IgnoreGravity;
        b.IgnoreWind = launch.IgnoreWind;
        b.Age = 0f;
        b.ZoneStrikes = 0;
        b.ForgetStruck();
        if (liveCount == live.Length) Array.Resize(ref live, live.Length * 2);
        live[liveCount++] = b;
        return b.Id;
    }

    /// <summary>Launches a bullet with a rifle's numbers from <paramref name="origin"/> along <paramref name="direction"/>.</summary>
    public int Fire(Rifle rifle, Vector3 origin, Vector3 direction, SceneObject? shooter) => Fire(rifle.Launch(origin, direction, shooter));

    /// <summary>Drops every bullet in flight.</summary>
    public void Clear()
    {
        for (int i = 0; i < liveCount; i++) Release(live[i]);
        Array.Clear(live, 0, liveCount);
        liveCount = 0;
    }

    /// <summary>Copies the bullets in flight into <paramref name="into"/>; returns how many were written.</summary>
    public int CopyInFlight(Span<BulletState> into)
    {
        int n = Math.Min(into.Length, liveCount);
        for (int i = 0; i < n; i++)
        {
            var b = live[i];
            into[i] = new BulletState(b.Id, b.Position, b.Velocity, b.Origin, b.Age);
        }
        return n;
    }

    /// <summary>The latest strike on a hit zone that passed damage to <paramref name="receiver"/>.</summary>
    public bool TryGetLatestStrike(Component receiver, out Strike strike) => latestByReceiver.TryGetValue(receiver, out strike);

    /// <summary>
    /// The receiver a report of <paramref name="distance"/> metres most likely comes from: the one
    /// whose damage call is running, else the one whose latest strike was at that distance (the
    /// distance each receiver was given), the latest such.
    /// </summary>
    public bool TryFindReporter(float distance, out Strike strike)
    {
        if (Dispatching is { } now && latestByReceiver.TryGetValue(now, out strike)) return true;
        bool found = false;
        strike = default;
        foreach (var (_, s) in latestByReceiver)
        {
            if (MathF.Abs(s.Distance - distance) > 0.01f) continue;
            if (!found || s.Sequence > strike.Sequence) strike = s;
            found = true;
        }
        return found;
    }

    /// <summary>The acceleration of a bullet: gravity, and quadratic drag against its motion through the air.</summary>
    public static Vector3 Acceleration(Vector3 velocity, Vector3 wind, float drag, Vector3 gravity) =>
        FlightModel.Acceleration(velocity, wind, drag, gravity);

    protected override void Simulate()
    {
        int steps = physics.StepsLastFrame;
        if (steps == 0 || liveCount == 0) return;
        float dt = physics.FixedStep;
        var wind = WindVelocity;
        var gravity = Gravity;
        for (int s = 0; s < steps && liveCount > 0; s++)
        {
            int i = 0;
            while (i < liveCount)
            {
                var b = live[i];
                BulletSteps++;
                if (Advance(b, dt, wind, gravity)) i++;
                else if (i < liveCount && ReferenceEquals(live[i], b)) RemoveAt(i);
            }
        }
    }

    protected override void SceneUnloading()
    {
        Clear();
        latestByReceiver.Clear();
        warnedRoots.Clear();
        Dispatching = null;
    }

    // ----- one bullet, one step -----

    /// <summary>Moves one bullet by one step and handles what its segment meets; false once it is spent.</summary>
    private bool Advance(Bullet b, float dt, Vector3 wind, Vector3 gravity)
    {
        var p0 = b.Position;
        var v0 = b.Velocity;
        var p1 = p0;
        var v1 = v0;
        FlightModel.Step(ref p1, ref v1, dt, b.IgnoreWind ? Vector3.Zero : wind, b.Drag, b.IgnoreGravity ? Vector3.Zero : gravity);

        var segment = p1 - p0;
        float length = segment.Length();
        if (length > 1e-6f)
        {
            var direction = segment / length;
            int n = physics.RaycastAll(p0, direction, length, b.LayerMask, hits);
            for (int h = 0; h < n; h++)
            {
                var hit = hits[h];
                var collider = hit.Collider;
                var obj = collider.Object;
                if (obj.IsDestroyed || !obj.ActiveInHierarchy) continue;
                if (b.Shooter is { } shooter && obj.IsInside(shooter)) continue;
                if (b.HasStruck(collider)) continue;
                b.RememberStruck(collider);
                var zone = HitZone.On(collider);
                // The segment is the chord of the step's curve; the bullet itself passed a little
                // below it (by up to g·dt²/8), so the struck point moves onto the curve.
                float along = hit.Distance / length;
                var point = hit.Point - (v1 - v0) * (0.5f * dt * along * (1f - along));
                StrikeAt(b, hit, point, direction, zone);
                if (zone is null) return false;
                if (++b.ZoneStrikes > b.Penetration) return false;
            }
        }
        b.Position = p1;
        b.Velocity = v1;
        b.Age += dt;
        return Vector3.DistanceSquared(p1, b.Origin) <= b.MaxRangeSquared && b.Age < MaxFlightTime;
    }

    private void StrikeAt(Bullet b, in RaycastHit hit, Vector3 point, Vector3 direction, HitZone? zone)
    {
        var collider = hit.Collider;
        var obj = collider.Object;
        int damage = zone?.DamageFor(b.Damage) ?? (int)b.Damage;
        var surface = Surface.Of(obj, zone);
        var strike = new Strike(b.Id, ++strikeSequence, b.Origin, point, hit.Normal, direction, collider, zone, b.Damage, damage, surface, b.Shooter);

        if (zone is not null && zone.Receiver is { } receiver)
        {
            latestByReceiver[receiver] = strike;
            var previous = Dispatching;
            Dispatching = receiver;
            try { zone.Deliver(strike); }
            catch (Exception e) { World.Log.Error($"{receiver}: ApplyDamage failed: {e.GetType().Name}: {e.Message}"); }
            finally { Dispatching = previous; }
        }
        if (b.Message.Length > 0 && !obj.IsDestroyed) obj.SendUpwards(b.Message, b.BoxedDamage);
        if (b.Impulse > 0f && collider.AttachedRigidBody is { } body) body.AddImpulseAtPosition(direction * b.Impulse, point);
        if (b.Body is { } stand && !obj.IsDestroyed) World.ReportContact(obj, stand, b.Velocity.Length(), collider);
        for (int i = 0; i < effects.Count; i++)
        {
            if (!effects[i].Object.ActiveInHierarchy) continue;
            effects[i].Play(strike);
            break;
        }
        Struck?.Invoke(strike);
    }

    // ----- bookkeeping -----

    private void RemoveAt(int i)
    {
        var b = live[i];
        live[i] = live[--liveCount];
        live[liveCount] = null!;
        Release(b);
    }

    private void Release(Bullet b)
    {
        b.Shooter = null;
        b.Body = null;
        b.ForgetStruck();
        spare.Push(b);
    }

    private object Boxed(float damage)
    {
        if (!boxedDamage.TryGetValue(damage, out var boxed)) boxedDamage[damage] = boxed = damage;
        return boxed;
    }

    internal void AddWind(Wind wind)
    {
        if (!winds.Contains(wind)) winds.Add(wind);
    }

    internal void RemoveWind(Wind wind) => winds.Remove(wind);

    internal void AddEffects(ImpactEffects e)
    {
        if (!effects.Contains(e)) effects.Add(e);
    }

    internal void RemoveEffects(ImpactEffects e) => effects.Remove(e);

    /// <summary>True the first time it is asked about a root: one warning per target, however many zones it has.</summary>
    internal bool FirstWarningFor(SceneObject root) => warnedRoots.Add(root);

    private sealed class Bullet
    {
        private const int Remembered = 8;
        private readonly Collider?[] struck = new Collider?[Remembered];
        private int struckCount;

        public int Id;
        public Vector3 Origin, Position, Velocity;
        public float Damage, Drag, Impulse, MaxRangeSquared, Age;
        public object BoxedDamage = 0f;
        public int Penetration, ZoneStrikes, LayerMask;
        public string Message = "";
        public SceneObject? Shooter;
        public SceneObject? Body;
        public bool IgnoreGravity, IgnoreWind;

        // A segment that ends inside a zone starts the next step inside it, where the ray meets it again at once.
        public bool HasStruck(Collider c)
        {
            int n = Math.Min(struckCount, Remembered);
            for (int i = 0; i < n; i++)
                if (ReferenceEquals(struck[i], c)) return true;
            return false;
        }

        public void RememberStruck(Collider c) => struck[struckCount++ % Remembered] = c;

        public void ForgetStruck()
        {
            Array.Clear(struck);
            struckCount = 0;
        }
    }
}
