/*
 * Finds what 200 bullets add to a physics step by building the same shooting range twice and
 * subtracting the frame time of the one without bullets. BulletFrames steps the busy world and
 * calls TopUp after each step to replace bullets that have landed, while PlainFrames steps the
 * quiet one. After a warm-up come the allocation counts, then the interleaved timings, then the
 * report. Bullet steps and strikes are counted during the allocation run to prove that the load
 * was really there.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine;
using Longshot.WeaponKit;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What bullets in flight cost a physics step: 200 bullets at once, topped up as they land, over
/// a range of a few hundred static colliders and soldier-like targets made of hit-zone colliders,
/// against the same range stepping with no bullet; and whether steady flight allocates.
/// </summary>
internal static class BulletBench
{
    private const int Bullets = 200;
    private const int StaticCount = 300;
    private const int Targets = 24;
    private const float Step = 1f / 60f;
    private const int FramesPerRun = 120;
    private const int Repetitions = 21;
    private const int AllocationFrames = 1_000;
    private const int WarmUpRounds = 60;
    private const double NoisySpread = 1.15;
    private static readonly TimeSpan JitQuiet = TimeSpan.FromSeconds(0.5);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        // BuildRange draws from fixed seeds, so both worlds get the same layout and the bullets
        // are what differs.
        var (world, shooter) = BuildRange();
        var (empty, _) = BuildRange();
        var flight = BulletFlight.For(world);
        // The count must stay a power of two, because TopUp wraps its index with a bit mask.
        var aims = Aims(4_096);
        int nextAim = 0;
        long strikes = 0;
        flight.Struck += _ => strikes++;

        // Fires until the number in flight is back at 200. The loop depends on Fire raising
        // InFlight; a launch that did not count would keep it going forever.
        void TopUp()
        {
            while (flight.InFlight < Bullets)
            {
                // The mask is 4,095, so index 4,096 wraps to 0 and 4,097 to 1. The same aims come
                // round again in the same order.
                var (origin, direction) = aims[nextAim++ & (aims.Length - 1)];
                flight.Fire(new BulletLaunch
                {
                    Origin = origin, Velocity = direction * 850f, Damage = 60f, Drag = 0.0007f, Penetration = 1,
                    Impulse = 6f, MaxRange = 1_200f, LayerMask = PhysicsWorld.AllLayers, Message = HitZone.DefaultMessage, Shooter = shooter,
                });
            }
        }

        // One delegate for the whole run: converting the local function at each call would allocate.
        Action topUp = TopUp;
        Action withBullets = () => BulletFrames(world, FramesPerRun, topUp);
        Action withoutBullets = () => PlainFrames(empty, FramesPerRun);
        // BulletFrames steps first and refills afterwards, so without this call the very first
        // step would have no bullets.
        topUp();
        double warmUp = Harness.WarmUp(WarmUpRounds, JitQuiet, withBullets, withoutBullets);

        // Warm-up has already moved both counters, so the run is measured as a difference. The
        // differences are taken before the timed runs, which would otherwise add to them.
        long stepsBefore = flight.BulletSteps, strikesBefore = strikes;
        long allocated = AllocatedOver(() => BulletFrames(world, AllocationFrames, topUp));
        long allocatedEmpty = AllocatedOver(() => PlainFrames(empty, AllocationFrames));
        long bulletSteps = flight.BulletSteps - stepsBefore;
        long strikesCounted = strikes - strikesBefore;
        var physics = PhysicsWorld.For(world);

        var timings = Harness.Interleaved(Repetitions, withBullets, withoutBullets);
        var bulletsUs = Sample.Of(timings.Seconds[0]).Scaled(1e6 / FramesPerRun);
        var emptyUs = Sample.Of(timings.Seconds[1]).Scaled(1e6 / FramesPerRun);
        // Medians of 300 µs with bullets and 100 µs without leave 200 µs for 200 bullets, or 1,000
        // ns each.
        double perBulletNs = (bulletsUs.Median - emptyUs.Median) * 1000.0 / Bullets;
        // The same sum for each pair of runs with the same index, starting from seconds, hence
        // 1e9. It supplies the printed range.
        var perRun = Sample.Of(timings.Seconds[0].Zip(timings.Seconds[1], (b, e) => (b - e) / FramesPerRun * 1e9 / Bullets).ToArray());
        // This is the bullets' extra time over the empty frame, not the whole frame over it: 300
        // µs against 100 µs gives 2.00, not 3.00.
        double ratio = (bulletsUs.Median - emptyUs.Median) / emptyUs.Median;
        // Counted from the world itself: 1 ground box, 300 statics and 24 targets of 5 zones come
        // to 421.
        int colliders = world.Roots.Sum(CountColliders);

        var report = new Report($"{Bullets} bullets in flight over {colliders} colliders ({StaticCount} static, {Targets} targets of hit zones); " +
                                $"{FramesPerRun} frames x {Repetitions} interleaved runs, one physics step a frame, medians");
        report.Figure("frame with 200 bullets", Us(bulletsUs.Median), Range(bulletsUs));
        report.Figure("frame of the same range, no bullet (empty physics step)", Us(emptyUs.Median), Range(emptyUs));
        report.Figure("cost per bullet per step", $"{perBulletNs.ToString("0", Inv)} ns",
                      $"(per run {perRun.Min.ToString("0", Inv)}..{perRun.Max.ToString("0", Inv)} ns)");
        report.Figure("200 bullets against the empty step", $"{ratio.ToString("0.00", Inv)}x", "(bullet time / empty frame time)");
        report.Check("allocated per step, 200 bullets", Bytes(allocated, AllocationFrames), "0 B", allocated == 0,
                     $"({allocated.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} steps, {strikesCounted.ToString("N0", Inv)} strikes among them)");
        report.Check("allocated per step, no bullet", Bytes(allocatedEmpty, AllocationFrames), "0 B", allocatedEmpty == 0);
        // Passes at exactly 200 x 1,000 = 200,000 bullet steps, so one bullet missing from one
        // step fails it. StepsLastFrame speaks for the latest frame alone.
        report.Check("bullet steps per physics step", (bulletSteps / (double)AllocationFrames).ToString("0.0", Inv), Bullets.ToString(Inv),
                     bulletSteps == (long)Bullets * AllocationFrames && physics.StepsLastFrame == 1, "(every bullet moved every step)");
        // With no strikes, a result of 0 B would say nothing about the code that handles a hit.
        report.Check("strikes during the allocation run", strikesCounted.ToString("N0", Inv), "> 0", strikesCounted > 0, "(the strike path is measured too)");
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        report.Figure("methods compiled while timing", timings.MethodsCompiled.ToString(Inv), $"(after {warmUp.ToString("0.0", Inv)} s of warm-up)");
        if (bulletsUs.Spread > NoisySpread || emptyUs.Spread > NoisySpread)
            report.Note("the middle half of the runs disagree by more than " +
                        $"{((NoisySpread - 1) * 100).ToString("0", Inv)}%: the machine was busy; rerun on an idle one before trusting the figures.");
        if (timings.Collections > 0)
            report.Note("a collection landed inside a timed run, so something allocates or another thread pressured the heap; the figures include it.");
        return report;
    }

    /// <summary>Ground, berms, walls and crates scattered down a 1 km range, and soldier-sized targets of hit zones.</summary>
    private static (World World, SceneObject Shooter) BuildRange()
    {
        var world = new World(new WorldOptions { Seed = 7, Modules = WeaponKitModules.InFrameOrder });
        // The layout depends on the order of the draws as well as the seed. Adding or removing one
        // Range call moves everything placed after it, and figures from before and after are then
        // no longer comparable.
        var random = new GameRandom(11);
        var ground = world.CreateObject("Ground");
        // The box is 1 unit thick and centred half a unit down, so its top is at y = 0. Along z it
        // reaches from -500 to 1,500, past both ends of the range.
        ground.Transform.Position = new Vector3(0, -0.5f, 500);
        ground.AddComponent<BoxCollider>(c => c.size = new Vector3(2_000, 1, 2_000));
        for (int i = 0; i < StaticCount; i++)
        {
            var o = world.CreateObject($"Static{i}");
            var size = new Vector3(random.Range(0.5f, 8f), random.Range(0.5f, 3f), random.Range(0.3f, 3f));
            // Half the height as y rests the box on the ground.
            o.Transform.Position = new Vector3(random.Range(-250f, 250f), size.Y / 2, random.Range(20f, 1_000f));
            o.AddComponent<BoxCollider>(c => c.size = size);
        }
        for (int i = 0; i < Targets; i++)
        {
            var root = world.CreateObject($"Target{i}");
            root.Transform.Position = new Vector3(random.Range(-60f, 60f), 0, random.Range(50f, 700f));
            root.AddComponent<BenchTarget>();
            // The zones stack into a standing figure: legs from 0 to 0.9, torso from 0.9 to 1.5,
            // and the head sphere from about 1.53 to 1.76.
            Zone(world, root, "Legs", new Vector3(0, 0.45f, 0), new Vector3(0.34f, 0.9f, 0.22f), HitZone.Body);
            Zone(world, root, "Torso", new Vector3(0, 1.2f, 0), new Vector3(0.44f, 0.6f, 0.26f), HitZone.Body);
            Zone(world, root, "ArmL", new Vector3(-0.27f, 1.18f, 0), new Vector3(0.11f, 0.58f, 0.13f), 1);
            Zone(world, root, "ArmR", new Vector3(0.27f, 1.18f, 0), new Vector3(0.11f, 0.58f, 0.13f), 1);
            var head = world.CreateObject("Head", root);
            head.Transform.LocalPosition = new Vector3(0, 1.64f, 0);
            head.AddComponent<SphereCollider>(c => c.radius = 0.115f);
            head.AddComponent<HitZone>(z => z.zone = HitZone.Head);
        }
        var shooter = world.CreateObject("Shooter");
        // Both worlds get their first frame over with here, before any bullet is fired or byte
        // counted.
        world.Step(Step);
        return (world, shooter);
    }

    /// <summary>
    /// Adds one box-shaped hit zone as a child of the target. The position is relative to the root,
    /// so the zone goes wherever the target was placed.
    /// </summary>
    private static void Zone(World world, SceneObject root, string name, Vector3 at, Vector3 size, int zone)
    {
        var part = world.CreateObject(name, root);
        part.Transform.LocalPosition = at;
        part.AddComponent<BoxCollider>(c => c.size = size);
        part.AddComponent<HitZone>(z => z.zone = zone);
    }

    /// <summary>Shots from the firing point spread over the range, a little above level so most fly far before they land.</summary>
    private static (Vector3, Vector3)[] Aims(int count)
    {
        var random = new GameRandom(3);
        var aims = new (Vector3, Vector3)[count];
        var origin = new Vector3(0, 1.6f, 0);
        for (int i = 0; i < count; i++)
        {
            // Angles are in radians: up to about 17 degrees to either side, and nearly level. Even
            // in a straight line, the lowest pitch of -0.004 meets the ground 400 units from a
            // muzzle 1.6 high.
            float yaw = random.Range(-0.3f, 0.3f), pitch = random.Range(-0.004f, 0.012f);
            // Yaw and pitch become a vector of length 1, so multiplying by 850 in TopUp gives a
            // speed of exactly that. Zero for both points straight down the range, along +z.
            aims[i] = (origin, new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw)));
        }
        return aims;
    }

    /// <summary>
    /// Counts the object's own colliders and then those of its children, at any depth. Its query
    /// allocates, which does no harm because Run calls it after the measuring is done.
    /// </summary>
    private static int CountColliders(SceneObject o)
    {
        int n = o.Components.Count(c => c is Collider);
        for (int i = 0; i < o.ChildCount; i++) n += CountColliders(o.Child(i));
        return n;
    }

    /// <summary>
    /// Refilling after each step means that the next one starts with the full 200, provided the
    /// caller topped up once beforehand. The cost of firing replacements is part of the measured
    /// time.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void BulletFrames(World world, int frames, Action topUp)
    {
        for (int f = 0; f < frames; f++)
        {
            world.Step(Step);
            topUp();
        }
    }

    /// <summary>
    /// The counterpart of BulletFrames without the refill, kept out of line in the same way so that
    /// the subtraction compares like with like.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void PlainFrames(World world, int frames)
    {
        for (int f = 0; f < frames; f++) world.Step(Step);
    }

    /// <summary>Takes the damage the way a soldier would, and counts it.</summary>
    private sealed class BenchTarget : Component
    {
        public int Taken;

        /// <summary>
        /// Adds up the damage and ignores the other three arguments. It allocates nothing, so a hit
        /// on a target puts no bytes of its own into the count.
        /// </summary>
        public void ApplyDamage(int damage, Vector3 velosity, float distance, int suffix) => Taken += damage;
    }
}
