/*
 * Exercises the edits a template copy may carry in content JSON: overrides, which set fields on
 * components the template already has, and addComponents, which attaches new ones. The constructor
 * registers three templates in a fixture, and each test then adds a scene or copies a template
 * directly. The success tests walk the loaded world by object path and compare values and object
 * identity. The failure tests run CheckScene and expect one fault with the right file, line, JSON
 * path and wording. Template and scene texts are tied to the assertions, so renaming an object or
 * moving a line in them changes expected results.
 */
using System.Numerics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>A second class for copies to add next to <see cref="LoaderProbe"/>.</summary>
public sealed class LoaderMark : Component
{
    /// <summary>
    /// The three fields cover three kinds of JSON value: a whole number, a reference to a component
    /// and a reference to an object. Both references are written as an object path in JSON; for
    /// this one the loader must pick the LoaderMark on the object at that path.
    /// </summary>
    public int level;
    public LoaderMark? other;
    public SceneObject? watched;
}

/// <summary>Template copies that set fields of their components ("overrides") and add components ("addComponents").</summary>
public sealed class CopyEditTests : IDisposable
{
    /// <summary>
    /// Put at the end of the JSON line where a fault is expected, so the test can work out the line
    /// number instead of hard-coding it. It must stand on exactly one line of each broken scene. It
    /// is also a comment inside the JSON, so the loader has to accept comments without reporting
    /// them.
    /// </summary>
    private const string FaultMark = "// fault";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so templates and scenes
    /// registered here are not shared between cases, and Dispose ends the fixture after each one.
    /// </summary>
    private readonly ContentFixture content = new();

