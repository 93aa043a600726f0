/*
 * Checks that scene JSON with a non-finite or out-of-range number is refused, with one fault that
 * names the file, line and JSON path, and that values at the edges of their ranges load. The
 * refusal tests write a scene through the fixture, run CheckScene on it and read the Faults of the
 * ContentException it throws. The acceptance test loads its scene instead and reads the numbers
 * back from the component. RangedProbe declares the ranges that most cases break, so the expected
 * texts must change together with its attributes.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Number fields with declared ranges, one of each kind the checker handles.</summary>
public sealed class RangedProbe : Component
{
    /// <summary>
    /// Above leaves out the limit itself: 0 is refused while 0.001 loads.
    /// </summary>
    [FieldRange(Above = 0)] public float mass = 1;
    [FieldRange(Above = 0, Below = 180)] public float fieldOfView = 60;
    /// <summary>
    /// The range holds for the vector's components one by one, and the fault path carries the
    /// index: [1, -0.5, 1] fails at size[1].
    /// </summary>
    [FieldRange(Min = 0)] public Vector3 size = Vector3.One;
    [FieldRange(Min = 1)] public int rounds = 5;
    [FieldRange(Above = 0)] public float[] intervals = [];
    [FieldRange(Min = 0, Max = 1)] public double share;
    /// <summary>
    /// With no declared range the value must still be finite as a float: 1e39 is a well-formed JSON
    /// number but exceeds float's maximum of about 3.4e38, so it is refused.
    /// </summary>
    public float free;
    /// <summary>
    /// A double can hold 1e39, so its overflow case needs 1e999.
    /// </summary>
    public double wide;
}

public sealed class NumberCheckTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so scenes written by one case
    /// are not shared with the next.
    /// </summary>
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private static string Scene(string cls, string field) => $$"""
        {
          "objects": [
            {
              "name": "Holder",
              "components": [
                {
                  "class": "{{cls}}",
        {{field}}
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Columns are the component class, the field's JSON, the expected path and a fragment of the
    /// message. A range and finiteness are reported together: NaN in mass gives "a finite number
    /// above 0", while 0 gives "a number above 0".
    /// </summary>
    public static TheoryData<string, string, string, string> BadNumbers => new()
    {
        { "RangedProbe", """ "free": NaN """, "objects[0].components[0].free", "expected a finite number, found the number NaN" },
        { "RangedProbe", """ "free": Infinity """, "objects[0].components[0].free", "expected a finite number, found the number Infinity" },
        { "RangedProbe", """ "free": -Infinity """, "objects[0].components[0].free", "expected a finite number, found the number -Infinity" },
        { "RangedProbe", """ "free": 1e39 """, "objects[0].components[0].free", "expected a finite number" },
        { "RangedProbe", """ "wide": 1e999 """, "objects[0].components[0].wide", "expected a finite number" },
        { "RangedProbe", """ "mass": NaN """, "objects[0].components[0].mass", "expected a finite number above 0, found the number NaN" },
        { "RangedProbe", """ "mass": 0 """, "objects[0].components[0].mass", "expected a number above 0, found the whole number 0" },
        { "RangedProbe", """ "fieldOfView": 180 """, "objects[0].components[0].fieldOfView", "expected a number above 0 and below 180, found the whole number 180" },
        { "RangedProbe", """ "size": [1, -0.5, 1] """, "objects[0].components[0].size[1]", "expected a number at least 0, found the number -0.5" },
        { "RangedProbe", """ "size": [1, NaN, 1] """, "objects[0].components[0].size[1]", "expected a finite number at least 0" },
        { "RangedProbe", """ "rounds": 0 """, "objects[0].components[0].rounds", "expected a number at least 1, found the whole number 0" },
        { "RangedProbe", """ "intervals": [1, 0, 2] """, "objects[0].components[0].intervals[1]", "expected a number above 0" },
        { "RangedProbe", """ "share": 1.5 """, "objects[0].components[0].share", "expected a number at least 0 and at most 1" },
        { "Camera", """ "fieldOfView": 180 """, "objects[0].components[0].fieldOfView", "above 0 and below 180" },
        { "Camera", """ "nearClip": 0 """, "objects[0].components[0].nearClip", "above 0" },
        { "RigidBody", """ "mass": -1 """, "objects[0].components[0].mass", "above 0" },
        { "UiButton", """ "onClick": [ { "target": "Holder", "operation": "Click", "argument": NaN } ] """, "objects[0].components[0].onClick[0].argument", "expected a finite number" },
    };

    [Theory]
    [MemberData(nameof(BadNumbers))]
    public void BadNumber_IsRefused_WithFileLineAndPath(string cls, string field, string jsonPath, string problem)
    {
        content.Scene("Numbers", Scene(cls, field));

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Numbers"));

        // Exactly one fault is allowed, so a bad number reported twice fails here too.
        var only = Assert.Single(e.Faults);
        Assert.Equal(content.PathOf("scenes/Numbers.json"), only.File);
        Assert.Equal(8, only.Line);
        Assert.Equal(jsonPath, only.JsonPath);
        Assert.Contains(problem, only.Problem);
    }

    [Theory]
    [InlineData("position", "[0, NaN, 0]", "objects[0].position[1]")]
    [InlineData("rotation", "[Infinity, 0, 0]", "objects[0].rotation[0]")]
    [InlineData("scale", "[1, 1, -Infinity]", "objects[0].scale[2]")]
    public void NonFinitePose_IsRefused(string key, string value, string jsonPath)
    {
        content.Scene("Pose", $$"""
            {
              "objects": [
                { "name": "Holder", "{{key}}": {{value}} }
              ]
            }
            """);

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Pose"));

        var only = Assert.Single(e.Faults);
        // The object is written on one line, the third of the scene text, whichever pose key is
        // being tried.
        Assert.Equal(3, only.Line);
        Assert.Equal(jsonPath, only.JsonPath);
        Assert.Contains("expected a finite number", only.Problem);
    }

    [Fact]
    public void NumbersAtTheEdgesOfTheirRanges_AreAccepted()
    {
        // Values sit on an inclusive limit (size 0, rounds 1, share 1) or just inside an exclusive
        // one (mass 0.001, fieldOfView 179.5); free is close to float's lowest finite value.
        content.Scene("Edges", Scene("RangedProbe", """
            "mass": 0.001, "fieldOfView": 179.5, "size": [0, 0, 0], "rounds": 1, "intervals": [0.01], "share": 1, "free": -3.4e38
            """));

        var probe = content.Loaded("Edges").FindAnyAtPath("Holder")!.GetComponent<RangedProbe>()!;

        Assert.Equal(0.001f, probe.mass);
        Assert.Equal(179.5f, probe.fieldOfView);
        Assert.Equal(Vector3.Zero, probe.size);
        Assert.Equal(1, probe.rounds);
        Assert.Equal([0.01f], probe.intervals);
        Assert.Equal(1.0, probe.share);
        Assert.Equal(-3.4e38f, probe.free);
    }
}
