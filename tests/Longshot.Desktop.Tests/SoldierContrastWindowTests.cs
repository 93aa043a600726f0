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
/// The enemies of missions 1, 5 and 10 of every location, drawn by the real renderer from the
/// rig's eye at five moments of their walks (the start, every quarter, the stop): from the hip every soldier within
/// 200 m stands out from what is behind it at Weber contrast 0.35 or more, through the scope every
/// soldier of the mission at 0.2 or more. The figures by distance band are the committed table the
/// modelled players read (tests/Longshot.Game.Tests/Fixtures/perception/contrast.tsv): this test
/// fails when the table no longer matches what the content draws, and writes it afresh (and the
/// screenshots of a soldier at 150 m) when LONGSHOT_WRITE_CONTRAST=1.
/// </summary>
[Collection(RenderWindowCollection.Name)]
public sealed class SoldierContrastWindowTests : IClassFixture<SoldierContrastWindowTests.Measurement>
{
    private const int Width = 1280, Height = 720;
    private const float HipFieldOfView = 60f;
    /// <summary>The scope's middle step (8x), where a player looks for a soldier first.</summary>
    private const float ScopeZoom = 8f;
    private const float ChestHeight = 1.3f;
    private const float HipReach = 200f, HipContrast = 0.35f, ScopeContrast = 0.2f;
    private const int BandMetres = 50;
    private static readonly int[] Missions = [1, 5, 10];
    private static readonly float[] Moments = [0f, 0.25f, 0.5f, 0.75f, 1f];

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    private const string NoDisplay = "no display: run the tests under xvfb-run";
    private static bool Writing => Environment.GetEnvironmentVariable("LONGSHOT_WRITE_CONTRAST") == "1";

    public readonly record struct Sample(string Scene, string View, int Mission, string Enemy, float Distance, ContrastProbe.Reading Reading);

    /// <summary>The readings of every soldier at every moment, in both views: measured once for the tests of this class.</summary>
    public sealed class Measurement
    {
        private readonly Lazy<List<Sample>> samples = new(MeasureAll);

        public List<Sample> Samples => samples.Value;

        private static List<Sample> MeasureAll()
        {
            var samples = new List<Sample>();
            InWindow(probe =>
            {
                foreach (var scene in new[] { SceneNames.GameplayCity, SceneNames.GameplayDesert, SceneNames.GameplayWarship, SceneNames.GameplayIsland })
                    foreach (int mission in Missions)
                        Measure(probe, scene, mission, samples);
                if (Writing)
                    foreach (var scene in new[] { SceneNames.GameplayCity, SceneNames.GameplayDesert, SceneNames.GameplayWarship, SceneNames.GameplayIsland })
                        Screenshot(probe, scene, 150f);
            });
            if (Writing) File.WriteAllText(TablePath(), Table(samples));
            // Every reading, for looking into one soldier's figures.
            if (Environment.GetEnvironmentVariable("LONGSHOT_CONTRAST_READINGS") is { Length: > 0 } readings)
                File.WriteAllLines(readings, samples.Select(s => string.Create(CultureInfo.InvariantCulture,
                    $"{s.Scene}\t{s.View}\t{s.Mission}\t{s.Enemy}\t{s.Distance:0}\t{s.Reading.Contrast:0.000}\t{s.Reading.Figure:0.000}\t{s.Reading.Behind:0.000}\t{s.Reading.Pixels}")));
            return samples;
        }
    }

    private readonly Measurement measurement;

    public SoldierContrastWindowTests(Measurement measurement) => this.measurement = measurement;

