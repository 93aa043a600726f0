using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>
/// A throwaway content root: scene, template and texture files written by a test, and worlds that
/// find component classes in this test assembly. Scenes written with <see cref="Scene"/> join the
/// catalogue in the order they were written. Write everything before the first world reads it,
/// since a world reads its catalogue once.
/// </summary>
public sealed class ContentFixture : IDisposable
{
    private readonly List<string> catalogued = new();

    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("longshot-content-").FullName;
        WriteCatalogue();
    }

    public string Root { get; }

    public string PathOf(string relative) => Path.Combine(Root, relative);

    public ContentFixture Write(string relative, string text)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    public ContentFixture Scene(string name, string json)
    {
        Write($"scenes/{name}.json", json);
        if (!catalogued.Contains(name))
        {
            catalogued.Add(name);
            WriteCatalogue();
        }
        return this;
    }

    public ContentFixture Template(string name, string json) => Write($"templates/{name}.json", json);

    /// <summary>The loader only needs the file to exist; its pixels are the backend's business.</summary>
    public ContentFixture Texture(string name) => Write($"textures/{name}.png", "");

    public World NewWorld() =>
        new(new WorldOptions { ContentRoots = [Root], ComponentAssemblies = [typeof(ContentFixture).Assembly] });

    /// <summary>A world with the scene loaded, failing with the log's lines when it was refused.</summary>
    public World Loaded(string scene)
    {
        var world = NewWorld();
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        return world;
    }

    private void WriteCatalogue() =>
        Write("scenes/catalogue.json", $"{{ \"scenes\": [{string.Join(", ", catalogued.Select(n => $"\"{n}\""))}] }}");

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
