using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public class PhysicsSimulationTests
{
    [Fact]
    public void NothingMoves_WhileTheTimeScaleIsZero()
    {
        var world = PhysicsScene.NewWorld();
        var crate = PhysicsScene.Box(world, "Crate", new Vector3(0, 10, 0), Vector3.One);
        var body = PhysicsScene.Dynamic(crate);
        body.Velocity = new Vector3(3, 0, 0);
        var physics = PhysicsWorld.For(world);
        // One step runs first so that the position and step count used as a baseline come from a
        // simulation already under way.
        world.Step(PhysicsScene.Frame);
        var before = crate.Transform.Position;
        long steps = physics.StepCount;

        world.Time.Scale = 0f;
        PhysicsScene.Run(world, 30);
        Assert.Equal(steps, physics.StepCount);
        Assert.Equal(before, crate.Transform.Position);

        world.Time.Scale = 1f;
        PhysicsScene.Run(world, 30);
        // Exactly 30 more steps: the paused frames must not leave time owing that would be caught
        // up after the pause.
        Assert.Equal(steps + 30, physics.StepCount);
        // Half a second at 3 m/s is about 1.5 m along X and a fall of over 1.2 m, so the velocity
        // must have survived the pause; the limits leave room for drag.
        Assert.True(crate.Transform.Position.Y < before.Y - 0.5f && crate.Transform.Position.X > before.X + 1f, $"at {crate.Transform.Position}");
    }

    /// <summary>
    /// Two frames of 1/120 s add up to one step, so partial time carries over. A frame of 0.1 s is
    /// worth six steps but runs four, the cap, and three such frames give 12 instead of 18.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1, 1)]
    [InlineData(1f / 120f, 2, 1)]
    [InlineData(1f / 30f, 1, 2)]
    [InlineData(0.1f, 1, 4)]
    [InlineData(0.1f, 3, 12)]
    public void Steps_AreFixedOnGameTime_AndCappedPerFrame_WithTheRestDropped(float frame, int frames, int expectedSteps)
    {
        var world = PhysicsScene.NewWorld();
        var physics = PhysicsWorld.For(world);
        PhysicsScene.Run(world, frames, frame);
        Assert.Equal(expectedSteps, physics.StepCount);
        // What the cap dropped does not come back later.
        world.Step(0f);
        // A frame of zero length adds no time, so a higher count here could only come from steps
        // saved up earlier.
        Assert.Equal(expectedSteps, physics.StepCount);
    }

    [Fact]
    public void ADynamicBody_FallsAndComesToRestOnTheGround_ItsObjectFollowing()
    {
        var world = PhysicsScene.NewWorld();
        PhysicsScene.Box(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // The collider sits above the object's origin, so the object ends with its origin on the ground.
        var crate = world.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0, 3, 0);
        // With its centre raised by half its height, the box's underside is level with the
        // object's origin, which is why the rest height expected is 0 and not 0.5.
        crate.AddComponent<BoxCollider>(c => { c.size = Vector3.One; c.center = new Vector3(0, 0.5f, 0); });
        PhysicsScene.Dynamic(crate);
        PhysicsScene.Run(world, 180);
        Assert.Equal(0f, crate.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(crate.Transform.Position.X) < 0.05f && MathF.Abs(crate.Transform.Position.Z) < 0.05f);
    }

    [Fact]
    public void CollidersOnChildren_MoveWithTheirParentsBody()
    {
        var world = PhysicsScene.NewWorld();
        var cart = world.CreateObject("Cart");
        // The cart has a body but no collider of its own; the shape comes from the child, which in
        // turn has no body.
        PhysicsScene.Dynamic(cart, gravity: false).Velocity = new Vector3(0, 0, 6);
        var crate = world.CreateObject("Load", cart);
        crate.Transform.LocalPosition = new Vector3(0, 1, 0);
        crate.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 1, 1));
        PhysicsScene.Run(world, 60);
        Assert.Equal(6f, cart.Transform.Position.Z, 1);
        var physics = PhysicsWorld.For(world);
        // After one second at 6 m/s the load is centred near z = 6, so the ray from the origin
        // hits it only if it moved along with the cart.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 20f, out var hit));
        Assert.Equal(crate, hit.Object);
        Assert.Equal(cart.GetComponent<RigidBody>(), crate.GetComponent<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void AForce_ChangesVelocityByForceTimesTimeOverMass()
    {
        var world = PhysicsScene.NewWorld();
        var puck = PhysicsScene.Sphere(world, "Puck", Vector3.Zero, 0.2f);
        var body = PhysicsScene.Dynamic(puck, mass: 2f, gravity: false);
        body.drag = 0f;
        // Drag is changed after the body was added, so Refresh is called before the first step;
        // with drag acting, the final speed would fall short of 2.
        body.Refresh();
        for (int i = 0; i < 60; i++)
        {
            // The force is added again before each step: 60 steps of 4 N for 1/60 s on 2 kg give 4
            // * 1 / 2 = 2 m/s.
            body.AddForce(new Vector3(4, 0, 0));
            world.Step(PhysicsScene.Frame);
        }
        Assert.Equal(2f, body.Velocity.X, 1);
    }

    /// <summary>
    /// In the last row B moves away from A at 2 m/s, so the closing speed is 12 - 2 = 10.
    /// </summary>
    public static TheoryData<float, float, float> Approaches => new()
    {
        // A's speed towards B, B's speed towards A, the relative speed reported.
        { 5f, 0f, 5f },
        { 3f, 4f, 7f },
        { 12f, -2f, 10f },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void CollisionBegin_ReachesBothSidesOnce_WithTheOtherTagAndTheRelativeSpeed(float speedA, float speedB, float relative)
    {
        var world = PhysicsScene.NewWorld();
        var a = PhysicsScene.Sphere(world, "A", new Vector3(0, 0, 0), 0.5f, tag: "Grenade");
        var b = PhysicsScene.Box(world, "B", new Vector3(0, 0, 3), Vector3.One, tag: "Crate");
        var logA = a.AddComponent<ContactLog>();
        var logB = b.AddComponent<ContactLog>();
        PhysicsScene.Dynamic(a, gravity: false).Velocity = new Vector3(0, 0, speedA);
        PhysicsScene.Dynamic(b, gravity: false).Velocity = new Vector3(0, 0, -speedB);

        // The surfaces start 2 m apart, so even the slowest approach, 5 m/s, meets after 0.4 s,
        // well within the two seconds run.
        PhysicsScene.Run(world, 120);

        // Single fails on none as well as on two, so a contact that lasts or repeats must not be
        // reported again.
        var toA = Assert.Single(logA.Contacts);
        var toB = Assert.Single(logB.Contacts);
        Assert.Equal("Crate", toA.Tag);
        Assert.Equal("Grenade", toB.Tag);
        Assert.Same(b.GetComponent<BoxCollider>(), toA.OtherCollider);
        Assert.Same(a.GetComponent<SphereCollider>(), toB.OtherCollider);
        Assert.Equal(relative, toA.RelativeSpeed, 1);
        Assert.Equal(relative, toB.RelativeSpeed, 1);
    }

    [Fact]
    public void ABodyResting_OnTheGround_IsReportedOnce_AndAgainAfterItLeavesAndLandsAgain()
    {
        var world = PhysicsScene.NewWorld();
        var ground = PhysicsScene.Box(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), tag: "Ground");
        var crate = PhysicsScene.Box(world, "Crate", new Vector3(0, 1, 0), Vector3.One);
        var log = crate.AddComponent<ContactLog>();
        var groundLog = ground.AddComponent<ContactLog>();
        PhysicsScene.Dynamic(crate);

        PhysicsScene.Run(world, 240);
        // The crate drops half a metre and then rests for most of the four seconds; the lasting
        // contact must still count as one.
        Assert.Single(log.Contacts);
        Assert.Single(groundLog.Contacts);
        Assert.Equal("Ground", log.Contacts[0].Tag);

        // Moving the transform lifts the crate clear of the ground, which ends the contact, so the
        // second landing counts as a new one.
        crate.Transform.Position = new Vector3(0, 2, 0);
        PhysicsScene.Run(world, 240);
        Assert.Equal(2, log.Contacts.Count);
        Assert.Equal(2, groundLog.Contacts.Count);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LayersSetApart_PassThroughEachOther(bool collide)
    {
        var world = PhysicsScene.NewWorld();
        var physics = PhysicsWorld.For(world);
        physics.SetLayersCollide(3, 4, collide);
        var ball = PhysicsScene.Sphere(world, "Ball", Vector3.Zero, 0.5f, layer: 3);
        var log = ball.AddComponent<ContactLog>();
        PhysicsScene.Dynamic(ball, gravity: false).Velocity = new Vector3(0, 0, 6);
        PhysicsScene.Box(world, "Screen", new Vector3(0, 0, 3), new Vector3(4, 4, 1), layer: 4);

        PhysicsScene.Run(world, 60);

        // The pair was set as (3, 4) and is read as (4, 3), so the setting must hold in both
        // orders.
        Assert.Equal(collide, physics.LayersCollide(4, 3));
        Assert.Equal(collide ? 1 : 0, log.Contacts.Count);
        // The screen ends at z = 3.5. An unhindered ball covers about 6 m in the second run, while
        // a stopped one stays in front of the screen.
        Assert.Equal(!collide, ball.Transform.Position.Z > 4f);
    }

    /// <summary>
    /// The share is 1 - distance / 10, measured to the body's centre: 2.5 m gives 0.75, and (-6, 0,
    /// 6) is 8.485 m away, giving 0.1515. Beyond the radius it is 0.
    /// </summary>
    public static TheoryData<Vector3, float> BlastSites => new()
    {
        // Where a body sits relative to the blast, and the share of the blast it feels.
        { new Vector3(2.5f, 0, 0), 0.75f },
        { new Vector3(0, 0, -5f), 0.5f },
        { new Vector3(0, 6f, 0), 0.4f },
        { new Vector3(-6f, 0, 6f), 0.151472f },
        { new Vector3(0, 0, 11f), 0f },
    };

    [Theory]
    [MemberData(nameof(BlastSites))]
    public void AnExplosion_PushesAwayFromItsCentre_FallingOffLinearlyToItsRadius(Vector3 offset, float share)
    {
        var world = PhysicsScene.NewWorld();
        var centre = new Vector3(10, 1, 10);
        var barrel = PhysicsScene.Sphere(world, "Barrel", centre + offset, 0.3f);
        var body = PhysicsScene.Dynamic(barrel, mass: 4f, gravity: false);
        var physics = PhysicsWorld.For(world);

        int pushed = physics.PushFromExplosion(80f, centre, 10f);

        // The return value counts the bodies pushed, so one outside the radius is left out of it.
        Assert.Equal(share > 0f ? 1 : 0, pushed);
        // The velocity change is the impulse share over the mass, directed away from the centre:
        // 80 * 0.75 / 4 = 15 m/s in the first row.
        var expected = share > 0f ? Vector3.Normalize(offset) * (80f * share / 4f) : Vector3.Zero;
        Assert.True(Vector3.Distance(expected, body.Velocity) < 1e-3f, $"expected {expected}, got {body.Velocity}");
    }

    [Fact]
    public void TheUpwardsModifier_LiftsABodyLevelWithTheBlast_WithoutChangingHowHardItIsPushed()
    {
        var world = PhysicsScene.NewWorld();
        var body = PhysicsScene.Dynamic(PhysicsScene.Sphere(world, "Crate", new Vector3(4, 0, 0), 0.3f), gravity: false);
        var plain = PhysicsScene.Dynamic(PhysicsScene.Sphere(world, "Other", new Vector3(-4, 0, 0), 0.3f), gravity: false);

        body.PushFromExplosion(10f, Vector3.Zero, 8f, upwardsModifier: 4f);
        plain.PushFromExplosion(10f, Vector3.Zero, 8f);

        // The modifier aims the push as if the blast were 4 m lower, so from 4 m to the side it
        // points up at 45 degrees. The strength still uses the true distance, 10 * (1 - 4 / 8) =
        // 5; the lowered point would give about 2.9.
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 1, 0)) * 5f, body.Velocity) < 1e-3f, $"lifted {body.Velocity}");
        Assert.True(Vector3.Distance(new Vector3(-5f, 0, 0), plain.Velocity) < 1e-3f, $"plain {plain.Velocity}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABulletAtAThousandMetresPerSecond_NeverPassesAThinWall_WhenContinuous(bool continuous)
    {
        const float wallZ = 40f, wallThickness = 0.05f;
        var world = PhysicsScene.NewWorld();
        PhysicsScene.Box(world, "Wall", new Vector3(0, 0, wallZ), new Vector3(6, 6, wallThickness), tag: "Wall");
        // The fixed seed keeps the start points the same from run to run, so a failure can be
        // repeated.
        var random = new GameRandom(20240611);
        int through = 0, reported = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Random start points put the wall at every phase of a 16.7 m step.
            var start = new Vector3(random.Range(-2.5f, 2.5f), random.Range(-2.5f, 2.5f), random.Range(0f, 20f));
            var bullet = PhysicsScene.Sphere(world, "Bullet", start, 0.004f, tag: "Bullet");
            var log = bullet.AddComponent<ContactLog>();
            bullet.AddComponent<RigidBody>(r => { r.mass = 0.01f; r.continuous = continuous; }).Velocity = new Vector3(0, 0, 1000f);
            // The wall is at most 40 m away and four frames cover about 66.7 m, so a bullet that
            // is not stopped ends up behind it. The starts stay within 2.5 m of the axis, inside
            // the wall's half width of 3.
            PhysicsScene.Run(world, 4);
            if (bullet.Transform.Position.Z > wallZ) through++;
            // The reported speed has to be that of the approach, close to 1000 m/s, and not what
            // is left after the impact.
            if (log.Contacts.Count > 0 && log.Contacts[0].Tag == "Wall" && log.Contacts[0].RelativeSpeed > 990f) reported++;
            world.Destroy(bullet);
            // The destroyed bullet gets a world step before the next one is created; its zero
            // length adds no simulation time.
            world.Step(0f);
        }
        if (continuous)
        {
            Assert.Equal(0, through);
            // Each of the thousand bullets must both stop and report the wall, since one that
            // merely vanished or stalled would pass the check above.
            Assert.Equal(1000, reported);
        }
        else Assert.True(through > 0, "without the sweep some bullets should pass, or this test proves nothing");
    }

    [Fact]
    public void KinematicPartsPassingThroughEachOther_MakeNoContact_WhileADynamicBodyStillLandsOnOne()
    {
        var world = PhysicsScene.NewWorld();
        // Two figures' parts walking through each other, as a crowd's do: nothing can move either of them.
        var a = PhysicsScene.Box(world, "A", new Vector3(-1, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var b = PhysicsScene.Box(world, "B", new Vector3(1, 1, 0), new Vector3(0.5f, 0.5f, 0.5f));
        a.AddComponent<RigidBody>(r => r.isKinematic = true);
        b.AddComponent<RigidBody>(r => r.isKinematic = true);
        var logA = a.AddComponent<ContactLog>();
        // A platform moved by code, and a crate dropped on it.
        var platform = PhysicsScene.Box(world, "Platform", new Vector3(10, 0, 0), new Vector3(4, 0.5f, 4));
        platform.AddComponent<RigidBody>(r => r.isKinematic = true);
        var platformLog = platform.AddComponent<ContactLog>();
        var crate = PhysicsScene.Box(world, "Crate", new Vector3(10, 2, 0), Vector3.One);
        PhysicsScene.Dynamic(crate);

        for (int i = 0; i < 120; i++)
        {
            float x = -1f + 2f * i / 60f;
            a.Transform.Position = new Vector3(x, 1, 0);
            b.Transform.Position = new Vector3(-x, 1, 0);
            world.Step(PhysicsScene.Frame);
        }

        Assert.Empty(logA.Contacts);
        Assert.Contains(platformLog.Contacts, c => c.Other == crate);
        Assert.InRange(crate.Transform.Position.Y, 0.7f, 0.8f);
    }
}
