/*
 * Draws one known scene through SceneCompositor in several graphics modes and judges the screen by
 * counting pixels. InWindow opens the window, builds the renderer, compositor and world, and has
 * Square.Place add the square and record its expected area and edge length in static fields. Frame
 * draws once and can read the screen back; Stats.Of reduces that picture to three numbers and
 * unloads it. The static fields are filled during InWindow, so a test may read them in the body or
 * after it, and window tests must not run side by side.
 */
using System.Numerics;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Rendering.Graphics;
using Longshot.Engine;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;

namespace Longshot.Desktop.Tests;

/// <summary>
/// Each graphics mode in a real window, told apart by pixel statistics of one tilted white square
/// on black: how many pixels along its edges are neither colour (the smoothing), how many grey
/// levels they take (the samples), and where the square is (the same in every mode).
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class GraphicsModeWindowTests
{
    private const int Width = 640, Height = 360;

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    private const string NoDisplay = "no display: run the tests under xvfb-run";

    /// <summary>
    /// The thresholds are floors, not exact counts, since rasterisers differ. The row with no
    /// smoothing at 50% still expects blending, because enlarging a half-size picture mixes
    /// neighbouring pixels.
    /// </summary>
    public static TheoryData<AntiAliasing, int, int, int> Modes => new()
    {
        // mode, render scale %, least share of edge pixels blended (per mille of the edge length), least grey levels
        { AntiAliasing.Off, 100, 0, 0 },
        { AntiAliasing.EdgeSmoothing, 100, 300, 2 },
        { AntiAliasing.Multisample2x, 100, 300, 1 },
        { AntiAliasing.Multisample4x, 100, 500, 3 },
        { AntiAliasing.Off, 50, 500, 3 },
    };

    [SkippableTheory]
    [MemberData(nameof(Modes))]
    public void EachMode_SmoothsTheEdgesAsItShould_AndLeavesTheSceneWhereItIs(AntiAliasing mode, int scale, int leastBlendedPerMille, int leastLevels)
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        // The numbers come out of the window as a plain value, so the checks below run after it
        // has closed.
        var stats = InWindow(new GraphicsOptions { AntiAliasing = mode, RenderScalePercent = scale }, (compositor, renderer, world) =>
        {
            var graphics = compositor.Graphics;
            // A renderer that cannot do the mode falls back to another, and measuring that one
            // would prove nothing. The skip is thrown as an exception, so the window is still
            // closed on the way out.
            Skip.If(graphics.AntiAliasing != mode, graphics.Fallback ?? "mode unavailable");
            var frame = Frame(compositor, renderer, world);
            // At 50% the 640×360 window needs a 320×180 scene.
            Assert.Equal(((int)(Width * scale / 100f), (int)(Height * scale / 100f)), compositor.SceneSize);
            Assert.Equal(graphics.Samples, compositor.Samples);
            return Stats.Of(frame);
        });

        // The square covers the same area in every mode: smoothing moves no edge.
        Assert.InRange(stats.CoveredShare, Square.ExpectedShare * 0.97, Square.ExpectedShare * 1.03);
        // With a side of 200 pixels the edges add up to 800, so a floor of 300 per mille asks for
        // 240 blended pixels.
        double blendedPerMille = 1000.0 * stats.Blended / Square.EdgeLengthPixels;
        // A floor of zero marks the row without smoothing at full scale, where the check turns
        // round: blended pixels must stay under 2% of the edge length.
        if (leastBlendedPerMille == 0)
        {
            Assert.True(stats.Blended < Square.EdgeLengthPixels * 0.02, $"{stats.Blended} blended pixels with anti-aliasing off");
            return;
        }
        Assert.True(blendedPerMille >= leastBlendedPerMille, $"{mode} at {scale}%: {blendedPerMille:0} blended pixels per 1,000 edge pixels, expected at least {leastBlendedPerMille}");
        Assert.True(stats.Levels >= leastLevels, $"{mode} at {scale}%: {stats.Levels} grey levels along the edges, expected at least {leastLevels}");
    }

    [SkippableFact]
    public void TheInterface_IsDrawnAtTheWindowsOwnSize_OverAScaledScene()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(new GraphicsOptions { AntiAliasing = AntiAliasing.EdgeSmoothing, RenderScalePercent = 50 }, (compositor, renderer, world) =>
        {
            // The rectangle covers column 20, rows 20 to 59, and is drawn once the compositor has
            // put the scene on the screen. Drawn into the half-size scene instead, it would be
            // enlarged and bleed into columns 19 or 21.
            var image = Frame(compositor, renderer, world, afterwards: () => Raylib.DrawRectangle(20, 20, 1, 40, Raylib_cs.Color.Red));
            try
            {
                // A one-pixel line drawn after the scene stays one pixel wide and pure.
                Assert.Equal(Raylib_cs.Color.Red, Raylib.GetImageColor(image, 20, 40));
                // The scene is black here, so any red in a neighbouring column must come from the
                // line.
                Assert.Equal(0, Raylib.GetImageColor(image, 21, 40).R);
                Assert.Equal(0, Raylib.GetImageColor(image, 19, 40).R);
            }
            finally { Raylib.UnloadImage(image); }
            // InWindow needs a result; this test has none to give.
            return 0;
        });
    }

    [SkippableFact]
    public void ChangingTheMode_OrTheWindowSize_RemakesThePicture_AndSteadyFramesAllocateNothing()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        InWindow(new GraphicsOptions { AntiAliasing = AntiAliasing.EdgeSmoothing, RenderScalePercent = 75 }, (compositor, renderer, world) =>
        {
            // Thirty frames first, so that buffers made on first use and one-time runtime costs
            // fall outside the measurement.
            for (int i = 0; i < 30; i++) Frame(compositor, renderer, world, readBack: false);
            // Counts managed allocations of this thread only; neither native memory nor other
            // threads show up in it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) Frame(compositor, renderer, world, readBack: false);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

            // A smaller window: the picture follows it at the same scale.
            Raylib.BeginDrawing();
            // The window itself stays 640×360; only the size passed to Draw changes. 75% of
            // 320×180 is 240×135.
            compositor.Draw(renderer, world, 320, 180);
            Raylib.EndDrawing();
            Assert.Equal((240, 135), compositor.SceneSize);

            // Set between frames: the next Draw has to drop the 75% picture and go back to the
            // full 640×360.
            compositor.Graphics = new ResolvedGraphics(AntiAliasing.Off, 1f);
            var direct = Stats.Of(Frame(compositor, renderer, world));
            Assert.Equal((Width, Height), compositor.SceneSize);
            Assert.True(direct.Blended < Square.EdgeLengthPixels * 0.02);
            return 0;
        });
    }

    public static TheoryData<AntiAliasing, int> WarmUpModes => new()
    {
        { AntiAliasing.Off, 100 },
        { AntiAliasing.EdgeSmoothing, 100 },
        { AntiAliasing.Multisample4x, 100 },
        { AntiAliasing.EdgeSmoothing, 50 },
    };

    [SkippableTheory]
    [MemberData(nameof(WarmUpModes))]
    public void WarmingUpBeforeTheFirstFrame_LeavesThatFrameAsItWouldHaveBeen(AntiAliasing mode, int scale)
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var options = new GraphicsOptions { AntiAliasing = mode, RenderScalePercent = scale };
        // Each call opens its own window with a new renderer and compositor, so the cold run
        // cannot profit from anything the warm run prepared.
        byte[] Pixels(bool warm) => InWindow(options, (compositor, renderer, world) =>
        {
            Skip.If(compositor.Graphics.AntiAliasing != mode, compositor.Graphics.Fallback ?? "mode unavailable");
            // The sky too, and a lit surface beside the emissive square: every program the warm-up touches.
            world.Find("Eye")!.GetComponent<Camera>()!.drawSky = true;
            // Unlike the square, this box has a base colour and no glow set, so its pixels depend
            // on the lighting.
            var lit = world.CreateObject("Lit");
            lit.Transform.Position = new Vector3(-4f, -2f, 10f);
            lit.AddComponent<MeshRenderer>(m => { m.size = new Vector3(2f, 2f, 2f); m.color = new EngineColor(0.8f, 0.5f, 0.2f); m.isStatic = true; });
            // Has to come before the first Frame, which is the frame under test.
            if (warm) compositor.WarmUp(renderer, Width, Height);
            var image = Frame(compositor, renderer, world);
            try { return ImageBytes(image); }
            finally { Raylib.UnloadImage(image); }
        });

        var cold = Pixels(warm: false);
        var warmed = Pixels(warm: true);
        Assert.Equal(cold.Length, warmed.Length);
        // No tolerance is given: both runs draw the same scene on the same machine, so one
        // differing byte means the warm-up left some state behind. The count is for the message.
        int differing = 0;
        for (int i = 0; i < cold.Length; i++) if (cold[i] != warmed[i]) differing++;
        Assert.True(differing == 0, $"{differing} bytes of the first frame differ after a warm-up");
    }

    /// <summary>
    /// Takes four bytes a pixel, the RGBA layout raylib uses for a screen read back. The result is
    /// a copy, so it outlives the image.
    /// </summary>
    private static unsafe byte[] ImageBytes(Image image) =>
        new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();

    /// <summary>A white square turned 20° about the view axis, 6 units across at 12 units: a known area with edges at every slope the raster cares about.</summary>
    private static class Square
    {
        public const float Size = 6f, Distance = 12f, Turn = 20f;
        /// <summary>
        /// Share of the window's pixels the square should cover, from 0 to 1. Place writes it, so
        /// it means nothing before the first InWindow.
        /// </summary>
        public static double ExpectedShare;
        public static double EdgeLengthPixels;

        public static void Place(World world, Camera camera)
        {
            var obj = world.CreateObject("Square");
            obj.Transform.Position = new Vector3(0, 0, Distance);
            obj.Transform.LocalEulerAngles = new Vector3(0, 0, Turn);
            // Black with a white glow makes the square pure white whatever the light. It is a thin
            // box whose front lies 0.05 nearer than its centre, which enlarges its area by about
            // 0.8%, well inside the 3% the test allows.
            obj.AddComponent<MeshRenderer>(m => { m.size = new Vector3(Size, Size, 0.1f); m.color = EngineColor.Black; m.emissive = EngineColor.White; m.isStatic = true; });
            // Its side in pixels from the camera's own projection, so the expectation follows the field of view.
            Assert.True(camera.WorldToScreen(new Vector3(0, 0, Distance), Width, Height, out var centre));
            // Projects a point half a side from the centre, as if the square were not turned.
            // Turning about the view axis keeps lengths, so the measure holds for the tilted
            // square too.
            Assert.True(camera.WorldToScreen(new Vector3(Size / 2f, 0, Distance), Width, Height, out var side));
            double sidePixels = 2 * Math.Abs(side.X - centre.X);
            // A side of 200 pixels gives 40,000 / 230,400, a share of about 0.174.
            ExpectedShare = sidePixels * sidePixels / (Width * Height);
            EdgeLengthPixels = 4 * sidePixels;
        }
    }

    private readonly record struct Stats(double CoveredShare, int Blended, int Levels)
    {
        /// <summary>Covered: brighter than half; blended: clearly neither black nor white; levels: distinct greys among the blended, in steps of 16.</summary>
        public static Stats Of(Image image)
        {
            // Takes over the image and unloads it even when counting fails, so a caller must not
            // use or unload it afterwards.
            try
            {
                double covered = 0;
                int blended = 0;
                // Rounding 0 to 255 to the nearest step of 16 gives 0 to 16, hence 17 slots; the
                // blended range fills just 2 to 14.
                var levels = new bool[17];
                for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    // One channel is enough, because the scene holds nothing but greys.
                    int v = Raylib.GetImageColor(image, x, y).G;
                    // Half-covered edge pixels fall on either side of 128 about equally, so
                    // smoothing hardly changes this count.
                    if (v >= 128) covered++;
                    if (v is > 24 and < 231)
                    {
                        blended++;
                        // 64 and 71 both land in slot 4, while 72 starts slot 5.
                        levels[(v + 8) / 16] = true;
                    }
                }
                int count = 0;
                foreach (var l in levels) if (l) count++;
                return new Stats(covered / (Width * Height), blended, count);
            }
            finally { Raylib.UnloadImage(image); }
        }
    }

    private static T InWindow<T>(GraphicsOptions options, Func<SceneCompositor, SceneRenderer, World, T> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "graphics test");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var textures = new TextureCache();
            using var renderer = new SceneRenderer(textures);
            // Resolved after the window is open, since the choice depends on the renderer that is
            // actually running.
            using var compositor = new SceneCompositor(options.Resolve(RendererInfo.Current()));
            var world = new World();
            var eye = world.CreateObject("Eye");
            // No sky and a black clear colour, so a pixel that is not black belongs to the square.
            var camera = eye.AddComponent<Camera>(c => { c.clearColor = EngineColor.Black; c.drawSky = false; });
            Square.Place(world, camera);
            // On return the compositor, renderer and textures are disposed in that order, and only
            // then does the finally block close the window they drew in.
            return body(compositor, renderer, world);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>
    /// Draws one frame of the full window. With readBack the caller owns the image and must see it
    /// unloaded; without it the result is an empty image not meant for use.
    /// </summary>
    private static Image Frame(SceneCompositor compositor, SceneRenderer renderer, World world, Action? afterwards = null, bool readBack = true)
    {
        Raylib.BeginDrawing();
        compositor.Draw(renderer, world, Width, Height);
        afterwards?.Invoke();
        Image image = default;
        if (readBack)
        {
            // raylib collects shapes and draws them later. Without this flush, what the afterwards
            // action drew could be missing from the picture; the read also has to come before
            // EndDrawing swaps the buffers.
            Rlgl.DrawRenderBatchActive();
            image = Raylib.LoadImageFromScreen();
        }
        Raylib.EndDrawing();
        return image;
    }
}
