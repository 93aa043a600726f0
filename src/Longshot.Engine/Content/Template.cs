namespace Longshot.Engine;

/// <summary>An object tree from content/templates that is copied to make objects.</summary>
public sealed class Template
{
    private readonly object gate = new();
    private volatile SceneObject? prototype;

    internal Template(string name, ContentLibrary library)
    {
        Name = name;
        Library = library;
    }

    public string Name { get; }
    internal ContentLibrary Library { get; }

    /// <summary>
    /// The built tree the copies are made from. It is never part of a world, never starts and never
    /// runs. Built once, by the first thread that needs it: a scene's check on a worker builds those
    /// the scene copies, so that its load only copies them.
    /// </summary>
    internal SceneObject Prototype()
    {
        if (prototype is { } built) return built;
        // Nested templates lock inside their parents, always in that order (a template cannot hold itself).
        lock (gate) return prototype ??= ContentBuilder.BuildTemplate(Library.CheckTemplate(Name), Library);
    }

    /// <summary>The prototype has been built (tests).</summary>
    internal bool HasPrototype => prototype is not null;

    public override string ToString() => $"Template {Name}";
}
