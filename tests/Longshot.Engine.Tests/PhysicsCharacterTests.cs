/*
 * Drives a CharacterController over box geometry and checks landing, sliding along a wall,
 * climbing a ledge and being hit by rays. Each test gets its ground and player from Yard, then
 * calls Move with a displacement in metres before stepping the world. The tests supply the
 * downward motion themselves, either as an accumulated fall or as a small constant push.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public class PhysicsCharacterTests
{
    private const float Gravity = 9.81f;

    /// <summary>Level ground whose top is at y = 0, and a player standing (or hovering) over the origin.</summary>
    private static (World World, CharacterController Player) Yard(float startHeight)
    {
        var world = PhysicsScene.NewWorld();
        // A box 1 m high centred at -0.5 puts the walking surface at y = 0.
        PhysicsScene.Box(world, "Ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var player = world.CreateObject("Player");
        player.Transform.Position = new Vector3(0, startHeight, 0);
        var controller = player.AddComponent<CharacterController>();
        return (world, controller);
    }

    [Fact]
    public void AFallingPlayer_LandsOnTheGround_AndReportsIt()
    {
        var (world, player) = Yard(startHeight: 3f);
        float fall = 0f;
        int airborneFrames = 0;
        for (int i = 0; i < 120; i++)
        {
            // Speed grows by g times the frame time, and the Move below multiplies by the frame
            // time again to get metres: the first frame gives 0.1635 m/s and about 2.7 mm.
            fall += Gravity * PhysicsScene.Frame;
            player.Move(new Vector3(0, -fall * PhysicsScene.Frame, 0));
            // The flag is read after Move; clearing the speed on contact stops the fall from
            // building up while standing.
            if (player.IsGrounded) fall = 0f;
            else airborneFrames++;
            world.Step(PhysicsScene.Frame);
        }
        Assert.True(player.IsGrounded);
        // Falling 3 m takes about 0.78 s, or 47 frames, so 20 is a loose lower bound and 120
        // frames leave time to land.
        Assert.True(airborneFrames > 20, $"grounded too early: {airborneFrames} frames in the air");
        Assert.InRange(player.Transform.Position.Y, 0f, 0.05f);
        Assert.True(player.GroundNormal.Y > 0.99f);
    }

    [Fact]
    public void WalkingIntoAWall_SlidesAlongIt()
    {
        var (world, player) = Yard(startHeight: 0.02f);
        PhysicsScene.Box(world, "Wall", new Vector3(0, 1.5f, 2f), new Vector3(20, 3, 0.5f));
        for (int i = 0; i < 60; i++)
        {
            player.Move(new Vector3(0.05f, -0.01f, 0.05f));
            world.Step(PhysicsScene.Frame);
        }
        var at = player.Transform.Position;
        // The wall's near face is at z = 1.75 and the capsule's radius 0.4.
        Assert.InRange(at.Z, 1.3f, 1.36f);
        // Sixty moves of 0.05 m ask for 3 m along X, so the wall may cost the sideways motion no
        // more than 0.2 m.
        Assert.True(at.X > 2.8f, $"stuck at {at}");
        Assert.True(player.IsGrounded);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.6f, false)]
    public void ALedge_IsClimbedOnlyWhenNoHigherThanTheStepOffset(float ledge, bool climbs)
    {
        var (world, player) = Yard(startHeight: 0.02f);
        // The kerb's front face is at z = 5 - 3 = 2 and its top at y = ledge. A blocked capsule of
        // radius 0.4 therefore stops near z = 1.6, while 90 free moves would cover 4.5 m.
        PhysicsScene.Box(world, "Kerb", new Vector3(0, ledge / 2f, 5f), new Vector3(10, ledge, 6));
        for (int i = 0; i < 90; i++)
        {
            player.Move(new Vector3(0, -0.05f, 0.05f));
            world.Step(PhysicsScene.Frame);
        }
        var at = player.Transform.Position;
        if (climbs)
        {
            Assert.True(at.Z > 2.5f, $"did not get onto the kerb: {at}");
            Assert.InRange(at.Y, ledge, ledge + 0.05f);
        }
        else
        {
            Assert.True(at.Z < 1.61f, $"went through or over: {at}");
            Assert.InRange(at.Y, 0f, 0.05f);
        }
        Assert.True(player.IsGrounded);
    }

    [Fact]
    public void ThePlayersCapsule_IsHitByRaysWhereItMoved()
    {
        var (world, player) = Yard(startHeight: 0f);
        // The ground stays on layer 0, so a ray masked to layer 7 can only meet the player.
        player.layer = 7;
        world.Step(PhysicsScene.Frame);
        player.Move(new Vector3(3, 0, 0));
        world.Step(PhysicsScene.Frame);
        var physics = PhysicsWorld.For(world);
        Assert.True(physics.Raycast(new Vector3(3, 1, -10), Vector3.UnitZ, 20f, PhysicsWorld.MaskOf(7), out var hit));
        Assert.Equal(player.Object, hit.Object);
        // The ray starts at z = -10 and meets the capsule's side at z = -0.4, hence 9.6.
        Assert.Equal(9.6f, hit.Distance, 2);
    }
}
