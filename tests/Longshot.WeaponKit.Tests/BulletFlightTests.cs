/*
 * Tests how bullets fly and what they strike, by firing them into small worlds and stepping these
 * frame by frame. Drop and drift are held against a separate integration in double precision, so
 * an error in the game's own integrator cannot hide in the expected values. Other tests cover thin
 * plates, the order of strikes along a path, penetration, pushes on rigid bodies, paused time and
 * wind from the settings. The second class covers bullets that carry a body object, whose contact
 * is reported to the struck collider, and the layer masks that decide what a bullet can strike.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.WeaponKit.Tests.KitScene;

namespace Longshot.WeaponKit.Tests;

public class BulletFlightTests
{
    /// <summary>
    /// At 1200 m/s a bullet covers 20 m in a sixtieth of a second, a thousand times this thickness,
    /// so checking positions alone would miss the plate.
    /// </summary>
    private const float PlateThickness = 0.02f;

    /// <summary>
    /// The same model as the game's, integrated independently in double precision with a step
    /// a hundred times finer: where the bullet fired level along +Z from the origin crosses z.
    /// </summary>
    private static (double X, double Y) Reference(double speed, double drag, Vector3 wind, double z)
    {
        const double dt = 1e-4, g = 9.81;
        // The state holds position x, y, z and then velocity x, y, z. The bullet starts at the
        // origin, moving along Z only.
        double[] s = [0, 0, 0, 0, 0, speed];
        double[] Derivative(double[] x)
        {
            // Drag depends on the velocity relative to the air, not to the ground. That is how a
            // crosswind pushes a bullet that has no sideways speed of its own. The deceleration
            // grows with the square of that speed.
            double ax = x[3] - wind.X, ay = x[4] - wind.Y, az = x[5] - wind.Z;
            double air = Math.Sqrt(ax * ax + ay * ay + az * az);
            return [x[3], x[4], x[5], -drag * air * ax, -g - drag * air * ay, -drag * air * az];
        }
        double[] Add(double[] a, double[] b, double f) => a.Zip(b, (p, q) => p + q * f).ToArray();
        // The loop ends only when the bullet crosses z, so callers must ask for a distance it can
        // reach.
        while (true)
        {
            // One classic fourth-order Runge-Kutta step: four slopes, at the start, twice in the
            // middle and at the end, weighted 1, 2, 2, 1 and divided by six.
            var k1 = Derivative(s);
            var k2 = Derivative(Add(s, k1, dt / 2));
            var k3 = Derivative(Add(s, k2, dt / 2));
            var k4 = Derivative(Add(s, k3, dt));
            var next = s.Select((v, i) => v + dt / 6 * (k1[i] + 2 * k2[i] + 2 * k3[i] + k4[i])).ToArray();
            if (next[2] >= z)
            {
                // The step that passes z is cut back by linear interpolation. At 930 m/s a step is
                // only about 9 cm long, so the curve inside it does not matter.
                double t = (z - s[2]) / (next[2] - s[2]);
                return (s[0] + (next[0] - s[0]) * t, s[1] + (next[1] - s[1]) * t);
            }
            s = next;
        }
    }

    /// <summary>Fires level along +Z at a plate whose near face is at <paramref name="face"/>; returns where it struck.</summary>
    private static Vector3 StrikePointOnPlate(float face, float speed, float drag, Vector3 wind)
    {
        var world = NewWorld();
        // The direction may be passed at any length because Wind normalises it; the speed carries
        // the strength. For zero wind there is no direction to give, so no component is made.
        if (wind != Vector3.Zero)
            world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = wind; w.speed = wind.Length(); });
        // Plates are placed by their centre, so half the thickness is added to bring the near face
        // to the wanted distance.
        Plate(world, "Plate", new Vector3(0, 0, face + PlateThickness / 2), new Vector3(40, 40, PlateThickness));
        var strikes = RecordStrikes(world);
        BulletFlight.For(world).Fire(Shot(Vector3.Zero, Vector3.UnitZ, speed, drag: drag));
        RunUntilLanded(world);
        return Assert.Single(strikes).Point;
    }

    [Theory]
    [InlineData(100f, 930f, 0.00055f)]
    [InlineData(300f, 930f, 0.00055f)]
    [InlineData(600f, 930f, 0.00055f)]
    [InlineData(300f, 760f, 0.0009f)]
    [InlineData(600f, 850f, 0f)]
    public void BulletDrop_MatchesAFineReferenceIntegration(float distance, float speed, float drag)
    {
        var point = StrikePointOnPlate(distance, speed, drag, Vector3.Zero);
        // The drop is turned positive here. With a negative value, the bounds at 0.99 and 1.01
        // would be the wrong way round for InRange.
        double expected = -Reference(speed, drag, Vector3.Zero, distance).Y;

        Assert.InRange(-point.Y, expected * 0.99, expected * 1.01);
        Assert.Equal(0f, point.X, 3);
    }

    [Theory]
    [InlineData(5f, 0f)]
    [InlineData(-5f, 0f)]
    [InlineData(8f, 3f)]
    public void Wind_DriftsTheBulletDownwind_ByTheModelsAmount(float crosswind, float headwind)
    {
        // The bullet flies along +Z, so a headwind blows along -Z. It adds to the speed through
        // the air, and so to the drag, without pushing sideways.
        var wind = new Vector3(crosswind, 0, -headwind);
        var point = StrikePointOnPlate(300f, 850f, 0.0007f, wind);
        double expected = Reference(850, 0.0007, wind, 300).X;

        Assert.Equal(Math.Sign(crosswind), Math.Sign(point.X));
        // Drift at 300 m in a 5 m/s wind is tens of centimetres: the sideways lag behind the air.
        Assert.InRange(Math.Abs(point.X), 0.1, 1.0);
        // The margin uses the absolute value, so that the lower bound stays below the upper one
        // when the drift is to the left.
        Assert.InRange(point.X, expected - Math.Abs(expected) * 0.01, expected + Math.Abs(expected) * 0.01);
    }

    [Theory]
    [InlineData(5.3f)]
    [InlineData(15.51f)]
    [InlineData(31.0f)]
    [InlineData(212.25f)]
    public void TheFastestBullet_NeverPassesThroughATwoCentimetrePlate(float face)
    {
        var world = NewWorld();
        var plate = Plate(world, "Plate", new Vector3(0, 0, face + PlateThickness / 2), new Vector3(3, 3, PlateThickness));
        // A bullet that slipped through the thin plate would strike this one 2 m further on, and
        // the test would see the wrong object.
        var behind = Plate(world, "Behind", new Vector3(0, 0, face + 2f), new Vector3(3, 3, 0.5f));
        var strikes = RecordStrikes(world);

        // Faster than any rifle of the kit, fired at long frames so physics takes several steps a frame.
        BulletFlight.For(world).Fire(Shot(Vector3.Zero, Vector3.UnitZ, speed: 1200f));
        for (int i = 0; i < 40; i++) world.Step(0.1f);

        var strike = Assert.Single(strikes);
        Assert.Same(plate, strike.Object);
        Assert.Equal(face, strike.Point.Z, 2);
        Assert.Equal(0, BulletFlight.For(world).InFlight);
        Assert.DoesNotContain(strikes, s => s.Object == behind);
    }

    /// <summary>
    /// A bullet strikes one zone more than its penetration: 0 gives one, 1 gives two. With 5 it
    /// could go on, but the wall stops it after the third, and the zone behind the wall stays
    /// unhurt.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(5, 3)]
    public void StrikesAlongOnePath_AreReportedNearestFirst_UntilPenetrationOrAPlainColliderStopsTheBullet(int penetration, int expectedCalls)
    {
        var world = NewWorld();
        var log = new List<DamageRecord>();
        // Created farthest first, so the physics' own order is not the answer; all within the first step's 15 m.
        ZonePlate(world, "Leg", 9f, zone: 1, multiplier: 0.7f, log);
        ZonePlate(world, "Head", 6f, zone: HitZone.Head, multiplier: -1f, log);
        ZonePlate(world, "Body", 3f, zone: HitZone.Body, multiplier: -1f, log);
        Plate(world, "Wall", new Vector3(0, 0, 12f), new Vector3(4, 4, 0.5f));
        ZonePlate(world, "BehindWall", 14f, zone: 0, multiplier: 1f, log);
        world.Step(Frame);

        var origin = new Vector3(0, 0, -1f);
        BulletFlight.For(world).Fire(Shot(origin, Vector3.UnitZ, speed: 900f, damage: 45f, penetration: penetration));
        world.Step(Frame);

        var expected = new[]
        {
            new DamageRecord("Body", 45, Vector3.UnitZ, 3.9f, 0),
            new DamageRecord("Head", 135, Vector3.UnitZ, 6.9f, 2),
            new DamageRecord("Leg", 31, Vector3.UnitZ, 9.9f, 1),
        }.Take(expectedCalls).ToList();
        // Whole numbers and names are compared exactly; distance and direction are floats and get
        // their own tolerances below.
        Assert.Equal(expected.Select(e => (e.Target, e.Damage, e.Zone)), log.Select(e => (e.Target, e.Damage, e.Zone)));
        for (int i = 0; i < log.Count; i++)
        {
            Assert.Equal(expected[i].Distance, log[i].Distance, 3);
            Assert.True(Vector3.Distance(Vector3.UnitZ, log[i].Direction) < 1e-4f, $"direction {log[i].Direction}");
        }
        Assert.Equal(0, BulletFlight.For(world).InFlight);
    }

    [Fact]
    public void AStrikeOnARigidBody_PushesItAlongTheBullet()
    {
        var world = NewWorld();
        var crate = Plate(world, "Crate", new Vector3(0, 0, 10), new Vector3(1, 1, 1));
        // Gravity and sleep are off so that the impulse alone sets the velocity: 4 / 2 kg = 2 m/s.
        var body = crate.AddComponent<RigidBody>(r => { r.mass = 2f; r.useGravity = false; r.canSleep = false; });
        world.Step(Frame);

        BulletFlight.For(world).Fire(Shot(Vector3.Zero, Vector3.UnitZ) with { Impulse = 4f });
        world.Step(Frame);

        Assert.Equal(2f, body.Velocity.Z, 1);
    }

    [Fact]
    public void WhileGameTimeStandsStill_BulletsDoNotMove()
    {
        var world = NewWorld();
        var flight = BulletFlight.For(world);
        flight.Fire(Shot(Vector3.Zero, Vector3.UnitZ));
        // The world is still stepped 30 times at scale 0, so this shows that bullets follow game
        // time and not the number of frames.
        world.Time.Scale = 0f;
        Run(world, 30);
        Span<BulletState> state = stackalloc BulletState[1];
        flight.CopyInFlight(state);
        Assert.Equal(Vector3.Zero, state[0].Position);

        world.Time.Scale = 1f;
        world.Step(Frame);
        flight.CopyInFlight(state);
        Assert.Equal(900f * Frame, state[0].Position.Z, 1);
    }

    [Fact]
    public void Wind_CanComeFromAStoredSetting()
    {
        var world = NewWorld();
        world.Settings.Write("windSpeed", 7);
        // The stored 7 must win over the component's own speed of 1, and the direction of length 2
        // must not double the result.
        world.CreateObject("Wind").AddComponent<Wind>(w => { w.direction = new Vector3(0, 0, -2); w.speed = 1f; w.speedSetting = "windSpeed"; });

        Assert.Equal(new Vector3(0, 0, -7), BulletFlight.For(world).WindVelocity);
    }
}

/// <summary>Bullets with a stand-in body tell what they strike through its collision handlers, and layers keep some bullets off some colliders.</summary>
public class BulletBodyAndLayerTests
{
    /// <summary>
    /// Sits on the struck object and notes the tag, relative speed and position of whatever
    /// collided with it, at the moment of the contact.
    /// </summary>
    private sealed class ContactLog : Component
    {
        public readonly List<(string Tag, float Speed, Vector3 From)> Seen = new();

        protected override void OnCollisionBegin(Contact contact) => Seen.Add((contact.Tag, contact.RelativeSpeed, contact.Other.Transform.Position));
    }

    /// <summary>
    /// Layer 0 is struck by both kinds of fire. Targets are struck by the player's fire but not by
    /// the enemy's, and shells are passed over by the player's.
    /// </summary>
    [Theory]
    [InlineData(0, KitLayers.PlayerFire, true)]
    [InlineData(KitLayers.Shells, KitLayers.PlayerFire, false)]
    [InlineData(KitLayers.Targets, KitLayers.PlayerFire, true)]
    [InlineData(KitLayers.Targets, KitLayers.EnemyFire, false)]
    [InlineData(0, KitLayers.EnemyFire, true)]
    public void AStrike_ReportsACollisionWithTheBulletsBody_OnLayersTheBulletStrikes(int layer, int mask, bool struck)
    {
        var world = NewWorld();
        var wall = Plate(world, "Wall", new Vector3(0, 0, 30), new Vector3(4, 4, 0.5f));
        wall.GetComponent<BoxCollider>()!.layer = layer;
        var log = wall.AddComponent<ContactLog>();
        var body = world.CreateObject("Round");
        body.Tag = "emebullet";
        body.Transform.Position = new Vector3(0, 0, -5);
        // The body is inactive and stands behind the muzzle. The contact must report it at that
        // place, so a handler can tell where the shot came from, and the body need not travel with
        // the bullet.
        body.SetActive(false);
        var shot = Shot(Vector3.Zero, Vector3.UnitZ, 800f) with { LayerMask = mask, Body = body };
        BulletFlight.For(world).Fire(shot);
        RunUntilLanded(world, 120);

        if (!struck)
        {
            Assert.Empty(log.Seen);
            return;
        }
        var (tag, speed, from) = Assert.Single(log.Seen);
        Assert.Equal("emebullet", tag);
        Assert.Equal(800f, speed, 0);
        Assert.Equal(new Vector3(0, 0, -5), from);
    }
}
