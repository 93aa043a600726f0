/*
 * Checks how ClipPlayer poses the parts of a rig as game time advances: fades, queued clips,
 * loops, clips that end, additive clips, unknown names and a stopped clock. A test writes its
 * clips through the content fixture, builds a world with Rig or from a scene file, moves time on
 * in fixed steps, then compares weights, times and rotations with values worked out by hand. Two
 * helpers act inside the world's own frame: PlaysInFrame switches clips during the frame handlers,
 * and PoseProbe records where a part stands when modules simulate. Clips must be written before
 * the rig is built, because building it resolves them by name.
 */
using System.Numerics;
using Longshot.Engine;
using static Longshot.Engine.Tests.AnimationFileTests;

namespace Longshot.Engine.Tests;

/// <summary>Hands the frame's last word on a part's position to the test, as a physics module would read it.</summary>
public sealed class PoseProbe(World world, Transform part) : WorldModule(world)
{
    /// <summary>
    /// Overwritten by each Simulate, so after a step it holds that frame's reading; until the first
    /// one it is zero.
    /// </summary>
    public Vector3 Seen;

    /// <summary>
    /// Reads the position in the world, which takes in the pose of the parents: turning only the
    /// arm shows up in a probe on the hand.
    /// </summary>
    protected internal override void Simulate() => Seen = part.Position;
}

/// <summary>Switches its object's clip player to another clip in one chosen frame's handlers.</summary>
public sealed class PlaysInFrame : Component
{
    /// <summary>
    /// Compared with Time.Frame, which is 1 during the first step, so 3 means the third step.
    /// </summary>
    public int frame;
    public string clip = "";

    protected override void OnFrame()
    {
        // Testing for equality limits the Play call to that one frame. The object needs a
        // ClipPlayer of its own, since the lookup's result is used without a null check.
        if (Time.Frame == frame) GetComponent<ClipPlayer>()!.Play(clip);
    }
}

/// <summary>The clip player on a small rig (Rig with Arm/Hand, Leg and Head), driven by game time.</summary>
public sealed class AnimationPlayerTests : IDisposable
{
    /// <summary>
    /// Seconds of unscaled time in one step. The step counts and expected values below are worked
    /// out from it (five steps are half a second), so changing it means working them out again.
    /// </summary>
    private const float Step = 0.1f;
    /// <summary>
    /// For weights and normalised times, where repeated sums of 0.1f do not land exactly. Angles
    /// are compared with wider limits of their own, in degrees.
    /// </summary>
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees the clips or
    /// scenes another has written.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Passing a world puts a second rig beside the first, sharing its clock and log; the name then
    /// tells the two apart in log messages. With no default clip, the tests count on the first name
    /// in clips to start by itself.
    /// </summary>
    private (World World, SceneObject Rig, ClipPlayer Player) Rig(string[] clips, string defaultClip = "", string name = "Rig", World? world = null)
    {
        world ??= content.NewWorld();
        var rig = world.CreateObject(name);
        var arm = world.CreateObject("Arm", rig);
        world.CreateObject("Hand", arm).Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
        world.CreateObject("Leg", rig);
        world.CreateObject("Head", rig);
        var player = rig.AddComponent<ClipPlayer>(p =>
        {
            // Names become clips here, in the order given, and that order matters: the first is
            // the one that starts when defaultClip is empty.
            p.clips = clips.Select(world.Content.Clip).ToList();
            p.defaultClip = defaultClip;
        });
        return (world, rig, player);
    }

    /// <summary>
    /// A count of zero leaves the world as it is, which the cross-fade theory uses to look at the
    /// moment the fade begins.
    /// </summary>
    private static void Steps(World world, int count)
    {
        for (int i = 0; i < count; i++) world.Step(Step);
    }

    /// <summary>
    /// Gives the turn about Y relative to the parent, in degrees, so it suits parts that only yaw.
    /// The part is a path below the rig and must exist.
    /// </summary>
    private static float YawOf(SceneObject rig, string part) => Rotations.ToEulerDegrees(rig.Child(part)!.Transform.LocalRotation).Y;

