/*
 * Runs the same checks over the scripts Level1 to Level10, which are separate types reached by
 * reflection through their shared field and method names. Played builds a MissionFixture with one
 * mission chosen, adjusts the script between the scene load and the first frame, and then gives
 * access to its clock and the objects on show. Tests drive a mission by setting the static
 * KillCount.kill or the script's time and counting frames of 1/60 s. Quiet missions spawn no kill
 * markers, so the count changes only when a test changes it.
 */
using System.Numerics;
using System.Reflection;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>
/// The ten mission scripts as one table: every behaviour is checked on every member, so a change
/// made to one of them alone is caught.
/// </summary>
public class MissionScriptTests
{
    /// <summary>Each member with the game time (from the start) at which its second and third groups come in.</summary>
    public static TheoryData<int, double?, double?> Members => new()
    {
        { 1, null, null }, { 2, null, null }, { 3, null, null }, { 4, null, null },
        { 5, 14, null }, { 6, 14, null }, { 7, 14, null },
        { 8, 14, 19 }, { 9, 14, 19 }, { 10, 13, 17 },
    };

    public static TheoryData<int> Numbers => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// Matches MissionFixture.Step, so seconds times this number gives frames.
    /// </summary>
    private const int FramesPerSecond = 60;

    /// <summary>
    /// Mission <paramref name="n"/> of the fixture, chosen as the mission panel would choose it. Quiet
    /// missions have no kill markers of their own, so only the test changes the kill count.
    /// </summary>
    private sealed class Played
    {
        /// <summary>
        /// The total replaces the script's own enemy count when given. The setUp action comes last,
        /// so it can override what the other arguments set.
        /// </summary>
        public Played(int n, bool quiet = false, int? total = null, Action<World>? setUp = null)
        {
            N = n;
            // The callback runs inside the fixture's constructor, after the load and before the
            // first frame. M is not yet assigned at that point, so setUp must work through the
            // world it is handed.
            M = new MissionFixture(missionIndex: n - 1, beforeFirstFrame: w =>
            {
                // Must come first, since Set writes to the script found here.
                Script = ScriptOf(w, n);
                if (total is { } k) Set("totalEnimiesCount", k);
                // Each child of the mission must carry a spawner, or this throws. Zeroing the
                // counts before the first frame means no marker has been spawned yet.
                if (quiet)
                    foreach (var group in w.FindAnyAtPath($"Missions/Mission{n}")!.Children)
                        group.GetComponent<KillMarkerSpawner>()!.count = 0;
                setUp?.Invoke(w);
            });
        }

        public int N { get; }
        public MissionFixture M { get; }
        public Component Script { get; private set; } = null!;

        /// <summary>
        /// The script's own countdown. Writing it lets a test jump to a moment without running the
        /// frames before it.
        /// </summary>
        public float Time
        {
            get => (float)Field("time").GetValue(Script)!;
            set => Field("time").SetValue(Script, value);
        }

        public void Set(string field, object value) => Field(field).SetValue(Script, value);

        private FieldInfo Field(string name) => Script.GetType().GetField(name) ?? throw new InvalidOperationException($"Level{N} has no field {name}");

        /// <summary>
        /// Looks at the object's own switch only, so an object under a hidden parent can still
        /// count as shown.
        /// </summary>
        public bool Shown(string path) => M.Object(path).ActiveSelf;

        /// <summary>Frames run until <paramref name="condition"/> first holds after a frame, or −1.</summary>
        public int FramesUntil(Func<bool> condition, int maxFrames = 5_000)
        {
            // The condition is first tested after one frame, so one that already holds gives 1,
            // not 0.
            for (int i = 1; i <= maxFrames; i++)
            {
                M.Frames(1);
                if (condition()) return i;
            }
            return -1;
        }
    }

    /// <summary>
    /// Found by name, so the ten types must keep the Level1 to Level10 pattern.
    /// </summary>
    private static Type ScriptType(int n) => typeof(Level1).Assembly.GetType($"Longshot.Game.Level{n}")!;

