using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Longshot.Engine;
using Longshot.Game;

using static Longshot.Bench.Figures;

namespace Longshot.Bench;

/// <summary>
/// What clip sampling costs a frame: soldier rigs cross-fading between the shipped WalkForward and
/// ShootStraight clips, against an empty frame, the same rigs on one clip, and a bare loop doing
/// the same blend math straight onto the transforms; and whether a steady frame allocates.
/// </summary>
internal static class AnimationBench
{
    private const int RigCount = 100;
    private const float FrameStep = 1f / 60f;
    private const int FramesPerRun = 200;
    /// <summary>
    /// An empty run has 100 times as many frames as the others, so its times must be divided by
    /// this count and not by FramesPerRun.
    /// </summary>
    private const int EmptyFramesPerRun = 20_000;
    private const int Repetitions = 21;
    private const int AllocationFrames = 1_000;
    private const double OverheadTarget = 2.0;
    private const int WarmUpRounds = 100;
    /// <summary>
    /// A spread of 1.15 is printed as 15% in the note. Passing it adds that note but changes no
    /// check.
    /// </summary>
    private const double NoisySpread = 1.15;
    private static readonly TimeSpan JitQuiet = TimeSpan.FromSeconds(0.5);

    /// <summary>Long enough that every timed frame blends both clips on every part.</summary>
    private const float FadeSeconds = 100_000f;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static Report Run()
    {
        var contentRoot = FindContent();
        var blended = Populate(contentRoot, out var blendedRigs);
        // Populate has already stepped once, so each player is on WalkForward when the fade
        // begins. Counted and timed frames come to 1,000 + 21 x 200 = 5,200, about 87 simulated
        // seconds, a sliver of the fade.
        foreach (var rig in blendedRigs) rig.GetComponent<ClipPlayer>()!.CrossFade("ShootStraight", FadeSeconds);
        var single = Populate(contentRoot, out _);
        var bare = new BareRigs(contentRoot);
        var empty = new World();
        int parts = HumanoidParts.Parts.Count;

        Action blendedFrames = () => StepFrames(blended, FramesPerRun);
        Action singleFrames = () => StepFrames(single, FramesPerRun);
        Action bareFrames = () => bare.Frames(FramesPerRun);
        Action emptyFrames = () => StepFrames(empty, EmptyFramesPerRun);

        double warmUp = Harness.WarmUp(WarmUpRounds, JitQuiet, blendedFrames, singleFrames, bareFrames, emptyFrames);

        // Bytes are counted after the warm-up, so one-time allocations from first use are not
        // charged to the steady frame.
        long allocated = AllocatedOver(() => StepFrames(blended, AllocationFrames));
        long allocatedSingle = AllocatedOver(() => StepFrames(single, AllocationFrames));

        // The argument order fixes the indices into Seconds: 0 blending, 1 one clip, 2 bare loop,
        // 3 empty. Reordering the delegates means reordering the reads below.
        var timings = Harness.Interleaved(Repetitions, blendedFrames, singleFrames, bareFrames, emptyFrames);
        var seconds = timings.Seconds;
        // Turns seconds per run into microseconds per frame: a run of 0.4 s times 1e6 / 200 is
        // 2,000 µs.
        var blendedUs = Sample.Of(seconds[0]).Scaled(1e6 / FramesPerRun);
        var singleUs = Sample.Of(seconds[1]).Scaled(1e6 / FramesPerRun);
        var bareUs = Sample.Of(seconds[2]).Scaled(1e6 / FramesPerRun);
        var emptyUs = Sample.Of(seconds[3]).Scaled(1e6 / EmptyFramesPerRun);
        // With medians of 450 µs blending, 50 µs empty and 200 µs for the bare loop, animation
        // costs 400 µs and the overhead is 2.00, which just meets the target.
        double animationUs = blendedUs.Median - emptyUs.Median;
        double overhead = animationUs / bareUs.Median;
        // Pairs the blending and bare runs of the same index to show how far the ratio wanders.
        // The samples are in seconds, hence the 1e-6 on the empty median, and that one median is
        // subtracted from each pair. This feeds the printed range, not the check.
        var perRunOverhead = Sample.Of(seconds[0].Zip(seconds[2], (e, b) => (e / FramesPerRun - emptyUs.Median * 1e-6) / (b / FramesPerRun)).ToArray());

        int still = CountStillRigs(blended, blendedRigs);
        var sampler = blended.Module<ClipSampler>();
        // A world without the sampler module counts as 0 players, so the check below reports a
        // miss instead of the benchmark throwing.
        int sampled = sampler?.PlayerCount ?? 0;
        float weight = blendedRigs[0].GetComponent<ClipPlayer>()!.WeightOf("ShootStraight");

        var report = new Report($"{RigCount} rigs of {parts} parts, WalkForward cross-fading to ShootStraight; " +
                                $"{FramesPerRun} frames x {Repetitions} interleaved runs, medians");
        report.Figure("World.Step, 100 rigs blending 2 clips", Us(blendedUs.Median), Range(blendedUs));
        report.Figure("World.Step, 100 rigs on 1 clip", Us(singleUs.Median), Range(singleUs));
        report.Figure("World.Step, empty world", Us(emptyUs.Median), Range(emptyUs));
        // The per-rig figure divides by 100 rigs: 400 µs a frame is 4,000 ns a rig. The per-part
        // figure divides that again by the number of parts.
        report.Figure("animation per frame (blending - empty)", Us(animationUs),
                      $"({(animationUs * 1000 / RigCount).ToString("0", Inv)} ns a rig, {(animationUs * 1000 / (RigCount * parts)).ToString("0.0", Inv)} ns a part)");
        report.Figure("bare blend loop, same tracks and transforms", Us(bareUs.Median), Range(bareUs));
        report.Check("ratio animation / bare loop", $"{overhead.ToString("0.00", Inv)}x", $"<= {OverheadTarget.ToString("0.0", Inv)}x", overhead <= OverheadTarget,
                     $"(per run {perRunOverhead.Min.ToString("0.00", Inv)}x..{perRunOverhead.Max.ToString("0.00", Inv)}x)");
        report.Figure("ratio blending / one clip", $"{(blendedUs.Median / singleUs.Median).ToString("0.00", Inv)}x");
        report.Check("allocated per frame, blending", Bytes(allocated, AllocationFrames), "0 B", allocated == 0,
                     $"({allocated.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("allocated per frame, one clip", Bytes(allocatedSingle, AllocationFrames), "0 B", allocatedSingle == 0,
                     $"({allocatedSingle.ToString("N0", Inv)} B over {AllocationFrames.ToString("N0", Inv)} frames)");
        report.Check("players sampled", sampled.ToString(Inv), RigCount.ToString(Inv), sampled == RigCount);
        report.Check("rigs whose pose moved in a frame", (RigCount - still).ToString(Inv), RigCount.ToString(Inv), still == 0,
                     $"(ShootStraight weight now {weight.ToString("0.000", Inv)}: still blending)");
        report.Figure("collections inside timed runs", timings.Collections.ToString(Inv));
        report.Figure("methods compiled while timing", timings.MethodsCompiled.ToString(Inv), $"(after {warmUp.ToString("0.0", Inv)} s of warm-up)");
        // Noise in either side of the ratio is enough for the note, since both the blending and
        // the bare median go into it.
        if (blendedUs.Spread > NoisySpread || bareUs.Spread > NoisySpread)
            report.Note("the middle half of the runs disagree by more than " +
                        $"{((NoisySpread - 1) * 100).ToString("0", Inv)}%: the machine was busy; rerun on an idle one before trusting the ratio.");
        if (timings.MethodsCompiled > 0)
            report.Note("the JIT was still compiling during the timed runs; the first runs may have used unoptimised code.");
        if (timings.Collections > 0)
            report.Note("a collection landed inside a timed run, so something allocates or another thread pressured the heap; the figures include it.");
        return report;
    }

