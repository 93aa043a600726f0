using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// Ray casts through a city's colliders against a loop that tests every collider, and the cost of
/// one simulation step with a crowd of dynamic bodies; both with the bytes they allocate.
/// </summary>
internal static class PhysicsBench
{
    /// <summary>
    /// Spread into the program's benchmark list, so an entry added here reaches the command line
    /// without a change there.
    /// </summary>
    public static readonly Benchmark[] All =
    [
        new("raycast", "10,000 rays of 1 km through 2,000 static and 300 moving kinematic colliders: ns per ray against testing every collider; bytes per ray", Raycasts),
        new("physics-step", "one simulation step with 300 dynamic bodies falling, colliding and piling up: ms per step single- and multi-threaded; bytes per step", Steps),
    ];

    /// <summary>
    /// Simulated seconds per step, about 16.67 ms. The figures' walk is scaled by the same value,
    /// so their speed in metres per second holds if it changes.
    /// </summary>
    private const float Step = 1f / 60f;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // ----- raycast -----

    private const int StaticCount = 2_000;
    /// <summary>
    /// Inside this class the simple name means this count. The static import names the type by its
    /// full name, so the two do not clash.
    /// </summary>
    private const int Figures = 30;
    /// <summary>
    /// 30 figures of 10 zones give 300 moving colliders, so the baseline loop tests 2,300 shapes
    /// per ray.
    /// </summary>
    private const int ZonesPerFigure = 10;
    /// <summary>
    /// Also the divisor that turns a pass into a per-ray figure: a pass of 1 ms is 100 ns per ray.
    /// </summary>
    private const int RayCount = 10_000;
    /// <summary>
    /// Limits both sides: it is passed to the engine's Raycast and is the starting value of the
    /// nearest distance in ShapeTable.Cast.
    /// </summary>
    private const float RayLength = 1_000f;
    private const float CitySize = 1_000f;
    private const int RayRepetitions = 15;
    /// <summary>
    /// Compared with the baseline's median divided by the engine's median.
    /// </summary>
    private const double RaySpeedupTarget = 10.0;
    // The library ray-casts boxes and capsules iteratively; at grazing angles it lands a centimetre or two off the exact surface.
    private const float HitTolerance = 0.05f;

    /// <summary>
    /// Builds the scene, warms everything up, checks that both methods agree, measures allocation,
    /// and only then takes timings. The seeds are fixed, so the random draws repeat from run to
    /// run.
    /// </summary>
    private static Report Raycasts()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var physics = PhysicsWorld.For(world);
        // One generator feeds the city, the figures and the rays in that order. An added or
        // removed draw shifts all later ones and so changes the scene being measured.
        var random = new GameRandom(42);
        var colliders = new List<Collider>();
        BuildCity(world, random, colliders);
        var figures = BuildFigures(world, random, colliders);
        var origins = new Vector3[RayCount];
        var directions = new Vector3[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            origins[i] = new Vector3(random.Range(0f, CitySize), random.Range(0.5f, 3f), random.Range(0f, CitySize));
            // Pitch stays within 0.08 radians, so a ray climbs or drops at most about 80 m over
            // its 1,000 m and many run close to the ground, among the colliders.
            float yaw = random.Range(0f, MathF.Tau), pitch = random.Range(-0.08f, 0.08f);
            // The result has length 1, since the squares of sine and cosine sum to 1. RaySphere
            // and RayCapsule depend on that, and it makes their results distances in metres.
            directions[i] = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
        }
        // Created once the list is complete, because the table copies it to an array and would not
        // see colliders added later.
        var shapes = new ShapeTable(colliders);
        int frame = 0;

        // The order matters: poses are set, the step carries them into the physics world, and the
        // table then reads the same poses. Without the refresh the two methods would be casting
        // against different scenes.
        void NextFrame()
        {
            MoveFigures(figures, ++frame);
            world.Step(Step);
            shapes.Refresh();
        }