    public CopyEditTests()
    {
        // Lid gives no count, so a Lid nobody overrides reads 0, while the root has 1. The tests
        // rely on that difference to tell template values from overridden ones.
        content.Template("Crate", """
            {
              "name": "Crate",
              "components": [ { "class": "LoaderProbe", "label": "crate", "count": 1 } ],
              "children": [ { "name": "Lid", "components": [ { "class": "LoaderProbe", "label": "lid" } ] } ]
            }
            """);
        // A template holding a copy that is itself edited: the outer copies see its additions.
        content.Template("Cart", """
            {
              "name": "Cart",
              "components": [ { "class": "LoaderProbe", "label": "cart", "partner": "Cart/Load/Lid" } ],
              "children": [
                {
                  "name": "Load",
                  "template": "Crate",
                  "addComponents": [ { "class": "LoaderMark", "level": 1, "watched": "Cart" } ],
                  "overrides": [ { "path": "Lid", "class": "LoaderProbe", "count": 9 } ]
                }
              ]
            }
            """);
        // Two components of the same class on one object make an override that selects by class
        // ambiguous. The case in BrokenEdits that uses this template expects a refusal.
        content.Template("Twins", """
            { "name": "Twins", "components": [ { "class": "LoaderProbe" }, { "class": "LoaderProbe" } ] }
            """);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Looks the object up by its path from the scene root. A wrong path fails inside this call,
    /// while a missing component comes back as null despite the non-null return type.
    /// </summary>
    private static LoaderProbe Probe(World world, string path) => world.FindAnyAtPath(path)!.GetComponent<LoaderProbe>()!;
    private static LoaderMark Mark(World world, string path) => world.FindAnyAtPath(path)!.GetComponent<LoaderMark>()!;

    /// <summary>
    /// Two kinds of path meet here. The "path" of an edit is relative to the root of the copy, and
    /// leaving it out means the root itself; a reference such as "CartA/Load" starts at the scene
    /// root. CrateA and CartA refer to Watcher, which is listed after them, so references must
    /// resolve regardless of object order.
    /// </summary>
    private const string EditedScene = """
        {
          "objects": [
            {
              "name": "CrateA",
              "template": "Crate",
              "overrides": [
                { "class": "LoaderProbe", "label": "first", "target": "Watcher" },
                { "path": "Lid", "class": "LoaderProbe", "count": 3, "partner": "CrateA" }
              ]
            },
            { "name": "CrateB", "template": "Crate" },
            {
              "name": "CartA",
              "template": "Cart",
              "position": [5, 0, 0],
              "overrides": [
                { "path": "Load/Lid", "class": "LoaderProbe", "label": "deep" },
                { "path": "Load", "class": "LoaderMark", "level": 5 }
              ],
              "addComponents": [
                { "path": "Load/Lid", "class": "LoaderMark", "level": 2, "other": "CartA/Load", "watched": "Watcher" },
                { "class": "UiButton", "onClick": [ { "target": "CartA/Load/Lid", "operation": "Ping" } ] }
              ]
            },
            {
              "name": "Watcher",
              "components": [
                { "class": "LoaderProbe", "partner": "CartA/Load/Lid" },
                { "class": "LoaderMark", "other": "CartA/Load/Lid" }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Checks overrides at three depths: the root of a copy, a child of it, and objects inside a
    /// copy nested in the template.
    /// </summary>
    [Fact]
    public void Overrides_SetFieldsAtTheRootNestedPathsAndThroughNestedCopies()
    {
        content.Scene("Edited", EditedScene);
        var world = content.Loaded("Edited");
        var watcher = world.FindAnyAtPath("Watcher")!;

        var root = Probe(world, "CrateA");
        Assert.Equal("first", root.label);
        Assert.Equal(1, root.count); // fields not overridden keep the template's values
        // The reference must lead to the very object in the world, so identity is compared, not
        // equality.
        Assert.Same(watcher, root.target);
        var lid = Probe(world, "CrateA/Lid");
        Assert.Equal(3, lid.count);
        // The overridden value must already be there when the probe records CountAtCreation.
        // Applying overrides only afterwards would still satisfy the check on count but fail this
        // one.
        Assert.Equal(3, lid.CountAtCreation);
        Assert.Equal("lid", lid.label);
        Assert.Same(root, lid.partner);

        Assert.Equal("deep", Probe(world, "CartA/Load/Lid").label);
        Assert.Equal(9, Probe(world, "CartA/Load/Lid").count); // the inner copy's override survives the outer one
        // This LoaderMark exists only because Cart's inner copy adds it with level 1. The scene's
        // override must find that added component and replace the 1 with 5.
        Assert.Equal(5, Mark(world, "CartA/Load").level);
        // The template writes this reference as "Cart", its own root name. In the scene the root
        // is called CartA, so the reference has to follow the copy rather than look for an object
        // named Cart.
        Assert.Same(world.FindAnyAtPath("CartA"), Mark(world, "CartA/Load").watched);

        // Other copies, and fresh copies of the template, are untouched.
        Assert.Equal("crate", Probe(world, "CrateB").label);
        Assert.Equal(0, Probe(world, "CrateB/Lid").count);
        // Copies the template after the scene with overrides has loaded. If an override wrote into
        // the shared template instead of the one copy, the label here would be "first" and target
        // would be set.
        var fresh = world.Copy(world.Content.Template("Crate"), Vector3.Zero, Quaternion.Identity);
        Assert.Equal("crate", fresh.GetComponent<LoaderProbe>()!.label);
        Assert.Null(fresh.GetComponent<LoaderProbe>()!.target);
    }

    /// <summary>
    /// Covers references in both directions: from an added component to others, and from other
    /// objects to an added component.
    /// </summary>
    [Fact]
    public void AddedComponents_GetTheirFieldsAndReferences_AndCanBeReferenced()
    {
        content.Scene("Edited", EditedScene);
        var world = content.Loaded("Edited");
        var lidObject = world.FindAnyAtPath("CartA/Load/Lid")!;

        var added = lidObject.GetComponent<LoaderMark>()!;
        Assert.Equal(2, added.level);
        // Both ends are added components, one from the scene and one from the inner copy in Cart,
        // so references can only be resolved once both exist.
        Assert.Same(Mark(world, "CartA/Load"), added.other);
        Assert.Same(world.FindAnyAtPath("Watcher"), added.watched);
        // Watcher's reference is valid only if components added by a copy count as present when
        // the scene's references are resolved.
        Assert.Same(added, Mark(world, "Watcher").other);
        Assert.Same(Probe(world, "CartA/Load/Lid"), Probe(world, "Watcher").partner);
        // Cart spells this partner as "Cart/Load/Lid", and it must land on the Lid of this copy.
        Assert.Same(Probe(world, "CartA/Load/Lid"), Probe(world, "CartA").partner);

        // The button is itself an added component, so its onClick list must be wired like that of
        // a listed one: the click has to deliver Ping once to the probe on the nested Lid.
        Assert.True(world.FindAnyAtPath("CartA")!.GetComponent<UiButton>()!.Click());
        Assert.Equal(["Ping"], Probe(world, "CartA/Load/Lid").Received);
        Assert.Null(world.FindAnyAtPath("CrateB")!.GetComponent<LoaderMark>());
    }

    /// <summary>
    /// Copies Cart straight from the template with no scene involved, so the values come from
    /// Cart's own edits alone: level stays 1 here, where the edited scene raises it to 5.
    /// </summary>
    [Fact]
    public void CopiesOfATemplateWithEditedCopies_CarryTheEdits()
    {
        var world = content.NewWorld();
        var cart = world.Copy(world.Content.Template("Cart"), Vector3.Zero, Quaternion.Identity);

        var load = cart.Child("Load")!;
        Assert.Equal(1, load.GetComponent<LoaderMark>()!.level);
        Assert.Same(cart, load.GetComponent<LoaderMark>()!.watched);
        Assert.Equal(9, load.Child("Lid")!.GetComponent<LoaderProbe>()!.count);
    }

    /// <summary>A scene with a copy of Cart whose entry gets these keys, and an object "Plain" without components.</summary>
    private static string CopyScene(string keys) => $$"""
        {
          "objects": [
            { "name": "Plain" },
            {
              "name": "CartA",
              "template": "Cart",
        {{keys}}
            }
          ]
        }
        """;

    /// <summary>
    /// Each row holds a description, the scene text, the expected JSON path and a fragment of the
    /// expected problem. Rows built with CopyScene report objects[1], because Plain sits at index 0
    /// before the copy; the two rows that write out a whole scene report objects[0]. Each row must
    /// contain a single fault, as the test refuses a second one.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenEdits => new()
    {
        {
            "unknown path", CopyScene("""
              "overrides": [
                {
                  "path": "Wheel", // fault
                  "class": "LoaderProbe"
                }
              ]
            """), "objects[1].overrides[0].path", "no object Wheel under the copy's root in the copy of template Cart"
        },
        {
            "unknown path inside a nested copy", CopyScene("""
              "overrides": [
                {
                  "path": "Load/Hinge", // fault
                  "class": "LoaderProbe"
                }
              ]
            """), "objects[1].overrides[0].path", "no object Hinge under Load in the copy of template Cart"
        },
        {
            "class the object does not have", CopyScene("""
              "overrides": [
                {
                  "path": "Load/Lid",
                  "class": "LoaderMark" // fault
                }
              ]
            """), "objects[1].overrides[0].class", "the object at Load/Lid in the copy of template Cart has no LoaderMark to override (its components: LoaderProbe)"
        },
        {
            "unknown class", CopyScene("""
              "overrides": [
                {
                  "class": "LoaderNoSuchClass" // fault
                }
              ]
            """), "objects[1].overrides[0].class", "unknown component class LoaderNoSuchClass"
        },
        {
            "unknown field", CopyScene("""
              "overrides": [
                {
                  "class": "LoaderProbe",
                  "bogus": 1 // fault
                }
              ]
            """), "objects[1].overrides[0].bogus", "unknown field bogus of LoaderProbe"
        },
        {
            "wrong type", CopyScene("""
              "overrides": [
                {
                  "path": "Load",
                  "class": "LoaderMark",
                  "level": "high" // fault
                }
              ]
            """), "objects[1].overrides[0].level", "expected a whole number (32-bit), found the text \"high\""
        },
        {
            "dangling reference", CopyScene("""
              "overrides": [
                {
                  "class": "LoaderProbe",
                  "target": "Nobody" // fault
                }
              ]
            """), "objects[1].overrides[0].target", "dangling reference: no object at Nobody"
        },
        {
            "path that is not a text", CopyScene("""
              "overrides": [
                {
                  "path": 3, // fault
                  "class": "LoaderProbe"
                }
              ]
            """), "objects[1].overrides[0].path", "expected the path of an object inside the copy"
        },
        {
            "entry without a class", CopyScene("""
              "overrides": [
                { "path": "Load" } // fault
              ]
            """), "objects[1].overrides[0]", "expected { \"path\""
        },
        {
            "overrides that are not a list", CopyScene("""
              "overrides": { "class": "LoaderProbe" } // fault
            """), "objects[1].overrides", "expected a list of overrides"
        },
        {
            "added component on an unknown path", CopyScene("""
              "addComponents": [
                {
                  "path": "Load/Lid/Knob", // fault
                  "class": "LoaderMark"
                }
              ]
            """), "objects[1].addComponents[0].path", "no object Knob under Load/Lid"
        },
        {
            "added component's reference to an object without that class", CopyScene("""
              "addComponents": [
                {
                  "class": "LoaderMark",
                  "other": "Plain" // fault
                }
              ]
            """), "objects[1].addComponents[0].other", "the object at Plain has no LoaderMark"
        },
        {
            "added component with a wrong value", CopyScene("""
              "addComponents": [
                {
                  "class": "LoaderMark",
                  "level": 1.5 // fault
                }
              ]
            """), "objects[1].addComponents[0].level", "found the number 1.5"
        },
        {
            "override of a class the object has twice", """
            {
              "objects": [
                {
                  "name": "Pair",
                  "template": "Twins",
                  "overrides": [
                    {
                      "class": "LoaderProbe", // fault
                      "count": 2
                    }
                  ]
                }
              ]
            }
            """, "objects[0].overrides[0].class", "has 2 components that are a LoaderProbe; an override sets exactly one"
        },
        {
            "overrides on an object that is not a copy", """
            {
              "objects": [
                {
                  "name": "Plain",
                  "overrides": [ { "class": "LoaderProbe" } ] // fault
                }
              ]
            }
            """, "objects[0].overrides", "\"overrides\" belongs to a template copy"
        },
    };

    /// <summary>
    /// Runs once per row of BrokenEdits. The description in fault serves only to identify the row
    /// in the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenEdits))]
    public void BrokenEdit_IsRefused_NamingFileLineAndPath(string fault, string json, string jsonPath, string problem)
    {
        content.Scene("Broken", json);
        var world = content.NewWorld();

        var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Broken"));

        // One mistake must give one fault, so follow-up errors caused by the first would fail
        // here.
        var only = Assert.Single(e.Faults);
        // Finds the marked line and turns its zero-based index into a line number counted from 1.
        // In the "unknown path" row, six lines of CopyScene come before the inserted keys and the
        // mark is on the third of those, so the result is 9.
        int line = Assert.Single(json.Split('\n').Select((l, i) => (l, i)).Where(x => x.l.Contains(FaultMark)).Select(x => x.i + 1));
        Assert.Equal(content.PathOf("scenes/Broken.json"), only.File);
        // Assert.True is used because it takes a message, which shows the row, both line numbers
        // and the whole fault.
        Assert.True(line == only.Line, $"{fault}: reported line {only.Line}, fault on line {line}: {only}");
        Assert.Equal(jsonPath, only.JsonPath);
        // Only a part of the text is compared, so rows may give just the telling fragment.
        Assert.Contains(problem, only.Problem);
    }

    /// <summary>
    /// The scene is well formed and only names a faulty template, so the single fault reported for
    /// the scene must carry the template's file, line and JSON path in its text.
    /// </summary>
    [Fact]
    public void FaultyEditInATemplate_RefusesTheTemplateWithItsOwnFileAndLine()
    {
        content.Template("BadCart", """
            {
              "name": "BadCart",
              "children": [
                {
                  "name": "Load",
                  "template": "Crate",
                  "overrides": [ { "path": "Lid", "class": "LoaderProbe", "count": "lots" } ]
                }
              ]
            }
            """);
        content.Scene("Broken", """{ "objects": [ { "name": "C", "template": "BadCart" } ] }""");

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Broken"));

        var problem = Assert.Single(e.Faults).Problem;
        Assert.Contains($"template BadCart is refused: {content.PathOf("templates/BadCart.json")}:7: children[0].overrides[0].count", problem);
    }
}