    /// <summary>
    /// The fade lasts 1 s, so each step moves a tenth of the weight. The two yaws are 40° apart the
    /// short way, and half of that from 160° gives 180°; plain averaging of the numbers would give
    /// 0°.
    /// </summary>
    [Theory]
    [InlineData(0, 1f, 0f, 160f)]
    [InlineData(5, 0.5f, 0.5f, 180f)] // the short way round from 160° to −160°, not through 0°
    [InlineData(10, 0f, 1f, -160f)]
    public void CrossFade_MovesWeightLinearlyFromOldToNew(int steps, float oldWeight, float newWeight, float armYaw)
    {
        content.Write("clips/Low.json", YawClip(1f, true, "Arm", (0f, 160f)));
        content.Write("clips/High.json", YawClip(1f, true, "Arm", (0f, -160f)));
        var (world, rig, player) = Rig(["Low", "High"]);
        world.Step(Step);

        player.CrossFade("High", 1f);
        Steps(world, steps);

        Assert.Equal("High", player.CurrentClipName);
        Assert.Equal(oldWeight, player.WeightOf("Low"), Tolerance);
        Assert.Equal(newWeight, player.WeightOf("High"), Tolerance);
        // The old clip counts as playing only while it has weight left, so at ten steps it must
        // have stopped.
        Assert.Equal(oldWeight > 0f, player.IsPlaying("Low"));
        Assert.True(player.IsPlaying("High"));
        var arm = rig.Child("Arm")!.Transform.LocalRotation;
        // Compares rotations rather than yaw numbers, because 180° and −180° are the same pose but
        // far apart as numbers.
        Assert.True(Rotations.Angle(Yaw(armYaw), arm) < 0.05f, $"arm yaw {Rotations.ToEulerDegrees(arm).Y}");
    }

    /// <summary>
    /// A clip without a track for a part leaves its share of the weight to the part's rest pose.
    /// Halfway, the arm is at 0.5 × 50° + 0.5 × 10° = 30°, and the leg, resting at 0°, at 0.5 × 60°
    /// = 30°.
    /// </summary>
    [Fact]
    public void CrossFade_BetweenClipsOfDifferentParts_BlendsWithTheRestPose_AndLeavesOtherPartsAlone()
    {
        content.Write("clips/ArmOut.json", YawClip(1f, true, "Arm", (0f, 50f)));
        content.Write("clips/LegOut.json", YawClip(1f, true, "Leg", (0f, 60f)));
        var world = content.NewWorld();
        var (_, rig, player) = Rig(["ArmOut", "LegOut"], world: world);
        rig.Child("Arm")!.Transform.LocalRotation = Yaw(10f); // the arm's rest pose
        // The arm is turned before this first step and the head after it. The 10° must therefore
        // count as the arm's rest pose although it was set after the player was added.
        world.Step(Step);
        rig.Child("Head")!.Transform.LocalRotation = Yaw(25f); // no clip moves the head

        player.CrossFade("LegOut", 1f);
        Steps(world, 5);
        Assert.Equal(30f, YawOf(rig, "Arm"), 0.05f);
        Assert.Equal(30f, YawOf(rig, "Leg"), 0.05f);

        Steps(world, 5);
        Assert.Equal(10f, YawOf(rig, "Arm"), 0.05f);
        Assert.Equal(60f, YawOf(rig, "Leg"), 0.05f);
        Assert.Equal(25f, YawOf(rig, "Head"), 0.05f);

        // Faded out, the first clip no longer holds the arm.
        rig.Child("Arm")!.Transform.LocalRotation = Yaw(33f);
        world.Step(Step);
        Assert.Equal(33f, YawOf(rig, "Arm"), 0.05f);
    }

