using System.Globalization;
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Clip files: what a refused one reports, how keys are sampled, and the clips the game ships.</summary>
public sealed class AnimationFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own
    /// fixture, disposed when the case ends.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>A clip file whose only part turns about Y through the given keys (degrees).</summary>
    internal static string YawClip(float length, bool loop, string part, params (float Time, float Degrees)[] keys)
    {
        // The invariant culture keeps the decimal point: under a culture with a decimal comma, 0.5
        // would be written 0,5 and break the JSON. The key (0.5, 90) becomes { "time": 0.5,
        // "value": [0, 90, 0] }.
        var list = string.Join(", ", keys.Select(k => string.Create(CultureInfo.InvariantCulture, $"{{ \"time\": {k.Time}, \"value\": [0, {k.Degrees}, 0] }}")));
        // Doubled braces stand for literal ones in an interpolated string. The bool is spelled out
        // because C# would format it as True or False, which JSON does not accept.
        return string.Create(CultureInfo.InvariantCulture,
            $"{{ \"length\": {length}, \"loop\": {(loop ? "true" : "false")}, \"tracks\": {{ \"{part}\": {{ \"rotation\": [ {list} ] }} }} }}");
    }

    internal static Quaternion Yaw(float degrees) => Rotations.FromEulerDegrees(0f, degrees, 0f);

    public static TheoryData<string, int, string> BrokenClips => new()
    {
        { "{\n  \"length\": 1,\n  \"loop\": true\n  \"tracks\": {}\n}", 4, "not valid JSON" },
        { "{\n  \"length\": -1,\n  \"loop\": true,\n  \"tracks\": { \"Hips\": { \"rotation\": [ { \"time\": 0, \"value\": [0, 0, 0] } ] } }\n}", 2, "\"length\": a number of seconds above 0" },
        { "{\n  \"length\": 1,\n  \"loop\": \"yes\",\n  \"tracks\": { \"Hips\": { \"rotation\": [ { \"time\": 0, \"value\": [0, 0, 0] } ] } }\n}", 3, "\"loop\": true" },
        { "{ \"length\": 1, \"loop\": true, \"tracks\": {\n  \"Hips\": { \"rotation\": [\n    { \"time\": 0.5, \"value\": [0, 0, 0] },\n    { \"time\": 0.25, \"value\": [0, 0, 0] } ] } } }", 4, "keys go in order of time" },
        { "{ \"length\": 1, \"loop\": true, \"tracks\": {\n  \"Hips\": { \"rotation\": [\n    { \"time\": 1.5, \"value\": [0, 0, 0] } ] } } }", 3, "seconds from 0 to the clip's length (1)" },
        { "{ \"length\": 1, \"loop\": true, \"tracks\": {\n  \"Hips\": { \"position\": [\n    { \"time\": 0, \"value\": [0, 1] } ] } } }", 3, "[x, y, z] in metres" },
        { "{ \"length\": 1, \"loop\": true, \"tracks\": {\n  \"Hips//Spine\": { \"rotation\": [ { \"time\": 0, \"value\": [0, 0, 0] } ] } } }", 2, "bad part path" },
        { "{ \"length\": 1, \"loop\": true, \"tracks\": {\n  \"Hips\": { \"spin\": [] } } }", 2, "unknown key spin" },
    };

    [Theory]
    [MemberData(nameof(BrokenClips))]
    public void BrokenClipFile_IsRefusedWithItsFileLineAndWhatWasExpected(string text, int line, string expected)
    {
        content.Write("clips/Broken.json", text);
        var world = content.NewWorld();
        var e = Assert.Throws<ContentException>(() => world.Content.Clip("Broken"));
        var fault = e.Faults[0];
        // Only the end of the path is compared, since the folder before it depends on the fixture.
        Assert.EndsWith(Path.Combine("clips", "Broken.json"), fault.File);
        Assert.Equal(line, fault.Line);
        Assert.Contains(expected, fault.Problem);
        // Refused once, refused every time: a crowd of players does not read the file again.
        Assert.Throws<ContentException>(() => world.Content.Clip("Broken"));
    }

    [Fact]
    public void MissingClipFile_IsRefusedByName()
    {
        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.Clip("Nowhere"));
        // For a missing file the fault gives the path relative to the content root, with a forward
        // slash, so the whole string can be compared.
        Assert.Equal("clips/Nowhere.json", e.Faults[0].File);
        Assert.Contains("does not exist", e.Faults[0].Problem);
    }

    [Fact]
    public void Clip_IsReadOncePerLibrary()
    {
        content.Write("clips/Turn.json", YawClip(1f, true, "Arm", (0f, 0f), (0.5f, 90f)));
        var world = content.NewWorld();
        var first = world.Content.Clip("Turn");
        // The new text would be refused if it were read, so getting the same instance back shows
        // that the library kept the first one.
        content.Write("clips/Turn.json", "not a clip any more");
        Assert.Same(first, world.Content.Clip("Turn"));
        Assert.Single(first.Tracks);
    }

    /// <summary>
    /// In a loop the stretch from the last key to the first runs from 0.75 s to 1.25 s. Time 0.875
    /// is a quarter into it: 90 - 90 / 4 = 67.5. Time 0 counts as 1.0, halfway, giving 45. Time
    /// 0.125 counts as 1.125, three quarters in, giving 22.5.
    /// </summary>
    public static TheoryData<bool, float, float> SampledYaw => new()
    {
        // loop, time, expected yaw; keys at 0.25 s (0°) and 0.75 s (90°) of a 1 s clip
        { false, 0.5f, 45f },
        { false, 0.1f, 0f },   // a once-clip holds its first key before it
        { false, 0.9f, 90f },  // and its last key after it
        { true, 0.5f, 45f },
        { true, 0.875f, 67.5f }, // a loop turns from its last key back to its first, through the wrap
        { true, 0f, 45f },
        { true, 0.125f, 22.5f },
    };

    [Theory]
    [MemberData(nameof(SampledYaw))]
    public void Track_InterpolatesBetweenKeys_AndWrapsLoops(bool loop, float time, float expectedYaw)
    {
        content.Write("clips/Turn.json", YawClip(1f, loop, "Arm", (0.25f, 0f), (0.75f, 90f)));
        var track = content.NewWorld().Content.Clip("Turn").Track("Arm")!;
        var q = track.SampleRotation(time);
        // The expected yaws assume an even turn, but a normalised blend of quaternions is slightly
        // uneven away from the middle: a quarter of the way through 90° it has turned about 21.6°,
        // not 22.5°. The 2° of slack covers that.
        Assert.True(Rotations.Angle(q, Yaw(expectedYaw)) < 2f, $"yaw at {time}: {Rotations.ToEulerDegrees(q).Y}");
        // Normalised interpolation passes the halfway point exactly.
        if (expectedYaw == 45f) Assert.True(Rotations.Angle(q, Yaw(45f)) < 0.01f);
    }

    [Fact]
    public void Track_TurnsTheShortWayRound()
    {
        content.Write("clips/Turn.json", YawClip(1f, false, "Arm", (0f, 170f), (1f, -170f)));
        var q = content.NewWorld().Content.Clip("Turn").Track("Arm")!.SampleRotation(0.5f);
        // From 170° to -170° is only 20° by way of 180°, so halfway is 180°. Averaging the plain
        // numbers, or turning the long way round, would give 0°.
        Assert.True(Rotations.Angle(q, Yaw(180f)) < 0.01f, $"yaw {Rotations.ToEulerDegrees(q).Y}");
    }

    [Fact]
    public void PositionKeys_InterpolateLinearly()
    {
        content.Write("clips/Bob.json", """
            { "length": 1, "loop": false, "tracks": { "Hips": { "position": [
                { "time": 0, "value": [0, 0.9, 0] }, { "time": 1, "value": [0, 1.0, 0.2] } ] } } }
            """);
        var track = content.NewWorld().Content.Clip("Bob").Track("Hips")!;
        Assert.False(track.HasRotation);
        // Halfway, y is (0.9 + 1.0) / 2 = 0.95 and z is (0 + 0.2) / 2 = 0.1. The tolerance only
        // absorbs float rounding.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.95f, 0.1f), track.SamplePosition(0.5f)) < 1e-5f);
    }

    private static readonly string ShippedClips = RepositoryRoot.Content();

    [Theory]
    [InlineData("Idle", true)]
    [InlineData("WalkForward", true)]
    [InlineData("ShootStraight", true)]
    [InlineData("FireGun", false)]
    public void ShippedClip_LoadsAndPosesEveryHumanoidPart(string name, bool loops)
    {
        var world = new World(new WorldOptions { ContentRoots = [ShippedClips] });
        var clip = world.Content.Clip(name);
        Assert.Equal(loops, clip.Looping);
        // Every part, so switching between these clips without a blend leaves no part where the last one put it.
        Assert.Equal(HumanoidParts.Parts.Select(p => p.Path).Order(), clip.Tracks.Select(t => t.Path).Order());
    }

    [Fact]
    public void WalkForward_KeepsFeetOnTheGroundAndSwingsThem()
    {
        var world = new World(new WorldOptions { ContentRoots = [ShippedClips] });
        var figure = world.CreateObject("Soldier");
        HumanoidParts.BuildRig(world, figure);
        // Nothing tells the player to start: the only clip in its list has to play by itself,
        // which the check of CurrentClipName confirms.
        var player = figure.AddComponent<ClipPlayer>(p => p.clips = [world.Content.Clip("WalkForward")]);
        // The extremes are taken over both feet. back and front start from 0, so the span between
        // them always includes z = 0: ankles ranging from -0.3 to 0.4 give 0.7.
        float lowest = float.MaxValue, highest = float.MinValue, back = 0f, front = 0f;
        // 60 steps of 1/60 s play one second of the walk.
        for (int frame = 0; frame < 60; frame++)
        {
            // Stepping comes before reading, so the ankles are measured in a pose the clip has set
            // and not in the rest pose.
            world.Step(1f / 60f);
            foreach (var foot in new[] { HumanoidParts.LeftFoot, HumanoidParts.RightFoot })
            {
                var ankle = figure.Child(foot)!.Transform.Position;
                lowest = MathF.Min(lowest, ankle.Y);
                highest = MathF.Max(highest, ankle.Y);
                back = MathF.Min(back, ankle.Z);
                front = MathF.Max(front, ankle.Z);
            }
        }
        Assert.Equal("WalkForward", player.CurrentClipName);
        // At rest the ankles are 5 cm up; a planted foot stays near that, a swinging one clears the ground.
        Assert.InRange(lowest, 0.03f, 0.07f);
        Assert.InRange(highest, 0.12f, 0.30f);
        Assert.InRange(front - back, 0.5f, 1.0f);
    }
}
