using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>The shipped soldier figures: live ones pose their hit colliders from the clips, dead ones collapse as ragdolls.</summary>
public class SoldierFigureTests
{
    private static World WithGround()
    {
        var world = new World(new WorldOptions { ContentRoots = [RepositoryRoot.Content()] });
        var ground = world.CreateObject("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(40, 1, 40));
        return world;
    }

    [Theory]
    [InlineData("SoldierCity")]
    [InlineData("SoldierDesert")]
    public void ALiveFiguresHeadCollider_FollowsTheAnimatedHead(string template)
    {
        var world = WithGround();
        var soldier = world.Copy(world.Content.Template(template), new Vector3(0, 0, 10), Quaternion.Identity);
        var player = soldier.GetComponent<ClipPlayer>()!;
        for (int i = 0; i < 10; i++) world.Step(1f / 60f);
        player.Play("ShootStraight");
        for (int i = 0; i < 40; i++) world.Step(1f / 60f);

        var head = soldier.Child(HumanoidParts.Head)!;
        var centre = head.Transform.TransformPoint(head.GetComponent<SphereCollider>()!.center);
        var physics = PhysicsWorld.For(world);
        // The ray starts 5 in front of the head's computed centre, so it hits the head only if the
        // physics collider has moved with the animated transform.
        Assert.True(physics.Raycast(centre + new Vector3(0, 0, -5), Vector3.UnitZ, 10, out var hit));
        Assert.Same(head, hit.Object);
        Assert.InRange(centre.Y, 1.5f, 1.9f);
    }

    [Theory]
    [InlineData("DeadSoldierCity")]
    [InlineData("DeadSoldierDesert")]
    public void ADeadFigure_CollapsesToTheGround_AndStaysInOnePiece(string template)
    {
        var world = WithGround();
        var body = world.Copy(world.Content.Template(template), new Vector3(0, 0.05f, 0), Quaternion.Identity);
        // 240 steps of 1/60 s give the ragdoll four seconds to fall and settle.
        for (int i = 0; i < 240; i++) world.Step(1f / 60f);

        var hips = body.Child(HumanoidParts.Hips)!.Transform.Position;
        Assert.True(hips.Y < 0.45f, $"the hips should be down near the ground, not at {hips.Y:F2}");
        foreach (var (path, rest) in HumanoidParts.Parts)
        {
            var part = body.Child(path)!;
            var p = part.Transform.Position;
            Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z), path);
            Assert.True(p.Y > -0.1f, $"{path} sank through the ground ({p.Y:F2})");
            // A path such as "a/b" names part b under parent a; a path without a slash has no
            // parent joint to measure.
            int slash = path.LastIndexOf('/');
            if (slash < 0) continue;
            // A part hangs from its parent at its joint: the joint may not pull apart.
            var parent = body.Child(path[..slash])!.Transform;
            var expected = parent.TransformPoint(rest);
            Assert.True(Vector3.Distance(expected, p) < 0.06f, $"{path} came off its parent by {Vector3.Distance(expected, p):F3} m");
        }
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
