using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Scripts and trace paths of headless runs: every fault is refused before the run, with its file and line, and exit code 2.</summary>
public sealed class HeadlessInputTests : IDisposable
{
    private readonly ContentFixture content = new();

    /// <summary>
    /// "Start" is the smallest scene that can run. "Leaving" holds a LoadsInTheBackground that asks
    /// for "Far" in frame 2.
    /// </summary>
    public HeadlessInputTests()
    {
        content.Scene("Start", """{ "objects": [ { "name": "Thing" } ] }""");
        content.Scene("Leaving", """{ "objects": [ { "name": "Door", "components": [ { "class": "LoadsInTheBackground", "scene": "Far", "frame": 2 } ] } ] }""");
        // Big enough that reading and checking it takes far longer than an empty frame.
        var crowd = string.Join(",", Enumerable.Range(0, 4000).Select(i => $$"""{ "name": "Crowd{{i}}", "position": [{{i}}, 0, 0], "children": [ { "name": "Hat" } ] }"""));
        // Each of the 4000 entries has a child, so the scene comes to 8000 objects.
        content.Scene("Far", $$"""{ "objects": [ {{crowd}} ] }""");
    }

    public void Dispose() => content.Dispose();

    private string Script(string events) => content.Write("script.json", $$"""
        [
          { "frame": 1, "key": "Space" }
        {{events}}
        ]
        """).PathOf("script.json");

    public static TheoryData<string, string, string> BadEvents => new()
    {
        { """  { "frame": 2, "key": "999" }""", "events[1].key", "unknown key \"999\"" },
        { """  { "frame": 2, "keyDown": "-1" }""", "[1].keyDown", "unknown key \"-1\"" },
        { """  { "frame": 2, "keyUp": "A, B" }""", "[1].keyUp", "unknown key \"A, B\"" },
        { """  { "frame": 2, "key": "None" }""", "[1].key", "unknown key \"None\"" },
        { """  { "frame": 2, "key": 7 }""", "[1].key", "unknown key 7" },
        { """  { "frame": 2, "key": "Space", "hold": 3 }""", "[1].hold", "unknown field hold of an event" },
        { """  { "frame": NaN, "key": "Space" }""", "[1].frame", "expected \"frame\": a whole frame number of 0 or more" },
        { """  { "frame": -4, "key": "Space" }""", "[1].frame", "found -4" },
        { """  { "frame": 2.5, "key": "Space" }""", "[1].frame", "found 2.5" },
        { """  { "time": NaN, "key": "Space" }""", "[1].time", "expected \"time\": seconds of game time, a finite number of 0 or more, found NaN" },
        { """  { "time": -1, "key": "Space" }""", "[1].time", "found -1" },
        { """  { "time": Infinity, "key": "Space" }""", "[1].time", "found Infinity" },
        { """  { "frame": 2, "time": 1, "key": "Space" }""", "[1]", "exactly one of \"frame\"" },
        { """  { "frame": 2, "key": "Space", "click": [1, 2] }""", "[1].click", "an event does one action; this one has \"key\" and \"click\"" },
        { """  { "frame": 2 }""", "[1]", "an event does one of: \"press\"" },
        { """  { "frame": 2, "pointer": [1, NaN] }""", "[1].pointer", "expected \"pointer\": [x, y] in screen pixels" },
        { """  { "frame": 2, "press": "" }""", "[1].press", "the path of a button's object" },
        { """  "Space" """, "[1]", "expected an event object" },
        { """  { "frame": 2, "pad": "Z" }""", "[1].pad", "unknown pad button \"Z\": expected one of A, B" },
        { """  { "frame": 2, "padDown": 3 }""", "[1].padDown", "unknown pad button 3" },
        { """  { "frame": 2, "axis": ["LeftX", 1.5] }""", "[1].axis", "a value from -1 to 1 (0 to 1 for a trigger)" },
        { """  { "frame": 2, "axis": ["RightTrigger", -0.5] }""", "[1].axis", "expected \"axis\": [name, value]" },
        { """  { "frame": 2, "axis": ["Wheel", 0.5] }""", "[1].axis", "with a name of LeftX, LeftY" },
        { """  { "frame": 2, "axis": "LeftX" }""", "[1].axis", "expected \"axis\"" },
    };

