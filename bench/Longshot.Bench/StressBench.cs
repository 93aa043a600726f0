using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Longshot.Desktop;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Ui;
using Longshot.Engine;
using Longshot.Game;
using Raylib_cs;
using EngineColor = Longshot.Engine.Color;
using EngineTexture = Longshot.Engine.Texture;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// A whole frame of a busy scene in a real window: a city block of 2,000 static meshes, 200
/// moving meshes, 50 interface widgets and one immediate-mode texture, against a frame that only
/// clears the screen. Each frame is timed from the start of the world's step to the end of the
/// buffer swap, so the software rasteriser's work counts too.
/// </summary>
internal static class StressBench
{
    private const int Width = 1280, Height = 720;
    /// <summary>
    /// Each step is given the same simulated time however long the frame really took, so movement
    /// depends on the number of frames run and not on the machine's speed.
    /// </summary>
    private const float FrameStep = 1f / 60f;
    private const int Blocks = 24;
    private const int FramesPerBlock = 25;
    private const int AllocationFrames = 300;
    private const double RatioTarget = 5.0;
    private const int WarmUpFrames = 240;
    private static readonly TimeSpan WarmUpQuiet = TimeSpan.FromSeconds(0.5);
    /// <summary>
    /// Keeps the decimal point and digit grouping of the measured figures independent of the
    /// machine's regional settings.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Returns the refusal report when there is no display, and throws when no content folder is
    /// found. Both are settled before the window opens, so neither path has a window to close.
    /// </summary>
    public static Report Run()
    {
        var heading = $"{Width}x{Height} window; a city of {StaticCount:N0} static meshes and its ground, {MovingCount} moving meshes, {WidgetCount} widgets, 1 immediate texture; " +
                      $"{Blocks} interleaved blocks of {FramesPerBlock} frames each";
        if (Report.WithoutDisplay(heading) is { } refused) return refused;
        var content = GameContent.FindRoot() ?? throw new InvalidOperationException("no content folder found from the working directory");

        // The game window's own flags (see DesktopHost), without vsync so frames are not paced. The
        // window is not multisampled: the game's anti-aliasing is the scene compositor's (see gameplay-window).
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        // Set before InitWindow because raylib logs its start-up details at info level while
        // opening the window, and they would mix with the report.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Longshot stress");
        try
        {
            // Measure disposes its renderers and caches as it returns or throws, which is before
            // the finally block runs, so they go while the window's graphics context still exists.
            return Measure(heading, content);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static Report Measure(string heading, string content)
    {
        var world = new World(new WorldOptions { ContentRoots = [content], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, ScreenWidth = Width, ScreenHeight = Height });
        var movers = Populate(world);
        using var textures = new TextureCache();
        using var fonts = new FontCache(Path.Combine(content, "fonts", "DejaVuSans.ttf"));
        using var ui = new UiRenderer(textures, fonts);
        using var scene = new SceneRenderer(textures);
        var frame = new FrameDrawer(scene, ui);
        var clearColour = new Raylib_cs.Color(120, 160, 200, 255);

        Action stressFrame = () => world.Step(FrameStep, frame);
        Action emptyFrame = () =>
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(clearColour);
            Raylib.EndDrawing();
        };

        Harness.WarmUp(WarmUpFrames, WarmUpQuiet, stressFrame, emptyFrame);

        long before = AllocatedBytes();
        for (int i = 0; i < AllocationFrames; i++) stressFrame();
        long allocated = AllocatedBytes() - before;

        int n = Blocks * FramesPerBlock;
        var stress = new double[n];
        var empty = new double[n];
        var parts = new[] { new double[n], new double[n], new double[n] };
        int collections = 0;
        for (int b = 0; b < Blocks; b++)
        {
            // Alternate which goes first, so drift in machine load falls on both.
            if (b % 2 == 0)
            {
                collections += TimeFrames(stressFrame, stress, b, frame, parts);
                collections += TimeFrames(emptyFrame, empty, b, null, null);
            }
            else
            {
                collections += TimeFrames(emptyFrame, empty, b, null, null);
                collections += TimeFrames(stressFrame, stress, b, frame, parts);
            }
        }

        var s = Percentiles.Of(stress);
        var e = Percentiles.Of(empty);
        double ratio = s.Median / e.Median;
        double ratio99 = s.P99 / e.P99;
        bool moved = movers.All(m => m.Transform.Position != m.Start);
        var registry = RenderRegistry.Of(world);

        var report = new Report(heading);
        report.Figure("stress frame, median", Ms(s.Median), $"(min {Ms(s.Min)})");
        report.Figure("stress frame, 99th percentile", Ms(s.P99), $"(max {Ms(s.Max)})");
        report.Figure("  of which scene draw calls, median", Ms(Percentiles.Of(parts[0]).Median));
        report.Figure("  of which interface draw calls, median", Ms(Percentiles.Of(parts[1]).Median));
        report.Figure("  of which presenting (rasterising), median", Ms(Percentiles.Of(parts[2]).Median));
        report.Figure("clear-only frame, median", Ms(e.Median), $"(min {Ms(e.Min)})");
        report.Figure("clear-only frame, 99th percentile", Ms(e.P99), $"(max {Ms(e.Max)})");
        report.Check("ratio stress / clear-only, median", $"{ratio.ToString("0.00", Inv)}x", $"<= {RatioTarget.ToString("0.0", Inv)}x", ratio <= RatioTarget);
        report.Figure("ratio stress / clear-only, 99th percentile", $"{ratio99.ToString("0.00", Inv)}x");
        report.Check("allocated per stress frame", Bytes(allocated, AllocationFrames), "0 B", allocated == 0,
                     $"({allocated.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Figure("mesh draw calls per frame", scene.DrawCalls.ToString(Inv), $"({scene.StaticBatchCount} merged static meshes, instancing {(scene.Instancing ? "on" : "off")})");
        report.Figure("triangles sent per frame", scene.Triangles.ToString("N0", Inv), "(after skipping what the camera cannot see)");
        report.Check("meshes in the scene", $"{registry.StaticMeshes.Count:N0} static, {registry.MovingMeshes.Count} moving", $"{StaticCount + 1:N0} static, {MovingCount} moving",
                     registry.StaticMeshes.Count == StaticCount + 1 && registry.MovingMeshes.Count == MovingCount);
        report.Check("moving meshes moved", moved ? "all" : "not all", "all", moved);
        report.Check("errors logged", world.Log.Lines.Count(l => l.Level == LogLevel.Error).ToString(Inv), "0",
                     world.Log.Lines.All(l => l.Level != LogLevel.Error));
        report.Figure("collections inside timed frames", collections.ToString(Inv));
        report.Note("the renderer is Mesa's llvmpipe here: every triangle and pixel is the CPU's work, so the figures are a software-rendering worst case.");
        return report;
    }

    /// <summary>Times one block of frames, each on its own; returns the collections that happened inside them.</summary>
    private static int TimeFrames(Action frame, double[] into, int block, FrameDrawer? drawer, double[][]? parts)
    {
        Harness.Settle();
        // Read after Settle, so collections during settling are not counted. Generation 0's count
        // also rises with collections of older generations, so this one counter covers them all.
        int before = GC.CollectionCount(0);
        for (int i = 0; i < FramesPerBlock; i++)
        {
            // Gives each block its own stretch of the arrays: block 2, frame 3 lands at 2 * 25 + 3
            // = 53, and the last frame of block 23 at 599.
            int at = block * FramesPerBlock + i;
            long start = Stopwatch.GetTimestamp();
            frame();
            into[at] = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            // Clear-only frames pass no drawer, since FrameDrawer does not run in them and its
            // fields would still hold an earlier stress frame's times.
            if (drawer is null || parts is null) continue;
            parts[0][at] = drawer.SceneSeconds;
            parts[1][at] = drawer.InterfaceSeconds;
            parts[2][at] = drawer.PresentSeconds;
        }
        return GC.CollectionCount(0) - before;
    }

    // ----- the scene -----

    private const int StaticCount = 2_000;
    /// <summary>
    /// Must equal the sum of the counts in Populate's shape table, 100 + 60 + 40, or the mesh check
    /// fails.
    /// </summary>
    private const int MovingCount = 200;
    private const int WidgetCount = 50;

    /// <summary>
    /// Buildings draw from all six colours at random; the moving meshes cycle through the first
    /// three.
    /// </summary>
    private static readonly EngineColor[] Facades =
    [
        new(0.65f, 0.37f, 0.27f), new(0.79f, 0.72f, 0.61f), new(0.55f, 0.56f, 0.58f),
        new(0.71f, 0.64f, 0.49f), new(0.49f, 0.35f, 0.29f), new(0.44f, 0.49f, 0.52f),
    ];

    private static List<Drifter> Populate(World world)
    {
        // The fixed seed builds the same city on every run, which keeps results comparable. Each
        // plot draws width, depth, height and colour in that order, so an extra draw in between
        // changes every later building.
        var random = new Random(12);
        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vector3(0, 28, -60);
        camera.Transform.LocalEulerAngles = new Vector3(18, 0, 0);
        camera.AddComponent<Camera>(c => { c.farClip = 800f; c.fieldOfView = 60f; });
        world.CreateObject("Air").AddComponent<Atmosphere>(a => { a.fogMode = FogMode.Exponential; a.fogDensity = 0.006f; a.fogStart = 40f; });
        var sun = world.CreateObject("Sun");
        sun.Transform.LocalEulerAngles = new Vector3(40, 30, 0);
        sun.AddComponent<Light>(l => l.intensity = 1.1f);

        // A grid of blocks, ten meshes each: a building with its roof and bands of windows on the
        // side facing the camera, a pavement and kerb in front, a lamp post, a bin and a crate.
        var city = world.CreateObject("City");
        // 10 by 20 plots of ten meshes make the 2,000 of StaticCount. Changing the grid or the
        // number of AddStatic calls per plot means changing that constant too.
        const int across = 10, deep = 20;
        const float pitch = 24f;
        for (int gx = 0; gx < across; gx++)
        {
            for (int gz = 0; gz < deep; gz++)
            {
                // Centres the columns on x = 0, from (0 - 5 + 0.5) * 24 = -108 to 108, while rows
                // run away from the camera from z = 0 to 456, well inside its far clip of 800.
                float x = (gx - across / 2f + 0.5f) * pitch, z = gz * pitch;
                // Footprints of 10 to 18 on a pitch of 24 leave at least 6 between neighbours,
                // enough for the pavement and kerb, which reach about 4.4 in front of the wall.
                float w = 10f + (float)random.NextDouble() * 8f, d = 10f + (float)random.NextDouble() * 8f, h = 8f + (float)random.NextDouble() * 30f;
                float front = z - d / 2f;
                var facade = Facades[random.Next(Facades.Length)];
                AddStatic(city, MeshShape.Box, new Vector3(x, h / 2f, z), new Vector3(w, h, d), facade);
                AddStatic(city, MeshShape.Box, new Vector3(x, h + 0.3f, z), new Vector3(w + 0.4f, 0.6f, d + 0.4f), new EngineColor(0.37f, 0.36f, 0.34f));
                // Bands sit at a quarter, half and three quarters of the height: 5, 10 and 15 on a
                // building 20 high. Each is 0.1 thick and centred 0.05 outside the wall, so its
                // visible face never coincides with the wall's and cannot flicker against it.
                for (int band = 0; band < 3; band++)
                    AddStatic(city, MeshShape.Box, new Vector3(x, h * (0.25f + 0.25f * band), front - 0.05f), new Vector3(w * 0.85f, 1.2f, 0.1f), new EngineColor(0.16f, 0.2f, 0.25f));
                AddStatic(city, MeshShape.Box, new Vector3(x, 0.08f, front - 2.2f), new Vector3(w + 4f, 0.16f, 4f), new EngineColor(0.47f, 0.46f, 0.44f));
                AddStatic(city, MeshShape.Box, new Vector3(x, 0.12f, front - 4.3f), new Vector3(w + 4f, 0.24f, 0.25f), new EngineColor(0.6f, 0.6f, 0.58f));
                AddStatic(city, MeshShape.Cylinder, new Vector3(x + w / 2f + 1f, 2.5f, front - 3.6f), new Vector3(0.2f, 5f, 0.2f), new EngineColor(0.18f, 0.2f, 0.22f));
                AddStatic(city, MeshShape.Cylinder, new Vector3(x - w / 2f, 0.5f, front - 1.5f), new Vector3(0.6f, 1f, 0.6f), new EngineColor(0.24f, 0.35f, 0.43f));
                AddStatic(city, MeshShape.Box, new Vector3(x + 2f, 0.5f, front - 1.2f), Vector3.One, new EngineColor(0.54f, 0.42f, 0.27f));
            }
        }
        // The ground the blocks stand on, one more mesh.
        AddStatic(city, MeshShape.Plane, new Vector3(0, 0, deep * pitch / 2f), new Vector3(800, 0, 800), new EngineColor(0.25f, 0.26f, 0.27f));

        for (int i = 0; i < 8; i++)
        {
            var lamp = world.CreateObject($"Lamp{i}");
            // Two rows of four. The division i / 4 is deliberately whole-number: lamp 6 gets x =
            // (2 - 1.5) * 24 = 12 and z = 10 + 1 * 30 = 40.
            lamp.Transform.Position = new Vector3((i % 4 - 1.5f) * 24f, 5f, 10f + i / 4 * 30f);
            lamp.AddComponent<Light>(l => { l.kind = LightKind.Point; l.range = 16f; l.color = new EngineColor(1f, 0.8f, 0.55f); l.intensity = 1.5f; });
        }

        // Crates, barrels and walkers moving along the streets: three shapes, a few colours.
        var movers = new List<Drifter>();
        var shapes = new[] { (MeshShape.Box, new Vector3(1f), 100), (MeshShape.Cylinder, new Vector3(0.8f, 1.1f, 0.8f), 60), (MeshShape.Capsule, new Vector3(0.6f, 1.8f, 0.6f), 40) };
        // 10 per row, one row per block along the streets.
        foreach (var (shape, size, count) in shapes)
        {
            for (int i = 0; i < count; i++)
            {
                var obj = world.CreateObject(shape.ToString());
                // Half the height rests the mesh on the ground. Number 23 of a shape starts at x =
                // (3 - 5) * 24 = -48 and z = 2 * 24 - 6 = 42.
                var start = new Vector3(((i % 10) - 5f) * pitch, size.Y / 2f, (i / 10) * pitch - 6f);
                obj.Transform.Position = start;
                var colour = Facades[i % 3];
                obj.AddComponent<MeshRenderer>(m => { m.shape = shape; m.size = size; m.color = colour; });
                // The phase step of 0.37 puts neighbours at different points of their paths, so
                // they do not move in unison.
                movers.Add(obj.AddComponent<Drifter>(d => { d.Start = start; d.Phase = i * 0.37f; }));
            }
        }

        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < WidgetCount; i++)
        {
            var widget = world.CreateObject($"Widget{i}", canvas);
            // Ten to a row: widget 37 goes to x = 20 + 7 * 120 = 860, y = 20 + 3 * 40 = 140. The
            // last column ends at 1210, inside the 1280 window.
            widget.Transform.LocalPosition = new Vector3(20 + i % 10 * 120, 20 + i / 10 * 40, 0);
            widget.AddComponent<UiRect>(r => { r.anchorMin = r.anchorMax = r.pivot = Vector2.Zero; r.size = new Vector2(110, 32); });
            // Even numbers become images and odd ones text, 25 of each. The labels are formatted
            // once here, so showing them needs no new strings from this code per frame.
            if (i % 2 == 0) widget.AddComponent<UiImage>(img => img.color = new EngineColor(0.1f, 0.12f, 0.14f, 0.7f));
            else widget.AddComponent<UiText>(t => { t.Text = $"Label {i}"; t.fontSize = 20; });
        }
        var badge = world.Content.Asset<EngineTexture>("white");
        world.CreateObject("Badge").AddComponent<Badge>(b => b.Image = badge);
        return movers;
    }

    /// <summary>
    /// Marks the mesh static in the same callback that sets its shape, size and colour. Every call
    /// adds one to the static count that Measure checks.
    /// </summary>
    private static void AddStatic(SceneObject parent, MeshShape shape, Vector3 position, Vector3 size, EngineColor colour)
    {
        var obj = parent.World!.CreateObject(shape.ToString(), parent);
        obj.Transform.Position = position;
        obj.AddComponent<MeshRenderer>(m => { m.shape = shape; m.size = size; m.color = colour; m.isStatic = true; });
    }

    private static string Ms(double seconds) => $"{(seconds * 1000).ToString("0.00", Inv)} ms";

    /// <summary>What the game's host draws each frame: the scene, then the interface and the immediate layer.</summary>
    private sealed class FrameDrawer(SceneRenderer scene, UiRenderer ui) : IFrameRenderer
    {
        /// <summary>Where the last frame's time went: the scene's draw calls, the interface's, and presenting (which waits for the rasteriser).</summary>
        public double SceneSeconds, InterfaceSeconds, PresentSeconds;

        /// <summary>
        /// Overwrites the three timings on each call, so they must be read before the next frame.
        /// Time in the world's step and in BeginDrawing belongs to none of them, and the parts
        /// therefore add up to less than the whole frame.
        /// </summary>
        public void Render(World world)
        {
            Raylib.BeginDrawing();
            long t0 = Stopwatch.GetTimestamp();
            scene.Draw(world, Width, Height);
            long t1 = Stopwatch.GetTimestamp();
            ui.Draw(world, Width, Height);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
            long t3 = Stopwatch.GetTimestamp();
            double f = Stopwatch.Frequency;
            SceneSeconds = (t1 - t0) / f;
            InterfaceSeconds = (t2 - t1) / f;
            PresentSeconds = (t3 - t2) / f;
        }
    }

    private readonly record struct Percentiles(double Median, double P99, double Min, double Max)
    {
        /// <summary>
        /// Sorts a copy, leaving the caller's samples in frame order. Needs at least one value; an
        /// empty array throws.
        /// </summary>
        public static Percentiles Of(double[] values)
        {
            var sorted = (double[])values.Clone();
            Array.Sort(sorted);
            // Nearest rank, with no interpolation, so each result is a time that was really
            // measured. With 600 values the median is index 299 and the 99th percentile index 593,
            // which leaves six slower samples above it.
            double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
            return new Percentiles(At(0.5), At(0.99), sorted[0], sorted[^1]);
        }
    }
}

/// <summary>Wanders around its start point, turning as it goes.</summary>
internal sealed class Drifter : Component
{
    /// <summary>
    /// The centre of the path and the point Measure compares against; it is set once and not moved
    /// along with the object.
    /// </summary>
    public Vector3 Start;
    public float Phase;

    protected override void OnFrame()
    {
        // The position is worked out afresh from the clock and not added to the last one, so
        // rounding errors do not build up. At t = 0 the offset is (0, 0, 3).
        float t = (float)Time.Now + Phase;
        // The two axes run at different rates, about 6.3 s and 9 s per cycle, so the path is a
        // wandering loop and not a circle. It stays within 3 units of Start on each axis and keeps
        // its height.
        Transform.Position = Start + new Vector3(MathF.Sin(t) * 3f, 0f, MathF.Cos(t * 0.7f) * 3f);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Axes.Up, t);
    }
}

/// <summary>One texture in the immediate-mode layer, in a corner of the screen.</summary>
internal sealed class Badge : Component
{
    public EngineTexture? Image;

    protected override void OnImmediateDraw(ImmediateDrawing draw)
    {
        draw.Color = new EngineColor(1f, 0.85f, 0.3f, 0.8f);
        draw.Depth = 0;
        // Measured from the right and bottom edges at each draw: on a 1280 by 720 screen the
        // square starts at (1190, 630) and leaves a margin of 26 pixels.
        draw.DrawTexture(new ScreenRect(draw.ScreenWidth - 90, draw.ScreenHeight - 90, 64, 64), Image);
    }
}
