using System.Globalization;
using Longshot.Engine;
using Longshot.WeaponKit;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What the final shot costs in the heaviest mission (as <see cref="GameplayBench"/> plays it):
/// the recorder's share of a frame — one world as the scene has it, one with ten more recorders,
/// the difference over ten against the first's frame — the bytes per frame while they record, and
/// a frame with the replay playing against a frame without it, in the same world and run.
/// </summary>
internal static class ReplayBench
{
    private const int WarmFrames = 600;
    private const int TimedFrames = 300;
    private const int Repetitions = 15;
    private const int ExtraRecorders = 10;
    private const int AllocationFrames = 1_200;
    private const int ReplayBlock = 60;
    private const double ShareTarget = 0.02;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var content = GameplayBench.Content();
        var scene = GameplayBench.SceneName(content);
        var report = new Report($"{scene} played by the autopilot, headless; {Repetitions} interleaved repetitions of {TimedFrames} frames");

        var plain = GameplayBench.Play(content, scene);
        var loaded = GameplayBench.Play(content, scene);
        var extra = loaded.CreateObject("Recorders");
        for (int i = 0; i < ExtraRecorders; i++) extra.AddComponent<FinalShotRecorder>();
        GameplayBench.StepFrames(plain, WarmFrames);
        GameplayBench.StepFrames(loaded, WarmFrames);
        Action plainFrames = () => GameplayBench.StepFrames(plain, TimedFrames);
        Action loadedFrames = () => GameplayBench.StepFrames(loaded, TimedFrames);
        Harness.WarmUp(3, TimeSpan.FromSeconds(0.5), plainFrames, loadedFrames);
        var timings = Harness.Interleaved(Repetitions, plainFrames, loadedFrames);
        var frame = Sample.Of(timings.Seconds[0]).Scaled(1e6 / TimedFrames);
        var withExtra = Sample.Of(timings.Seconds[1]).Scaled(1e6 / TimedFrames);
        double perRecorder = (withExtra.Median - frame.Median) / ExtraRecorders;
        double share = perRecorder / frame.Median;
        report.Figure("mission frame, median", Us(frame.Median), Range(frame));
        report.Figure($"the same with {ExtraRecorders} more recorders, median", Us(withExtra.Median), Range(withExtra));
        report.Check("one recorder's share of the frame", (share * 100).ToString("0.00", Inv) + " %", "< 2 %", share < ShareTarget,
                     $"({Us(perRecorder)} a frame)");

        // The mission allocates on its own (kills leave bodies, spawns copy templates), so the recorders' bytes are
        // the difference between two fresh worlds playing the same frames, one with ten more recorders. The one
        // with them plays first, so any first-run cost of a code path counts against the recorders.
        var withRecorders = GameplayBench.Play(content, scene);
        var extraRecorders = withRecorders.CreateObject("Recorders");
        for (int i = 0; i < ExtraRecorders; i++) extraRecorders.AddComponent<FinalShotRecorder>();
        var without = GameplayBench.Play(content, scene);
        GameplayBench.StepFrames(withRecorders, WarmFrames);
        GameplayBench.StepFrames(without, WarmFrames);
        long allocatedWith = AllocatedOver(() => GameplayBench.StepFrames(withRecorders, AllocationFrames));
        long allocatedWithout = AllocatedOver(() => GameplayBench.StepFrames(without, AllocationFrames));
        long byRecorders = Math.Max(0, allocatedWith - allocatedWithout);
        var recorders = withRecorders.FindFirst<FinalShotRecorder>()!;
        report.Check($"allocated per frame by {ExtraRecorders} more recorders", Bytes(byRecorders, AllocationFrames), "0 B", byRecorders == 0,
                     $"({allocatedWith.ToString("N0", Inv)} B with them, {allocatedWithout.ToString("N0", Inv)} B without, over {AllocationFrames.ToString("N0", Inv)} frames; a final shot recorded: {recorders.Shot.HasShot})");
        report.Figure("allocated per frame by the mission itself", Bytes(allocatedWithout, AllocationFrames), "(kills, bodies and spawned copies)");

        // The replay: a shot to watch first, then blocks with it playing against blocks without.
        var recorder = plain.FindFirst<FinalShotRecorder>()!;
        for (int i = 0; i < 6000 && !recorder.Shot.HasShot; i++) plain.Step(1f / 60f);
        if (!recorder.Shot.HasShot)
        {
            report.Check("a killing shot to replay", "none", "one", false, "(the autopilot made no kill)");
            return report;
        }
        var replay = plain.CreateObject("Replay").AddComponent<FinalShotReplay>(r => r.recorder = recorder);
        plain.Step(1f / 60f);
        Action watching = () =>
        {
            replay.Play();
            GameplayBench.StepFrames(plain, ReplayBlock);
            replay.Skip();
        };
        Action playing = () => GameplayBench.StepFrames(plain, ReplayBlock);
        Harness.WarmUp(3, TimeSpan.FromSeconds(0.5), watching, playing);
        var replayTimings = Harness.Interleaved(Repetitions, watching, playing);
        var replayFrame = Sample.Of(replayTimings.Seconds[0]).Scaled(1e6 / ReplayBlock);
        var normalFrame = Sample.Of(replayTimings.Seconds[1]).Scaled(1e6 / ReplayBlock);
        report.Figure("frame with the replay playing, median", Us(replayFrame.Median), Range(replayFrame));
        report.Figure("frame without it, median", Us(normalFrame.Median), Range(normalFrame));
        report.Figure("ratio replay / normal", (replayFrame.Median / normalFrame.Median).ToString("0.00", Inv) + "x",
                      $"(a {recorder.Shot.Distance.ToString("0", Inv)} m shot, {recorder.Shot.PathCount} path points, {recorder.Shot.StruckPartCount} parts; headless: the drawing of the replay's own camera is not in it)");
        report.Figure("collections inside timed runs", (timings.Collections + replayTimings.Collections).ToString(Inv));
        report.Note(GameplayBench.LoadAverage());
        return report;
    }
}
