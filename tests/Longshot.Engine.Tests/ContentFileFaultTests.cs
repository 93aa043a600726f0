/*
 * Feeds the content checker files that cannot serve as content (empty, badly encoded, nested too
 * deep, replaced by a folder, named with a path) and checks the words, file and line of the
 * refusal. A test writes a throwaway content root through ContentFixture, then makes a world and
 * asks it to check or load; the writing comes first, since a world reads its catalogue once. Scene
 * faults arrive as a thrown ContentException, catalogue faults as a line in the world's log.
 */
using System.Text;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Files that are not content at all: each is refused with its file, a line from 1 and what was expected, in our words.</summary>
public sealed class ContentFileFaultTests : IDisposable
{
    private readonly ContentFixture content = new();

    public void Dispose() => content.Dispose();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private static byte[] Nested(int depth) =>
        Utf8("{\n  \"objects\": [ { \"name\": \"Deep\", \"components\": [ { \"class\": \"LoaderProbe\", \"numbers\":\n"
             + new string('[', depth) + new string(']', depth) + " } ] } ]\n}");

    public static TheoryData<string, byte[], int, string> BrokenFiles => new()
    {
        { "empty", [], 1, "the file is empty; expected a scene: { \"objects\": [ ... ] }" },
        { "blank lines only", Utf8("\n  \n\t\n"), 1, "the file is empty; expected a scene" },
        { "invalid UTF-8", [.. Utf8("{\n  \"objects\": [\n    { \"name\": \"Caf"), 0xE9, .. Utf8("\" }\n  ]\n}")], 3, "not UTF-8 text: byte 0xE9 at column 19 is not part of a valid UTF-8 character" },
        { "stray continuation byte", [.. Utf8("{ \"objects\": [] }\n"), 0x80], 2, "not UTF-8 text: byte 0x80 at column 1" },
        { "ends inside a character", [.. Utf8("{ \"objects\": [] }\n// \n"), 0xE2, 0x82], 3, "the file ends inside a UTF-8 character" },
        { "nested past the limit", Nested(70), 3, "lists and objects nest deeper than 64 levels, the most a content file may use" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenSceneFile_IsRefused_WithLineAndWhatWasExpected(string fault, byte[] bytes, int line, string problem)
    {
        // Scene puts the name in the catalogue; the raw bytes then replace the file it wrote.
        content.Scene("Broken", "");
        content.WriteBytes("scenes/Broken.json", bytes);

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Broken"));

        var only = Assert.Single(e.Faults);
        Assert.Equal(content.PathOf("scenes/Broken.json"), only.File);
        Assert.True(line == only.Line, $"{fault}: line {only.Line}: {only}");
        Assert.Contains(problem, only.Problem);
        // Names from the JSON library must not leak into the message.
        Assert.DoesNotContain("JToken", only.Problem);
        Assert.DoesNotContain("MaxDepth", only.Problem);
    }

    [Fact]
    public void NestingWithinTheLimit_AndAByteOrderMark_AreRead()
    {
        content.Scene("Fine", "");
        content.WriteBytes("scenes/Fine.json", [0xEF, 0xBB, 0xBF, .. Utf8("""{ "objects": [ { "name": "Café" } ] }""")]);
        content.Scene("Deep", "");
        content.WriteBytes("scenes/Deep.json", Nested(1));

        var world = content.Loaded("Fine");

        Assert.NotNull(world.FindAnyAtPath("Café"));
        Assert.True(world.LoadSceneNow("Deep"));
    }

    /// <summary>
    /// A folder in place of the scene or template is reported at its own path, one in place of a
    /// clip at the scene's reference to it.
    /// </summary>
    public static TheoryData<string, string> FolderInPlace => new()
    {
        { "scenes/Broken.json", "scenes/Broken.json:1: a folder stands where the file should be; expected a file holding a scene" },
        { "templates/Crate.json", "templates/Crate.json:1: a folder stands where the file should be; expected a file holding a template" },
        { "clips/Walk.json", "scenes/Broken.json:1: objects[1].components[0].clips[0]: damaged asset: clip Walk (clips/Walk.json) cannot be used: a folder stands where the file should be" },
    };

    [Theory]
    [MemberData(nameof(FolderInPlace))]
    public void FolderInPlaceOfAFile_IsRefused(string relative, string problem)
    {
        // One scene uses both the template and the clip, so whichever of the three files becomes a
        // folder gets read.
        content.Scene("Broken", """{ "objects": [ { "name": "Crate", "template": "Crate" }, { "name": "Legs", "components": [ { "class": "ClipPlayer", "clips": ["Walk"] } ] } ] }""");
        content.Template("Crate", """{ "name": "Crate" }""");
        content.Write("clips/Walk.json", AnimationFileTests.YawClip(1f, true, "Arm", (0f, 10f)));
        File.Delete(content.PathOf(relative));
        Directory.CreateDirectory(content.PathOf(relative));

        var e = Assert.Throws<ContentException>(() => content.NewWorld().Content.CheckScene("Broken"));

        // The expected text starts with a relative path, so PathOf turns its beginning into the
        // full path that the message holds.
        Assert.Contains(content.PathOf(problem), e.Message);
    }

    [Fact]
    public void EmptyCatalogueAndClip_SayWhatTheyShouldHold()
    {
        content.Write("clips/Walk.json", "");
        content.Scene("Legs", """{ "objects": [ { "name": "Legs", "components": [ { "class": "ClipPlayer", "clips": ["Walk"] } ] } ] }""");
        // Written after Scene, which would otherwise overwrite it with a valid catalogue. The
        // scene can still be checked by name below, though the catalogue lists nothing.
        content.Write("scenes/catalogue.json", " ");
        var world = content.NewWorld();

        Assert.Empty(world.Content.Catalogue.Scenes);
        Assert.Contains($"{content.PathOf("scenes/catalogue.json")}:1: the file is empty; expected the scene catalogue: {{ \"scenes\"", Assert.Single(world.Log.Lines).Message);
        var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Legs"));
        Assert.Contains("Walk.json:1: the clip file is empty; expected a clip: { \"length\"", e.Message);
    }

    /// <summary>
    /// The verbatim string holds two backslashes, which JSON reads as one.
    /// </summary>
    [Theory]
    [InlineData("../secrets")]
    [InlineData("Sub/Menu")]
    [InlineData(@"Sub\\Menu")]
    [InlineData("/etc/passwd")]
    [InlineData(" Menu")]
    public void CatalogueNameWithAFolderPart_IsRefused(string name)
    {
        content.Scene("Menu", """{ "objects": [] }""");
        content.Write("scenes/catalogue.json", $$"""
            {
              "scenes": [
                "Menu",
                "{{name}}"
              ]
            }
            """);
        var world = content.NewWorld();

        // One bad name empties the whole list: Menu is valid and still dropped.
        Assert.Empty(world.Content.Catalogue.Scenes);
        var message = Assert.Single(world.Log.Lines).Message;
        Assert.Contains($"{content.PathOf("scenes/catalogue.json")}:4: scenes[1]: the name", message);
        Assert.Contains("expected a plain name like \"Menu\"", message);
    }

    [Fact]
    public void SceneOrTemplateNamedWithAFolderPart_IsRefused_AndNothingOutsideTheFolderIsRead()
    {
        content.Scene("Menu", """{ "objects": [] }""");
        content.Write("Outside.json", """{ "name": "Outside" }""");
        content.Template("Inside", """{ "name": "Inside" }""");
        content.Scene("Sneaky", """
            {
              "objects": [
                { "name": "Copy", "template": "../Outside" }
              ]
            }
            """);
        // Both names used below would lead from their folder to a file that exists, so the refusal
        // comes from the name and not from a missing file.
        var world = content.NewWorld();

        var e = Assert.Throws<ContentException>(() => world.Content.CheckScene("Sneaky"));
        Assert.Contains(":3: objects[0].template: bad template name: the name ../Outside holds a folder part", e.Message);

        e = Assert.Throws<ContentException>(() => world.Content.CheckScene("../templates/Inside"));
        Assert.Contains("no such scene: the name ../templates/Inside holds a folder part", e.Message);
    }
}