        // Takes the hit counts of both loops, so that their results are used rather than dropped.
        int sink = 0;
        Action engine = () => sink += CastAll(physics, origins, directions);
        Action brute = () => sink += shapes.CastAll(origins, directions);

        // Half a simulated second of walking, so the figures have left their starting poses before
        // anything is measured.
        for (int i = 0; i < 30; i++) NextFrame();
        Harness.WarmUp(5, TimeSpan.FromSeconds(0.5), NextFrame, engine, brute);

        // Runs while engine and table still hold the poses of the same frame. No timing is
        // involved, so the extra work per ray does no harm here.
        var (agree, hits) = Compare(physics, shapes, origins, directions);
        // A single pass over all the rays. The check below wants exactly zero bytes, not a small
        // average.
        long allocated = AllocatedOver(engine);
        // Two simulated seconds of walking, covering the pose changes, the step and the table
        // refresh.
        long frameAllocated = AllocatedOver(() => { for (int i = 0; i < 120; i++) NextFrame(); });

        var engineSeconds = new double[RayRepetitions];
        var bruteSeconds = new double[RayRepetitions];
        var frameSeconds = new double[RayRepetitions];
        // Each repetition moves the figures by one frame and then runs both methods on that one
        // scene, so entries with the same index belong together.
        for (int rep = 0; rep < RayRepetitions; rep++)
        {
            Harness.Settle();
            frameSeconds[rep] = Harness.Seconds(NextFrame);
            // Alternate which goes first, so drift in clock speed falls on both.
            if (rep % 2 == 0)
            {
                Harness.Settle();
                engineSeconds[rep] = Harness.Seconds(engine);
                Harness.Settle();
                bruteSeconds[rep] = Harness.Seconds(brute);
            }
            else
            {
                Harness.Settle();
                bruteSeconds[rep] = Harness.Seconds(brute);
                Harness.Settle();
                engineSeconds[rep] = Harness.Seconds(engine);
            }
        }

        // Seconds per pass become nanoseconds per ray: with 10,000 rays the factor is 100,000.
        var engineNs = Sample.Of(engineSeconds).Scaled(1e9 / RayCount);
        var bruteNs = Sample.Of(bruteSeconds).Scaled(1e9 / RayCount);
        var frameUs = Sample.Of(frameSeconds).Scaled(1e6);
        double speedup = bruteNs.Median / engineNs.Median;
        // Pairs the two timings of each repetition to show how far the ratio swings. The check
        // uses the ratio of the medians instead, which need not equal the median of these ratios.
        var perRun = Sample.Of(bruteSeconds.Zip(engineSeconds, (b, e) => b / e).ToArray());
        int total = colliders.Count;