    /// <summary>
    /// Shot lasts 0.5 s. Aim is queued at 0.2 s, must still be waiting at 0.4 s and takes over at
    /// 0.5 s. A looping clip gives way at the end of its current pass, just as a once-only clip
    /// does.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Queue_StartsTheNextClipWhenTheCurrentOneEnds_NotBefore(bool currentLoops)
    {
        content.Write("clips/Shot.json", YawClip(0.5f, currentLoops, "Arm", (0f, 0f), (0.5f, 30f)));
        content.Write("clips/Aim.json", YawClip(1f, true, "Arm", (0f, 90f)));
        var (world, _, player) = Rig(["Shot", "Aim"]);
        Steps(world, 2);

        player.Queue("Aim");
        Steps(world, 2);
        Assert.Equal("Shot", player.CurrentClipName);
        Assert.True(player.IsPlaying("Shot"));
        Assert.False(player.IsPlaying("Aim"));
        Assert.Equal(1, player.QueuedCount);

        world.Step(Step);
        Assert.Equal("Aim", player.CurrentClipName);
        Assert.False(player.IsPlaying("Shot"));
        // Aim starts from its own beginning in the very step that ends Shot.
        Assert.Equal(0f, player.NormalisedTime, Tolerance);
        Assert.Equal(0, player.QueuedCount);
    }

    /// <summary>
    /// Six steps make 0.6 s, twice the clip's length. The clip stops playing yet stays current,
    /// with its time held at exactly 1 and its last pose still applied.
    /// </summary>
    [Fact]
    public void OnceClip_HoldsItsLastKeyWhenItEnds()
    {
        content.Write("clips/Shot.json", YawClip(0.3f, false, "Arm", (0f, 0f), (0.3f, 30f)));
        var (world, rig, player) = Rig(["Shot"]);
        Steps(world, 6);
        Assert.False(player.IsPlaying("Shot"));
        Assert.Equal("Shot", player.CurrentClipName);
        Assert.Equal(1f, player.NormalisedTime);
        Assert.Equal(30f, YawOf(rig, "Arm"), 0.05f);
    }