    [Theory]
    [MemberData(nameof(BadEvents))]
    public void BadEvent_IsRefused_WithFileLineAndPath(string events, string path, string problem)
    {
        var file = Script("," + events);

        var e = Assert.Throws<ContentException>(() => InputScript.Load(file));

        // One mistake must give one fault; a follow-on fault for the same event would fail here.
        var only = Assert.Single(e.Faults);
        Assert.Equal(file, only.File);
        Assert.Equal(3, only.Line);
        // Dropping "events" turns "events[1].key" into "[1].key", so the check does not depend on
        // how the root of the path is written.
        Assert.EndsWith(path.Replace("events", ""), only.JsonPath);
        Assert.Contains(problem, only.Problem);
    }

    [Fact]
    public void GoodEvents_AreRead()
    {
        var script = InputScript.Load(Script("""
            , { "time": 0.5, "keyDown": "LeftShift" },
              { "frame": 0, "click": [10.5, 20] },
              { "time": 2, "press": "Canvas/Button" },
              { "frame": 3, "pad": "Start" },
              { "frame": 3, "axis": ["LeftY", -0.75] }
            """));

        Assert.Equal(
            [ScriptAction.KeyTap, ScriptAction.KeyDown, ScriptAction.PointerClick, ScriptAction.PressButton, ScriptAction.PadTap, ScriptAction.PadAxisMove],
            script.Events.Select(e => e.Action));
        Assert.Equal(Key.LeftShift, script.Events[1].Key);
        Assert.Equal(PadButton.Start, script.Events[4].Pad);
        Assert.Equal((PadAxis.LeftY, -0.75f), (script.Events[5].Axis, script.Events[5].Value));
    }

    [Fact]
    public void PadEvents_PressTheButtons_AndLeanTheAxes_AndTheTriggersPressTheirButtonsPastHalfWay()
    {
        var world = new World(new WorldOptions { ContentRoots = [content.Root], ComponentAssemblies = [typeof(ContentFixture).Assembly] });
        var script = InputScript.Load(Script("""
            , { "frame": 1, "pad": "A" },
              { "frame": 2, "axis": ["RightTrigger", 0.45] },
              { "frame": 3, "axis": ["RightTrigger", 0.6] },
              { "frame": 4, "axis": ["RightTrigger", 0.45] },
              { "frame": 5, "axis": ["RightTrigger", 0.3] },
              { "frame": 5, "key": "Space" },
              { "frame": 6, "axis": ["LeftX", 0.2] },
              { "frame": 7, "axis": ["LeftX", -0.8] }
            """));
        var seen = new List<string>();
        for (int frame = 1; frame <= 7; frame++)
        {
            world.Step(1f / 60f, input: script);
            var i = world.Input;
            seen.Add($"{(i.IsDown(PadButton.A) ? "A" : "-")}{(i.IsDown(PadButton.RightTrigger) ? "RT" : "--")} {i.Axis(PadAxis.LeftX):0.0} {(i.LastDevice == InputDevice.Pad ? "pad" : "keys")}");
        }
        // A trigger at 0.45 is pressed only on its way back from past half way; the space tap on frame 5
        // hands the prompts back to the keys, a drifting stick (0.2) does not take them, a real lean (-0.8) does.
        Assert.Equal(["A-- 0.0 pad", "--- 0.0 pad", "-RT 0.0 pad", "-RT 0.0 pad", "--- 0.0 keys", "--- 0.2 keys", "--- -0.8 pad"], seen);
    }

    /// <summary>
    /// Naming this test assembly lets scene files refer to component classes declared here, such as
    /// LoadsInTheBackground.
    /// </summary>
    private (int Code, string Output) Run(HeadlessOptions options)
    {
        var console = new StringWriter();
        var world = new World(new WorldOptions { ContentRoots = [content.Root], ComponentAssemblies = [typeof(ContentFixture).Assembly] });
        int code = HeadlessHost.Run(world, options, console);
        return (code, console.ToString());
    }