        var report = new Report($"{StaticCount:N0} static colliders over {CitySize:N0} m x {CitySize:N0} m, {Figures * ZonesPerFigure} kinematic hit zones on {Figures} walking figures; " +
                                $"{RayCount:N0} rays of {RayLength:N0} m x {RayRepetitions} alternating runs, medians");
        report.Figure("PhysicsWorld.Raycast, per ray", Ns(engineNs.Median), Range(engineNs));
        report.Figure($"testing all {total:N0} colliders, per ray", Ns(bruteNs.Median), Range(bruteNs));
        report.Check("speed-up over testing every collider", $"{speedup.ToString("0.0", Inv)}x", $">= {RaySpeedupTarget.ToString("0", Inv)}x", speedup >= RaySpeedupTarget,
                     $"(engine / brute force {(1 / speedup).ToString("0.000", Inv)}; per run {perRun.Min.ToString("0.0", Inv)}x..{perRun.Max.ToString("0.0", Inv)}x)");
        report.Check("allocated per ray", $"{((double)allocated / RayCount).ToString("0.##", Inv)} B", "0 B", allocated == 0,
                     $"({allocated.ToString("N0", Inv)} B over {RayCount.ToString("N0", Inv)} rays)");
        report.Check("rays agreeing with testing every collider", $"{agree:N0} of {RayCount:N0}", "all", agree == RayCount,
                     $"(same hit or miss, distances within {HitTolerance * 100:0} cm; {hits:N0} rays hit)");
        report.Figure("frame with the figures moved (physics phase)", $"{frameUs.Median.ToString("0.0", Inv)} us", $"(min {frameUs.Min.ToString("0.0", Inv)}, max {frameUs.Max.ToString("0.0", Inv)})");
        report.Check("allocated per frame, figures moving", $"{(frameAllocated / 120.0).ToString("0.#", Inv)} B", "0 B", frameAllocated == 0,
                     $"({frameAllocated.ToString("N0", Inv)} B over 120 frames)");
        return report;
    }

    /// <summary>
    /// Fills the city with a repeating pattern of four: of 2,000 objects, 1,000 are boxes, 500
    /// spheres and 500 capsules. Each collider is also appended to the list from which the baseline
    /// table is made.
    /// </summary>
    private static void BuildCity(World world, GameRandom random, List<Collider> into)
    {
        for (int i = 0; i < StaticCount; i++)
        {
            var o = world.CreateObject("Static");
            o.Transform.Position = new Vector3(random.Range(0f, CitySize), 0f, random.Range(0f, CitySize));
            // Turning about the up axis only keeps each collider's vertical offset vertical, so
            // the shapes stay upright on the ground.
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, random.Range(0f, MathF.Tau));
            switch (i % 4)
            {
                case 0:
                case 1:
                    // Houses and sheds, standing on the ground.
                    var size = new Vector3(random.Range(3f, 20f), random.Range(3f, 15f), random.Range(3f, 20f));
                    // The object sits at height 0 and the centre is raised by half the height, so
                    // a box 10 m tall spans 0 to 10 m.
                    into.Add(o.AddComponent<BoxCollider>(c => { c.size = size; c.center = new Vector3(0, size.Y / 2f, 0); }));
                    break;
                case 2:
                    float r = random.Range(0.5f, 3f);
                    // Raised by only half the radius, so the sphere is partly sunk: with a radius
                    // of 2 m it spans from 1 m below the ground to 3 m above it.
                    into.Add(o.AddComponent<SphereCollider>(c => { c.radius = r; c.center = new Vector3(0, r * 0.5f, 0); }));
                    break;
                default:
                    float h = random.Range(3f, 10f);
                    // The radius is drawn inside the callback, after the height, which fixes its
                    // place in the random sequence. Height counts the round ends, so the capsule
                    // reaches from the ground to h.
                    into.Add(o.AddComponent<CapsuleCollider>(c => { c.radius = random.Range(0.15f, 0.5f); c.height = h; c.center = new Vector3(0, h / 2f, 0); }));
                    break;
            }
        }
    }

    /// <summary>
    /// Returns the root objects for MoveFigures to drive, while the zone colliders go into the
    /// shared list after the static ones.
    /// </summary>
    private static SceneObject[] BuildFigures(World world, GameRandom random, List<Collider> into)
    {
        var figures = new SceneObject[Figures];
        for (int f = 0; f < Figures; f++)
        {
            var root = world.CreateObject("Figure");
            // Starts at least 100 m inside the city's edge, so the walking circles stay within it.
            root.Transform.Position = new Vector3(random.Range(100f, CitySize - 100f), 0f, random.Range(100f, CitySize - 100f));
            figures[f] = root;
            for (int z = 0; z < ZonesPerFigure; z++)
            {
                var zone = world.CreateObject($"Zone{z}", root);
                zone.Tag = z == 0 ? "Head" : "Body";
                // Three columns 0.2 m apart, each zone 0.15 m higher than the one before: zone 5
                // sits at x = 0.2 and y = 1.05.
                zone.Transform.LocalPosition = new Vector3((z % 3 - 1) * 0.2f, 0.3f + z * 0.15f, 0f);
                // Kinematic, so the zones follow the poses that MoveFigures gives them instead of
                // falling.
                zone.AddComponent<RigidBody>(r => r.isKinematic = true);
                // Gives each figure one sphere, two boxes and seven capsules. Of the capsules,
                // zones 4, 6 and 8 stand along Y and zones 3, 5, 7 and 9 lie along X.
                into.Add(z switch
                {
                    0 => zone.AddComponent<SphereCollider>(c => c.radius = 0.12f),
                    1 or 2 => zone.AddComponent<BoxCollider>(c => c.size = new Vector3(0.4f, 0.3f, 0.25f)),
                    _ => zone.AddComponent<CapsuleCollider>(c => { c.radius = 0.07f; c.height = 0.45f; c.direction = z % 2 == 0 ? CapsuleAxis.Y : CapsuleAxis.X; }),
                });
            }
        }
        return figures;
    }

    /// <summary>Each figure walks a circle and sways its zones, as animation would pose them before physics.</summary>
    private static void MoveFigures(SceneObject[] figures, int frame)
    {
        // Time comes from the frame number, not a clock, so a given frame always has the same
        // angles.
        float t = frame * Step;
        for (int f = 0; f < figures.Length; f++)
        {
            var root = figures[f].Transform;
            float angle = t * 0.3f + f;
            // The heading turns by 0.3 radians a second at 1.4 m/s, which closes a circle of about
            // 4.7 m radius in some 21 seconds. Adding f to the angle sends the figures off in
            // different directions.
            root.Position += new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (1.4f * Step);
            root.Rotation = Quaternion.CreateFromAxisAngle(Axes.Up, angle);
            var owner = figures[f];
            // Starts at the second child, so the first keeps its local rotation. The others swing
            // up to 0.4 radians either way, with z shifting the phase between them.
            for (int z = 1; z < owner.ChildCount; z++)
                owner.Child(z).Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Sin(t * 4f + z) * 0.4f);
        }
    }

    /// <summary>
    /// Kept out of line so the timed loop remains a method of its own, apart from the delegate that
    /// calls it. The hit details are discarded and only the count leaves.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int CastAll(PhysicsWorld physics, Vector3[] origins, Vector3[] directions)
    {
        int hits = 0;
        for (int i = 0; i < origins.Length; i++)
            if (physics.Raycast(origins[i], directions[i], RayLength, PhysicsWorld.AllLayers, out _)) hits++;
        return hits;
    }

    /// <summary>
    /// Casts every ray both ways. Agree counts matching answers, and Hits counts the rays for which
    /// the exhaustive loop found something.
    /// </summary>
    private static (int Agree, int Hits) Compare(PhysicsWorld physics, ShapeTable shapes, Vector3[] origins, Vector3[] directions)
    {
        int agree = 0, hits = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            bool engine = physics.Raycast(origins[i], directions[i], RayLength, PhysicsWorld.AllLayers, out var hit);
            int nearest = shapes.Cast(origins[i], directions[i], out float distance);
            bool brute = nearest >= 0;
            // Two misses agree, a hit against a miss does not, and two hits must lie within the
            // tolerance: 120.00 and 120.03 m agree, 120.00 and 120.06 m do not. The engine's
            // distance is read only when it reported a hit.
            if (engine == brute && (!engine || MathF.Abs(hit.Distance - distance) < HitTolerance)) agree++;
            if (brute) hits++;
        }
        return (agree, hits);
    }

    /// <summary>
    /// The same colliders as analytic shapes in world space, tested one after another: the baseline a
    /// spatial index has to beat.
    /// </summary>
    private sealed class ShapeTable
    {
        /// <summary>
        /// The arrays below run parallel to this one, so one index describes the same collider in
        /// all of them.
        /// </summary>
        private readonly Collider[] colliders;
        /// <summary>
        /// 0 is a box, 1 a sphere, 2 a capsule. Refresh writes these and Cast switches on them, so
        /// a new shape needs a case in both.
        /// </summary>
        private readonly int[] kinds;
        private readonly Vector3[] centres;
        /// <summary>
        /// Written for boxes only, the one shape whose test moves the ray into local space.
        /// </summary>
        private readonly Quaternion[] inverseRotations;
        /// <summary>
        /// Half the size on each axis for a box; for spheres and capsules the radius in X and zeros
        /// in the rest.
        /// </summary>
        private readonly Vector3[] extents;
        /// <summary>
        /// Capsules only: the world-space offset from the centre to the middle of one end sphere.
        /// The other end is the same offset negated.
        /// </summary>
        private readonly Vector3[] axes;

        public ShapeTable(List<Collider> from)
        {
            colliders = from.ToArray();
            int n = colliders.Length;
            kinds = new int[n];
            centres = new Vector3[n];
            inverseRotations = new Quaternion[n];
            extents = new Vector3[n];
            axes = new Vector3[n];
            Refresh();
        }

        /// <summary>Reads every collider's world pose, as the engine's bodies were just synced.</summary>
        public void Refresh()
        {
            for (int i = 0; i < colliders.Length; i++)
            {
                var c = colliders[i];
                var t = c.Transform;
                var rotation = t.Rotation;
                // The collider's own offset turns with the object before the position is added.
                // Scale plays no part.
                centres[i] = t.Position + Vector3.Transform(c.center, rotation);
                switch (c)
                {
                    case BoxCollider box:
                        kinds[i] = 0;
                        inverseRotations[i] = Quaternion.Inverse(rotation);
                        extents[i] = box.size * 0.5f;
                        break;
                    case SphereCollider sphere:
                        kinds[i] = 1;
                        extents[i] = new Vector3(sphere.radius, 0, 0);
                        break;
                    case CapsuleCollider capsule:
                        kinds[i] = 2;
                        var local = capsule.direction switch { CapsuleAxis.X => Vector3.UnitX, CapsuleAxis.Z => Vector3.UnitZ, _ => Axes.Up };
                        // Height includes both round ends, so a zone capsule 0.45 m high with
                        // radius 0.07 m gets 0.155 m. A capsule shorter than its diameter is
                        // clamped to zero and acts as a sphere.
                        float half = MathF.Max(capsule.height * 0.5f - capsule.radius, 0f);
                        axes[i] = Vector3.Transform(local, rotation) * half;
                        extents[i] = new Vector3(capsule.radius, 0, 0);
                        break;
                }
            }
        }

        public int CastAll(Vector3[] origins, Vector3[] directions)
        {
            int hits = 0;
            for (int i = 0; i < origins.Length; i++)
                if (Cast(origins[i], directions[i], out _) >= 0) hits++;
            return hits;
        }

        /// <summary>
        /// Returns the index of the closest collider, or -1 on a miss, when nearest is left at the
        /// ray's full length.
        /// </summary>
        public int Cast(Vector3 origin, Vector3 direction, out float nearest)
        {
            nearest = RayLength;
            int found = -1;
            for (int i = 0; i < kinds.Length; i++)
            {
                float t = kinds[i] switch
                {
                    0 => RayBox(origin, direction, centres[i], inverseRotations[i], extents[i]),
                    1 => RaySphere(origin, direction, centres[i], extents[i].X),
                    _ => RayCapsule(origin, direction, centres[i] - axes[i], centres[i] + axes[i], extents[i].X),
                };
                // Negative values mean a miss. The strict comparison keeps the earlier collider on
                // a tie and leaves out a hit at exactly the full length.
                if (t >= 0f && t < nearest)
                {
                    nearest = t;
                    found = i;
                }
            }
            return found;
        }

        /// <summary>
        /// Clips the ray against the three pairs of faces in the box's own space and keeps the
        /// overlap. For a half size of 1 and a ray starting 5 m away along X, the X faces give 4
        /// and 6, and the answer is 4.
        /// </summary>
        private static float RayBox(Vector3 origin, Vector3 direction, Vector3 centre, Quaternion inverse, Vector3 half)
        {
            var o = Vector3.Transform(origin - centre, inverse);
            var d = Vector3.Transform(direction, inverse);
            // Entering at 0 rather than minus infinity rejects a box behind the origin, whose exit
            // is negative, and yields 0 for a ray that starts inside.
            float enter = 0f, exit = float.MaxValue;
            for (int axis = 0; axis < 3; axis++)
            {
                float oa = o[axis], da = d[axis], h = half[axis];
                // A ray parallel to these faces never crosses them: it misses if it starts outside
                // the pair, otherwise this axis sets no limit. This also avoids dividing by zero.
                if (MathF.Abs(da) < 1e-12f)
                {
                    if (oa < -h || oa > h) return -1f;
                    continue;
                }
                float inv = 1f / da, t1 = (-h - oa) * inv, t2 = (h - oa) * inv;
                // With a negative direction the far face comes first, so the two are swapped to
                // keep t1 as the entry.
                if (t1 > t2) (t1, t2) = (t2, t1);
                enter = MathF.Max(enter, t1);
                exit = MathF.Min(exit, t2);
                if (enter > exit) return -1f;
            }
            return enter;
        }

        /// <summary>
        /// Solves the quadratic for a unit direction. With radius 1 and the centre 5 m ahead, b is
        /// -5, c is 24 and disc is 1, giving 4.
        /// </summary>
        private static float RaySphere(Vector3 origin, Vector3 direction, Vector3 centre, float radius)
        {
            var m = origin - centre;
            float b = Vector3.Dot(m, direction), c = m.LengthSquared() - radius * radius;
            // Outside the sphere and heading away from it, so both roots lie behind the origin.
            if (c > 0f && b > 0f) return -1f;
            float disc = b * b - c;
            if (disc < 0f) return -1f;
            // The smaller root is the entry point. It is negative when the ray starts inside, and
            // clamping then reports a hit at 0.
            return MathF.Max(0f, -b - MathF.Sqrt(disc));
        }

        private static float RayCapsule(Vector3 origin, Vector3 direction, Vector3 a, Vector3 b, float radius)
        {
            // The nearest of the infinite cylinder clipped to the segment and the two end spheres.
            var ab = b - a;
            var ao = origin - a;
            float abLength2 = ab.LengthSquared();
            float best = -1f;
            // With both ends at one point there is no side surface, and the end spheres alone
            // decide.
            if (abLength2 > 1e-12f)
            {
                float abd = Vector3.Dot(ab, direction), abao = Vector3.Dot(ab, ao);
                // These coefficients are scaled by the squared segment length, which avoids
                // normalising the axis. For a segment from y = -1 to 1, radius 0.5 and a ray from
                // x = -5 along X, they are 4, -20 and 99, so disc is 4 and t is 4.5.
                float qa = abLength2 - abd * abd;
                float qb = abLength2 * Vector3.Dot(ao, direction) - abao * abd;
                float qc = abLength2 * ao.LengthSquared() - abao * abao - radius * radius * abLength2;
                // Close to zero when the ray runs along the axis. It can then enter only through
                // an end sphere, so the division is skipped.
                if (qa > 1e-12f)
                {
                    float disc = qb * qb - qa * qc;
                    if (disc >= 0f)
                    {
                        float t = (-qb - MathF.Sqrt(disc)) / qa;
                        // Position along the segment in the same scaled units: 0 at a, abLength2
                        // at b.
                        float along = abao + t * abd;
                        if (t >= 0f && along >= 0f && along <= abLength2) best = t;
                        else if (qc <= 0f && along >= 0f && along <= abLength2) best = 0f;
                    }
                }
            }
            float ta = RaySphere(origin, direction, a, radius), tb = RaySphere(origin, direction, b, radius);
            // The spheres lie inside the capsule, so their entry is never nearer than the true one
            // and taking the smallest is right. A negative best means nothing has been found yet.
            if (ta >= 0f && (best < 0f || ta < best)) best = ta;
            if (tb >= 0f && (best < 0f || tb < best)) best = tb;
            return best;
        }
    }

    // ----- physics-step -----

    private const int DynamicCount = 300;
    /// <summary>
    /// One simulated second per timed run.
    /// </summary>
    private const int StepsPerRun = 60;
    /// <summary>
    /// 40 simulated seconds for the pile to come to rest.
    /// </summary>
    private const int SettleSteps = 2_400;
    private const int AllocationSteps = 600;
    private const int StepRepetitions = 11;
    private const double StepBudgetMs = 4.0;

    private static Report Steps()
    {
        // Fresh piles, timed while they drop and collide: the busiest stretch, where contacts first form.
        const int fallSteps = 120, fallRuns = 5;
        Advance(BuildPile(multiThreaded: false).World, fallSteps);
        var fallSeconds = new double[fallRuns];
        long fallAllocated = 0;
        for (int run = 0; run < fallRuns; run++)
        {
            var fresh = BuildPile(multiThreaded: false).World;
            Harness.Settle();
            long before = AllocatedBytes();
            fallSeconds[run] = Harness.Seconds(() => Advance(fresh, fallSteps));
            fallAllocated = AllocatedBytes() - before;
        }
        var fallMs = Sample.Of(fallSeconds).Scaled(1e3 / fallSteps);

        var single = BuildPile(multiThreaded: false);
        var multi = BuildPile(multiThreaded: true);
        Action runSingle = () => Advance(single.World, StepsPerRun);
        Action runMulti = () => Advance(multi.World, StepsPerRun);
        // Then a settled pile, kept awake: every body in contact, every step.
        Advance(single.World, SettleSteps);
        Advance(multi.World, SettleSteps);
        Harness.WarmUp(10, TimeSpan.FromSeconds(0.5), runSingle, runMulti);

        long allocatedSingle = AllocatedOver(() => Advance(single.World, AllocationSteps));
        long allocatedMulti = AllocatedOver(() => Advance(multi.World, AllocationSteps));

        var timings = Harness.Interleaved(StepRepetitions, runSingle, runMulti);
        var singleMs = Sample.Of(timings.Seconds[0]).Scaled(1e3 / StepsPerRun);
        var multiMs = Sample.Of(timings.Seconds[1]).Scaled(1e3 / StepsPerRun);
        int awake = single.Bodies.Count(b => !b.IsSleeping);
        double budgetShare = singleMs.Median / (Step * 1e3);

        var report = new Report($"{DynamicCount} dynamic boxes, balls and capsules dropped on a ground with 20 static blocks, sleeping off; " +
                                $"settled pile: {StepsPerRun} steps of {Step * 1e3:0.00} ms x {StepRepetitions} interleaved runs, medians");
        report.Check("ms per step, settled pile, one thread", $"{singleMs.Median.ToString("0.000", Inv)} ms", $"<= {StepBudgetMs.ToString("0.0", Inv)} ms", singleMs.Median <= StepBudgetMs,
                     $"(min {singleMs.Min.ToString("0.000", Inv)}, max {singleMs.Max.ToString("0.000", Inv)}; {(budgetShare * 100).ToString("0.0", Inv)}% of a 60 Hz frame)");
        report.Figure("ms per step, settled pile, worker threads", $"{multiMs.Median.ToString("0.000", Inv)} ms",
                      $"(min {multiMs.Min.ToString("0.000", Inv)}, max {multiMs.Max.ToString("0.000", Inv)}; one thread / workers {(singleMs.Median / multiMs.Median).ToString("0.00", Inv)}x)");
        report.Check("ms per step, pile falling, one thread", $"{fallMs.Median.ToString("0.000", Inv)} ms", $"<= {StepBudgetMs.ToString("0.0", Inv)} ms", fallMs.Median <= StepBudgetMs,
                     $"(first {fallSteps} steps of {fallRuns} fresh piles; min {fallMs.Min.ToString("0.000", Inv)}, max {fallMs.Max.ToString("0.000", Inv)})");
        report.Figure("allocated per step, settled pile, one thread", $"{((double)allocatedSingle / AllocationSteps).ToString("0.#", Inv)} B",
                      $"({allocatedSingle.ToString("N0", Inv)} B over {AllocationSteps} steps)");
        report.Figure("allocated per step, settled pile, worker threads", $"{((double)allocatedMulti / AllocationSteps).ToString("0.#", Inv)} B",
                      $"({allocatedMulti.ToString("N0", Inv)} B over {AllocationSteps} steps, this thread only)");
        report.Figure("allocated per step, pile falling", $"{((double)fallAllocated / fallSteps).ToString("0", Inv)} B",
                      $"({fallAllocated.ToString("N0", Inv)} B over {fallSteps} steps: pools and contact sets growing to the pile's size)");
        report.Figure("bodies awake at the end", $"{awake} of {DynamicCount}");
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        if (allocatedSingle > 0)
            report.Note("with sleeping off, contacts in the pile keep breaking and forming; the library's pooled islands and per-body contact sets " +
                        "still grow now and then to a new largest size (a few hundred bytes, ever rarer). The engine's own per-step work only reuses buffers it has already grown.");
        return report;
    }

    /// <summary>
    /// Builds the same pile for every call, as both seeds are fixed, and returns the bodies so the
    /// caller can count those awake.
    /// </summary>
    private static (World World, List<RigidBody> Bodies) BuildPile(bool multiThreaded)
    {
        var world = new World(new WorldOptions { Seed = 3 });
        var physics = PhysicsWorld.For(world);
        physics.MultiThreaded = multiThreaded;
        var random = new GameRandom(99);
        var ground = world.CreateObject("Ground");
        // The slab is 1 m thick and centred half a metre down, which puts its top at height 0. The
        // blocks then stand from 0 to 1 m.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(60, 1, 60));
        for (int i = 0; i < 20; i++)
        {
            var block = world.CreateObject("Block");
            block.Transform.Position = new Vector3(random.Range(-20f, 20f), 0.5f, random.Range(-20f, 20f));
            block.AddComponent<BoxCollider>(c => c.size = new Vector3(random.Range(1f, 4f), 1f, random.Range(1f, 4f)));
        }
        var bodies = new List<RigidBody>();
        // Starting heights rise by 0.12 m per body, from 1 m for the first to 36.88 m for the
        // last, so bodies keep arriving on those already down.
        for (int i = 0; i < DynamicCount; i++)
        {
            var o = world.CreateObject("Debris");
            // A loose column over a 15 m square, so bodies land on each other and on the blocks.
            o.Transform.Position = new Vector3(random.Range(-7.5f, 7.5f), 1f + i * 0.12f, random.Range(-7.5f, 7.5f));
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.Range(0f, 6f), random.Range(0f, 6f), 0f);
            // Gives 100 boxes, 100 spheres and 100 capsules, alternating up the column so that the
            // shapes mix in the pile.
            switch (i % 3)
            {
                case 0: o.AddComponent<BoxCollider>(c => c.size = new Vector3(0.6f, 0.4f, 0.8f)); break;
                case 1: o.AddComponent<SphereCollider>(c => c.radius = 0.3f); break;
                default: o.AddComponent<CapsuleCollider>(c => { c.radius = 0.2f; c.height = 1f; }); break;
            }
            // Sleeping is off so that a pile at rest still costs full work in each step, which is
            // what the settled timing is meant to show.
            bodies.Add(o.AddComponent<RigidBody>(r => { r.mass = 5f; r.canSleep = false; }));
        }
        // A step of zero length gets the world's first-step work done here, before any caller
        // starts a timer, without moving time on.
        world.Step(0f);
        return (world, bodies);
    }

    /// <summary>
    /// Shared by warm-up, timing and allocation runs, so all of them execute the same loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Advance(World world, int steps)
    {
        for (int i = 0; i < steps; i++) world.Step(Step);
    }
}