    /// <summary>
    /// Builds a world of 100 identical rigs that all know both clips, and hands back the rigs so
    /// the caller can start fades and inspect poses. The final step matters to Run, which fades
    /// away from whatever clip is playing.
    /// </summary>
    private static World Populate(string contentRoot, out SceneObject[] rigs)
    {
        var world = new World(new WorldOptions { ContentRoots = [contentRoot], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        var walk = world.Content.Clip("WalkForward");
        var aim = world.Content.Clip("ShootStraight");
        rigs = new SceneObject[RigCount];
        for (int i = 0; i < RigCount; i++)
        {
            var rig = world.CreateObject($"Soldier{i}");
            // Lays the rigs out ten to a row, two units apart. The second division is between
            // integers: rig 37 goes to x = 14, z = 6.
            rig.Transform.Position = new Vector3(i % 10 * 2f, 0f, i / 10 * 2f);
            HumanoidParts.BuildRig(world, rig);
            // The order of the clips counts: the first one is what the player starts on.
            rig.AddComponent<ClipPlayer>(p => p.clips = [walk, aim]);
            rigs[i] = rig;
        }
        world.Step(FrameStep); // starts every player on its first clip
        return world;
    }

    /// <summary>
    /// Kept out of line so that the blending, one-clip and empty runs go through the same compiled
    /// loop, not a copy folded into each lambda.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void StepFrames(World world, int frames)
    {
        for (int f = 0; f < frames; f++) world.Step(FrameStep);
    }

    /// <summary>
    /// Steps the world one frame and counts the rigs whose left foot ended exactly where it was.
    /// One foot stands for the whole pose, and the comparison has no tolerance, so the slightest
    /// movement counts.
    /// </summary>
    private static int CountStillRigs(World world, SceneObject[] rigs)
    {
        var feet = rigs.Select(r => r.Child(HumanoidParts.LeftFoot)!.Transform).ToArray();
        // ToArray takes the positions before the step. A lazy query would read them afterwards and
        // find each rig still.
        var before = feet.Select(t => t.Position).ToArray();
        world.Step(FrameStep);
        int still = 0;
        for (int i = 0; i < feet.Length; i++)
            if (feet[i].Position == before[i]) still++;
        return still;
    }

    /// <summary>The content folder of the checkout the benchmark runs from.</summary>
    private static string FindContent() => RepositoryRoot.Content();

    /// <summary>
    /// The floor: the same two clips' tracks sampled and blended half and half straight onto the
    /// same kind of rigs, with no players, layers, weights or module in between.
    /// </summary>
    private sealed class BareRigs
    {
        /// <summary>
        /// Indexed by rig, then by part. The part index also selects the entry in walk and aim,
        /// because all three are filled from the same list of paths.
        /// </summary>
        private readonly Transform[][] parts;
        private readonly ClipTrack[] walk;
        private readonly ClipTrack[] aim;
        private readonly float walkLength, aimLength;
        /// <summary>
        /// One pair of clocks drives all the rigs, and it carries on from one call of Frames to the
        /// next.
        /// </summary>
        private float walkTime, aimTime;

        /// <summary>
        /// The world here is used to load the clips and build the rigs. It is not stepped, so its
        /// modules add nothing to the bare loop's time.
        /// </summary>
        public BareRigs(string contentRoot)
        {
            var world = new World(new WorldOptions { ContentRoots = [contentRoot], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
            var walkClip = world.Content.Clip("WalkForward");
            var aimClip = world.Content.Clip("ShootStraight");
            (walkLength, aimLength) = (walkClip.Length, aimClip.Length);
            var paths = HumanoidParts.Parts.Select(p => p.Path).ToArray();
            // The loop reads each track without a null check, so both clips need a track for each
            // part path.
            walk = paths.Select(p => walkClip.Track(p)!).ToArray();
            aim = paths.Select(p => aimClip.Track(p)!).ToArray();
            parts = new Transform[RigCount][];
            for (int i = 0; i < RigCount; i++)
            {
                var rig = world.CreateObject($"Bare{i}");
                HumanoidParts.BuildRig(world, rig);
                parts[i] = paths.Select(p => rig.Child(p)!.Transform).ToArray();
            }
        }

        [MethodImpl(MethodImplOptions.NoInlining)]
        public void Frames(int frames)
        {
            const float w = 0.5f;
            for (int f = 0; f < frames; f++)
            {
                // The remainder keeps the overshoot when a clip wraps: in a clip of 1 s, 0.99 plus
                // one frame becomes about 0.0067 and not 0.
                walkTime = (walkTime + FrameStep) % walkLength;
                aimTime = (aimTime + FrameStep) % aimLength;
                for (int r = 0; r < parts.Length; r++)
                {
                    var rig = parts[r];
                    for (int p = 0; p < rig.Length; p++)
                    {
                        var a = walk[p];
                        var b = aim[p];
                        var qa = a.SampleRotation(walkTime);
                        var qb = b.SampleRotation(aimTime);
                        // A quaternion and its negative are the same rotation. Flipping one when
                        // the dot product is negative blends the short way round; otherwise the
                        // two could nearly cancel out in the sum.
                        if (Quaternion.Dot(qa, qb) < 0f) qb = -qb;
                        // The weighted sum of two unit quaternions is shorter than one unit, so it
                        // must be normalised. For rotations 90 degrees apart, its length is about
                        // 0.92.
                        rig[p].LocalRotation = Quaternion.Normalize(qa * (1f - w) + qb * w);
                        // A part with no position track in either clip keeps its position. With a
                        // track in one clip, the other side is the current position, so each frame
                        // covers half the remaining distance: from 0 towards a steady 1 it goes
                        // 0.5, then 0.75.
                        if (a.HasPosition || b.HasPosition)
                        {
                            var pa = a.HasPosition ? a.SamplePosition(walkTime) : rig[p].LocalPosition;
                            var pb = b.HasPosition ? b.SamplePosition(aimTime) : rig[p].LocalPosition;
                            rig[p].LocalPosition = pa * (1f - w) + pb * w;
                        }
                    }
                }
            }
        }
    }
}
