/*
 * Writes two nested templates and a scene into a content fixture, then loads that scene with and
 * without preparing it first. A test calls PrepareScene, waits for the result in AwaitBuild, and
 * only then loads, so it knows a finished build was there to be taken or passed over. Whether it
 * was taken is judged by object identity. Whether the outcome is equal is judged by Describe,
 * which turns a whole world into text, with Show writing the field values.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>A scene whose objects a worker built ahead of its load, against the same scene built at its load.</summary>
public sealed class PreparedBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests share no content, and
    /// Dispose clears up after each one.
    /// </summary>
    private readonly ContentFixture content = new();

    public PreparedBuildTests()
    {
        content.Template("Crate", """
            {
              "name": "Crate",
              "components": [ { "class": "LoaderProbe", "label": "crate", "count": 1 } ],
              "children": [ { "name": "Lid", "active": false, "components": [ { "class": "LoaderProbe", "label": "lid" } ] } ]
            }
            """);
        // Cart nests Crate and overrides the lid's count to 9. The scene overrides the label of
        // that same lid, so a correct build has to lay both levels of override over the template's
        // values.
        content.Template("Cart", """
            {
              "name": "Cart",
              "components": [ { "class": "LoaderProbe", "label": "cart", "partner": "Cart/Load/Lid", "group": ["Cart", "Cart/Load"] } ],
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
        // CartA refers to Watcher, which comes later in the list, and Watcher refers back to
        // CartA, so no building order has every target ready when its reference is read. Shed is
        // inactive with a template inside it, which makes an object's own activity differ from its
        // activity in the hierarchy.
        content.Scene("Yard", """
            {
              "objects": [
                { "name": "Gate", "components": [ { "class": "LoaderProbe", "label": "gate" } ] },
                {
                  "name": "CartA",
                  "template": "Cart",
                  "position": [5, 0, 0],
                  "overrides": [ { "path": "Load/Lid", "class": "LoaderProbe", "label": "deep", "target": "Watcher" } ],
                  "addComponents": [
                    { "path": "Load/Lid", "class": "LoaderMark", "level": 2, "other": "CartA/Load", "watched": "Watcher" },
                    { "class": "UiButton", "onClick": [ { "target": "CartA/Load/Lid", "operation": "Ping" } ] }
                  ]
                },
                { "name": "Shed", "active": false, "children": [ { "name": "CrateB", "template": "Crate", "rotation": [0, 90, 0] } ] },
                {
                  "name": "Watcher",
                  "tag": "Eye",
                  "components": [
                    { "class": "LoaderProbe", "partner": "CartA/Load/Lid", "numbers": [3, 4], "aim": "CartA" },
                    { "class": "LoaderMark", "other": "CartA/Load/Lid" }
                  ],
                  "children": [ { "name": "Inner", "template": "Crate", "scale": [2, 2, 2] } ]
                }
              ]
            }
            """);
    }

    public void Dispose() => content.Dispose();

    [Fact]
    public void APreparedBuild_GivesTheWorldABuildAtTheLoadGives_CreationOrderIncluded_AndNothingRunsBeforeTheLoad()
    {
        // Both worlds make an object between the preparing and the load, so the scene's components
        // must be numbered at the load, after it, as a build there numbers them.
        var plain = content.NewWorld();
        plain.Copy(plain.Content.Template("Crate"), Vector3.Zero, Quaternion.Identity);
        Assert.True(plain.LoadSceneNow("Yard"));

        var prepared = content.NewWorld();
        prepared.PrepareScene("Yard");
        var built = AwaitBuild(prepared);
        Assert.NotNull(built);
        var early = new List<SceneObject>();
        foreach (var root in built!.Roots) root.CollectDepthFirst(early);
        // These checks have to come before the load, because the load puts these very objects into
        // the world. A CountAtCreation of -1 shows that the probe's creation has not run yet.
        Assert.All(early, o => Assert.Null(o.World));
        Assert.All(early, o => Assert.All(o.Components.OfType<LoaderProbe>(), p => Assert.Equal(-1, p.CountAtCreation)));
        prepared.Copy(prepared.Content.Template("Crate"), Vector3.Zero, Quaternion.Identity);
        Assert.True(prepared.LoadSceneNow("Yard"));

        // Being the same object proves that the load took the prepared build. Without this check,
        // a load that quietly built the scene again would pass the text comparison.
        Assert.Same(built.Roots[0], prepared.FindAnyAtPath("Gate"));
        Assert.Equal(Describe(plain), Describe(prepared));
        // Both worlds take the same step, so the second comparison also covers what starting and
        // updating do to the components.
        plain.Step(0.1f);
        prepared.Step(0.1f);
        Assert.Equal(Describe(plain), Describe(prepared));
        // The click comes after the comparisons because Describe lists what a probe received, and
        // only this world is clicked. It shows that the button's binding leads to the lid in the
        // loaded world, although the lid is inactive.
        Assert.True(prepared.FindAnyAtPath("CartA")!.GetComponent<UiButton>()!.Click());
        Assert.Equal(["Ping"], prepared.FindAnyAtPath("CartA/Load/Lid")!.GetComponent<LoaderProbe>()!.Received);
    }

    [Fact]
    public void APreparedBuildForAnotherLoad_IsNotTaken_AndABackgroundLoadTakesItsOwn()
    {
        content.Scene("Empty", """{ "objects": [ { "name": "Nothing" } ] }""");
        var world = content.NewWorld();
        world.PrepareScene("Yard");
        var unused = AwaitBuild(world);
        Assert.True(world.LoadSceneNow("Empty"));
        // Loading another scene gives up the preparation, so the load of Yard below has nothing
        // ready and must make its own build.
        Assert.Null(world.PreparedSceneName);
        var load = world.BeginLoadScene("Yard");
        // The world is stepped while the load runs, and the time limit keeps a load that never
        // finishes from hanging the test run.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!load.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            world.Step(0.02f);
        }
        Assert.Null(load.Error);
        // The abandoned build must stay out of it altogether: its Gate is not the one in the
        // world, and it still belongs to no world.
        Assert.NotSame(unused!.Roots[0], world.FindAnyAtPath("Gate"));
        Assert.Null(unused.Roots[0].World);
        var lid = world.FindAnyAtPath("CartA/Load/Lid")!.GetComponent<LoaderProbe>()!;
        // "deep" comes from the scene's override and 9 from Cart's. CountAtCreation is 9 too, so
        // the overrides were in place before the probe was created.
        Assert.Equal(("deep", 9, 9), (lid.label, lid.count, lid.CountAtCreation));
    }

    /// <summary>
    /// PrepareScene must have been called first, since PreparedBuild is used without a null check.
    /// The wait blocks this thread and does not step the world, so the build has to finish without
    /// either.
    /// </summary>
    private static BuiltScene? AwaitBuild(World world)
    {
        var build = world.PreparedBuild!;
        Assert.True(build.Wait(TimeSpan.FromSeconds(10)), "building ahead took over 10 s");
        return build.Result;
    }

    /// <summary>Every object of the world in order, with its pose and activity, and every component with its place in the creation order, whether it started, and its scene fields (references by path).</summary>
    private static string Describe(World world)
    {
        var text = new StringBuilder();
        var objects = new List<SceneObject>();
        // Roots are taken in the world's order and children depth first, so a difference in the
        // order of objects changes the text as well.
        foreach (var root in world.Roots) root.CollectDepthFirst(objects);
        foreach (var o in objects)
        {
            text.Append(CultureInfo.InvariantCulture, $"{o.Path} [{o.Tag}] {o.ActiveSelf}/{o.ActiveInHierarchy} {o.Transform.LocalPosition} {o.Transform.LocalRotation} {o.Transform.LocalScale}\n");
            foreach (var c in o.Components)
            {
                // The sequence number is written so that two worlds with equal objects but a
                // different creation order do not compare as equal.
                text.Append(CultureInfo.InvariantCulture, $"  {c.GetType().Name} #{c.Sequence} started {c.Started}");
                if (c is LoaderProbe p) text.Append(CultureInfo.InvariantCulture, $" created with {p.CountAtCreation} received {string.Join(",", p.Received)}");
                foreach (var field in SceneFields.Of(c.GetType())) text.Append(CultureInfo.InvariantCulture, $" {field.Name}={Show(field.GetValue(c))}");
                text.Append('\n');
            }
        }
        return text.ToString();
    }

    /// <summary>
    /// References are written as paths because the two worlds hold different instances of the same
    /// objects. An object without a world is marked, so a reference left pointing outside the
    /// loaded scene shows up. The string case must stand before IEnumerable, as a string is itself
    /// a sequence of characters. A list is written item by item through this same method, so
    /// Watcher's numbers become [3, 4].
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        SceneObject o => "@" + o.Path + (o.World is null ? " (no world)" : ""),
        Transform t => "@" + t.Owner.Path + ".transform",
        Component c => "@" + c.Object.Path + "." + c.GetType().Name,
        ButtonBinding b => $"{Show(b.Target)}.{b.Operation}",
        string s => "\"" + s + "\"",
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Show)) + "]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
