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

    /// <summary>The game's own content folder in the repository.</summary>
    public static string Shipped => RepositoryRoot.Content();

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

    /// <summary>A 1×1 white RGBA image: the checker reads textures as a decoder would.</summary>
    public static readonly byte[] TinyPng = Convert.FromHexString(
        "89504e470d0a1a0a0000000d49484452000000010000000108060000001f15c4890000000b49444154789c63f80f040009fb03fdfb5e6b2b0000000049454e44ae426082");

    public ContentFixture Texture(string name) => WriteBytes($"textures/{name}.png", TinyPng);

    public ContentFixture WriteBytes(string relative, byte[] bytes)
    {
        var path = PathOf(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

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
