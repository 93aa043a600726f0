using System.Globalization;
using System.Numerics;
using System.Text;
using Longshot.Desktop.Rendering;
using Longshot.Desktop.Window;
using Longshot.Engine;
using Longshot.Game;
using Raylib_cs;

namespace Longshot.Desktop.Tests;

/// <summary>
/// Mission 10 of both locations as a player meets it (every soldier out and walking), drawn by the
/// real renderer at 1280x720 from the player's post: six views (from the hip at the soldiers, the
/// scope at 8x on the nearest, at 12x on the farthest), each drawn at full detail and as the renderer
/// draws it, must look the same (structural similarity 0.95 or more) while the renderer sends its
/// budget of triangles or fewer, and a sweep all round the post, from the hip and at 12x, stays
/// within the same budget. With LONGSHOT_WRITE_SCREENS=1 the six views are written, both ways, to
/// docs/screens/ at half size, with one of the desert's wind dust seen from among it.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class TriangleBudgetWindowTests : IClassFixture<TriangleBudgetWindowTests.Measurement>
{
    private const int Width = 1280, Height = 720;
    private const float HipFieldOfView = 60f, ChestHeight = 1.3f, NearClip = 0.05f;
    private const double SameLook = 0.95;

    /// <summary>Triangles per frame, the most of any view of the mission, per location.</summary>
    private static readonly Dictionary<string, int> Budget = new()
    {
        [SceneNames.GameplayCity] = 42_000,
        [SceneNames.GameplayDesert] = 49_000,
    };

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    private const string NoDisplay = "no display: run the tests under xvfb-run";

    public readonly record struct View(string Scene, string Name, int FullTriangles, int Triangles, double Similarity);

    public readonly record struct Sweep(string Scene, float Zoom, int MostTriangles, float Heading);

    /// <summary>The views and the sweeps, drawn once for the tests of this class.</summary>
    public sealed class Measurement
    {
        private readonly Lazy<(List<View> Views, List<Sweep> Sweeps)> drawn = new(DrawAll);

        public List<View> Views => drawn.Value.Views;
        public List<Sweep> Sweeps => drawn.Value.Sweeps;

        private static (List<View>, List<Sweep>) DrawAll()
        {
            var views = new List<View>();
            var sweeps = new List<Sweep>();
            bool writing = Environment.GetEnvironmentVariable("LONGSHOT_WRITE_SCREENS") == "1";
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(Width, Height, "triangle budget");
            Assert.True(Raylib.IsWindowReady(), "the window did not open");
            try
            {
                using var textures = new TextureCache();
                using var renderer = new SceneRenderer(textures);
                var probe = new ContrastProbe(renderer, Width, Height);
                foreach (var scene in new[] { SceneNames.GameplayCity, SceneNames.GameplayDesert })
                {
                    var stage = MissionStage.Load(scene, 10);
                    var camera = stage.Camera;
                    camera.Transform.Position = stage.Eye;
                    var chests = stage.Walkers.Select(w => w.Soldier.Transform.Position + new Vector3(0, ChestHeight, 0))
                        .OrderBy(c => Vector3.Distance(c, stage.Eye)).ToList();
                    var middle = chests.Aggregate(Vector3.Zero, (a, b) => a + b) / chests.Count;
                    foreach (var (name, zoom, target) in new[] { ("hip", 1f, middle), ("scope8-nearest", 8f, chests[0]), ("scope12-farthest", 12f, chests[^1]) })
                    {
                        Zoomed(camera, zoom);
                        camera.Transform.LookAt(target);
                        renderer.FullDetail = true;
                        var full = probe.Frame(stage.World);
                        int fullTriangles = renderer.Triangles;
                        renderer.FullDetail = false;
                        var drawnNow = probe.Frame(stage.World);
                        views.Add(new View(scene, name, fullTriangles, renderer.Triangles, Similarity.Of(full, drawnNow, Width, Height)));
                        if (writing)
                        {
                            string place = scene == SceneNames.GameplayCity ? "city" : "desert";
                            Screenshot(full, $"{place}-m10-{name}-full-detail.png");
                            Screenshot(drawnNow, $"{place}-m10-{name}-drawn.png");
                        }
                    }
                    if (writing && scene == SceneNames.GameplayDesert)
                    {
                        // Down among the wind's dust by the shooter's tower, where a mote passes close to the eye.
                        Zoomed(camera, 1f);
                        camera.Transform.Position = new Vector3(2f, 1.2f, 30f);
                        camera.Transform.LookAt(new Vector3(0f, 1f, 90f));
                        for (int i = 0; i < 3; i++) stage.World.Step(1f / 60f);
                        Screenshot(probe.Frame(stage.World), "desert-dust-hip.png");
                        camera.Transform.Position = stage.Eye;
                    }
                    foreach (float zoom in new[] { 1f, 12f })
                    {
                        Zoomed(camera, zoom);
                        int most = 0;
                        float heading = 0f;
                        for (int degrees = 0; degrees < 360; degrees += 10)
                            foreach (float pitch in new[] { 0f, -5f, -12f })
                            {
                                float yaw = degrees * MathF.PI / 180f, down = pitch * MathF.PI / 180f;
                                camera.Transform.LookAt(stage.Eye + new Vector3(MathF.Sin(yaw) * MathF.Cos(down), MathF.Sin(down), MathF.Cos(yaw) * MathF.Cos(down)));
                                Raylib.BeginDrawing();
                                renderer.Draw(stage.World, Width, Height);
                                Raylib.EndDrawing();
                                if (renderer.Triangles > most) (most, heading) = (renderer.Triangles, degrees);
                            }
                        sweeps.Add(new Sweep(scene, zoom, most, heading));
                    }
                    stage.World.Shutdown();
                }
            }
            finally
            {
                Raylib.CloseWindow();
            }
            return (views, sweeps);
        }

        /// <summary>As the rifle's scope sets the view: the angle narrowed and the near plane pushed out by the zoom.</summary>
        private static void Zoomed(Camera camera, float zoom)
        {
            camera.fieldOfView = HipFieldOfView / zoom;
            camera.nearClip = NearClip * zoom;
        }

        private static void Screenshot(byte[] frame, string name)
        {
            // Half size, each pixel the mean of four: small enough to keep with the code.
            int w = Width / 2, h = Height / 2;
            var half = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    for (int c = 0; c < 4; c++)
                    {
                        int at = (2 * y * Width + 2 * x) * 4 + c;
                        half[(y * w + x) * 4 + c] = (byte)((frame[at] + frame[at + 4] + frame[at + Width * 4] + frame[at + Width * 4 + 4] + 2) / 4);
                    }
            using var file = File.Create(Path.Combine(RepositoryRoot.AboveBuild(), "docs", "screens", name));
            PngWriter.Write(file, half, w, h);
        }
    }

    private readonly Measurement measurement;

    public TriangleBudgetWindowTests(Measurement measurement) => this.measurement = measurement;

    [SkippableFact]
    public void TheSixViews_LookAsAtFullDetail_WithinTheTriangleBudget()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        Assert.Equal(6, measurement.Views.Count);
        var faults = new List<string>();
        foreach (var v in measurement.Views)
        {
            if (v.Similarity < SameLook) faults.Add($"{v.Scene} {v.Name}: similarity {v.Similarity:0.000} to the full detail, under {SameLook}");
            if (v.Triangles > Budget[v.Scene]) faults.Add($"{v.Scene} {v.Name}: {v.Triangles:N0} triangles, over the budget of {Budget[v.Scene]:N0}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults) + "\n\n" + Report(measurement));
    }

    [SkippableFact]
    public void EveryHeading_FromTheHipAndThroughTheScope_StaysWithinTheTriangleBudget()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        Assert.Equal(4, measurement.Sweeps.Count);
        var over = measurement.Sweeps.Where(s => s.MostTriangles > Budget[s.Scene]).ToList();
        Assert.True(over.Count == 0, string.Join("\n", over.Select(s => $"{s.Scene} at {s.Zoom}x: {s.MostTriangles:N0} triangles facing {s.Heading}°, over {Budget[s.Scene]:N0}"))
            + "\n\n" + Report(measurement));
    }

    private static string Report(Measurement m)
    {
        var text = new StringBuilder();
        foreach (var v in m.Views)
            text.Append(CultureInfo.InvariantCulture, $"{v.Scene}\t{v.Name}\tfull {v.FullTriangles}\tdrawn {v.Triangles}\tsimilarity {v.Similarity:0.0000}\n");
        foreach (var s in m.Sweeps)
            text.Append(CultureInfo.InvariantCulture, $"{s.Scene}\tsweep {s.Zoom}x\tmost {s.MostTriangles} facing {s.Heading}\n");
        return text.ToString();
    }
}