    private static Component ScriptOf(World w, int n) => w.FindAnyAtPath($"Missions/Mission{n}")!.GetComponent(ScriptType(n))!;

    /// <summary>
    /// Differs for each mission, for example (30, 2, -5) for mission 3, so a rig placed by the
    /// wrong script is noticed.
    /// </summary>
    private static Vector3 FiringPosition(int n) => new(10 * n, 2, -5);

    [Theory]
    [MemberData(nameof(Numbers))]
    public void EveryMember_HasLevel10sFieldsInOrder_LessTheGroupsItLacks(int n)
    {
        string[] expected =
        [
            "xposition", "yposition", "zposition", $"level{n}", "playerSniper", "time", "TimeString", "killText",
            "totalEnimiesCount", "group2", "group3", "gameOverScreen", "missionCompleteScreen", "player", "playerCamera",
            "playerCanvas", "animationObject", "animationCanvas",
        ];
        var fields = ScriptType(n).GetFields(BindingFlags.Public | BindingFlags.Instance).Select(f => f.Name);
        // Missions 1 to 4 keep 16 of the 18 names, 5 to 7 keep 17 with group2, and 8 to 10 keep
        // them all.
        var kept = expected.Where(f => (f != "group2" || n >= 5) && (f != "group3" || n >= 8));
        Assert.Equal(kept, fields);
        // A bare instance, outside any scene, shows the default written in the type itself.
        Assert.Equal(100f, (float)ScriptType(n).GetField("time")!.GetValue(Activator.CreateInstance(ScriptType(n)))!);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Start_ResetsTheKillCount_AndPutsTheRigOnTheFiringPositionWithoutTurningIt(int n)
    {
        var turned = Quaternion.CreateFromYawPitchRoll(0.7f, 0.1f, 0);
        var p = new Played(n, setUp: w =>
        {
            // Set after the fixture's own reset to 0, so a zero after the first frame can only
            // come from the scene's start.
            KillCount.kill = 7;
            w.FindAnyAtPath("PlayerRig")!.Transform.Rotation = turned;
        });
        p.M.Frames(1);
        Assert.Equal(0, KillCount.kill);
        var rig = p.M.Object("PlayerRig").Transform;
        Assert.Equal(FiringPosition(n), rig.Position);
        // A dot product near 1 means the same orientation; the margin allows for rounding.
        Assert.True(Quaternion.Dot(turned, rig.Rotation) > 0.99999f, $"the rig turned to {rig.Rotation}");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ThePositioningOfAMemberWhoseMissionIsOff_MovesNothing(int n)
    {
        // The next mission, with 10 wrapping round to 1, so the played one is never the idle one
        // under test.
        int played = n % 10 + 1;
        var p = new Played(played);
        p.M.Frames(2);
        var idle = ScriptOf(p.M.World, n);
        Assert.False(idle.Object.ActiveInHierarchy);
        // Called by hand, because the script of a mission that is off does not run. The rig must
        // stay where the played mission put it.
        ScriptType(n).GetMethod($"Level{n}PlayerPostion")!.Invoke(idle, null);
        Assert.Equal(FiringPosition(played), p.M.Object("PlayerRig").Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void TheTexts_ShowTheFullTimeFirst_AndTheTotalBeforeTheKills(int n)
    {
        var p = new Played(n, quiet: true, total: 8);
        p.M.Frames(1);
        // One frame takes at most 1/60 s off the clock, which still rounds to 100.
        Assert.Equal("100", p.M.TimeText);
        Assert.Equal("Kill :8/0", p.M.KillText);
        KillCount.kill = 3;
        p.M.Frames(1);
        Assert.Equal("Kill :8/3", p.M.KillText);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void TheTimeText_RoundsToTheNearestWholeNumber_HalfwayToEven(int n)
    {
        var p = new Played(n, quiet: true);
        (float Time, string Shown)[] cases = [(99.5f, "100"), (98.5f, "98"), (12.49f, "12"), (2.5f, "2"), (1.5f, "2"), (0.4f, "0")];
        // The halves also fix the order of work in a frame: 99.5 shows 100 only if the text is
        // made before the frame's 1/60 s is taken off, since 99.483 would show 99. With 2.5 and
        // 1.5 both showing 2, halves go to the even number.
        foreach (var (time, shown) in cases)
        {
            p.Time = time;
            p.M.Frames(1);
            Assert.True(shown == p.M.TimeText, $"time {time} showed {p.M.TimeText}, not {shown}");
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void TheClockCountingDown_MakesNoNewTextEachSecond(int n)
    {
        var p = new Played(n, quiet: true);
        // Eight seconds takes the mission past the intro's end at seven, so that switch is not
        // part of the measurement.
        p.M.Frames(FramesPerSecond * 8);
        // Second by second, each with a change of the shown time: a text made per second allocates in every one.
        // One second may carry an allocation from outside the clock (the test host's own work on this thread under load).
        var perSecond = new long[5];
        for (int s = 0; s < perSecond.Length; s++)
        {
            string before = p.M.TimeText;
            long allocated = GC.GetAllocatedBytesForCurrentThread();
            p.M.Frames(FramesPerSecond);
            // Taken before the assertion below, so only the frames are measured.
            perSecond[s] = GC.GetAllocatedBytesForCurrentThread() - allocated;
            // Shows that the measured second really contained a change of text.
            Assert.NotEqual(before, p.M.TimeText);
        }
        Assert.True(perSecond.Count(b => b > 0) <= 1, $"mission {n}: {string.Join(", ", perSecond)} B in 5 seconds of its clock");
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void AtOrBelowZero_TheTextsFreeze_ButKillsStillCompleteTheMission(int n)
    {
        var p = new Played(n, quiet: true, total: 2);
        p.Time = 0.4f;
        // Half a second, while 0.4 s lasts about 24 frames, so the clock has passed zero with
        // frames to spare.
        p.M.Frames(30);
        Assert.True(p.Time <= 0);
        Assert.Equal(("0", "Kill :2/0"), (p.M.TimeText, p.M.KillText));
        KillCount.kill = 2;
        p.M.Frames(2 * FramesPerSecond + 2);
        // The kill text still says 0 although the count is 2: the texts stop with the clock, while
        // the check for completion goes on.
        Assert.Equal(("0", "Kill :2/0"), (p.M.TimeText, p.M.KillText));
        Assert.True(p.Shown("Screens/Complete"));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void SevenSecondsIn_TheIntroGivesWayToPlayerCameraAndDisplay_AllAtOnce(int n)
    {
        var p = new Played(n, quiet: true);
        (bool, bool, bool, bool, bool) State() =>
            (p.Shown("Player"), p.Shown("PlayerCamera"), p.Shown("HUD"), !p.Shown("Intro"), !p.Shown("IntroCanvas"));

        p.M.Frames(1);
        Assert.Equal((false, false, false, false, false), State());
        // Started in frame 1, the 7 s wait is over 420 frames later.
        int changedIn = 1 + p.FramesUntil(() => State() != (false, false, false, false, false));
        Assert.Equal(1 + 7 * FramesPerSecond, changedIn);
        // The wait ended at the first difference, so a part that switched on its own would leave a
        // mixed result here.
        Assert.Equal((true, true, true, true, true), State());
        Assert.Equal("93", p.M.TimeText);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void TheCompleteScreen_Shows2sAfterTheCountFirstEqualsTheTotal_WithPlayerAndDisplayHidden(int n)
    {
        var p = new Played(n, quiet: true, total: 5);
        // Past the intro, so player and display are on and their hiding can be seen.
        p.M.RunUntil(8);
        KillCount.kill = 5;
        // The next frame sees the equality; its routine waits 120 frames.
        Assert.Equal(1 + 2 * FramesPerSecond, p.FramesUntil(() => p.Shown("Screens/Complete")));
        Assert.False(p.Shown("Player"));
        Assert.False(p.Shown("HUD"));
        Assert.True(p.Shown("PlayerCamera"));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void ACountThatJumpsPastTheTotal_NeverCompletes(int n)
    {
        var p = new Played(n, quiet: true, total: 5);
        p.M.RunUntil(8);
        KillCount.kill = 4;
        p.M.Frames(1);
        // No frame runs while the count is 5, so the script sees 4 and then 6. Completion needs
        // equality, not merely reaching the total.
        KillCount.kill = 6;
        p.M.RunUntil(25);
        Assert.False(p.Shown("Screens/Complete"));
        Assert.True(p.Shown("Player"));
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void AKillDuringTheTwoSeconds_StillShowsTheScreenOnTime(int n)
    {
        var p = new Played(n, quiet: true, total: 5);
        p.M.RunUntil(8);
        KillCount.kill = 5;
        p.M.Frames(30);
        KillCount.kill = 6;
        // Of the 121 frames, 30 are gone and 91 remain. The count no longer equals the total, yet
        // the wait already begun runs to its end.
        Assert.Equal(1 + 2 * FramesPerSecond - 30, p.FramesUntil(() => p.Shown("Screens/Complete")));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void EnemyGroups_AreReleasedOnTheirMembersDelays(int n, double? group2, double? group3)
    {
        var type = ScriptType(n);
        Assert.Equal(group2 is null, type.GetField("group2") is null && type.GetMethod("Group2Activate") is null);
        Assert.Equal(group3 is null, type.GetField("group3") is null && type.GetMethod("Group3Activate") is null);

        var p = new Played(n);
        // Null for a mission without the group; the patterns below then never match and its time
        // stays unset.
        var g2 = p.M.World.FindAnyAtPath($"Missions/Mission{n}/Group2");
        var g3 = p.M.World.FindAnyAtPath($"Missions/Mission{n}/Group3");
        double? g2At = null, g3At = null;
        // Long enough for the latest release in the table, at 19 s.
        for (int i = 0; i < 25 * FramesPerSecond; i++)
        {
            p.M.Frames(1);
            if (g2At is null && g2 is { ActiveSelf: true }) g2At = p.M.World.Time.Now;
            if (g3At is null && g3 is { ActiveSelf: true }) g3At = p.M.World.Time.Now;
        }
        // The script starts in the first frame, one step after game time 0.
        if (group2 is { } t2) Assert.Equal(t2 + MissionFixture.Step, g2At!.Value, 3);
        // Mission 8's third group, due after 19 s, is expected at 19.017.
        if (group3 is { } t3) Assert.Equal(t3 + MissionFixture.Step, g3At!.Value, 3);
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void APause_StopsTheCountdown_AndDelaysTheIntroByItsLength(int n)
    {
        var p = new Played(n, quiet: true);
        p.M.RunUntil(3);
        // At 3 s the intro is still up and the HUD is not, so the pause is taken from the intro's
        // own button.
        p.M.Press("IntroCanvas/PauseButton");
        float time = p.Time;
        string shown = p.M.TimeText;
        p.M.Frames(120);
        // Compared exactly: a paused clock may not lose even a fraction of a frame.
        Assert.Equal(time, p.Time);
        Assert.Equal(shown, p.M.TimeText);
        p.M.Press("Screens/Pause/Continue");
        Assert.NotEqual(-1, p.FramesUntil(() => p.Shown("Player")));
        // Without the pause the intro would end in frame 421; the 120 paused frames come on top.
        Assert.Equal(421 + 120, p.M.World.Time.Frame);
    }

    [Fact]
    public void OnlyTheChosenMissionsScriptRuns()
    {
        var p = new Played(4);
        p.M.Frames(60);
        for (int n = 1; n <= 10; n++)
        {
            float time = (float)ScriptType(n).GetField("time")!.GetValue(ScriptOf(p.M.World, n))!;
            // A script that never ran still holds exactly its starting 100.
            Assert.True(n == 4 ? time < 100 : time == 100, $"Level{n} time {time}");
        }
    }
}
