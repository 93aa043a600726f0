using System.Collections.Concurrent;
using System.Reflection;

namespace Longshot.Engine;

/// <summary>
/// The game's content folders: the scene catalogue, scene and template files, assets, and the
/// component classes that content files name. Checking, and building templates' prototypes, are
/// safe from any thread; building scenes is not.
/// </summary>
public sealed class ContentLibrary
{
    private readonly IReadOnlyList<string> roots;
    private readonly DebugLog log;
    private readonly Dictionary<string, Type?> componentTypes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> ambiguousTypes = new(StringComparer.Ordinal);
    private readonly object templateLock = new();
    private readonly Dictionary<string, TemplatePlan> templatePlans = new(StringComparer.Ordinal);
    // Finished ones, read without the lock: a worker checking a new template holds the lock for its
    // whole check, and the main thread's builds and copies must not wait for that.
    private readonly ConcurrentDictionary<string, TemplatePlan> checkedPlans = new(StringComparer.Ordinal);
    // A refused template stays refused: read again each time it is named, a chain of templates that
    // each copy a refused one several times would be checked a number of times growing with every link.
    private readonly Dictionary<string, ContentException> refusedTemplates = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Template> madeTemplates = new(StringComparer.Ordinal);
    private readonly Dictionary<(Type, string), Asset> assets = new();
    private readonly HashSet<Texture> countedTextures = new();
    private long textureBytes;
    private readonly object catalogueLock = new();
    private volatile SceneCatalogue? catalogue;
    private string? catalogueProblem;

    public ContentLibrary(IReadOnlyList<string> roots, IReadOnlyList<Assembly> assemblies, DebugLog log)
    {
        this.roots = roots;
        this.log = log;
        var searched = new HashSet<Assembly> { typeof(Component).Assembly };
        foreach (var a in assemblies) searched.Add(a);
        if (assemblies.Count == 0)
        {
            var engineName = typeof(Component).Assembly.GetName().Name;
            foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
                if (a.GetReferencedAssemblies().Any(r => r.Name == engineName)) searched.Add(a);
        }
        foreach (var assembly in searched) Register(assembly);
    }

    public IReadOnlyList<string> Roots => roots;

    /// <summary>
    /// The most objects one scene may build, or one copy of a template, copies of templates counted in
    /// full: many times the largest shipped scene, and far below what would exhaust memory.
    /// </summary>
    public const int MaxSceneObjects = 200_000;

    /// <summary>
    /// The most the pictures of all checked scenes may take decoded together (4 bytes a pixel): the
    /// game keeps each picture it has drawn until it closes.
    /// </summary>
    public const long MaxTextureBytes = 256L << 20;

