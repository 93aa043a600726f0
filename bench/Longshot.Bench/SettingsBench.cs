/*
 * Measures what storing a setting adds to a frame, by stepping three like worlds: one with
 * presses, one without, and one whose presses wait for the disk. Run owns the temporary folder;
 * Measure opens a settings store per world inside it and interleaves the three workloads. Frames
 * sets the flags on a world's Presser and steps the world, and the Presser then works the pause
 * and continue handlers from inside the frame. After the timings come the allocation counts, then
 * a flush and a reopening of the store, in that order, to compare the last press with what is on
 * disk.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Longshot.Engine;
using Longshot.Game;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What a pause press costs the frame it lands in: the pause button and the continue button each
/// store a setting, against the same world stepping with no press, and against a press whose frame
/// waits until the save is on disk (what every press cost while saving was done in the frame). The
/// settings live in a real folder on the disk the benchmark runs from, so each save pays whatever
/// the file system charges.
/// </summary>
internal static class SettingsBench
{
    private const float Step = 1f / 60f;
    /// <summary>
    /// An even number, so each run makes ten pauses and ten continues and leaves the world in the
    /// state it started from.
    /// </summary>
    private const int PressesPerRun = 20;
    private const int Repetitions = 21;
    private const int WarmUpRounds = 5;
    private const double PressTargetUs = 250;
    private static readonly TimeSpan JitQuiet = TimeSpan.FromSeconds(0.5);
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        string folder = Directory.CreateTempSubdirectory("longshot-settings-bench-").FullName;
        try
        {
            return Measure(folder);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Report Measure(string folder)
    {
        var log = new DebugLog(logFilePath: null, echoToStandardError: false);
        // Each world has its own folder, so one world's saves never touch another's file; the log
        // is shared.
        var pressed = PauseWorld(StoredSettings.Open(Path.Combine(folder, "pressed"), log), log);
        var plain = PauseWorld(StoredSettings.Open(Path.Combine(folder, "plain"), log), log);
        var waiting = PauseWorld(StoredSettings.Open(Path.Combine(folder, "waiting"), log), log);

        // The order in which these actions are passed on fixes the indexes below: 0 with presses,
        // 1 without, 2 waiting for the disk.
        Action withPresses = () => Frames(pressed, PressesPerRun, press: true);
        Action withoutPresses = () => Frames(plain, PressesPerRun, press: false);
        Action waitingPresses = () => Frames(waiting, PressesPerRun, press: true, waitForDisk: true);
        double warmUp = Harness.WarmUp(WarmUpRounds, JitQuiet, withPresses, withoutPresses, waitingPresses);
        var timings = Harness.Interleaved(Repetitions, withPresses, withoutPresses, waitingPresses);

        // Turns seconds per run into microseconds per frame: the factor is 1e6 / 20 = 50,000, so a
        // run of 0.01 s is 500 us a frame.
        var pressUs = Sample.Of(timings.Seconds[0]).Scaled(1e6 / PressesPerRun);
        var plainUs = Sample.Of(timings.Seconds[1]).Scaled(1e6 / PressesPerRun);
        var waitingUs = Sample.Of(timings.Seconds[2]).Scaled(1e6 / PressesPerRun);
        // Subtracts run by run before taking the median, so slowness that hits both runs of a pair
        // largely cancels. Runs of 0.003 s and 0.001 s give 0.002 * 50,000 = 100 us a press. Noise
        // can make a single difference negative.
        var costUs = Sample.Of(timings.Seconds[0].Zip(timings.Seconds[1], (p, q) => (p - q) * 1e6 / PressesPerRun).ToArray());
        var waitingCostUs = Sample.Of(timings.Seconds[2].Zip(timings.Seconds[1], (p, q) => (p - q) * 1e6 / PressesPerRun).ToArray());

        long allocatedPlain = AllocatedOver(() => Frames(plain, 1_000, press: false));
        long allocatedPresses = AllocatedOver(() => Frames(pressed, 1_000, press: true));
        // Saving goes on outside the frame, so the flush must come before the store is reopened,
        // or the file could still lack the last press.
        pressed.Settings.Flush();
        var onDisk = StoredSettings.Open(Path.Combine(folder, "pressed"), log);

        var report = new Report($"the pause and continue buttons storing 'pausemenu' in a settings file on disk; " +
                                $"{PressesPerRun} presses x {Repetitions} interleaved runs, one press a frame, medians; load average {LoadAverage()}");
        report.Figure("frame with a press", Us(pressUs.Median), Range(pressUs));
        report.Figure("frame without a press", Us(plainUs.Median), Range(plainUs));
        report.Figure("frame with a press that waits for the disk", Us(waitingUs.Median), Range(waitingUs));
        report.Check("cost of a press in its frame", Us(costUs.Median), $"<= {PressTargetUs.ToString("0", Inv)} us", costUs.Median <= PressTargetUs,
                     $"(paired runs {costUs.Min.ToString("0.0", Inv)}..{costUs.Max.ToString("0.0", Inv)} us)");
        report.Figure("cost of a press that waits for the disk (press to file on disk)", Us(waitingCostUs.Median),
                      $"(paired runs {waitingCostUs.Min.ToString("0.0", Inv)}..{waitingCostUs.Max.ToString("0.0", Inv)} us)");
        // The floor of 0.001 us keeps a zero or negative median cost from dividing by zero or
        // turning the ratio negative.
        report.Figure("ratio waiting / background press", $"{(waitingCostUs.Median / Math.Max(costUs.Median, 1e-3)).ToString("0", Inv)}x");
        // Judged on the total over 1,000 frames, so even one allocation in the whole stretch fails
        // it.
        report.Check("allocated per frame without a press", Bytes(allocatedPlain, 1_000), "0 B", allocatedPlain == 0);
        report.Figure("allocated per press, on the frame's thread", Bytes(allocatedPresses, 1_000));
        report.Check("last press on disk after the flush", onDisk.Read(SettingKeys.pausemenu).ToString(Inv), pressed.Settings.Read(SettingKeys.pausemenu).ToString(Inv),
                     onDisk.Read(SettingKeys.pausemenu) == pressed.Settings.Read(SettingKeys.pausemenu));
        // The count covers all three worlds and the reopened store, since they share the log.
        report.Figure("errors logged", log.CountAt(LogLevel.Error).ToString(Inv), $"(after {warmUp.ToString("0.0", Inv)} s of warm-up)");
        // The worlds are shut down before Run deletes the folder their settings live in.
        pressed.Shutdown();
        plain.Shutdown();
        waiting.Shutdown();
        return report;
    }

    /// <summary>
    /// Builds the smallest world in which both buttons work: the two handlers share the same
    /// canvas, pause screen and player objects. Presser must sit on the same object as them,
    /// because it finds them with GetComponent. One step is taken here so that the world's first
    /// frame falls outside the measurements.
    /// </summary>
    private static World PauseWorld(StoredSettings settings, DebugLog log)
    {
        var world = new World(new WorldOptions { Settings = settings, Log = log, Modules = GameModules.InFrameOrder });
        var canvas = world.CreateObject("PlayerCanvas");
        var sniper = world.CreateObject("Player");
        var pauseScreen = world.CreateObject("PauseScreen");
        pauseScreen.SetActive(false);
        var buttons = world.CreateObject("Buttons");
        buttons.AddComponent<GamePlay>(g => { g.PlayerCanvas = canvas; g.pauseScreen = pauseScreen; g.playerSniper = sniper; });
        buttons.AddComponent<PauseScreen>(p => { p.PlayerCanvas = canvas; p._Pause_Screen = pauseScreen; p.playerSniper = sniper; });
        buttons.AddComponent<Presser>();
        world.Step(Step);
        return world;
    }

    /// <summary>
    /// Kept out of line so that the workloads call one compiled body. The Presser lookup happens
    /// once per call in all of them, so it drops out of the paired differences.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Frames(World world, int frames, bool press, bool waitForDisk = false)
    {
        var presser = world.FindAnyAtPath("Buttons")!.GetComponent<Presser>()!;
        presser.WaitForDisk = waitForDisk;
        for (int f = 0; f < frames; f++)
        {
            presser.PressThisFrame = press;
            world.Step(Step);
        }
    }

    private static string LoadAverage()
    {
        try
        {
            // The first field is the one-minute average: "0.52 0.40 0.31 1/200 999" gives "0.52".
            return File.ReadAllText("/proc/loadavg").Split(' ')[0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}

/// <summary>Presses pause, then continue on the next press, as a player's clicks would.</summary>
internal sealed class Presser : Component
{
    public bool PressThisFrame;
    public bool WaitForDisk;
    /// <summary>
    /// Tracks which button comes next by counting presses, without asking the game; it flips on
    /// each press, so the first press pauses.
    /// </summary>
    private bool paused;

    protected override void OnFrame()
    {
        if (!PressThisFrame) return;
        if (paused) GetComponent<PauseScreen>()!._Continue();
        else GetComponent<GamePlay>()!.PauseBtn();
        paused = !paused;
        // Flushing inside OnFrame puts the wait for the disk within the timed world step.
        if (WaitForDisk) World.Settings.Flush();
    }
}
