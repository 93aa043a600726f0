using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>
/// Reads a scene or template file and checks all of it before anything is built: classes, fields,
/// value types, references, templates, assets and button bindings. Every fault is collected with
/// its file, line and JSON path, and one fault refuses the whole file.
/// </summary>
internal sealed partial class ContentChecker
{
    /// <summary>
    /// Serves just the wording of the unknown-key fault. The switch in ReadObject decides which
    /// keys are accepted, so a new key has to be added in both places.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = ["name", "tag", "active", "position", "rotation", "scale", "components", "children", "template", "overrides", "addComponents"];

    private readonly ContentLibrary library;
    private readonly string file;
    private readonly List<ContentFault> faults = new();
    // Each component with its fields' JSON and where it sits: the object, and for a copy's edit the path inside the copy.
    private readonly List<(ComponentPlan Plan, JObject Json, ObjectPlan Owner, string[] Inside)> componentsToCheck = new();
    private List<ObjectPlan> roots = new();

    // The copy of this file that builds the most objects: where a file over the limit is refused.
    private JToken? biggestCopy;
    private long biggestCopyCount;
    private string biggestCopyTemplate = "";

    /// <summary>
    /// Describes the expected file to the parser, and also tells the kind of file: ThrowIfFaulty
    /// compares it with TemplateShape to know whether the classes will be copied.
    /// </summary>
    private readonly string shape;

    /// <summary>
    /// False on the quick pass, whose faults are thrown away by Passed; true on the pass whose
    /// faults are reported.
    /// </summary>
    private readonly bool lineInfo;

    /// <summary>
    /// One instance serves one pass over one file. The fault list, the queue and the roots are not
    /// cleared anywhere, so a second pass needs a new checker.
    /// </summary>
    private ContentChecker(ContentLibrary library, string file, string shape, bool lineInfo = true)
    {
        this.library = library;
        this.file = file;
        this.shape = shape;
        this.lineInfo = lineInfo;
    }

    private const string SceneShape = "a scene: { \"objects\": [ ... ] }";
    private const string TemplateShape = "a template: one object { \"name\": ..., \"components\": [ ... ], \"children\": [ ... ] }";
    private const string CatalogueShape = "the scene catalogue: { \"scenes\": [ \"First\", \"Second\", ... ] }";

    // Most files are sound: the first pass reads them without line numbers, which is much faster; a
    // file with a fault is checked again with them, and that pass reports every fault with its line.
    public static ScenePlan CheckScene(ContentLibrary library, string name, string file) =>
        CheckScene(library, name, file, lineInfo: false) ?? CheckScene(library, name, file, lineInfo: true)!;

    /// <summary>
    /// Fills the given plan in place instead of returning one, so whoever already holds the plan
    /// sees its Root once the tree is read. It returns normally for a sound file; for a faulty one
    /// the second pass throws.
    /// </summary>
    public static void CheckTemplate(ContentLibrary library, TemplatePlan plan)
    {
        if (CheckTemplate(library, plan, lineInfo: false)) return;
        // As the first pass found it: a copy of this template inside itself must meet no root.
        plan.Root = null!;
        CheckTemplate(library, plan, lineInfo: true);
    }

    /// <summary>One pass; without line info, null instead of throwing when the file has a fault.</summary>
    private static ScenePlan? CheckScene(ContentLibrary library, string name, string file, bool lineInfo)
    {
        var checker = new ContentChecker(library, file, SceneShape, lineInfo);
        var rootToken = checker.Parse();
        var roots = new List<ObjectPlan>();
        if (rootToken is JObject top)
        {
            checker.OnlyKeys(top, "objects");
            if (top["objects"] is JArray objects)
                foreach (var o in objects) { var plan = checker.ReadObject(o); if (plan is not null) roots.Add(plan); }
            else checker.Fault(top, "expected \"objects\": a list of objects");
        }
        else if (rootToken is not null) checker.Fault(rootToken, "expected a scene: { \"objects\": [ ... ] }");
        checker.roots = roots;
        if (rootToken is not null)
        {
            long count = 0;
            foreach (var r in roots) count = Sum(count, r.Count);
            checker.CheckObjectCount(rootToken, count, "the scene would build", "one scene may build");
        }
        checker.CheckComponents();
        if (!checker.Passed()) return null;
        return new ScenePlan(name, file, roots);
    }