    private void Register(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.GetConstructor(Type.EmptyTypes) is null) continue;
            if (componentTypes.TryGetValue(t.Name, out var existing) && existing != t)
            {
                ambiguousTypes[t.Name] = $"{existing?.FullName ?? ambiguousTypes.GetValueOrDefault(t.Name)}, {t.FullName}";
                componentTypes[t.Name] = null;
            }
            else componentTypes[t.Name] = t;
            if (t.FullName is { } full) componentTypes[full] = t;
        }
    }

    /// <summary>The component class with this name (or full name), or null with the reason.</summary>
    public Type? FindComponentType(string name, out string? error)
    {
        error = null;
        if (componentTypes.TryGetValue(name, out var type))
        {
            if (type is not null) return type;
            error = $"ambiguous component class {name} ({ambiguousTypes[name]}): use the full name";
            return null;
        }
        error = $"unknown component class {name}";
        return null;
    }

    public SceneCatalogue Catalogue
    {
        get
        {
            if (catalogue is not null) return catalogue;
            // Read once even when the main thread and a worker's check ask at the same time.
            lock (catalogueLock)
            {
                if (catalogue is not null) return catalogue;
                var file = FindFile("scenes/catalogue.json");
                if (file is null)
                {
                    catalogueProblem = roots.Count == 0
                        ? "there is no scene catalogue: no content folder is given"
                        : $"there is no scene catalogue: {System.IO.Path.Combine(roots[0], "scenes", "catalogue.json")} is missing";
                    return catalogue = SceneCatalogue.Empty;
                }
                try
                {
                    // Each listed scene must have its file: found at the start, not when a menu first opens it.
                    var read = ContentChecker.CheckCatalogue(file, name => FindFile($"scenes/{name}.json") is not null);
                    if (read.Scenes.Count == 0) catalogueProblem = $"the scene catalogue {file} lists no scenes";
                    catalogue = read;
                }
                catch (ContentException e)
                {
                    log.Error(e.Message);
                    catalogueProblem = $"the scene catalogue is refused: {e.Faults[0]}";
                    catalogue = SceneCatalogue.Empty;
                }
                return catalogue;
            }
        }
    }

    /// <summary>
    /// Why the catalogue lists no scenes, naming its file (missing, refused, or empty), or null when it
    /// lists some: for the message that there is no scene to start.
    /// </summary>
    public string? CatalogueProblem
    {
        get
        {
            _ = Catalogue;
            return catalogueProblem;
        }
    }

    /// <summary>The first content root that holds this relative path, as a full path.</summary>
    public string? FindFile(string relative)
    {
        foreach (var root in roots)
        {
            var path = System.IO.Path.Combine(root, relative);
            // A folder in a file's place is found too, so that it is reported as such rather than as missing.
            if (File.Exists(path) || Directory.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Names of the files in one content folder across all roots (without extension).</summary>
    public IReadOnlyList<string> Names(string folder, string extension)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var root in roots)
        {
            var dir = System.IO.Path.Combine(root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, "*" + extension))
                names.Add(System.IO.Path.GetFileNameWithoutExtension(f));
        }
        return names.ToList();
    }

    /// <summary>
    /// Why a scene or template name cannot name a file of its folder, or null when it can: names are
    /// plain file names, so content cannot reach outside its folders.
    /// </summary>
    public static string? NameProblem(string name)
    {
        if (name.Length == 0) return "expected a name, found an empty text";
        if (name.Contains("..", StringComparison.Ordinal) || name.IndexOfAny(['/', '\\']) >= 0 || System.IO.Path.IsPathRooted(name))
            return $"the name {name} holds a folder part (\"..\", \"/\" or \"\\\"); expected a plain name like \"Menu\"";
        if (name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) >= 0 || name.Trim() != name)
            return $"the name \"{name}\" holds characters a file name cannot; expected a plain name like \"Menu\"";
        return null;
    }

    /// <summary>Reads and checks a scene file. Throws <see cref="ContentException"/> when it is refused.</summary>
    public ScenePlan CheckScene(string name)
    {
        if (NameProblem(name) is { } problem)
            throw new ContentException([new ContentFault($"scenes/{name}.json", 1, "", $"no such scene: {problem}")]);
        var file = FindFile($"scenes/{name}.json");
        if (file is null)
            throw new ContentException([new ContentFault($"scenes/{name}.json", 1, "", "the scene file does not exist")]);
        return ContentChecker.CheckScene(this, name, file);
    }

    /// <summary>
    /// Checks a scene as <see cref="CheckScene"/> does, then builds the prototypes of the templates it
    /// copies, so that its load only copies them: for a worker, ahead of a load on the main thread.
    /// </summary>
    public ScenePlan CheckSceneAhead(string name)
    {
        var plan = CheckScene(name);
        try { BuildPrototypes(plan.Roots); }
        catch (Exception) { } // the load's build meets the same fault and reports it where it always has
        return plan;
    }

    private void BuildPrototypes(List<ObjectPlan> plans)
    {
        foreach (var p in plans)
        {
            if (p.Template is not null) Template(p.Template.Name).Prototype();
            else BuildPrototypes(p.Children);
        }
    }

    /// <summary>Reads and checks a template file once; throws FileNotFoundException when absent, ContentException when refused.</summary>
    internal TemplatePlan CheckTemplate(string name)
    {
        if (checkedPlans.TryGetValue(name, out var done)) return done;
        lock (templateLock)
        {
            if (templatePlans.TryGetValue(name, out var known)) return known;
            if (refusedTemplates.TryGetValue(name, out var refused)) throw new ContentException(refused.Faults);
            if (NameProblem(name) is not null) throw new FileNotFoundException(name);
            var file = FindFile($"templates/{name}.json") ?? throw new FileNotFoundException(name);
            var plan = new TemplatePlan(name, file);
            templatePlans[name] = plan; // visible while checking, so a template may name itself
            try { ContentChecker.CheckTemplate(this, plan); }
            catch (ContentException e)
            {
                templatePlans.Remove(name);
                refusedTemplates[name] = e;
                throw;
            }
            catch
            {
                templatePlans.Remove(name);
                throw;
            }
            checkedPlans[name] = plan;
            return plan;
        }
    }

    /// <summary>The template with this name, checked; throws ContentException when refused or missing.</summary>
    public Template Template(string name)
    {
        if (madeTemplates.TryGetValue(name, out var made)) return made;
        if (checkedPlans.ContainsKey(name)) return madeTemplates.GetOrAdd(name, static (n, library) => new Template(n, library), this);
        lock (templateLock)
        {
            try { CheckTemplate(name); }
            catch (FileNotFoundException)
            {
                throw new ContentException([new ContentFault($"templates/{name}.json", 1, "", NameProblem(name) ?? "the template file does not exist")]);
            }
            return madeTemplates.GetOrAdd(name, static (n, library) => new Template(n, library), this);
        }
    }

    internal string? AssetFile(Type type, string name)
    {
        var folder = type.GetCustomAttribute<AssetFolderAttribute>() ?? throw new InvalidOperationException($"{type.Name} names no content folder.");
        if (name.Length == 0 || name.Contains("..") || System.IO.Path.IsPathRooted(name)) return null;
        return FindFile($"{folder.Folder}/{name}{folder.Extension}");
    }

    public T Asset<T>(string name) where T : Asset, new() => (T)Asset(typeof(T), name);

    /// <summary>Why one more picture of <paramref name="bytes"/> decoded does not fit beside <paramref name="kept"/>, or null when it does.</summary>
    public static string? TextureBudgetProblem(long kept, long bytes) =>
        kept + bytes <= MaxTextureBytes ? null
        : $"its {ContentFile.Bytes(bytes)} decoded would bring the pictures of the content to {ContentFile.Bytes(kept + bytes)}, more than the {ContentFile.Bytes(MaxTextureBytes)} all pictures together may take";

    /// <summary>Counts a checked picture towards <see cref="MaxTextureBytes"/>, once; why it does not fit, or null.</summary>
    internal string? CountTexture(Texture texture)
    {
        lock (assets)
        {
            if (countedTextures.Contains(texture)) return null;
            long bytes = texture.DecodedBytes;
            if (TextureBudgetProblem(textureBytes, bytes) is { } problem) return problem;
            countedTextures.Add(texture);
            textureBytes += bytes;
            return null;
        }
    }

    internal Asset Asset(Type type, string name)
    {
        lock (assets)
        {
            if (assets.TryGetValue((type, name), out var known)) return known;
            var file = AssetFile(type, name) ?? throw new FileNotFoundException($"No {type.Name} named {name}.");
            var asset = (Asset)Activator.CreateInstance(type)!;
            asset.Name = name;
            asset.FilePath = file;
            return assets[(type, name)] = asset;
        }
    }
}
