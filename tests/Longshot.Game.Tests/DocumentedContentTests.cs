using System.Numerics;
using System.Text.RegularExpressions;
using Longshot.Desktop;
using Longshot.Engine;
using Newtonsoft.Json.Linq;

namespace Longshot.Game.Tests;

/// <summary>
/// docs/content.md stays true: its complete examples (```json scene NAME, template NAME, clip NAME,
/// catalogue) are written to a content folder and loaded with the game's classes; its fragments
/// (plain ```json) must at least be JSON.
/// </summary>
public sealed class DocumentedContentTests : IDisposable
{
    /// <summary>
    /// Multiline lets ^ match at each line start and Singleline lets the dot cross line breaks. The
    /// lazy body ends at the first following line that begins with the closing fence, so one match
    /// can't swallow the next block.
    /// </summary>
    private static readonly Regex Block = new(@"^```json(?<kind>[^\n]*)\n(?<body>.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline);

    private readonly string root = Directory.CreateTempSubdirectory("longshot-docs-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private static List<(string Kind, string Name, string Body)> Examples()
    {
        var text = File.ReadAllText(Path.Combine(RepositoryRoot.AboveBuild(), "docs", "content.md")).Replace("\r\n", "\n");
        return Block.Matches(text).Select(m =>
        {
            var words = m.Groups["kind"].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return (words.ElementAtOrDefault(0) ?? "", words.ElementAtOrDefault(1) ?? "", m.Groups["body"].Value);
        }).ToList();
    }

    /// <summary>Writes the complete examples as files; the game's own content folder comes second, for the shipped assets.</summary>
    private World DocumentedWorld()
    {
        foreach (var (kind, name, body) in Examples())
        {
            string? relative = kind switch
            {
                "scene" => $"scenes/{name}.json",
                "template" => $"templates/{name}.json",
                "clip" => $"clips/{name}.json",
                "catalogue" => "scenes/catalogue.json",
                _ => null,
            };
            if (relative is null) continue;
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, body);
        }
        return new World(new WorldOptions
        {
            ContentRoots = [root, Path.Combine(RepositoryRoot.AboveBuild(), "content")],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.InFrameOrder,
        });
    }

    [Fact]
    public void EveryCompleteExample_Loads()
    {
        var examples = Examples();
        var kinds = examples.Select(e => e.Kind).ToHashSet();
        // Requires at least one example of each of the four kinds, so the loops below can't pass
        // by having nothing to load; further kinds are allowed.
        Assert.Superset(new HashSet<string> { "scene", "template", "clip", "catalogue" }, kinds);
        var world = DocumentedWorld();

        // Nothing is asserted on the results here: a template or clip fails the test by throwing.
        foreach (var (kind, name, _) in examples)
        {
            if (kind == "template") world.Content.Template(name);
            if (kind == "clip") world.Content.Clip(name);
        }
        foreach (var (kind, name, _) in examples.Where(e => e.Kind == "scene"))
            Assert.True(world.LoadSceneNow(name), $"{name}: {string.Join("\n", world.Log.Lines.Select(l => l.Message))}");
        // The order counts too, since the lists are compared element by element.
        Assert.Equal(["Menu", "Yard"], world.Content.Catalogue.Scenes);
    }

    [Fact]
    public void EveryFragment_IsJson()
    {
        var fragments = Examples().Where(e => e.Kind.Length == 0).ToList();
        Assert.NotEmpty(fragments);
        foreach (var (_, _, body) in fragments)
        {
            // The exception is caught rather than left to escape, so that the failure message can
            // show which block is broken.
            var problem = Record.Exception(() => JToken.Parse(body));
            Assert.True(problem is null, $"not JSON: {problem?.Message}\n{body}");
        }
    }

    [Fact]
    public void TheCompleteScene_IsWhatThePageSays()
    {
        var world = DocumentedWorld();
        Assert.True(world.LoadSceneNow("Yard"), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        // Half a second of play gives the Sway clip time to turn the lid, which the rotation check
        // below relies on.
        world.Step(0.5f);

        var red = world.FindAnyAtPath("RedCrate")!;
        Assert.Equal(60f, red.GetComponent<RigidBody>()!.mass);
        Assert.Equal(20f, world.FindAnyAtPath("Crate")!.GetComponent<RigidBody>()!.mass);
        Assert.Equal(new Color(0.7f, 0.2f, 0.15f), red.Child("Lid")!.GetComponent<MeshRenderer>()!.color);
        Assert.Equal("Sway", red.GetComponent<ClipPlayer>()!.CurrentClipName);
        // The plain crate has no clip player, so the one found on RedCrate can't be something both
        // crates share.
        Assert.Null(world.FindAnyAtPath("Crate")!.GetComponent<ClipPlayer>());
        Assert.NotEqual(0f, Rotations.ToEulerDegrees(red.Child("Lid")!.Transform.LocalRotation).Z);

        // The click reports that it was taken; the new scene's name is read after one more step.
        Assert.True(world.FindAnyAtPath("Canvas/Back")!.GetComponent<UiButton>()!.Click());
        world.Step(0.1f);
        Assert.Equal("Menu", world.ActiveSceneName);
    }
}
