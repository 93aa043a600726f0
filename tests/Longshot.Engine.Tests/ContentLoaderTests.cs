using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>
/// The refusal of an unknown mood lists these names in this order, so a change here changes the
/// expected text "Calm, Alert".
/// </summary>
public enum LoaderMood { Calm, Alert }

/// <summary>A component with a field of every kind content files set, and operations for button bindings.</summary>
public sealed class LoaderProbe : Component
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool armed;
    public string? label;
    public LoaderMood mood;
    public Vector2 size;
    public Vector3 offset;
    public Vector4 weights;
    public Quaternion turn;
    public Color tint;
    public Color shade;
    public SceneObject? target;
    public Transform? aim;
    public LoaderProbe? partner;
    public Template? spawn;
    public Texture? icon;
    /// <summary>
    /// The array and the list let the copy tests show that a copy gets its own collections instead
    /// of sharing the source's.
    /// </summary>
    public int[] numbers = [];
    public List<SceneObject> group = new();
#pragma warning disable CS0649 // set only by the loader
    /// <summary>
    /// The mark makes a private field settable from a file: the good scene sets it to 7.
    /// </summary>
    [SceneField] private int secret;
#pragma warning restore CS0649
    /// <summary>
    /// Private and unmarked, so a file that names it is refused as having an unknown field.
    /// </summary>
    private int hidden = -1;
    // Not a scene field: each component must get its own from the initialiser, copies included.
    private List<string> received = new();

    public int Secret => secret;
    public int Hidden => hidden;
    public List<string> Received => received;

    /// <summary>The count the created handler saw: scene fields are set before it runs.</summary>
    public int CountAtCreation { get; private set; } = -1;

    /// <summary>
    /// Runs for loaded and for copied components alike; a value of -1 would mean that it had not
    /// run.
    /// </summary>
    protected override void OnCreated() => CountAtCreation = count;

    /// <summary>
    /// The operations write to received in call order, which lets a test see both the order of the
    /// bindings and which probe they reached.
    /// </summary>
    public void Ping() => received.Add("Ping");

    public System.Collections.IEnumerator Blink()
    {
        received.Add("Blink");
        yield break;
    }

    public void Add(int amount)
    {
        count += amount;
        received.Add($"Add {amount}");
    }

    /// <summary>
    /// The good scene binds this with the whole number 2, which has to reach the float parameter;
    /// it is recorded as "Boost 2".
    /// </summary>
    public void Boost(float by)
    {
        speed += by;
        received.Add($"Boost {by}");
    }
}

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>Fixtures put this comment at the end of each line where a fault is.</summary>
    private const string FaultMark = "// fault";

    private readonly ContentFixture content = new();

    /// <summary>
    /// The template refers to its child as Crate/Lid, by its own root name. Scenes name the copies
    /// CrateA and CrateB, so the tests can tell whether the reference is carried over into the copy
    /// or merely looked up by path in the scene.
    /// </summary>
    public ContentLoaderTests()
    {
        content.Texture("dot");
        content.Template("Crate", """
            {
              "name": "Crate",
              "tag": "Box",
              "position": [0, 5, 0],
              "components": [ { "class": "LoaderProbe", "label": "crate", "target": "Crate/Lid", "partner": "Crate/Lid" } ],
              "children": [
                { "name": "Lid", "position": [0, 1, 0], "components": [ { "class": "LoaderProbe", "label": "lid" } ] }
              ]
            }
            """);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Gives the numbers, from 1, of the lines that hold the mark. Splitting at the line feed is
    /// enough with either kind of line ending, as the mark is searched for inside the line. In the
    /// first broken scene it is on the fifth line, so the result is [5].
    /// </summary>
    private static int[] MarkedLines(string json) =>
        json.Split('\n').Select((line, i) => (line, i)).Where(x => x.line.Contains(FaultMark)).Select(x => x.i + 1).ToArray();

    /// <summary>A scene of an object without components ("Plain") and one with a probe ("Holder") whose component gets these lines.</summary>
    private static string ProbeScene(string fields) => $$"""
        {
          "objects": [
            { "name": "Plain" },
            {
              "name": "Holder",
              "components": [
                {
                  "class": "LoaderProbe",
                  "label": "holder",
        {{fields}}
                }
              ]
            }
          ]
        }
        """;

    /// <summary>A scene whose button binds to the probe on "Holder".</summary>
    private static string BindingScene(string binding) => $$"""
        {
          "objects": [
            { "name": "Holder", "components": [ { "class": "LoaderProbe" } ] },
            {
              "name": "Button",
              "components": [
                {
                  "class": "UiButton",
                  "onClick": [
        {{binding}}
                  ]
                }
              ]
            }
          ]
        }
        """;

    public static TheoryData<string, string, string, string> BrokenScenes => new()
    {
        {
            "missing comma between keys", """
            {
              "objects": [
                {
                  "name": "Holder"
                  "tag": "Box" // fault
                }
              ]
            }
            """, "objects[0].name", "not valid JSON"
        },
        {
            "missing comma in a list", """
            {
              "objects": [
                { "name": "Holder", "position": [1, 2 3] } // fault
              ]
            }
            """, "objects[0].position[1]", "not valid JSON"
        },
        {
            "duplicate key", """
            {
              "objects": [
                {
                  "name": "Holder",
                  "name": "Other" // fault
                }
              ]
            }
            """, "objects[0].name", "already exists"
        },
        {
            "unknown object key", """
            {
              "objects": [
                {
                  "name": "Holder",
                  "colour": [1, 0, 0] // fault
                }
              ]
            }
            """, "objects[0].colour", "unknown key colour of an object"
        },
        {
            "unknown class", """
            {
              "objects": [
                {
                  "name": "Holder",
                  "components": [
                    { "class": "LoaderNoSuchClass" } // fault
                  ]
                }
              ]
            }
            """, "objects[0].components[0].class", "unknown component class LoaderNoSuchClass"
        },
        {
            "missing template copied", """
            {
              "objects": [
                { "name": "Holder", "template": "NoSuchTemplate" } // fault
              ]
            }
            """, "objects[0].template", "missing template: no template named NoSuchTemplate"
        },
        { "unknown field", ProbeScene(""" "bogus": 1 // fault """), "objects[1].components[0].bogus", "unknown field bogus of LoaderProbe" },
        { "private field without the scene mark", ProbeScene(""" "hidden": 1 // fault """), "objects[1].components[0].hidden", "unknown field hidden" },
        { "text for an int", ProbeScene(""" "count": "five" // fault """), "objects[1].components[0].count", "expected a whole number (32-bit), found the text \"five\"" },
        { "float for an int", ProbeScene(""" "count": 2.5 // fault """), "objects[1].components[0].count", "found the number 2.5" },
        { "int out of range", ProbeScene(""" "count": 3000000000 // fault """), "objects[1].components[0].count", "expected a whole number (32-bit)" },
        { "integer beyond 64 bits", ProbeScene(""" "big": 99999999999999999999 // fault """), "objects[1].components[0].big", "expected a whole number" },
        { "null for a float", ProbeScene(""" "speed": null // fault """), "objects[1].components[0].speed", "expected a number, found null" },
        { "unknown enum name", ProbeScene(""" "mood": "Furious" // fault """), "objects[1].components[0].mood", "expected one of Calm, Alert" },
        { "colour out of range", ProbeScene(""" "tint": [2, 0, 0] // fault """), "objects[1].components[0].tint", "expected a colour" },
        { "vector too short", ProbeScene(""" "offset": [1, 2] // fault """), "objects[1].components[0].offset", "expected a list of 3 numbers" },
        { "bad list item", ProbeScene(""" "numbers": [1, "two", 3] // fault """), "objects[1].components[0].numbers[1]", "found the text \"two\"" },
        { "dangling reference", ProbeScene(""" "target": "Holder/Nowhere" // fault """), "objects[1].components[0].target", "dangling reference: no object at Holder/Nowhere" },
        { "referenced object lacks the component", ProbeScene(""" "partner": "Plain" // fault """), "objects[1].components[0].partner", "the object at Plain has no LoaderProbe" },
        { "missing template named", ProbeScene(""" "spawn": "NoSuchTemplate" // fault """), "objects[1].components[0].spawn", "missing template: no template named NoSuchTemplate" },
        { "missing texture", ProbeScene(""" "icon": "nope" // fault """), "objects[1].components[0].icon", "missing asset: no texture named nope (textures/nope.png)" },
        {
            "binding to an unknown operation", BindingScene("""
                {
                  "target": "Holder",
                  "operation": "Explode" // fault
                }
            """), "objects[1].components[0].onClick[0].operation", "bad button binding: no component of Holder (LoaderProbe) has an operation Explode()"
        },
        {
            "binding argument of the wrong type", BindingScene("""
                {
                  "target": "Holder",
                  "operation": "Add",
                  "argument": "three" // fault
                }
            """), "objects[1].components[0].onClick[0].argument", "has an operation Add taking String"
        },
        {
            "binding a fraction to a whole-number operation", BindingScene("""
                {
                  "target": "Holder",
                  "operation": "Add",
                  "argument": 2.5 // fault
                }
            """), "objects[1].components[0].onClick[0].argument", "has an operation Add taking Single"
        },
        {
            "binding a routine that does not exist", BindingScene("""
                {
                  "target": "Holder",
                  "operation": "StartRoutine",
                  "argument": "Flash" // fault
                }
            """), "objects[1].components[0].onClick[0].argument", "bad button binding: no component of Holder (LoaderProbe) has a routine operation Flash() to start (its routines: Blink)"
        },
        {
            "binding a routine of no name", BindingScene("""
                {
                  "target": "Holder",
                  "operation": "StartRoutine",
                  "argument": null // fault
                }
            """), "objects[1].components[0].onClick[0].argument", "bad button binding: StartRoutine takes the name of a routine operation as its argument, found null"
        },
        {
            "binding to a missing object", BindingScene("""
                {
                  "target": "Nobody", // fault
                  "operation": "Ping"
                }
            """), "objects[1].components[0].onClick[0].target", "dangling reference: no object at Nobody"
        },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void BrokenScene_IsRefused_NamingFileLineAndField(string fault, string json, string jsonPath, string problem)
    {
        content.Scene("Broken", json);
        var world = content.NewWorld();

        var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Broken"));

        // A single fault is demanded so that one mistake does not bring follow-on faults with it.
        var only = Assert.Single(e.Faults);
        int line = Assert.Single(MarkedLines(json));
        var file = content.PathOf("scenes/Broken.json");
        Assert.Equal(file, only.File);
        // Assert.True is used here to carry the row's label and the whole fault in the failure
        // message.
        Assert.True(line == only.Line, $"{fault}: reported line {only.Line}, fault on line {line}: {only}");
        Assert.Equal(jsonPath, only.JsonPath);
        Assert.Contains(problem, only.Problem);
        Assert.Contains($"{file}:{line}:", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void EveryFaultOfAFile_IsReported()
    {
        var json = """
            {
              "objects": [
                {
                  "name": "Holder",
                  "shape": "box", // fault
                  "components": [
                    { "class": "LoaderMissing" }, // fault
                    {
                      "class": "LoaderProbe",
                      "count": "many", // fault
                      "target": "Ghost" // fault
                    }
                  ]
                }
              ]
            }
            """;
        content.Scene("Broken", json);

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Broken"));

        // Sorted before comparing, so the order in which the loader finds the faults is left open.
        // The paths below are sorted by ordinal comparison, which puts components before shape.
        Assert.Equal(MarkedLines(json), e.Faults.Select(f => f.Line).Order());
        Assert.Equal(
            ["objects[0].components[0].class", "objects[0].components[1].count", "objects[0].components[1].target", "objects[0].shape"],
            e.Faults.Select(f => f.JsonPath).Order(StringComparer.Ordinal));
        Assert.Contains("with 4 faults", e.Message);
    }

    [Fact]
    public void RefusedScene_BuildsNothing_AndLogsOneError()
    {
        var json = ProbeScene(""" "count": "five" // fault """);
        content.Scene("Broken", json);
        var world = content.NewWorld();

        Assert.False(world.LoadSceneNow("Broken"));

        // The valid object Plain stands ahead of the broken one in the file and must not be left
        // behind in the world.
        Assert.Empty(world.Roots);
        Assert.Null(world.ActiveSceneName);
        var error = Assert.Single(world.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"Broken.json:{Assert.Single(MarkedLines(json))}:", error.Message);
    }

    // ----- good files -----

    private const string GoodScene = """
        {
          "objects": [
            {
              "name": "Holder",
              "tag": "Player",
              "position": [1, 2, 3],
              "rotation": [0, 90, 0],
              "scale": [2, 2, 2],
              "components": [
                {
                  "class": "LoaderProbe",
                  "count": 5,
                  "big": 9000000000,
                  "speed": 2,
                  "precise": 0.125,
                  "armed": true,
                  "label": "hello",
                  "mood": "Alert",
                  "size": [4, 5],
                  "offset": [1.5, -2, 3],
                  "weights": [1, 2, 3, 4],
                  "turn": [0, 0, 90],
                  "tint": [1, 0.5, 0],
                  "shade": "#FF000080",
                  "target": "Later/Inner",
                  "aim": "Later",
                  "partner": "Later/Inner",
                  "spawn": "Crate",
                  "icon": "dot",
                  "numbers": [1, 2, 3],
                  "group": ["Later", "Holder"],
                  "secret": 7
                }
              ]
            },
            { "name": "Dormant", "active": false, "components": [ { "class": "LoaderProbe", "label": null } ] },
            {
              "name": "Later",
              "children": [ { "name": "Inner", "components": [ { "class": "LoaderProbe", "label": "inner" } ] } ]
            },
            { "name": "CrateA", "template": "Crate", "position": [10, 0, 0] },
            { "name": "CrateB", "template": "Crate", "position": [20, 0, 0], "tag": "Spare" },
            {
              "name": "Watcher",
              "components": [ { "class": "LoaderProbe", "target": "CrateB/Lid", "partner": "CrateB/Lid", "aim": "CrateA" } ]
            },
            {
              "name": "Button",
              "components": [
                {
                  "class": "UiButton",
                  "onClick": [
                    { "target": "Holder", "operation": "Add", "argument": 3 },
                    { "target": "Holder", "operation": "Boost", "argument": 2 },
                    { "target": "Holder", "operation": "StartRoutine", "argument": "Blink" },
                    { "target": "Later/Inner", "operation": "Ping" }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Throws with the path when the object or its probe is missing, so a wrong path fails with a
    /// clear reason and not with a null reference later.
    /// </summary>
    private static LoaderProbe ProbeAt(World world, string path) =>
        world.FindAnyAtPath(path)?.GetComponent<LoaderProbe>() ?? throw new InvalidOperationException($"no probe at {path}");

    [Fact]
    public void GoodScene_SetsEveryKindOfValue()
    {
        content.Scene("Good", GoodScene);
        var world = content.Loaded("Good");
        var holder = world.FindAnyAtPath("Holder")!;
        var p = ProbeAt(world, "Holder");

        Assert.Equal("Player", holder.Tag);
        Assert.Equal(new Vector3(1, 2, 3), holder.Transform.LocalPosition);
        // Rotations are compared by the angle between them, since the same turn can be stored with
        // slightly different or negated components.
        Assert.True(Rotations.Angle(Rotations.FromEulerDegrees(0, 90, 0), holder.Transform.LocalRotation) < 0.1f);
        Assert.Equal(new Vector3(2, 2, 2), holder.Transform.LocalScale);
        Assert.False(world.FindAnyAtPath("Dormant")!.ActiveSelf);
        // Null is allowed for text, while the broken scenes show it refused for a number.
        Assert.Null(ProbeAt(world, "Dormant").label);

        Assert.Equal(5, p.count);
        // Beyond the 32-bit range, so it shows that the value is read as 64 bits all the way.
        Assert.Equal(9_000_000_000L, p.big);
        Assert.Equal(2f, p.speed);
        Assert.Equal(0.125, p.precise);
        Assert.True(p.armed);
        Assert.Equal("hello", p.label);
        Assert.Equal(LoaderMood.Alert, p.mood);
        Assert.Equal(new Vector2(4, 5), p.size);
        Assert.Equal(new Vector3(1.5f, -2, 3), p.offset);
        Assert.Equal(new Vector4(1, 2, 3, 4), p.weights);
        Assert.True(Rotations.Angle(Rotations.FromEulerDegrees(0, 0, 90), p.turn) < 0.1f);
        Assert.Equal(new Color(1, 0.5f, 0), p.tint);
        // The last two digits of #FF000080 are the alpha: hex 80 is 128, and 128/255 is about
        // 0.502.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.shade);
        Assert.Equal([1, 2, 3], p.numbers);
        Assert.Equal(7, p.Secret);
        Assert.Equal(5, p.CountAtCreation);
        Assert.Equal("dot", p.icon!.Name);
        Assert.Equal(content.PathOf("textures/dot.png"), p.icon.FilePath);
        // A template field points at the same template object that Content hands out, not at a
        // copy of it.
        Assert.Same(world.Content.Template("Crate"), p.spawn);
    }

    /// <summary>
    /// Holder names objects that come later in the file, and itself in its group, so a reference
    /// cannot depend on its target having been read first.
    /// </summary>
    [Fact]
    public void GoodScene_ResolvesReferences_ForwardAndIntoTemplateCopies()
    {
        content.Scene("Good", GoodScene);
        var world = content.Loaded("Good");
        var p = ProbeAt(world, "Holder");
        var later = world.FindAnyAtPath("Later")!;
        var inner = world.FindAnyAtPath("Later/Inner")!;

        Assert.Same(inner, p.target);
        Assert.Same(later.Transform, p.aim);
        Assert.Same(inner.GetComponent<LoaderProbe>(), p.partner);
        Assert.Equal([later, world.FindAnyAtPath("Holder")!], p.group);

        var crateA = world.FindAnyAtPath("CrateA")!;
        var crateB = world.FindAnyAtPath("CrateB")!;
        // The position in the scene replaces the template's (0, 5, 0), while the tag that CrateA
        // leaves out stays Box; CrateB gives its own.
        Assert.Equal(new Vector3(10, 0, 0), crateA.Transform.LocalPosition);
        Assert.Equal("Box", crateA.Tag);
        Assert.Equal("Spare", crateB.Tag);
        Assert.Equal("lid", ProbeAt(world, "CrateB/Lid").label);
        // Both copies hold the reference Crate/Lid from the template, and in each it must lead to
        // that copy's own lid.
        Assert.Same(crateA.Child("Lid"), ProbeAt(world, "CrateA").target);
        Assert.Same(crateB.Child("Lid"), ProbeAt(world, "CrateB").target);

        // References from outside reach into a copy by the name the scene gives it: CrateB/Lid,
        // not Crate/Lid.
        var watcher = ProbeAt(world, "Watcher");
        Assert.Same(crateB.Child("Lid"), watcher.target);
        Assert.Same(ProbeAt(world, "CrateB/Lid"), watcher.partner);
        Assert.Same(crateA.Transform, watcher.aim);
    }

    [Fact]
    public void ButtonBinding_CallsTheOperationWithItsArgument()
    {
        content.Scene("Good", GoodScene);
        var world = content.Loaded("Good");
        var p = ProbeAt(world, "Holder");

        Assert.True(world.FindAnyAtPath("Button")!.GetComponent<UiButton>()!.Click());

        Assert.Equal(["Add 3", "Boost 2", "Blink"], p.Received);
        Assert.Equal(8, p.count);
        Assert.Equal(4f, p.speed);
        Assert.Equal(["Ping"], ProbeAt(world, "Later/Inner").Received);
    }

    /// <summary>
    /// Load is a copy of Crate inside the Cart template, and the scene copies Cart again. The path
    /// Cart/Load/Lid therefore has to hold through two rounds of copying, with the name Load given
    /// in Cart and the name Lid in Crate.
    /// </summary>
    [Fact]
    public void ReferencesReachThroughTemplateCopiesInsideTemplateCopies()
    {
        content.Template("Cart", """
            {
              "name": "Cart",
              "components": [ { "class": "LoaderProbe", "target": "Cart/Load/Lid" } ],
              "children": [ { "name": "Load", "template": "Crate" } ]
            }
            """);
        content.Scene("Yard", """
            {
              "objects": [
                { "name": "CartA", "template": "Cart" },
                { "name": "Watcher", "components": [ { "class": "LoaderProbe", "target": "CartA/Load/Lid", "partner": "CartA/Load" } ] }
              ]
            }
            """);
        var world = content.Loaded("Yard");
        var load = world.FindAnyAtPath("CartA/Load")!;

        Assert.Same(load.Child("Lid"), ProbeAt(world, "CartA").target);
        Assert.Same(load.Child("Lid"), ProbeAt(world, "Watcher").target);
        Assert.Same(load.GetComponent<LoaderProbe>(), ProbeAt(world, "Watcher").partner);
    }

    // ----- copies -----

    private const string Turret = """
        {
          "name": "Turret",
          "components": [
            {
              "class": "LoaderProbe",
              "count": 4,
              "target": "Turret/Barrel",
              "aim": "Turret/Barrel",
              "partner": "Turret/Barrel",
              "spawn": "Turret",
              "group": ["Turret", "Turret/Barrel"]
            }
          ],
          "children": [
            {
              "name": "Barrel",
              "components": [
                { "class": "LoaderProbe", "partner": "Turret" },
                { "class": "UiButton", "onClick": [ { "target": "Turret", "operation": "Add", "argument": 1 } ] }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Copies a template directly, without a scene. Turret's object, transform, component, list and
    /// binding references point inside the template, and in the copy they must lead to the matching
    /// parts of the copy, from the root down to Barrel and from Barrel back up.
    /// </summary>
    [Fact]
    public void Copy_PointsReferencesInsideTheTemplateIntoTheCopy()
    {
        content.Template("Turret", Turret);
        var world = content.NewWorld();
        var template = world.Content.Template("Turret");
        var rotation = Rotations.FromEulerDegrees(0, 45, 0);

        var copy = world.Copy(template, new Vector3(3, 0, 7), rotation);

        var barrel = copy.Child("Barrel")!;
        var root = copy.GetComponent<LoaderProbe>()!;
        Assert.Equal(new Vector3(3, 0, 7), copy.Transform.Position);
        Assert.True(Rotations.Angle(rotation, copy.Transform.Rotation) < 0.1f);
        Assert.Contains(copy, world.Roots);
        Assert.Equal(4, root.count);
        Assert.Equal(4, root.CountAtCreation);
        Assert.Same(barrel, root.target);
        Assert.Same(barrel.Transform, root.aim);
        Assert.Same(barrel.GetComponent<LoaderProbe>(), root.partner);
        Assert.Same(root, barrel.GetComponent<LoaderProbe>()!.partner);
        Assert.Equal([copy, barrel], root.group);
        // The exception: spawn names the template itself and stays the template instead of turning
        // into this copy, so the copy can be used to make further ones.
        Assert.Same(template, root.spawn);
        // The file names an object, but the binding holds the component that has the operation.
        Assert.Same(root, barrel.GetComponent<UiButton>()!.onClick[0].Target);
    }

    [Fact]
    public void TwoCopies_AreIndependent()
    {
        content.Template("Turret", Turret);
        var world = content.NewWorld();
        var template = world.Content.Template("Turret");

        var a = world.Copy(template, Vector3.Zero, Quaternion.Identity);
        var b = world.Copy(template, Vector3.One, Quaternion.Identity);

        var pa = a.GetComponent<LoaderProbe>()!;
        var pb = b.GetComponent<LoaderProbe>()!;
        // A shared target, group or received list would let a change in one copy show in the
        // other.
        Assert.NotSame(pa.target, pb.target);
        Assert.NotSame(pa.group, pb.group);
        Assert.NotSame(pa.Received, pb.Received);

        // The button on a's barrel calls Add 1 on a's root: 4 becomes 5 there, and b stays at 4.
        Assert.True(a.Child("Barrel")!.GetComponent<UiButton>()!.Click());

        Assert.Equal(5, pa.count);
        Assert.Equal(["Add 1"], pa.Received);
        Assert.Equal(4, pb.count);
        Assert.Empty(pb.Received);
        // A third copy taken after the click still starts at 4, so changes to a copy do not flow
        // back into the template.
        var again = world.Copy(template, Vector3.Zero, Quaternion.Identity).GetComponent<LoaderProbe>()!;
        Assert.Equal(4, again.count);
    }

    [Fact]
    public void ATemplateHoldingACopyOfItself_IsRefusedAtTheLineOfThatCopy_EachTimeItIsNamed()
    {
        content.Template("Loop", """
            {
              "name": "Loop",
              "children": [
                { "name": "Inner", "template": "Loop" }
              ]
            }
            """);
        content.Scene("Looped", """{ "objects": [ { "name": "A", "template": "Loop" } ] }""");
        var world = content.NewWorld();
        for (int attempt = 0; attempt < 2; attempt++)
        {
            var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Looped"));
            Assert.Contains($"template Loop is refused: {content.PathOf("templates/Loop.json")}:4: children[0].template: template Loop contains a copy of itself", e.Message);
        }
    }

    [Fact]
    public void APreparedScene_HasItsCopiedTemplatesBuiltBeforeTheLoad_WhichCopiesThem()
    {
        content.Scene("Good", GoodScene);
        var world = content.NewWorld();
        world.PrepareScene("Good");
        world.PreparedCheck!.Wait(TimeSpan.FromSeconds(10));
        // Looked at before the load, so the prototype must come from the preparation.
        Assert.True(world.Content.Template("Crate").HasPrototype);

        world.LoadScene("Good");
        world.Step(0.1f);
        Assert.Equal("Good", world.ActiveSceneName);
        var a = world.FindAnyAtPath("CrateA")!;
        var b = world.FindAnyAtPath("CrateB")!;
        // Building both crates from one prototype must still give them lids and references of
        // their own.
        Assert.NotSame(a.Child("Lid"), b.Child("Lid"));
        Assert.Same(a.Child("Lid"), a.GetComponent<LoaderProbe>()!.target);
        Assert.Equal("Spare", b.Tag);
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void CopyOfASceneObject_CarriesEveryKindOfSceneField_AndOnlyThose()
    {
        content.Scene("Good", GoodScene);
        var world = content.Loaded("Good");
        var source = ProbeAt(world, "Holder");
        // Gives the source an entry in received, which is not a scene field, to show below that it
        // stays behind.
        source.Ping();
        var copied = world.Copy(world.FindAnyAtPath("Holder")!, Vector3.Zero, Quaternion.Identity);
        var copy = copied.GetComponent<LoaderProbe>()!;

        // Goes through the public fields by reflection, so a newly added value or text field is
        // compared without a change here. The references named point outside Holder and so must be
        // equal in both. The fields numbers and group are left out because the copy gets its own;
        // they are checked below.
        foreach (var field in typeof(LoaderProbe).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            if (field.FieldType.IsValueType || field.FieldType == typeof(string) || field.Name is "spawn" or "icon" or "target" or "aim" or "partner")
                Assert.Equal(field.GetValue(source), field.GetValue(copy));
        }
        // The loop above sees public fields, so the marked private one is checked by hand.
        Assert.Equal(7, copy.Secret);
        Assert.NotSame(source.numbers, copy.numbers);
        Assert.Equal(source.numbers, copy.numbers);
        // The list is the copy's own; the object it shares with the source stays, the copied one is the copy.
        Assert.NotSame(source.group, copy.group);
        Assert.Equal([world.FindAnyAtPath("Later")!, copied], copy.group);
        Assert.Equal(["Ping"], source.Received);
        Assert.Empty(copy.Received);
    }

    [Fact]
    public void CopyOfASceneObject_KeepsReferencesToObjectsOutsideIt()
    {
        content.Scene("Good", GoodScene);
        var world = content.Loaded("Good");
        var crateA = world.FindAnyAtPath("CrateA")!;
        var watcher = world.FindAnyAtPath("Watcher")!;
        // Moved from CrateB's lid to CrateA's, so that the watcher refers to the very object that
        // is copied next.
        watcher.GetComponent<LoaderProbe>()!.target = crateA.Child("Lid");

        var copy = world.Copy(crateA, Vector3.Zero, Quaternion.Identity);
        // The watcher is copied on its own, after CrateA has got a copy. Its references must stay
        // with the first CrateA and not move to that copy.
        var watcherCopy = world.Copy(watcher, Vector3.Zero, Quaternion.Identity);

        Assert.Same(copy.Child("Lid"), copy.GetComponent<LoaderProbe>()!.target);
        Assert.Same(crateA.Child("Lid"), watcherCopy.GetComponent<LoaderProbe>()!.target);
        Assert.Same(crateA.Transform, watcherCopy.GetComponent<LoaderProbe>()!.aim);
    }

    // ----- the catalogue -----

    [Fact]
    public void Catalogue_KeepsItsOrder_AndScenesLoadByIndex()
    {
        // The fixture lists scenes in the order they are written, which gives Splash 0, Menu 1 and
        // Field 2. The order is not alphabetical, so sorting by name would be noticed.
        foreach (var name in new[] { "Splash", "Menu", "Field" })
            content.Scene(name, $$"""{ "objects": [ { "name": "{{name}}Root" } ] }""");
        var world = content.NewWorld();

        Assert.Equal(["Splash", "Menu", "Field"], world.Content.Catalogue.Scenes);
        Assert.Equal(1, world.Content.Catalogue.IndexOf("Menu"));
        Assert.Equal(-1, world.Content.Catalogue.IndexOf("Nowhere"));
        world.LoadScene(2);
        world.Step(0.1f);
        Assert.Equal("Field", world.ActiveSceneName);
        Assert.Equal(2, world.ActiveSceneIndex);
        Assert.NotNull(world.FindAnyAtPath("FieldRoot"));
    }

    public static TheoryData<string, string> BrokenCatalogues => new()
    {
        {
            """
            {
              "scenes": [
                "Splash"
                "Menu" // fault
              ]
            }
            """, "not valid JSON"
        },
        {
            """
            {
              "scenes": [
                "Splash",
                "Splash" // fault
              ]
            }
            """, "scene Splash is listed twice"
        },
        {
            """
            {
              "scenes": [
                "Splash",
                3 // fault
              ]
            }
            """, "expected a scene name"
        },
        {
            """
            { // fault
              "scenes": "Splash"
            }
            """, "expected { \"scenes\""
        },
    };

    [Theory]
    [MemberData(nameof(BrokenCatalogues))]
    public void BrokenCatalogue_IsReported_AndListsNothing(string json, string problem)
    {
        content.Scene("Splash", """{ "objects": [] }""");
        // Replaces the valid catalogue that Scene has just written, so it has to come second.
        content.Write("scenes/catalogue.json", json);
        var world = content.NewWorld();

        // One fault costs the whole list, though Splash is a valid entry with a file, and it is
        // reported in the log without an exception.
        Assert.Empty(world.Content.Catalogue.Scenes);
        var error = Assert.Single(world.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"{content.PathOf("scenes/catalogue.json")}:{Assert.Single(MarkedLines(json))}:", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void CataloguedSceneWithoutAFile_RefusesTheCatalogue_WhenItIsRead()
    {
        content.Scene("Here", """{ "objects": [] }""");
        content.Write("scenes/catalogue.json", "{\n  \"scenes\": [\n    \"Here\",\n    \"Ghost\"\n  ]\n}");
        var world = content.NewWorld();

        Assert.Empty(world.Content.Catalogue.Scenes);

        var error = Assert.Single(world.Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"{content.PathOf("scenes/catalogue.json")}:4: scenes[1]: the catalogue lists Ghost, which has no scene file (scenes/Ghost.json)", error.Message);
        Assert.StartsWith($"the scene catalogue is refused: {content.PathOf("scenes/catalogue.json")}:4:", world.Content.CatalogueProblem);
    }

    [Fact]
    public void AnEmptyCatalogue_IsNamedWhenThereIsNoSceneToStart()
    {
        content.Write("scenes/catalogue.json", """{ "scenes": [] }""");

        Assert.Equal($"the scene catalogue {content.PathOf("scenes/catalogue.json")} lists no scenes", content.NewWorld().Content.CatalogueProblem);
    }
}
