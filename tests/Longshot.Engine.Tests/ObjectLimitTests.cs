using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>
/// A scene may build at most <see cref="ContentLibrary.MaxSceneObjects"/> objects, copies of templates
/// counted in full. Small files that copy each other four times over are refused when checked, at
/// the copy that builds the most, and nothing of them is built.
/// </summary>
public sealed class ObjectLimitTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Fan0 … Fan12: each holds four copies of the next, so Fan0 builds (4¹³ − 1) / 3 objects. Fan4
    /// builds 87,381 and Fan3 349,525, the first past the limit.
    /// </summary>
    private void WriteFanOut()
    {
        content.Template("Fan12", """{ "name": "Leaf" }""");
        for (int level = 11; level >= 0; level--)
            content.Template($"Fan{level}", $$"""
                {
                  "name": "Node",
                  "children": [
                    { "name": "A", "template": "Fan{{level + 1}}" },
                    { "name": "B", "template": "Fan{{level + 1}}" },
                    { "name": "C", "template": "Fan{{level + 1}}" },
                    { "name": "D", "template": "Fan{{level + 1}}" }
                  ]
                }
                """);
    }

    private static string Copies(params string[] templates) =>
        "{\n  \"objects\": [\n" + string.Join(",\n", templates.Select((t, i) => $"    {{ \"name\": \"Copy{i}\", \"template\": \"{t}\" }}")) + "\n  ]\n}";

    public static TheoryData<string, string, string, int, string> OverTheLimit => new()
    {
        // The scene copies Fan0; Fan3 is the first template past the limit, and each template above it is refused for it.
        { "a fan-out of 13 templates", Copies("Fan0"), "templates/Fan3.json", 4,
          "each copy of the template would build 349,525 objects (copies of templates counted in full), more than the 200,000 one scene may build; this copy of template Fan4 alone builds 87,381" },
        { "three copies of a template within the limit", Copies("Fan4", "Fan4", "Fan4"), "scenes/Scene.json", 3,
          "the scene would build 262,143 objects (copies of templates counted in full), more than the 200,000 one scene may build; this copy of template Fan4 alone builds 87,381" },
        { "a template field naming a template past the limit", """
            {
              "objects": [
                { "name": "Spawner", "components": [ { "class": "LoaderProbe", "spawn": "Fan2" } ] }
              ]
            }
            """, "templates/Fan3.json", 4, "each copy of the template would build 349,525 objects" },
    };

    [Theory]
    [MemberData(nameof(OverTheLimit))]
    public void TooManyObjects_AreRefusedWhenChecked_NamingFileLineAndCount(string fault, string scene, string file, int line, string problem)
    {
        WriteFanOut();
        content.Scene("Scene", scene);
        var world = content.NewWorld();
        long before = GC.GetAllocatedBytesForCurrentThread();

        var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Scene"));

        // The deepest refusal is quoted at the end of each template's that led to it.
        var where = $"{content.PathOf(file)}:{line}: ";
        Assert.True(e.Message.Contains(where + (file.StartsWith("templates") ? "children[0]: " : "objects[0]: ") + problem), $"{fault}: {e.Message}");
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 << 20, $"{fault}: the check allocated {(GC.GetAllocatedBytesForCurrentThread() - before) >> 20} MB");
        Assert.False(world.LoadSceneNow("Scene"));
        Assert.Empty(world.Roots);
    }

    [Fact]
    public void CopiesUpToTheLimit_AreAccepted()
    {
        WriteFanOut();
        // Two copies of Fan4 and one of Fan5: 87,381 × 2 + 21,845 = 196,607 objects.
        content.Scene("Scene", Copies("Fan4", "Fan4", "Fan5"));

        Assert.Equal(3, content.NewWorld().Content.CheckScene("Scene").Roots.Count);
    }
}