    /// <summary>
    /// The first text picks a case in the switch of the test below. A row without a matching case
    /// would run with valid options and fail on the exit code.
    /// </summary>
    public static TheoryData<string, string> BadRuns => new()
    {
        { "script folder", "script.json:1: a folder stands where the script file should be" },
        { "missing script", "nothing.json:1: the script file does not exist; expected a file holding a list of events" },
        { "empty script", "script.json:1: the script file is empty; expected a list of events" },
        { "trace into a missing folder", "does not exist" },
        { "trace onto a folder", "it is a folder; expected the path of a file to write" },
        { "step above the cap", "--step 0.25: a frame step is above 0 and at most 0.1 seconds" },
        { "step of NaN", "--step NaN:" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void BadRun_IsRefusedBeforeItStarts_WithExitCode2(string fault, string message)
    {
        // The defaults make a valid run, so each case spoils one option and the refusal can come
        // only from that.
        string? script = null, trace = null;
        float step = 1f / 60f;
        switch (fault)
        {
            case "script folder": script = Directory.CreateDirectory(content.PathOf("script.json")).FullName; break;
            case "missing script": script = content.PathOf("nothing.json"); break;
            case "empty script": script = content.Write("script.json", "").PathOf("script.json"); break;
            case "trace into a missing folder": trace = content.PathOf("no/such/folder/trace.jsonl"); break;
            case "trace onto a folder": trace = Directory.CreateDirectory(content.PathOf("out")).FullName; break;
            case "step above the cap": step = 0.25f; break;
            case "step of NaN": step = float.NaN; break;
        }

        var (code, output) = Run(new HeadlessOptions { Scene = "Start", Frames = 3, Step = step, ScriptFile = script, TraceFile = trace });

        Assert.Equal(2, code);
        // Passing the output as the failure message shows what the console really said.
        Assert.True(output.Contains(message), output);
    }

    /// <summary>
    /// The cap itself is allowed: three frames of 0.1 s must end the trace at 0.3.
    /// </summary>
    [Fact]
    public void StepAtTheCap_Runs_AndEachFrameAdvancesByIt()
    {
        var trace = content.PathOf("trace.jsonl");

        var (code, output) = Run(new HeadlessOptions { Scene = "Start", Frames = 3, Step = GameClock.MaxStep, TraceFile = trace });

        Assert.True(code == 0, output);
        Assert.Contains("\"frame\":3,\"time\":0.3,\"type\":\"end\"", File.ReadAllText(trace));
    }

    /// <summary>
    /// The load begins in frame 2 and the scene must appear in frame 3, at 3/60 = 0.05 s, however
    /// long the reading takes. The run therefore has to wait for the load; if it went on with empty
    /// frames, this large scene would turn up later and the trace would vary with the machine.
    /// </summary>
    [Fact]
    public void ABackgroundLoad_GoesIntoPlayInTheFrameAfterItBegan_EveryRun()
    {
        var trace = content.PathOf("trace.jsonl");

        var (code, output) = Run(new HeadlessOptions { Scene = "Leaving", Frames = 5, TraceFile = trace });

        Assert.True(code == 0, output);
        Assert.True(File.ReadAllText(trace).Contains("{\"frame\":3,\"time\":0.05,\"type\":\"scene\",\"name\":\"Far\""), File.ReadAllText(trace));
    }
}

/// <summary>Begins a background load of <see cref="scene"/> in the given frame.</summary>
public class LoadsInTheBackground : Component
{
    /// <summary>
    /// These public field names are the keys used in the scene file, so renaming one breaks the
    /// "Leaving" scene.
    /// </summary>
    public string scene = "";
    public int frame;

    protected override void OnFrame()
    {
        // Equality rather than "at least" starts the load once, not again in each later frame.
        if (Time.Frame == frame) World.BeginLoadScene(scene);
    }
}