    /// <summary>
    /// The keys are at 0 s and 0.5 s in a 0.75 s loop, so the last 0.25 s leads back to the first
    /// key. Seven steps reach 0.7 s, (0.7 − 0.5) / 0.25 = 0.8 of the way back. Eight reach 0.8 s,
    /// which wraps to 0.05 s, 0.05 / 0.5 = 0.1 of the way to the second key.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5f / 0.75f, 90f, 0f, 0f)]
    [InlineData(7, 0.7f / 0.75f, 90f, 0f, 0.8f)]  // past the last key: on the way back to the first
    [InlineData(8, 0.05f / 0.75f, 0f, 90f, 0.1f)] // the time past the end carries into the next loop
    [InlineData(12, 0.45f / 0.75f, 0f, 90f, 0.9f)]
    public void LoopingClip_WrapsTime(int steps, float normalisedTime, float fromYaw, float toYaw, float between)
    {
        content.Write("clips/Swing.json", YawClip(0.75f, true, "Arm", (0f, 0f), (0.5f, 90f)));
        var (world, rig, player) = Rig(["Swing"]);
        Steps(world, steps);
        Assert.True(player.IsPlaying("Swing"));
        Assert.Equal(normalisedTime, player.NormalisedTime, Tolerance);
        var expected = Rotations.Nlerp(Yaw(fromYaw), Yaw(toYaw), between);
        Assert.True(Rotations.Angle(expected, rig.Child("Arm")!.Transform.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// Five calls give three errors: Wave once for the first player, however it was asked for,
    /// Salute once, and Wave again for the second player, which keeps its own record.
    /// </summary>
    [Fact]
    public void UnknownClipName_IsLoggedOncePerNamePerPlayer_AndIgnored()
    {
        content.Write("clips/Swing.json", YawClip(1f, true, "Arm", (0f, 0f), (0.5f, 90f)));
        var (world, _, first) = Rig(["Swing"]);
        var (_, _, second) = Rig(["Swing"], name: "Other", world: world);
        world.Step(Step);

        first.Play("Wave");
        first.CrossFade("Wave", 0.2f);
        first.Queue("Wave");
        first.Play("Salute");
        second.Play("Wave");
        world.Step(Step);

        var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Equal(3, errors.Count);
        Assert.Single(errors, m => m.StartsWith("Rig (ClipPlayer)") && m.Contains("no clip named Wave"));
        Assert.Single(errors, m => m.StartsWith("Rig (ClipPlayer)") && m.Contains("no clip named Salute"));
        Assert.Single(errors, m => m.StartsWith("Other (ClipPlayer)") && m.Contains("no clip named Wave"));
        Assert.Equal("Swing", first.CurrentClipName);
        Assert.Equal(0, first.QueuedCount);
        // Two steps have run, so 0.2 shows that the refused calls did not restart Swing.
        Assert.Equal(0.2f, first.NormalisedTime, Tolerance);
    }

    /// <summary>
    /// Each step still passes 0.1 s of unscaled time. The ten frozen steps would finish the 0.5 s
    /// fade twice over if it followed that time instead of the scaled one.
    /// </summary>
    [Fact]
    public void TimeScaleZero_FreezesClipsAndFades()
    {
        content.Write("clips/Swing.json", YawClip(1f, true, "Arm", (0f, 0f), (0.5f, 90f)));
        content.Write("clips/Still.json", YawClip(1f, true, "Arm", (0f, -45f)));
        var (world, rig, player) = Rig(["Swing", "Still"]);
        Steps(world, 3);
        player.CrossFade("Still", 0.5f);
        world.Time.Scale = 0f;
        // One frozen step runs before the values are taken, so they come from a frame with the
        // scale already at zero.
        world.Step(Step);
        var arm = rig.Child("Arm")!.Transform;
        var (pose, time, weight) = (arm.LocalRotation, player.NormalisedTime, player.WeightOf("Still"));

        Steps(world, 10);
        Assert.Equal(pose, arm.LocalRotation);
        Assert.Equal(time, player.NormalisedTime);
        Assert.Equal(weight, player.WeightOf("Still"));

        world.Time.Scale = 1f;
        world.Step(Step);
        // One live step of a 0.5 s fade: 0.1 / 0.5 = 0.2, so nothing was gained while time stood
        // still.
        Assert.Equal(0.2f, player.WeightOf("Still"), Tolerance);
        Assert.NotEqual(pose, arm.LocalRotation);
    }

    /// <summary>
    /// A clip switched in a frame's handlers must have moved the parts before modules simulate in
    /// that same frame; otherwise the probe would still see the hanging hand after the third step.
    /// </summary>
    [Fact]
    public void PosedPart_IsWherePhysicsLooksInTheSameFrame()
    {
        content.Write("clips/Hang.json", YawClip(1f, true, "Arm", (0f, 0f)));
        content.Write("clips/Raise.json", """
            { "length": 1, "loop": true, "tracks": { "Arm": {
                "rotation": [ { "time": 0, "value": [-90, 0, 0] } ],
                "position": [ { "time": 0, "value": [0.2, 1.5, 0] } ] } } }
            """);
        var (world, rig, _) = Rig(["Hang", "Raise"]);
        rig.Transform.Position = new Vector3(10f, 0f, 5f);
        rig.Transform.Rotation = Yaw(90f);
        rig.AddComponent<PlaysInFrame>(c => (c.frame, c.clip) = (3, "Raise"));
        var probe = world.AddModule(new PoseProbe(world, rig.Child("Arm/Hand")!.Transform));

        Steps(world, 2);
        Assert.True(Vector3.Distance(new Vector3(10f, -0.5f, 5f), probe.Seen) < 1e-4f, $"hanging hand at {probe.Seen}");

        // Raised forward, the hand is half a metre along the rig's forward, which the turn points at +X.
        world.Step(Step);
        // The −90° pitch takes the hand from (0, −0.5, 0) to (0, 0, 0.5), and the arm's own
        // position makes that (0.2, 1.5, 0.5) within the rig. The rig's 90° yaw turns this to
        // (0.5, 1.5, −0.2), and adding (10, 0, 5) gives the expected point.
        Assert.True(Vector3.Distance(new Vector3(10.5f, 1.5f, 4.8f), probe.Seen) < 1e-4f, $"raised hand at {probe.Seen}");
    }

    /// <summary>
    /// A names Wave as its default although Still comes first, so the default must win over the
    /// order. B names none, so its first clip starts, which is also Wave.
    /// </summary>
    [Fact]
    public void SceneFile_NamesClips_AndTheDefaultPlaysOnStart()
    {
        content.Write("clips/Wave.json", YawClip(1f, true, "Arm", (0f, 70f)));
        content.Write("clips/Still.json", YawClip(1f, true, "Arm", (0f, 10f)));
        content.Scene("Yard", """
            { "objects": [
              { "name": "A", "components": [ { "class": "ClipPlayer", "clips": ["Still", "Wave"], "defaultClip": "Wave" } ],
                "children": [ { "name": "Arm" } ] },
              { "name": "B", "components": [ { "class": "ClipPlayer", "clips": ["Wave", "Still"] } ],
                "children": [ { "name": "Arm" } ] } ] }
            """);
        var world = content.Loaded("Yard");
        world.Step(Step);

        foreach (var name in new[] { "A", "B" })
        {
            Assert.Equal("Wave", world.Find(name)!.GetComponent<ClipPlayer>()!.CurrentClipName);
            Assert.Equal(70f, YawOf(world.Find(name)!, "Arm"), 0.05f);
        }
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// The change is measured from the additive clip's first key, not from zero: at its peak the
    /// arm's track is at 30°, so it adds 30° − 10° = 20° to the base of 14°.
    /// </summary>
    [Fact]
    public void AnAdditiveClip_AddsItsChangeOnTopOfTheBasePose_ThenLeavesItExactly()
    {
        // Base: the arm sweeps 0° → 40° over 2 s; the flinch adds up to 20° (from its first key at
        // 10°) and moves the head, which no base clip moves.
        content.Write("clips/Sweep.json", YawClip(2f, false, "Arm", (0f, 0f), (2f, 40f)));
        content.Write("clips/Flinch.json",
            "{ \"length\": 0.4, \"loop\": false, \"tracks\": { " +
            "\"Arm\": { \"rotation\": [ { \"time\": 0, \"value\": [0, 10, 0] }, { \"time\": 0.2, \"value\": [0, 30, 0] }, { \"time\": 0.4, \"value\": [0, 10, 0] } ] }, " +
            "\"Head\": { \"rotation\": [ { \"time\": 0, \"value\": [0, 0, 0] }, { \"time\": 0.2, \"value\": [0, -30, 0] }, { \"time\": 0.4, \"value\": [0, 0, 0] } ] } } }");
        var (world, rig, player) = Rig(["Sweep", "Flinch"], "Sweep");
        Steps(world, 5); // 0.5 s in: the arm at 10°

        player.PlayAdditive("Flinch");
        Steps(world, 2); // 0.7 s: base 14°, flinch at its peak (+20°, head −30°)

        Assert.Equal(1, player.AdditiveCount);
        Assert.Equal("Sweep", player.CurrentClipName);
        Assert.Equal(34f, YawOf(rig, "Arm"), 0.1f);
        Assert.Equal(-30f, YawOf(rig, "Head"), 0.1f);

        Steps(world, 4); // 1.1 s: the flinch is over; base 22°, the head back at rest
        Assert.Equal(0, player.AdditiveCount);
        Assert.Equal(22f, YawOf(rig, "Arm"), 0.1f);
        Assert.Equal(0f, YawOf(rig, "Head"), 0.1f);

        // Half weight, over a finished base clip: half the change, and nothing creeps between frames.
        Steps(world, 10);
        player.PlayAdditive("Flinch", 0.5f);
        Steps(world, 2);
        Assert.Equal(50f, YawOf(rig, "Arm"), 0.1f);
        Steps(world, 4);
        Assert.Equal(40f, YawOf(rig, "Arm"), 0.1f);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
