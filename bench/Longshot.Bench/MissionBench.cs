using System.Diagnostics;
using System.Globalization;
using Longshot.Engine;
using Longshot.Game;

namespace Longshot.Bench;

/// <summary>
/// The fixture mission (mission 10) with 1,000 kill-marker bodies and 1,000 blinking objects:
/// simulated frames per second at a fixed step, against the same scene without the extra
/// objects, and bytes allocated per frame after warm-up.
/// </summary>
internal static class MissionBench
{
    private const float Step = 1f / 60f;
    private const int Bodies = 1_000;
    private const int Blinkers = 1_000;
    private const int Frames = 600;
    private const int Repetitions = 9;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var loaded = Load(withCrowd: true);
        var bare = Load(withCrowd: false);
        var blinkFree = Load(withCrowd: true, blinkers: false);
        // 40 s in: the intro is over, every group is out and the fixture's stand-in enemies have all been spawned.
        foreach (var w in new[] { loaded, bare, blinkFree }) StepFrames(w, 2_400);

        Action crowd = () => StepFrames(loaded, Frames);
        Action plain = () => StepFrames(bare, Frames);
        Harness.WarmUp(5, TimeSpan.FromSeconds(0.5), crowd, plain);
        // The order of the arguments fixes the result's index: 0 is the crowd, 1 the mission
        // alone.
        var timings = Harness.Interleaved(Repetitions, crowd, plain);
        double crowdFps = Frames / Sample.Of(timings.Seconds[0]).Median;
        double plainFps = Frames / Sample.Of(timings.Seconds[1]).Median;

        long allocated = Allocated(loaded, 1_200);
        long allocatedNoBlink = Allocated(blinkFree, 1_200);

        var report = new Report($"fixture mission 10 + {Bodies:N0} kill-marker bodies + {Blinkers:N0} blinking objects, fixed step {Step:0.#####} s");
        report.Figure("simulated frames per second, loaded", crowdFps.ToString("N0", Inv));
        report.Figure("simulated frames per second, mission alone", plainFps.ToString("N0", Inv));
        // Rates cannot be subtracted, so both are turned into seconds per frame first: 2,000
        // against 4,000 frames per second is 0.0005 - 0.00025 s, or 250 µs.
        report.Figure("cost of the crowd per frame", $"{((1 / crowdFps - 1 / plainFps) * 1e6).ToString("0.0", Inv)} µs");
        // Only the world without blinkers is held to zero, since restarting blink routines
        // allocates by nature; that world's count is a plain figure.
        report.Check("allocated per frame, bodies without blinkers", PerFrame(allocatedNoBlink, 1_200), "0 B", allocatedNoBlink == 0);
        report.Figure("allocated per frame, with blinkers", PerFrame(allocated, 1_200),
            $"({Blinkers:N0} blink routines restart each second: one iterator each)");
        return report;
    }

    /// <summary>
    /// The blinkers argument matters only with the crowd, because the bare world returns before
    /// either kind of object is made.
    /// </summary>
    private static World Load(bool withCrowd, bool blinkers = true)
    {
        var world = new World(new WorldOptions { ContentRoots = [FixtureContent()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        // Counted from zero, so 9 selects the object named Mission10 below.
        world.Settings.Write(SettingKeys.CityLevelnumber, 9);
        if (!world.LoadSceneNow("MissionFixture")) throw new InvalidOperationException(string.Join("\n", world.Log.Lines));
        // A total the crowd cannot reach keeps the mission in play.
        world.FindAnyAtPath("Missions/Mission10")!.GetComponent<Level10>()!.totalEnimiesCount = int.MaxValue;
        if (!withCrowd) return world;
        var bodies = world.CreateObject("Bodies");
        for (int i = 0; i < Bodies; i++) world.CreateObject($"Body{i}", bodies).AddComponent<CheckEnimieyHit>();
        if (blinkers)
        {
            var lamps = world.CreateObject("Lamps");
            for (int i = 0; i < Blinkers; i++)
            {
                var lamp = world.CreateObject($"Lamp{i}", lamps);
                // The blinker sits on an object of its own, outside Lamps, and is handed the lamp
                // it works on.
                world.CreateObject($"Blinker{i}").AddComponent<ObjectOnOff>(b => b.anyobject = lamp);
            }
        }
        return world;
    }

    private static void StepFrames(World world, int frames)
    {
        for (int i = 0; i < frames; i++) world.Step(Step);
    }

    private static long Allocated(World world, int frames)
    {
        long before = Figures.AllocatedBytes();
        StepFrames(world, frames);
        return Figures.AllocatedBytes() - before;
    }

    /// <summary>
    /// Rounds to one decimal: 48 bytes over 1,200 frames print as 0 B, which is why the check tests
    /// the raw total.
    /// </summary>
    private static string PerFrame(long bytes, int frames) => $"{(bytes / (double)frames).ToString("0.#", Inv)} B";

    private static string FixtureContent() => Path.Combine(RepositoryRoot.AboveBuild(), "tests", "Longshot.Game.Tests", "Fixtures", "content");
}
