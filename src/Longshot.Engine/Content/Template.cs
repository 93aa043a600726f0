namespace Longshot.Engine;

/// <summary>An object tree from content/templates that is copied to make objects.</summary>
public sealed class Template
{
    private SceneObject? prototype;

    internal Template(string name, ContentLibrary library)
    {
        Name = name;
        Library = library;
    }

    public string Name { get; }
    internal ContentLibrary Library { get; }

    /// <summary>The built tree the copies are made from. It is never part of a world, never starts and never runs.</summary>
    internal SceneObject Prototype(World world) => prototype ??= ContentBuilder.BuildTemplate(Library.CheckTemplate(Name), world);

    public override string ToString() => $"Template {Name}";
}
