using Longshot.Desktop;
using Longshot.Engine;

namespace Longshot.Game.Tests;

/// <summary>The content the game ships: every file checks, and the catalogue names scenes that exist and build.</summary>
public class ContentFilesTests
{
    private static World GameWorld() =>
        new(new WorldOptions { ContentRoots = [RepositoryRoot.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });

    [Fact]
    public void EverySceneAndTemplateFile_ChecksWithoutFaults()
    {
        var content = GameWorld().Content;
        // The catalogue lies in the scenes folder but is a list, not a scene, so it is left out.
        var scenes = content.Names("scenes", ".json").Where(n => n != "catalogue").ToList();
        // Faults are gathered instead of stopping at the first, so one run reports all the files
        // refused.
        var refused = new List<string>();

        foreach (var name in scenes)
        {
            try { content.CheckScene(name); }
            catch (ContentException e) { refused.Add(e.Message); }
        }
        foreach (var name in content.Names("templates", ".json"))
        {
            try { content.Template(name); }
            catch (ContentException e) { refused.Add(e.Message); }
        }

        Assert.NotEmpty(scenes);
        Assert.True(refused.Count == 0, string.Join("\n", refused));
    }

    [Fact]
    public void EveryCataloguedScene_ExistsAndBuilds()
    {
        // One world loads the scenes one after another, so the error check at the end covers the
        // log of the whole run.
        var world = GameWorld();
        var catalogue = world.Content.Catalogue.Scenes;
        Assert.NotEmpty(catalogue);

        foreach (var name in catalogue)
        {
            Assert.True(world.Content.FindFile($"scenes/{name}.json") is not null, $"the catalogue lists {name}, which has no scene file");
            Assert.True(world.LoadSceneNow(name), $"{name}: {string.Join("\n", world.Log.Lines.Select(l => l.Message))}");
        }
        Assert.Empty(world.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message));
    }

    /// <summary>The limits on what content may take stay far above what the game's own content needs.</summary>
    [Fact]
    public void ShippedContent_StaysFarWithinTheContentLimits()
    {
        var world = GameWorld();
        var largest = 0;
        foreach (var name in world.Content.Catalogue.Scenes)
        {
            Assert.True(world.LoadSceneNow(name), name);
            largest = Math.Max(largest, world.Roots.Sum(Count));
        }
        Assert.True(largest * 10 <= ContentLibrary.MaxSceneObjects, $"the largest scene builds {largest} objects");
        var biggestJson = Directory.EnumerateFiles(RepositoryRoot.Content(), "*.json", SearchOption.AllDirectories).Max(f => new FileInfo(f).Length);
        Assert.True(biggestJson * 8 <= ContentFile.MaxJsonBytes, $"the largest content file is {biggestJson} bytes");
    }

    private static int Count(SceneObject o)
    {
        int n = 1;
        for (int i = 0; i < o.ChildCount; i++) n += Count(o.Child(i));
        return n;
    }

    [Fact]
    public void SceneLinkToASceneOutOfTheCatalogue_IsRefusedWhenChecked()
    {
        var root = Directory.CreateTempSubdirectory("longshot-links-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            File.WriteAllText(Path.Combine(root, "scenes", "Links.json"), """
                { "objects": [ { "name": "Door", "components": [ { "class": "SceneLink", "scene": "Nowhere" } ] } ] }
                """);
            var content = new World(new WorldOptions { ContentRoots = [root, RepositoryRoot.Content()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder }).Content;

            var e = Assert.Throws<ContentException>(() => content.CheckScene("Links"));

            var fault = Assert.Single(e.Faults);
            Assert.Equal((1, "objects[0].components[0].scene"), (fault.Line, fault.JsonPath));
            Assert.Contains("scene link to Nowhere, which is not in the scene catalogue (it lists Splash,", fault.Problem);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
