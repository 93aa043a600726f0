/*
 * Checks that Enemy.CopyTransformsRecurse lays the pose of a live figure onto a separately built
 * body. Figures builds two small trees whose part names overlap only in part, and the theory takes
 * one body path at a time: a part with a namesake must end at the live part's world pose, while
 * the others must keep their local pose. The last test looks at the same outcome in a full enemy
 * scene, where lethal damage brings the dead body into the world.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The dead body takes the live figure's pose part by part, matched by name at every depth.</summary>
public class PoseCopyTests
{
    // Live: Root{ A{ B{ C }, X }, Z }.  Body: Root{ A{ B{ C, D }, Y } }.
    public static TheoryData<string, bool> Parts => new()
    {
        { "A", true },
        { "A/B", true },
        { "A/B/C", true },
        { "A/B/D", false },
        { "A/Y", false },
    };

    /// <summary>
    /// The live root is moved and turned while the body root is left as created, and the shared
    /// parts A, B and C have different local positions in the two trees, so a part that was not
    /// copied cannot pass for a match.
    /// </summary>
    private static (World World, SceneObject Live, SceneObject Body) Figures()
    {
        var world = new World(new WorldOptions { Modules = GameModules.InFrameOrder });
        var live = world.CreateObject("Live");
        live.Transform.Position = new Vector3(3, 0, 7);
        live.Transform.Rotation = Rotations.FromEulerDegrees(0, 40, 0);
        var a = Part(world, "A", live, new Vector3(0, 1, 0), new Vector3(10, 0, 0));
        var b = Part(world, "B", a, new Vector3(0, 0.5f, 0.2f), new Vector3(0, 0, 30));
        Part(world, "C", b, new Vector3(0.1f, 0.3f, 0), new Vector3(-20, 15, 5));
        Part(world, "X", a, new Vector3(1, 0, 0), new Vector3(0, 90, 0));
        Part(world, "Z", live, new Vector3(0, 2, 0), Vector3.Zero);

        var body = world.CreateObject("Body");
        var ba = Part(world, "A", body, new Vector3(0, 0.9f, 0), Vector3.Zero);
        var bb = Part(world, "B", ba, new Vector3(0, 0.4f, 0), Vector3.Zero);
        Part(world, "C", bb, new Vector3(0, 0.2f, 0), Vector3.Zero);
        Part(world, "D", bb, new Vector3(0, 0, 0.3f), new Vector3(5, 0, 0));
        Part(world, "Y", ba, new Vector3(-1, 0, 0), Vector3.Zero);
        return (world, live, body);
    }

    private static SceneObject Part(World world, string name, SceneObject parent, Vector3 at, Vector3 euler)
    {
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalEulerAngles = euler;
        return o;
    }

    [Theory]
    [MemberData(nameof(Parts))]
    public void EachPartWithANamesake_TakesItsWorldPose_AndOthersKeepTheirOwnPlaceOnTheirParent(string path, bool matched)
    {
        var (world, live, body) = Figures();
        var enemy = live.AddComponent<Enemy>();
        var template = body.Child(path)!;
        // Taken before the copy and in local terms: D hangs under the matched B, so its world pose
        // changes with B while its place on B must not.
        var localBefore = (template.Transform.LocalPosition, template.Transform.LocalRotation);

        enemy.CopyTransformsRecurse(live.Transform, body);

        Assert.Equal(live.Transform.Position, body.Transform.Position);
        if (matched)
        {
            var source = live.Child(path)!.Transform;
            // World poses are compared, so a parent moved after its child had been placed would
            // show up here as a shifted child.
            Assert.True(Vector3.Distance(source.Position, template.Transform.Position) < 1e-4f, path);
            Assert.True(Rotations.Angle(source.Rotation, template.Transform.Rotation) < 0.05f, path);
        }
        else
        {
            Assert.True(Vector3.Distance(localBefore.LocalPosition, template.Transform.LocalPosition) < 1e-4f, path);
            Assert.True(Rotations.Angle(localBefore.LocalRotation, template.Transform.LocalRotation) < 0.05f, path);
        }
        world.Shutdown();
    }

    [Fact]
    public void TheShippedDeadBody_TakesTheLiveEnemysAimingPose()
    {
        var s = new EnemyScene(new Vector3(0, 0, 20));
        s.Frames(40);
        var hand = s.EnemyObject.Child(HumanoidParts.RightHand)!.Transform;
        // The live hand is read before the damage call. No frame runs between that call and the
        // checks, so the body must appear and take its pose within ApplyDamage itself.
        var (handAt, handTurn) = (hand.Position, hand.Rotation);
        s.Enemy.ApplyDamage(500, Vector3.UnitZ, 20, 0);
        var body = s.World.Roots.Single(r => r.Name == "DeadEnemyCity").Child(HumanoidParts.RightHand)!.Transform;
        Assert.True(Vector3.Distance(handAt, body.Position) < 1e-4f);
        Assert.True(Rotations.Angle(handTurn, body.Rotation) < 0.05f);
    }
}
