/*
 * Tests raycasts, sphere overlaps, bounds and body counts of PhysicsWorld against small scenes
 * with known geometry. PhysicsScene builds those scenes and ContactLog records collision
 * callbacks; the other physics tests use them as well. A typical test creates objects, fetches the
 * physics world with PhysicsWorld.For, steps the world after a change and then queries. Expected
 * distances follow from the shapes: the distance to the centre less the half depth or radius.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Small scenes for the physics tests: objects with one collider each, built as game code would.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// One world step of this length runs one simulation step, so frame counts in the tests can be
    /// read as step counts.
    /// </summary>
    public const float Frame = 1f / 60f;

    public static World NewWorld() => new(new WorldOptions());

    /// <summary>
    /// The size is the full edge length, so a unit box centred at z = 10 has its near face at 9.5.
    /// With no tag given, the object keeps the one it was created with.
    /// </summary>
    public static SceneObject Box(World world, string name, Vector3 at, Vector3 size, int layer = 0, string? tag = null)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        if (tag is not null) o.Tag = tag;
        o.AddComponent<BoxCollider>(c => { c.size = size; c.layer = layer; });
        return o;
    }

    public static SceneObject Sphere(World world, string name, Vector3 at, float radius, int layer = 0, string? tag = null)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        if (tag is not null) o.Tag = tag;
        o.AddComponent<SphereCollider>(c => { c.radius = radius; c.layer = layer; });
        return o;
    }

    public static SceneObject Capsule(World world, string name, Vector3 at, float radius, float height, int layer = 0)
    {
        var o = world.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<CapsuleCollider>(c => { c.radius = radius; c.height = height; c.layer = layer; });
        return o;
    }

    /// <summary>
    /// Sleeping is turned off so that a body at rest stays in the simulation through long runs.
    /// Drag is left at its default, so a test that needs exact speeds must set it.
    /// </summary>
    public static RigidBody Dynamic(SceneObject o, float mass = 1f, bool gravity = true) =>
        o.AddComponent<RigidBody>(r => { r.mass = mass; r.useGravity = gravity; r.canSleep = false; });

    public static void Run(World world, int frames, float step = Frame)
    {
        for (int i = 0; i < frames; i++) world.Step(step);
    }
}

/// <summary>Records every collision-begin handler call.</summary>
public sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of arrival, so index 0 is the first contact reported.
    /// </summary>
    public readonly List<Contact> Contacts = new();

    protected override void OnCollisionBegin(Contact contact) => Contacts.Add(contact);
}

public class PhysicsQueryTests
{
    /// <summary>
    /// Bit n of a mask stands for layer n, as with PhysicsWorld.MaskOf.
    /// </summary>
    private const int Layer0 = 1 << 0, Layer1 = 1 << 1, Layer2 = 1 << 2;

    /// <summary>Along +Z: a unit box (layer 0) at 10 m and a sphere of radius 1 (layer 1) at 20 m; off to +X, an upright capsule (layer 2).</summary>
    private static (World World, PhysicsWorld Physics) Range()
    {
        var world = PhysicsScene.NewWorld();
        PhysicsScene.Box(world, "Near", new Vector3(0, 0, 10), Vector3.One, layer: 0);
        PhysicsScene.Sphere(world, "Far", new Vector3(0, 0, 20), 1f, layer: 1);
        PhysicsScene.Capsule(world, "Side", new Vector3(5, 0, 0), 0.5f, 2f, layer: 2);
        world.Step(PhysicsScene.Frame);
        return (world, PhysicsWorld.For(world));
    }

    /// <summary>
    /// Near faces are at 10 - 0.5 = 9.5, 20 - 1 = 19 and, to the side, 5 - 0.5 = 4.5. A range of 9
    /// m stops short of the box. The last row uses a direction of length 7 and still expects 9.5,
    /// so distances are in metres and not in multiples of the direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 100f, PhysicsWorld.AllLayers, "Near", 9.5f)]
    [InlineData(0f, 0f, 1f, 100f, Layer1 | Layer2, "Far", 19f)]
    [InlineData(0f, 0f, 1f, 9f, PhysicsWorld.AllLayers, null, 0f)]
    [InlineData(0f, 0f, -1f, 100f, PhysicsWorld.AllLayers, null, 0f)]
    [InlineData(0f, 0f, 1f, 100f, Layer2, null, 0f)]
    [InlineData(1f, 0f, 0f, 100f, PhysicsWorld.AllLayers, "Side", 4.5f)]
    [InlineData(0f, 0f, 7f, 100f, Layer0, "Near", 9.5f)]
    public void Raycast_FindsTheNearestColliderOnTheMaskWithinRange(float dx, float dy, float dz, float maxDistance, int mask, string? expected, float distance)
    {
        var (_, physics) = Range();
        bool found = physics.Raycast(Vector3.Zero, new Vector3(dx, dy, dz), maxDistance, mask, out var hit);
        Assert.Equal(expected is not null, found);
        if (expected is null) return;
        Assert.Equal(expected, hit.Object.Name);
        Assert.Equal(distance, hit.Distance, 3);
        // The direction is normalised here because the rows include one that is not of unit
        // length; the rays start at the origin, so the hit point is simply unit times distance.
        var unit = Vector3.Normalize(new Vector3(dx, dy, dz));
        Assert.True(Vector3.Distance(unit * distance, hit.Point) < 1e-3f, $"point {hit.Point}");
        // The rays meet their targets head on, which makes the surface normal the exact reverse of
        // the ray.
        Assert.True(Vector3.Distance(-unit, hit.Normal) < 1e-3f, $"normal {hit.Normal}");
    }

    [Fact]
    public void RaycastAll_ListsEveryHitNearestFirst_AndKeepsTheNearestWhenShortOfRoom()
    {
        var world = PhysicsScene.NewWorld();
        // Created out of order, so the order of the results is the query's own.
        foreach (var z in new[] { 30f, 10f, 40f, 20f }) PhysicsScene.Box(world, $"Z{z}", new Vector3(0, 0, z), new Vector3(2, 2, 1));
        // This box covers x from 4.5 to 5.5, well clear of the ray along x = 0, so it must not
        // appear in the results.
        PhysicsScene.Box(world, "Aside", new Vector3(5, 0, 25), Vector3.One);
        world.Step(PhysicsScene.Frame);
        var physics = PhysicsWorld.For(world);

        var room = new RaycastHit[8];
        // The fourth box has its face at 39.5, beyond the 35 m range, which leaves three hits.
        int n = physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 35f, PhysicsWorld.AllLayers, room);
        // Only the first n entries were filled by this query; the rest of the buffer must not be
        // read.
        Assert.Equal(["Z10", "Z20", "Z30"], room[..n].Select(h => h.Object.Name));
        Assert.Equal([9.5f, 19.5f, 29.5f], room[..n].Select(h => MathF.Round(h.Distance, 3)));

        // Four boxes lie within 100 m but there is room for two: the count is limited to the room,
        // and the two nearest are kept whatever order the boxes were created in.
        var two = new RaycastHit[2];
        Assert.Equal(2, physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, PhysicsWorld.AllLayers, two));
        Assert.Equal(["Z10", "Z20"], two.Select(h => h.Object.Name));
    }

    [Fact]
    public void RaycastAll_SkipsLayersOffTheMask()
    {
        var world = PhysicsScene.NewWorld();
        PhysicsScene.Box(world, "Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.5f), layer: 0);
        PhysicsScene.Sphere(world, "Zone", new Vector3(0, 0, 9), 0.5f, layer: 3);
        PhysicsScene.Sphere(world, "Other", new Vector3(0, 0, 12), 0.5f, layer: 4);
        var results = new RaycastHit[4];
        // The wall stands in front of both spheres on layer 0; being off the mask, it is neither
        // listed nor does it block what lies behind it.
        int n = PhysicsWorld.For(world).RaycastAll(Vector3.Zero, Vector3.UnitZ, 50f, PhysicsWorld.MaskOf(3) | PhysicsWorld.MaskOf(4), results);
        Assert.Equal(["Zone", "Other"], results[..n].Select(h => h.Object.Name));
    }

    /// <summary>
    /// In the second row the centre is 0.9 times the root of 3, about 1.56 m, from the origin, so
    /// the gap to the unit sphere is 0.56 and a radius of 0.5 misses, although the bounding boxes
    /// overlap. In the fourth row the sphere spans z from -0.5 to 5.5 and touches all three
    /// colliders.
    /// </summary>
    public static TheoryData<Vector3, float, string[]> Overlaps => new()
    {
        // Two colliders of one object count twice; a sphere whose box reaches a shape's box, but not the shape, counts nothing.
        { new Vector3(0, 0, 0), 0.3f, ["Pair", "Pair"] },
        { new Vector3(0.9f, 0.9f, 0.9f), 0.5f, [] },
        { new Vector3(0, 0, 5), 0.1f, ["Lone"] },
        { new Vector3(0, 0, 2.5f), 3f, ["Lone", "Pair", "Pair"] },
        { new Vector3(0, 0, 50), 1f, [] },
    };

    [Theory]
    [MemberData(nameof(Overlaps))]
    public void OverlapSphere_CountsEachTouchingColliderOnce_ByItsExactShape(Vector3 centre, float radius, string[] expected)
    {
        var world = PhysicsScene.NewWorld();
        var pair = PhysicsScene.Sphere(world, "Pair", Vector3.Zero, 1f);
        // A second collider on the same object, lying inside the first, is what makes "Pair"
        // appear twice.
        pair.AddComponent<BoxCollider>(c => c.size = new Vector3(0.2f, 0.2f, 0.2f));
        PhysicsScene.Sphere(world, "Lone", new Vector3(0, 0, 5), 0.5f);
        var results = new Collider[8];
        int n = PhysicsWorld.For(world).OverlapSphere(centre, radius, PhysicsWorld.AllLayers, results);
        // Names are sorted first, so the test does not depend on the order of the results; the
        // expected lists must be in sorted order too.
        Assert.Equal(expected, results[..n].Select(c => c.Object.Name).Order());
    }

    [Fact]
    public void OverlapSphere_HonoursTheMaskAndTheRoomGiven()
    {
        var world = PhysicsScene.NewWorld();
        // Layers alternate, giving three spheres on layer 0 (i = 0, 2, 4) and two on layer 1.
        for (int i = 0; i < 5; i++) PhysicsScene.Sphere(world, $"S{i}", new Vector3(i * 0.1f, 0, 0), 0.5f, layer: i % 2);
        var physics = PhysicsWorld.For(world);
        var room = new Collider[8];
        Assert.Equal(3, physics.OverlapSphere(Vector3.Zero, 1f, Layer0, room));
        Assert.All(room[..3], c => Assert.Equal(0, c.layer));
        // All five spheres touch, but the span holds two, so the count returned is what was
        // written and not what was found.
        Assert.Equal(2, physics.OverlapSphere(Vector3.Zero, 1f, PhysicsWorld.AllLayers, room.AsSpan(0, 2)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AMovedCollider_IsHitWhereItsObjectNowIs(bool kinematicBody)
    {
        var world = PhysicsScene.NewWorld();
        var zone = PhysicsScene.Capsule(world, "Zone", new Vector3(0, 1, 10), 0.3f, 1.8f);
        if (kinematicBody) zone.AddComponent<RigidBody>(r => r.isKinematic = true);
        var physics = PhysicsWorld.For(world);
        PhysicsScene.Run(world, 2);
        // Shows that the ray hits before the move; without this, the miss expected later could
        // pass for a collider that was never there.
        Assert.True(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out _));

        zone.Transform.Position = new Vector3(4, 1, 10);
        // The queries come after a step, so the new position has had a frame to reach the physics
        // world, both with and without a kinematic body.
        world.Step(PhysicsScene.Frame);

        Assert.False(physics.Raycast(new Vector3(0, 1, 0), Vector3.UnitZ, 50f, out _));
        Assert.True(physics.Raycast(new Vector3(4, 1, 0), Vector3.UnitZ, 50f, out var hit));
        Assert.Equal(zone, hit.Object);
        // The capsule's axis is 10 m away and its radius is 0.3, hence 9.7.
        Assert.Equal(9.7f, hit.Distance, 3);
    }

    [Fact]
    public void AKinematicBody_FollowsAnAnimatedParent_EvenInAFrameWithoutASimulationStep()
    {
        var world = PhysicsScene.NewWorld();
        var figure = world.CreateObject("Figure");
        var head = world.CreateObject("Head", figure);
        head.Transform.LocalPosition = new Vector3(0, 1.7f, 0);
        head.AddComponent<SphereCollider>(c => c.radius = 0.12f);
        head.AddComponent<RigidBody>(r => r.isKinematic = true);
        var physics = PhysicsWorld.For(world);
        world.Step(PhysicsScene.Frame);

        // Only the parent is moved; the head must follow through the hierarchy while keeping its
        // local height of 1.7.
        figure.Transform.Position = new Vector3(0, 0, 30);
        // A quarter of a frame is too little game time for a fixed step, so the pose has to reach
        // the query without one. StepsLastFrame below confirms that none ran.
        world.Step(PhysicsScene.Frame / 4f);

        Assert.Equal(0, physics.StepsLastFrame);
        Assert.True(physics.Raycast(new Vector3(0, 1.7f, 0), Vector3.UnitZ, 100f, out var hit));
        Assert.Equal(head, hit.Object);
        // The head is now 30 m away and its radius is 0.12, hence 29.88.
        Assert.Equal(29.88f, hit.Distance, 3);
    }

    [Fact]
    public void Bounds_CoverTheScaledShapeAroundItsCentre()
    {
        var world = PhysicsScene.NewWorld();
        var o = world.CreateObject("Crate");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.LocalScale = new Vector3(2, 1, 1);
        var box = o.AddComponent<BoxCollider>(c => { c.size = new Vector3(1, 2, 3); c.center = new Vector3(0, 1, 0); });
        var bounds = box.Bounds;
        // The centre is the position (1, 2, 3) plus the collider's offset (0, 1, 0); the scale of
        // 2 doubles only the X size, from 1 to 2.
        Assert.True(Vector3.Distance(new Vector3(1, 3, 3), bounds.Center) < 1e-4f, $"centre {bounds.Center}");
        Assert.True(Vector3.Distance(new Vector3(2, 2, 3), bounds.Size) < 1e-4f, $"size {bounds.Size}");
    }

    [Fact]
    public void InactiveAndDestroyedObjects_LeaveTheSimulation()
    {
        var world = PhysicsScene.NewWorld();
        var wall = PhysicsScene.Box(world, "Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        var physics = PhysicsWorld.For(world);
        world.Step(PhysicsScene.Frame);
        // A collider without a RigidBody still counts as one body.
        Assert.Equal(1, physics.BodyCount);

        wall.SetActive(false);
        // Each change is followed by a step before the count is read, so the test promises nothing
        // about the moment in between.
        world.Step(PhysicsScene.Frame);
        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));

        wall.SetActive(true);
        world.Step(PhysicsScene.Frame);
        Assert.True(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));

        world.Destroy(wall);
        world.Step(PhysicsScene.Frame);
        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
    }

    [Fact]
    public void ASceneFromContent_BuildsItsColliders_AndLoadingTheNextOneRemovesThem()
    {
        using var content = new ContentFixture();
        content.Scene("Street", """
            { "objects": [
              { "name": "Shop", "position": [0, 0, 20], "components": [ { "class": "BoxCollider", "size": [6, 4, 2], "center": [0, 2, 0], "layer": 5 } ] },
              { "name": "Post", "position": [0, 0, 10], "components": [ { "class": "CapsuleCollider", "radius": 0.2, "height": 3, "direction": "Y" } ] }
            ] }
            """);
        content.Scene("Empty", """{ "objects": [] }""");
        var world = content.Loaded("Street");
        var physics = PhysicsWorld.For(world);
        // The shop's box spans y from 0 to 4, so a ray at height 3 meets its front face at z = 20
        // - 1 = 19; the mask for layer 5 leaves the post out.
        Assert.True(physics.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, 50f, PhysicsWorld.MaskOf(5), out var hit));
        Assert.Equal("Shop", hit.Object.Name);
        Assert.Equal(19f, hit.Distance, 3);
        Assert.Equal(2, physics.BodyCount);

        Assert.True(world.LoadSceneNow("Empty"));
        // No step separates the load from this check, so the old scene's bodies must be gone by
        // the time they are counted.
        Assert.Equal(0, physics.BodyCount);
        Assert.False(physics.Raycast(new Vector3(0, 3, 0), Vector3.UnitZ, 50f, out _));
    }
}