    private static bool CheckTemplate(ContentLibrary library, TemplatePlan plan, bool lineInfo)
    {
        var checker = new ContentChecker(library, plan.File, TemplateShape, lineInfo);
        var rootToken = checker.Parse();
        ObjectPlan? root = null;
        if (rootToken is not null) root = checker.ReadObject(rootToken);
        if (root is not null)
        {
            plan.Root = root;
            // Known before the fields are checked: a template named by one of them may copy this one.
            plan.ObjectCount = root.Count;
            checker.roots = [root];
            checker.CheckObjectCount(rootToken!, root.Count, "each copy of the template would build", "one scene may build");
        }
        checker.CheckComponents();
        return checker.Passed();
    }

    /// <summary>The catalogue file, checked; <paramref name="hasScene"/> says whether a listed scene has its file.</summary>
    public static SceneCatalogue CheckCatalogue(string file, Func<string, bool> hasScene)
    {
        var checker = new ContentChecker(null!, file, CatalogueShape);
        var token = checker.Parse();
        var names = new List<string>();
        if (token is JObject top && top["scenes"] is JArray list)
        {
            checker.OnlyKeys(top, "scenes");
            foreach (var item in list)
            {
                if (item.Type != JTokenType.String || string.IsNullOrWhiteSpace((string?)item)) checker.Fault(item, "expected a scene name");
                else if (ContentLibrary.NameProblem((string)item!) is { } problem) checker.Fault(item, problem);
                else if (names.Contains((string)item!)) checker.Fault(item, $"scene {(string)item!} is listed twice");
                else if (!hasScene((string)item!)) checker.Fault(item, $"the catalogue lists {(string)item!}, which has no scene file (scenes/{(string)item!}.json)");
                else names.Add((string)item!);
            }
        }
        else if (token is not null) checker.Fault(token, "expected { \"scenes\": [ \"First\", \"Second\", ... ] }");
        checker.ThrowIfFaulty();
        return new SceneCatalogue(names);
    }

    private JToken? Parse() => ContentJson.Parse(file, faults, shape: shape, lineInfo: lineInfo);

    /// <summary>
    /// Counted from the plans, copies of templates in full, so nothing is expanded to find out: a few
    /// small files that copy each other four times over would otherwise build millions of objects.
    /// </summary>
    private void CheckObjectCount(JToken root, long count, string what, string limit)
    {
        if (count <= ContentLibrary.MaxSceneObjects) return;
        var words = $"{what} {Figure(count)} objects (copies of templates counted in full), more than the {Figure(ContentLibrary.MaxSceneObjects)} {limit}";
        if (biggestCopy is null) Fault(root, words);
        else Fault(biggestCopy, $"{words}; this copy of template {biggestCopyTemplate} alone builds {Figure(biggestCopyCount)}");
    }

    private static string Figure(long n) => n.ToString("N0", CultureInfo.InvariantCulture);

    private static long Sum(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;

    /// <summary>True when the file is sound; with faults, false on a pass without line info, else it throws them.</summary>
    private bool Passed()
    {
        if (faults.Count > 0 && !lineInfo) return false;
        ThrowIfFaulty();
        return true;
    }

    private void ThrowIfFaulty()
    {
        if (faults.Count > 0) throw new ContentException(faults);
        // What building needs per class (and copying, for a template's) is made here, on the
        // checking thread, so that a check on a worker leaves the main thread's build less to do.
        bool copied = shape == TemplateShape;
        foreach (var (plan, _, _, _) in componentsToCheck)
        {
            ComponentFactory.Prepare(plan.Type);
            if (copied) ComponentCopyPlan.Prepare(plan.Type);
        }
    }

    /// <summary>
    /// Without line info the line is given as 1, which does no harm because that pass's faults are
    /// dropped and the file is read again. The path is the token's own, such as
    /// objects[2].components[0].speed.
    /// </summary>
    private void Fault(JToken at, string problem)
    {
        var info = (IJsonLineInfo)at;
        faults.Add(new ContentFault(file, info.HasLineInfo() ? info.LineNumber : 1, at.Path, problem));
    }

    /// <summary>
    /// Names are compared exactly, case included, so "Objects" is refused where "objects" is
    /// expected. Each unknown key gets its own fault.
    /// </summary>
    private void OnlyKeys(JObject obj, params string[] allowed)
    {
        foreach (var p in obj.Properties())
            if (Array.IndexOf(allowed, p.Name) < 0) Fault(p, $"unknown key {p.Name} (expected {string.Join(", ", allowed)})");
    }
}