    [SkippableFact]
    public void EverySoldier_StandsOutFromWhatIsBehindIt_WithinReachFromTheHip_AndAnywhereThroughTheScope()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var faults = new List<string>();
        int judged = 0;
        foreach (var s in measurement.Samples)
        {
            if (s.Reading.Pixels == 0) continue;
            float floor = s.View == "hip" ? (s.Distance <= HipReach ? HipContrast : 0f) : ScopeContrast;
            if (floor > 0f) judged++;
            if (s.Reading.Contrast < floor)
                faults.Add($"{s.Scene} mission {s.Mission} {s.Enemy} at {s.Distance:0} m ({s.View}): contrast {s.Reading.Contrast:0.00} "
                    + $"(soldier L {s.Reading.Figure:0.000}, behind {s.Reading.Behind:0.000}, {s.Reading.Pixels} px) under {floor:0.00}");
        }
        Assert.True(judged > 100, $"only {judged} readings of soldiers on screen");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [SkippableFact]
    public void TheContrastTable_IsWhatTheContentDraws()
    {
        Skip.IfNot(HasDisplay, NoDisplay);
        var table = Table(measurement.Samples);
        var path = TablePath();
        var faults = Stale(File.Exists(path) ? File.ReadAllText(path) : "", table).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults) + $"\n\nmeasured:\n{table}");
    }

    // ----- the scenes -----

    private static void Measure(ContrastProbe probe, string scene, int mission, List<Sample> samples)
    {
        var stage = MissionStage.Load(scene, mission);
        var (world, player, walkers, camera) = (stage.World, stage.Player, stage.Walkers, stage.Camera);
        var all = walkers.Select(w => w.Soldier).ToList();
        foreach (var walker in walkers)
        {
            foreach (float moment in Moments)
            {
                var at = Along(walker.Start, player, moment);
                Place(walker.Soldier, at, player);
                var chest = at + new Vector3(0, ChestHeight, 0);
                var eye = stage.Eye;
                camera.Transform.Position = eye;
                camera.Transform.LookAt(chest);
                float distance = Vector3.Distance(eye, chest);
                foreach (var (view, fov) in new[] { ("hip", HipFieldOfView), ("scope", HipFieldOfView / ScopeZoom) })
                {
                    camera.fieldOfView = fov;
                    samples.Add(new Sample(scene, view, mission, walker.Soldier.Path, distance, probe.Measure(world, camera, walker.Soldier, all)));
                }
            }
            // Back where it started, so it is nowhere near the next one's line of sight.
            Place(walker.Soldier, walker.Start, player);
        }
        world.Shutdown();
    }

    /// <summary>
    /// Where the enemy's straight walk at the player has taken it, <paramref name="moment"/> of the way
    /// from its start (0) to where it stops to fire (1): within the firing distance, height counted.
    /// </summary>
    private static Vector3 Along(Vector3 start, Vector3 player, float moment)
    {
        var flat = new Vector2(player.X - start.X, player.Z - start.Z);
        float length = flat.Length();
        float dy = player.Y - start.Y;
        float stop = MathF.Sqrt(MathF.Max(Enemy.FireDistance * Enemy.FireDistance - dy * dy, 0f));
        float walked = MathF.Max(length - stop, 0f) * moment;
        var step = flat / length;
        return new Vector3(start.X + step.X * walked, start.Y, start.Z + step.Y * walked);
    }

    private static void Place(SceneObject soldier, Vector3 at, Vector3 player)
    {
        soldier.Transform.Position = at;
        soldier.Transform.LookAt(new Vector3(player.X, at.Y, player.Z));
    }

    // ----- the table -----

    /// <summary>Per location, view and 50 m band (of the distance from the eye to the chest): the least and the median contrast of the soldiers seen.</summary>
    public static string Table(IEnumerable<Sample> samples)
    {
        var text = new StringBuilder("scene\tview\tband_m\tcontrast_min\tcontrast_median\tsamples\n");
        var rows = samples.Where(s => s.Reading.Pixels > 0)
            .GroupBy(s => (s.Scene, s.View, Band: (int)(s.Distance / BandMetres) * BandMetres))
            .OrderBy(g => g.Key.Scene, StringComparer.Ordinal).ThenBy(g => g.Key.View, StringComparer.Ordinal).ThenBy(g => g.Key.Band);
        foreach (var g in rows)
        {
            var c = g.Select(s => s.Reading.Contrast).Order().ToArray();
            float median = c.Length % 2 == 1 ? c[c.Length / 2] : (c[c.Length / 2 - 1] + c[c.Length / 2]) / 2;
            text.Append(CultureInfo.InvariantCulture, $"{g.Key.Scene}\t{g.Key.View}\t{g.Key.Band}\t{c[0]:0.000}\t{median:0.000}\t{c.Length}\n");
        }
        return text.ToString();
    }

    /// <summary>Rows of the committed table that the measurement no longer agrees with (a software renderer's rounding aside).</summary>
    private static IEnumerable<string> Stale(string committed, string measured)
    {
        var had = Rows(committed);
        var now = Rows(measured);
        const string again = "regenerate it: LONGSHOT_WRITE_CONTRAST=1 xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet test tests/Longshot.Desktop.Tests --filter SoldierContrast";
        if (!had.Keys.ToHashSet().SetEquals(now.Keys)) { yield return $"the contrast table's rows differ from the measured ones; {again}"; yield break; }
        foreach (var (key, (min, median)) in now)
        {
            var (oldMin, oldMedian) = had[key];
            if (MathF.Abs(min - oldMin) > 0.02f + 0.05f * min || MathF.Abs(median - oldMedian) > 0.02f + 0.05f * median)
                yield return $"the contrast table has {key} at {oldMin:0.000}/{oldMedian:0.000}, measured {min:0.000}/{median:0.000}; {again}";
        }
    }

    private static Dictionary<string, (float Min, float Median)> Rows(string table)
    {
        var rows = new Dictionary<string, (float, float)>();
        foreach (var line in table.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length != 6) continue;
            rows[$"{f[0]} {f[1]} {f[2]} m ({f[5]} samples)"] =
                (float.Parse(f[3], CultureInfo.InvariantCulture), float.Parse(f[4], CultureInfo.InvariantCulture));
        }
        return rows;
    }

    // ----- the screenshots -----

    /// <summary>The first soldier of mission 1 from the hip at <paramref name="metres"/>, the view turned just off him as a scanning player sees it.</summary>
    private static void Screenshot(ContrastProbe probe, string scene, float metres)
    {
        var stage = MissionStage.Load(scene, 1);
        var (world, player, walkers, camera) = (stage.World, stage.Player, stage.Walkers, stage.Camera);
        var eye = stage.Eye;
        var first = walkers[0];
        var flat = Vector2.Normalize(new Vector2(first.Start.X - player.X, first.Start.Z - player.Z));
        float ground = MathF.Sqrt(MathF.Max(metres * metres - (eye.Y - first.Start.Y - ChestHeight) * (eye.Y - first.Start.Y - ChestHeight), 1f));
        var at = new Vector3(player.X + flat.X * ground, first.Start.Y, player.Z + flat.Y * ground);
        Place(first.Soldier, at, player);
        foreach (var other in walkers)
            if (!ReferenceEquals(other, first)) camera.LeaveOut(other.Soldier);
        camera.fieldOfView = HipFieldOfView;
        camera.Transform.Position = eye;
        camera.Transform.LookAt(at + new Vector3(4f, ChestHeight, -10f));
        var frame = probe.Frame(world);
        var name = scene == SceneNames.GameplayCity ? "city" : "desert";
        using var file = File.Create(Path.Combine(RepositoryRoot.AboveBuild(), "docs", "screens", $"{name}-soldier-hip-{metres:0}m.png"));
        PngWriter.Write(file, frame, Width, Height);
        world.Shutdown();
    }

    // ----- the window -----

    private static void InWindow(Action<ContrastProbe> body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "contrast probe");
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            using var textures = new TextureCache();
            using var renderer = new SceneRenderer(textures);
            body(new ContrastProbe(renderer, Width, Height));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static string TablePath() => Path.Combine(RepositoryRoot.AboveBuild(), "tests", "Longshot.Game.Tests", "Fixtures", "perception", "contrast.tsv");
}
