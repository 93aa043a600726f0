using System.Numerics;
using Longshot.Desktop.Rendering;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;

namespace Longshot.Desktop.Tests;

/// <summary>
/// The scene renderer in a real window under the virtual screen, checked pixel by pixel against
/// where the engine's camera maths puts things. Surfaces are emissive on black, so their colour
/// on screen is exact whatever the lighting.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class RenderingWindowTests
{
    private const int Width = 640, Height = 360;
    /// <summary>
    /// No box in these tests glows in this colour, so finding it means that nothing was drawn at
    /// that pixel.
    /// </summary>
    private static readonly EngineColor Backdrop = new(0.2f, 0.3f, 0.8f);
    private static readonly EngineColor Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f), Yellow = new(1f, 1f, 0f);

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    private const string NoDisplay = "no display: run the tests under xvfb-run (as .ci/run does)";

    [SkippableFact]
    public void StaticAndMovingMeshes_ShowWhereTheCameraSaysTheyAre()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(renderer =>
        {
            var world = new World();
            var camera = AddCamera(world, Vector3.Zero, Vector3.Zero);
            var wall = AddBox(world, new Vector3(2.5f, 1f, 12f), Red, isStatic: true);
            var crate = AddBox(world, new Vector3(-2.5f, -1f, 12f), Green, isStatic: false);
            // Scaled and turned about its own centre, so the pixel at its position must still show
            // the box.
            crate.Transform.LocalScale = new Vector3(1.5f);
            crate.Transform.LocalEulerAngles = new Vector3(0, 30, 0);

            var frame = Frame(renderer, world);
            AssertColourAt(frame, camera, wall.Transform.Position, Red, "the static box");
            AssertColourAt(frame, camera, crate.Transform.Position, Green, "the moving box");
            // Checks the background too: a renderer that filled the screen with one colour would
            // fail here.
            AssertColour(frame, 5, 5, Backdrop, "the corner");

            // A moving mesh is drawn where it is this frame; a hidden static one disappears.
            crate.Transform.Position = new Vector3(0f, 2f, 12f);
            // The wall was merged with the static meshes for the first frame, so hiding it must
            // also take it out of that merged set.
            wall.Object.SetActive(false);
            frame = Frame(renderer, world);
            AssertColourAt(frame, camera, crate.Transform.Position, Green, "the moved box");
            AssertColourAt(frame, camera, new Vector3(2.5f, 1f, 12f), Backdrop, "where the hidden box was");
        });
    }

    [SkippableFact]
    public void AMovingMesh_ShowsItsLookAndPlaceAsTheyAreNow_ThroughRecolours_ParentMoves_AHiddenSpellAndANeighbourLeaving()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(renderer =>
        {
            var world = new World();
            var camera = AddCamera(world, Vector3.Zero, Vector3.Zero);
            var carrier = world.CreateObject("Carrier");
            carrier.Transform.Position = new Vector3(-2f, 0f, 12f);
            // A neighbour ahead of it in the renderer's list, so the crate's slot changes when it goes.
            var neighbour = AddBox(world, new Vector3(2.5f, 1.5f, 12f), Red, isStatic: false);
            var crate = AddBox(world, Vector3.Zero, Green, isStatic: false);
            crate.Object.SetParent(carrier, keepWorldPose: false);
            var frame = Frame(renderer, world);
            AssertColourAt(frame, camera, crate.Transform.Position, Green, "the crate");

            crate.emissive = Yellow;
            frame = Frame(renderer, world);
            AssertColourAt(frame, camera, crate.Transform.Position, Yellow, "the recoloured crate");

            // Only the parent moves: the crate goes with it.
            var was = crate.Transform.Position;
            carrier.Transform.Position = new Vector3(0f, -1.5f, 12f);
            frame = Frame(renderer, world);
            AssertColourAt(frame, camera, crate.Transform.Position, Yellow, "the crate carried along");
            AssertColourAt(frame, camera, was, Backdrop, "where the crate was");

            // Hidden long enough for its batch to go back to the pool, then shown again.
            crate.Object.SetActive(false);
            for (int i = 0; i < 40; i++) Frame(renderer, world, readBack: false);
            crate.Object.SetActive(true);
            frame = Frame(renderer, world);
            AssertColourAt(frame, camera, crate.Transform.Position, Yellow, "the crate shown again");

            world.Destroy(neighbour.Object);
            world.Step(0f);
            crate.emissive = Green;
            frame = Frame(renderer, world);
            AssertColourAt(frame, camera, crate.Transform.Position, Green, "the crate after its neighbour left");
            AssertColourAt(frame, camera, new Vector3(2.5f, 1.5f, 12f), Backdrop, "where the neighbour was");
        });
    }

    [SkippableFact]
    public void ACameraLeavesOutTheTreesItIsTold_AndAnotherCameraStillDrawsThem()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(renderer =>
        {
            var world = new World();
            var main = AddCamera(world, Vector3.Zero, Vector3.Zero);
            // A replay's view over the left half, looking at the same spot.
            var replay = AddCamera(world, Vector3.Zero, Vector3.Zero);
            // The higher depth draws later, so the replay covers the main camera's picture inside
            // its own viewport.
            replay.depth = 1;
            // The viewport is x, y, width and height as shares of the window: here the left 320 of
            // 640 pixels.
            replay.viewport = new Vector4(0f, 0f, 0.5f, 1f);
            var body = world.CreateObject("Body");
            var chest = AddBox(world, new Vector3(-1.5f, 0f, 10f), Red, isStatic: false);
            // The box hangs under the body, and it is the body that gets left out, so this also
            // tests that children go with their parent.
            chest.Object.SetParent(body);
            var stand = AddBox(world, new Vector3(1.5f, 0f, 10f), Green, isStatic: false);
            replay.LeaveOut(body);

            var frame = Frame(renderer, world);
            AssertColourAt(frame, replay, chest.Transform.Position, Backdrop, "the left-out body in the replay's view");
            // The box right of the centre falls in the half of the window the replay does not
            // cover, so the pixel is the main camera's.
            AssertColourAt(frame, main, stand.Transform.Position, Green, "the box the replay's view does not cover");
            // Swaps the halves. Now the main camera shows the left side, where the body must
            // appear, and the replay's own half must still show the other box: leaving out one
            // tree hides nothing else, and hides it from one camera only.
            replay.viewport = new Vector4(0.5f, 0f, 0.5f, 1f);
            frame = Frame(renderer, world);
            AssertColourAt(frame, main, chest.Transform.Position, Red, "the body in the main view");
            AssertColourAt(frame, replay, stand.Transform.Position, Green, "another box in the replay's view");
            // Clears the list of left-out trees. The viewport goes back to the left half so the
            // same spot that was empty in the first frame can be checked.
            replay.DrawAll();
            replay.viewport = new Vector4(0f, 0f, 0.5f, 1f);
            frame = Frame(renderer, world);
            AssertColourAt(frame, replay, chest.Transform.Position, Red, "the body drawn again");
        });
    }

    [SkippableFact]
    public void ASecondCamera_DrawsOnlyInsideItsViewport_AndTheInterfaceDrawsAfterwards()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(renderer =>
        {
            var world = new World();
            var main = AddCamera(world, Vector3.Zero, Vector3.Zero);
            // The scope looks away from everything, so its viewport shows only its clear colour.
            var scope = AddCamera(world, Vector3.Zero, new Vector3(0, 180, 0));
            scope.depth = 1;
            scope.clearColor = Yellow;
            // Covers columns 480 to 639 and rows 0 to 89, counted from the top. The pixels checked
            // below lie inside it, 10 columns to its left and some 30 rows under it.
            scope.viewport = new Vector4(0.75f, 0f, 0.25f, 0.25f);
            var box = AddBox(world, new Vector3(0f, 0f, 8f), Red, isStatic: true);

            // Drawn after the scene, this fails to show in the right place if the renderer leaves
            // the scope's viewport or a 3D projection set.
            var frame = Frame(renderer, world, afterwards: () => Raylib.DrawRectangle(600, 300, 30, 30, Raylib_cs.Color.White));
            AssertColour(frame, 600, 20, Yellow, "inside the scope's viewport");
            AssertColour(frame, 470, 20, Backdrop, "just left of the scope's viewport");
            AssertColour(frame, 590, 120, Backdrop, "just below the scope's viewport");
            AssertColourAt(frame, main, box.Transform.Position, Red, "the box seen by the main camera");
            AssertColour(frame, 615, 315, EngineColor.White, "the interface rectangle drawn after the scene");
        });
    }

    [SkippableFact]
    public void AMergeBegunAhead_GivesWayToWhatTheFrameChanged_AndTheDrawShowsTheWorldAsItIs()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(renderer =>
        {
            var world = new World();
            var camera = AddCamera(world, Vector3.Zero, Vector3.Zero);
            var wall = AddBox(world, new Vector3(2.5f, 1f, 12f), Red, isStatic: true);
            // Starts merging the static meshes before the frame that needs them. Everything up to
            // Frame then happens with that merge under way, and its result is out of date by the
            // time of the draw.
            renderer.Prepare(world);
            Assert.NotNull(renderer.Statics.Ahead);

            // The scene changes while its merge is under way: the old wall goes, a new one comes.
            world.Destroy(wall.Object);
            world.Step(0.016f);
            var post = AddBox(world, new Vector3(-2.5f, -1f, 12f), Green, isStatic: true);
            var frame = Frame(renderer, world);
            AssertColourAt(frame, camera, post.Transform.Position, Green, "the static box of the new set");
            AssertColourAt(frame, camera, new Vector3(2.5f, 1f, 12f), Backdrop, "where the destroyed box was");
            // The draw has to deal with the merge begun ahead, whether it used it or not; one left
            // over could bring old geometry into a later frame.
            Assert.Null(renderer.Statics.Ahead);

            // Begun ahead, then a frame's handlers move and repaint a static mesh before the draw.
            var beacon = AddBox(world, new Vector3(0f, 2f, 12f), Red, isStatic: true);
            renderer.Prepare(world);
            world.Step(0.016f);
            // This time the set of meshes stays the same and only values change, so comparing
            // which meshes are present would not be enough to notice that the merge is stale.
            beacon.Transform.Position = new Vector3(2.5f, 2f, 12f);
            beacon.emissive = Yellow;
            frame = Frame(renderer, world);
            AssertColourAt(frame, camera, beacon.Transform.Position, Yellow, "the static box where the frame moved it");
            AssertColourAt(frame, camera, new Vector3(0f, 2f, 12f), Backdrop, "where it was when the merge began");
            // Replacing the stale merge must not lose the meshes that did not change.
            AssertColourAt(frame, camera, post.Transform.Position, Green, "the box that stayed");
        });
    }

    [SkippableFact]
    public void ANewScene_ReplacesTheMergedMeshes_AndSteadyFramesAllocateNothing_EvenWithAColourChangingEveryFrame()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var content = Directory.CreateTempSubdirectory("longshot-render-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(content, "scenes"));
            File.WriteAllText(Path.Combine(content, "scenes", "catalogue.json"), """{ "scenes": ["Street", "Field"] }""");
            File.WriteAllText(Path.Combine(content, "scenes", "Street.json"), """
                { "objects": [
                  { "name": "Eye", "components": [ { "class": "Camera", "clearColor": [0.2, 0.3, 0.8], "drawSky": false } ] },
                  { "name": "Sun", "rotation": [40, 200, 0], "components": [ { "class": "Light" } ] }, /* behind the wall, so its face shows only its own glow */
                  { "name": "Lamp", "position": [0, 2, 6], "components": [ { "class": "Light", "kind": "Point", "range": 8 } ] },
                  { "name": "Air", "components": [ { "class": "Atmosphere", "fogMode": "Exponential", "fogDensity": 0.001 } ] },
                  { "name": "Wall", "position": [0, 0, 10], "components": [ { "class": "MeshRenderer", "color": [0, 0, 0], "emissive": [1, 0, 0], "isStatic": true } ] },
                  { "name": "Crate1", "position": [-3, 0, 10], "components": [ { "class": "MeshRenderer", "shape": "Sphere" } ] },
                  { "name": "Crate2", "position": [3, 0, 10], "components": [ { "class": "MeshRenderer", "shape": "Sphere" } ] }
                ] }
                """);
            File.WriteAllText(Path.Combine(content, "scenes", "Field.json"), """
                { "objects": [
                  { "name": "Eye", "components": [ { "class": "Camera", "clearColor": [0.2, 0.3, 0.8], "drawSky": false } ] },
                  { "name": "Ground", "position": [0, -3, 40], "components": [
                      { "class": "Terrain", "size": [60, 60], "resolution": 20, "heightScale": 2 },
                      { "class": "MeshRenderer", "shape": "Terrain", "color": [0, 0, 0], "emissive": [0, 1, 0], "isStatic": true } ] }
                ] }
                """);
            InWindow(renderer =>
            {
                var world = new World(new WorldOptions { ContentRoots = [content] });
                Assert.True(world.LoadSceneNow("Street"));
                world.Step(0.016f);
                var eye = RenderRegistry.Of(world).Cameras[0];
                AssertColourAt(Frame(renderer, world), eye, new Vector3(0, 0, 10), Red, "the wall");

                // One moving mesh flashes a new colour every frame, as a hit marker might; the other moves every frame.
                var flashing = world.FindAnyAtPath("Crate1")!.GetComponent<MeshRenderer>()!;
                var walking = world.FindAnyAtPath("Crate2")!.Transform;
                void Flash(int i)
                {
                    flashing.color = new EngineColor(i % 100 / 100f, 0.5f, 0.5f);
                    walking.Position = new Vector3(3, 0, 10 + i % 7 * 0.1f);
                }
                for (int i = 0; i < 60; i++) { Flash(i); Frame(renderer, world, readBack: false); }
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 60; i < 120; i++) { Flash(i); Frame(renderer, world, readBack: false); }
                Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

                Assert.True(world.LoadSceneNow("Field"));
                world.Step(0.016f);
                eye = RenderRegistry.Of(world).Cameras[0];
                var frame = Frame(renderer, world);
                AssertColourAt(frame, eye, new Vector3(0, 0, 10), Backdrop, "where the wall of the last scene was");
                var ground = world.FindAnyAtPath("Ground")!.GetComponent<Terrain>()!.GroundBelow(new Vector3(0, 0, 40));
                AssertColourAt(frame, eye, ground, Green, "the terrain");
            });
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static Camera AddCamera(World world, Vector3 position, Vector3 euler)
    {
        var obj = world.CreateObject("Camera");
        obj.Transform.Position = position;
        obj.Transform.LocalEulerAngles = euler;
        // The sky is turned off so that empty pixels show the exact clear colour.
        return obj.AddComponent<Camera>(c => { c.clearColor = Backdrop; c.drawSky = false; });
    }

    private static MeshRenderer AddBox(World world, Vector3 position, EngineColor glow, bool isStatic)
    {
        var obj = world.CreateObject("Box");
        obj.Transform.Position = position;
        // The base colour is black, so light adds nothing and the glow alone reaches the screen.
        return obj.AddComponent<MeshRenderer>(m => { m.color = EngineColor.Black; m.emissive = glow; m.isStatic = isStatic; });
    }

    /// <summary>Opens a window for the test's own thread (raylib draws only from the thread that opened it).</summary>
    private static void InWindow(Action<SceneRenderer> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "render test");
        // Checked before the try, so CloseWindow runs only for a window that opened.
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var textures = new TextureCache();
            using var renderer = new SceneRenderer(textures);
            // The renderer and then the textures are disposed when the body returns, before the
            // window and its GPU context go.
            body(renderer);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Returns null without readBack, for frames drawn just to warm up or to be measured; passing
    /// that on to AssertColour throws.
    /// </summary>
    private static Image? Frame(SceneRenderer renderer, World world, Action? afterwards = null, bool readBack = true)
    {
        Raylib.BeginDrawing();
        renderer.Draw(world, Width, Height);
        afterwards?.Invoke();
        Image? image = null;
        if (readBack)
        {
            // Sends the shapes raylib still holds back to the GPU, so the picture includes what
            // afterwards drew. It is read before EndDrawing, while the buffer still holds this
            // frame.
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        return image;
    }

    private static void AssertColourAt(Image? frame, Camera camera, Vector3 world, EngineColor expected, string what)
    {
        // A point out of view fails here under its own message, instead of as a wrong colour at a
        // meaningless pixel.
        Assert.True(camera.WorldToScreen(world, Width, Height, out var pixel), $"{what} is not in view");
        // The cast drops the fraction, so the pixel containing the point is the one checked.
        AssertColour(frame, (int)pixel.X, (int)pixel.Y, expected, what);
    }

    private static void AssertColour(Image? frame, int x, int y, EngineColor expected, string what)
    {
        var image = frame ?? throw new InvalidOperationException("the frame was not read back");
        var c = Raylib.GetImageColor(image, x, y);
        var want = expected.ToRaylib();
        // Three steps of 255 in each channel absorb rounding on the way to the screen: the
        // backdrop's 0.3 is 76.5, which may come out as 76 or 77. Alpha is not compared.
        bool close = Math.Abs(c.R - want.R) <= 3 && Math.Abs(c.G - want.G) <= 3 && Math.Abs(c.B - want.B) <= 3;
        Assert.True(close, $"{what} at ({x}, {y}): expected {want.R},{want.G},{want.B}, found {c.R},{c.G},{c.B}");
    }
}
