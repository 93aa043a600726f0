/*
 * Checks what the renderer reads from a world: where cameras put points and rays, and which
 * cameras, meshes, lights and atmospheres RenderRegistry lists. The camera tests build one camera
 * in a world of its own and compare pixel results worked out by hand for a 1280x720 screen. The
 * registry tests take RenderRegistry.Of(world), then create, deactivate, destroy or load objects
 * and read the registry again. Destruction is followed by a Step before the lists are read, while
 * activation changes and a scene load are read back at once.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public class RenderingCameraTests
{
    /// <summary>
    /// Places the object before the camera is added, and hands setUp to AddComponent so that fields
    /// such as viewport are set as part of adding the component. Each call makes a new World, so no
    /// camera can affect another.
    /// </summary>
    private static Camera CameraAt(Vector3 position, Vector3 eulerDegrees, Action<Camera>? setUp = null)
    {
        var obj = new World().CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = eulerDegrees;
        return obj.AddComponent<Camera>(c => setUp?.Invoke(c));
    }

    /// <summary>
    /// The viewport is x, y, width and height as fractions of the screen. In the second row 0.75 *
    /// 1280 = 960, 0.05 * 720 = 36, 0.2 * 1280 = 256 and 0.3 * 720 = 216. In the third, x runs from
    /// -640 to 640 and y from 360 to 1080, so clipping leaves 640 by 360 starting at (0, 360).
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(0.75f, 0.05f, 0.2f, 0.3f, 960, 36, 256, 216)]
    [InlineData(-0.5f, 0.5f, 1f, 1f, 0, 360, 640, 360)]  // clipped to the screen
    [InlineData(1.2f, 0f, 0.5f, 1f, 1280, 0, 0, 720)]    // wholly off to the right: empty
    public void Viewport_InPixels_IsClippedToTheScreen(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        var camera = CameraAt(Vector3.Zero, Vector3.Zero, c => c.viewport = new Vector4(x, y, w, h));
        Assert.Equal(new ScreenRect(px, py, pw, ph), camera.PixelRect(1280, 720));
    }

    [Fact]
    public void WorldToScreen_PutsWhatIsAheadAtTheViewportCentre_AndRejectsWhatIsBehind()
    {
        // A yaw of 90 degrees turns the view from +Z to +X, so the point at x = 13 is 10 units
        // straight ahead and the one at x = -7 is 10 units behind. The viewport covers pixels 640
        // to 1280 across and 0 to 360 down, which puts its centre at (960, 180): the result is in
        // whole-screen pixels, not relative to the viewport.
        var camera = CameraAt(new Vector3(3, 2, -5), new Vector3(0, 90, 0), c => c.viewport = new Vector4(0.5f, 0f, 0.5f, 0.5f));
        Assert.True(camera.WorldToScreen(new Vector3(13, 2, -5), 1280, 720, out var ahead));
        Assert.Equal(960f, ahead.X, 2);
        Assert.Equal(180f, ahead.Y, 2);
        Assert.False(camera.WorldToScreen(new Vector3(-7, 2, -5), 1280, 720, out _));
        Assert.False(camera.WorldToScreen(new Vector3(3000, 2, -5), 1280, 720, out _)); // past the far plane
    }

    [Fact]
    public void WorldToScreen_ShowsUpAsUp_AndTheObjectsRightAxisOnTheRight()
    {
        // The projection mirrors x, so looking along +Z an object's +X (its right) shows on the right.
        var camera = CameraAt(Vector3.Zero, Vector3.Zero);
        // Both points are 10 units ahead and one unit off the axis, so each is compared with the
        // screen centre (640, 360). Screen y grows downwards, so higher in the world means a
        // smaller Y.
        Assert.True(camera.WorldToScreen(new Vector3(0, 1, 10), 1280, 720, out var above));
        Assert.True(camera.WorldToScreen(new Vector3(1, 0, 10), 1280, 720, out var plusX));
        Assert.True(above.Y < 360f);
        Assert.True(plusX.X > 640f);
    }

    /// <summary>
    /// A round trip: ScreenRay turns a pixel into a ray, and WorldToScreen must bring a point 50
    /// units along it back to that pixel. The camera is moved, pitched and turned, and its field of
    /// view changed, so that an error in any of these in just one of the two directions shows up.
    /// </summary>
    [Theory]
    [InlineData(100f, 100f)]
    [InlineData(1200f, 50f)]
    [InlineData(640f, 700f)]
    public void ScreenRay_GoesBackThroughThePixelItCameFrom(float px, float py)
    {
        var camera = CameraAt(new Vector3(1, 5, 2), new Vector3(20, -35, 0), c => c.fieldOfView = 40f);
        var (origin, direction) = camera.ScreenRay(new Vector2(px, py), 1280, 720);
        // The direction must have unit length, otherwise the 50 below would not be a distance in
        // world units.
        Assert.Equal(1f, direction.Length(), 4);
        Assert.True(camera.WorldToScreen(origin + direction * 50f, 1280, 720, out var back));
        Assert.Equal(px, back.X, 1);
        Assert.Equal(py, back.Y, 1);
    }

    /// <summary>
    /// Each row gives a centre, a radius and whether it should be kept. Something partly inside
    /// counts as seen, so the test must reject only what lies wholly outside; with farClip at 100,
    /// a sphere of radius 1 at z = 200 is well past the end.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]     // ahead
    [InlineData(0f, 0f, -10f, 1f, false)]   // behind
    [InlineData(30f, 0f, 10f, 1f, false)]   // far off to one side
    [InlineData(6.5f, 0f, 10f, 2f, true)]   // just outside the edge, but its radius reaches in
    [InlineData(0f, 0f, 200f, 1f, false)]   // past the far plane
    public void Frustum_KeepsWhatReachesIntoTheView(float x, float y, float z, float radius, bool seen)
    {
        var camera = CameraAt(Vector3.Zero, Vector3.Zero, c => { c.fieldOfView = 60f; c.farClip = 100f; });
        var frustum = camera.Frustum(16f / 9f);
        var centre = new Vector3(x, y, z);
        Assert.Equal(seen, frustum.Intersects(centre, radius));
        // The box overload must agree with the sphere one. The box reaches 0.7 of the radius each
        // way, so the fourth row's box spans x from 5.1 to 7.9 where the sphere spans 4.5 to 8.5.
        Assert.Equal(seen, frustum.Intersects(centre - new Vector3(radius * 0.7f), centre + new Vector3(radius * 0.7f)));
    }
}

public class RenderingRegistryTests
{
    [Fact]
    public void Cameras_DrawByDepth_ThenByCreation_AndOnlyWhileActive()
    {
        var world = new World();
        // Scope and Second share depth 5 and Main, made between them, has -1. Only a sort by depth
        // that keeps creation order among equals gives main, scope, second.
        var scope = world.CreateObject("Scope").AddComponent<Camera>(c => c.depth = 5);
        var main = world.CreateObject("Main").AddComponent<Camera>(c => c.depth = -1);
        var second = world.CreateObject("Second").AddComponent<Camera>(c => c.depth = 5);
        var registry = RenderRegistry.Of(world);
        var order = new List<Camera>();

        registry.ActiveCameras(order);
        Assert.Equal([main, scope, second], order);

        scope.Object.SetActive(false);
        // The same list is passed in again, so ActiveCameras has to replace its contents;
        // appending would leave the three earlier cameras in front.
        registry.ActiveCameras(order);
        Assert.Equal([main, second], order);

        // Coming back puts Scope ahead of Second again: the tie is settled by creation, not by who
        // was activated last.
        scope.Object.SetActive(true);
        world.Destroy(main.Object);
        world.Step(0.01f);
        registry.ActiveCameras(order);
        Assert.Equal([scope, second], order);
    }

    [Fact]
    public void Meshes_AreListedStaticOrMoving_AndLeaveWhenDestroyedWithTheirParent()
    {
        var world = new World();
        var registry = RenderRegistry.Of(world);
        var block = world.CreateObject("Block");
        var walls = new List<MeshRenderer>();
        // isStatic is set inside the AddComponent callback because the list a mesh belongs to is
        // settled when it is added, as the later change to the crate shows.
        for (int i = 0; i < 4; i++) walls.Add(world.CreateObject($"Wall{i}", block).AddComponent<MeshRenderer>(m => m.isStatic = true));
        var crate = world.CreateObject("Crate").AddComponent<MeshRenderer>();
        int staticVersion = registry.StaticVersion;

        // Static meshes are compared as sets, so the test does not depend on their order, which a
        // removal may change.
        Assert.Equal(walls.ToHashSet(), registry.StaticMeshes.ToHashSet());
        Assert.Equal([crate], registry.MovingMeshes);

        // Changing the flag after creation does not move a mesh between the lists.
        crate.isStatic = true;
        world.Destroy(walls[1].Object);
        world.Step(0.01f);
        Assert.Equal(new[] { walls[0], walls[2], walls[3] }.ToHashSet(), registry.StaticMeshes.ToHashSet());
        // A changed StaticVersion is how a reader can tell that the static list is no longer the
        // one it saw.
        Assert.NotEqual(staticVersion, registry.StaticVersion);

        // Slots stay right after a removal from the middle: the rest still leave cleanly.
        world.Destroy(block);
        // Destroying the parent takes the three remaining walls with it. The crate has no parent
        // and stays in the moving list, although its isStatic is now true.
        world.Step(0.01f);
        Assert.Empty(registry.StaticMeshes);
        Assert.Equal([crate], registry.MovingMeshes);
    }

    [Fact]
    public void SunAndAtmosphere_AreTheFirstActive()
    {
        var world = new World();
        var registry = RenderRegistry.Of(world);
        // The point light is made first and stays active to the end, so it would be picked if Sun
        // did not look at the kind. Dawn and Noon keep the default kind, which does count as a
        // sun.
        world.CreateObject("Lamp").AddComponent<Light>(l => l.kind = LightKind.Point);
        var dawn = world.CreateObject("Dawn").AddComponent<Light>();
        var noon = world.CreateObject("Noon").AddComponent<Light>();
        var haze = world.CreateObject("Haze").AddComponent<Atmosphere>();
        var clear = world.CreateObject("Clear").AddComponent<Atmosphere>();
        Assert.Same(dawn, registry.Sun);
        Assert.Same(haze, registry.Atmosphere);

        dawn.Object.SetActive(false);
        haze.Object.SetActive(false);
        Assert.Same(noon, registry.Sun);
        Assert.Same(clear, registry.Atmosphere);

        world.Destroy(noon.Object);
        world.Destroy(clear.Object);
        world.Step(0.01f);
        // Dawn and Haze still exist but are inactive, and Noon and Clear are destroyed, so there
        // is nothing left to pick.
        Assert.Null(registry.Sun);
        Assert.Null(registry.Atmosphere);
    }

    [Fact]
    public void ASceneLoad_ReplacesTheRegisteredComponents_WithThoseTheFileDescribes()
    {
        using var content = new ContentFixture();
        content.Texture("bricks");
        content.Scene("Yard", """
            { "objects": [
              { "name": "Eye", "components": [ { "class": "Camera", "fieldOfView": 35, "viewport": [0.6, 0.1, 0.3, 0.3], "depth": 2, "drawSky": false } ] },
              { "name": "Sun", "rotation": [50, 30, 0], "components": [ { "class": "Light", "kind": "Directional", "intensity": 1.3 } ] },
              { "name": "Air", "components": [ { "class": "Atmosphere", "fogMode": "Linear", "fogStart": 10, "fogEnd": 90, "fogColor": "#B0B8C0" } ] },
              { "name": "Wall", "components": [ { "class": "MeshRenderer", "shape": "Box", "size": [4, 3, 0.3], "color": "#A65F46", "texture": "bricks", "specular": 0.6, "isStatic": true } ] },
              { "name": "Ground", "components": [
                  { "class": "Terrain", "size": [40, 30], "resolution": 16, "heightScale": 4, "seed": 9, "edgeFalloff": 5 },
                  { "class": "MeshRenderer", "shape": "Terrain", "isStatic": true } ] }
            ] }
            """);
        content.Scene("Empty", """{ "objects": [ { "name": "Nothing" } ] }""");
        var world = content.Loaded("Yard");
        var registry = RenderRegistry.Of(world);

        var eye = Assert.Single(registry.Cameras);
        Assert.Equal(new Vector4(0.6f, 0.1f, 0.3f, 0.3f), eye.viewport);
        Assert.False(eye.drawSky);
        Assert.Equal(FogMode.Linear, registry.Atmosphere!.fogMode);
        Assert.Equal(2, registry.StaticMeshes.Count);
        var ground = registry.StaticMeshes.Single(m => m.shape == MeshShape.Terrain);
        // A terrain mesh takes its geometry from the Terrain component on its own object, so the
        // two have to sit together in the scene.
        Assert.Same(ground.Object.GetComponent<Terrain>(), ground.Geometry.Source);
        var wall = registry.StaticMeshes.Single(m => m.shape == MeshShape.Box).Material;
        Assert.Equal("bricks", wall.Texture!.Name);
        Assert.Equal(0.6f, wall.Specular);

        // The registry fetched before the load is read again without a Step, so it must stay valid
        // across loads and already be emptied when LoadSceneNow returns.
        Assert.True(world.LoadSceneNow("Empty"));
        Assert.Empty(registry.Cameras);
        Assert.Empty(registry.StaticMeshes);
        Assert.Null(registry.Sun);
        Assert.Null(registry.Atmosphere);
    }

    [Fact]
    public void ScalableShapes_ShareOneUnitGeometry_WhileCapsulesKeepTheirProportions()
    {
        var world = new World();
        MeshRenderer Make(MeshShape shape, Vector3 size) => world.CreateObject("M").AddComponent<MeshRenderer>(m => { m.shape = shape; m.size = size; });
        // Boxes of any size share one geometry because size goes into WorldMatrix. A capsule's
        // geometry depends on its proportions: stretching a 1 by 2 one to 1 by 4 would distort its
        // round ends.
        Assert.Equal(Make(MeshShape.Box, new(1, 2, 3)).Geometry, Make(MeshShape.Box, new(5, 5, 5)).Geometry);
        Assert.NotEqual(Make(MeshShape.Capsule, new(1, 2, 1)).Geometry, Make(MeshShape.Capsule, new(1, 4, 1)).Geometry);

        var box = Make(MeshShape.Box, new(2, 4, 6));
        box.Transform.Position = new Vector3(10, 0, 0);
        // The unit box's corner (0.5, 0.5, 0.5) is scaled by (2, 4, 6) to (1, 2, 3), then moved by
        // (10, 0, 0) to (11, 2, 3).
        var corner = Vector3.Transform(new Vector3(0.5f, 0.5f, 0.5f), box.WorldMatrix);
        Assert.Equal(new Vector3(11, 2, 3), corner);
    }

    /// <summary>
    /// Values outside the range go to the nearer end, and NaN becomes 0. NaN needs its own row
    /// because it is unequal even to itself, so letting it through could make a material differ
    /// from its own copy.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    [InlineData(2.5f, 1f)]
    [InlineData(-0.3f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void Specular_IsHeldTo0To1_AndSetsTheMaterialApartFromAMatteOne(float specular, float expected)
    {
        var world = new World();
        var matte = world.CreateObject("Matte").AddComponent<MeshRenderer>().Material;
        var surface = world.CreateObject("Shiny").AddComponent<MeshRenderer>(m => m.specular = specular).Material;
        Assert.Equal(expected, surface.Specular);
        // The renderer batches by material, so only a real highlight may split a batch.
        Assert.Equal(expected == 0f, surface == matte);
    }
}
