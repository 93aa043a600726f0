using System.Globalization;
using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>
/// Reads a scene or template file and checks all of it before anything is built: classes, fields,
/// value types, references, templates, assets and button bindings. Every fault is collected with
/// its file, line and JSON path, and one fault refuses the whole file.
/// </summary>
internal sealed class ContentChecker
{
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

    private readonly string shape;

    private readonly bool lineInfo;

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

    private void Fault(JToken at, string problem)
    {
        var info = (IJsonLineInfo)at;
        faults.Add(new ContentFault(file, info.HasLineInfo() ? info.LineNumber : 1, at.Path, problem));
    }

    private void OnlyKeys(JObject obj, params string[] allowed)
    {
        foreach (var p in obj.Properties())
            if (Array.IndexOf(allowed, p.Name) < 0) Fault(p, $"unknown key {p.Name} (expected {string.Join(", ", allowed)})");
    }

    // ----- objects -----

    private ObjectPlan? ReadObject(JToken token)
    {
        if (token is not JObject json)
        {
            Fault(token, "expected an object: { \"name\": ..., \"components\": [ ... ] }");
            return null;
        }
        var plan = new ObjectPlan();
        // One walk over the keys, which also finds the unknown ones; the checks below then run in a fixed order.
        JToken? name = null, tag = null, active = null, pos = null, rot = null, scl = null, template = null, components = null, children = null;
        JProperty? overrides = null, adds = null;
        for (var p = FirstKey(json); p is not null; p = NextKey(p))
        {
            switch (p.Name)
            {
                case "name": name = p.Value; break;
                case "tag": tag = p.Value; break;
                case "active": active = p.Value; break;
                case "position": pos = p.Value; break;
                case "rotation": rot = p.Value; break;
                case "scale": scl = p.Value; break;
                case "components": components = p.Value; break;
                case "children": children = p.Value; break;
                case "template": template = p.Value; break;
                case "overrides": overrides = p; break;
                case "addComponents": adds = p; break;
                default: Fault(p, $"unknown key {p.Name} of an object (expected one of {string.Join(", ", ObjectKeys)})"); break;
            }
        }

        if (name is { Type: JTokenType.String } && Text(name).Length > 0)
        {
            plan.Name = Text(name);
            if (plan.Name.Contains('/')) Fault(name, "an object name may not contain '/'");
        }
        else Fault(name ?? json, "expected \"name\": a non-empty text");

        if (tag is not null)
        {
            if (tag.Type == JTokenType.String) { plan.Tag = Text(tag); plan.HasTag = true; }
            else Fault(tag, "expected a tag text");
        }
        if (active is not null)
        {
            if (active.Type == JTokenType.Boolean) plan.Active = (bool)((JValue)active).Value!;
            else Fault(active, "expected true or false");
        }
        if (pos is not null && ReadFloats(pos, 3, out var pv)) { plan.Position = new Vector3(pv.X, pv.Y, pv.Z); plan.HasPosition = true; }
        if (rot is not null && ReadFloats(rot, 3, out var rv)) { plan.Rotation = Rotations.FromEulerDegrees(rv.X, rv.Y, rv.Z); plan.HasRotation = true; }
        if (scl is not null && ReadFloats(scl, 3, out var sv)) { plan.Scale = new Vector3(sv.X, sv.Y, sv.Z); plan.HasScale = true; }

        if (template is not null)
        {
            if (template.Type != JTokenType.String) Fault(template, "expected a template name");
            else plan.Template = TemplateNamed(template, Text(template), needBuilt: true);
            plan.TemplateRefused = plan.Template is null;
            if (plan.Template is not null)
            {
                plan.Count = plan.Template.ObjectCount;
                if (plan.Count > biggestCopyCount)
                {
                    biggestCopy = json;
                    biggestCopyCount = plan.Count;
                    biggestCopyTemplate = plan.Template.Name;
                }
            }
            if (children is not null) Fault(children, "a template copy takes its children from the template");
            if (components is not null) Fault(components, "a template copy takes its components from the template (add more with \"addComponents\")");
            // Added components first: an override may set one that this same entry adds.
            if (adds is not null) ReadCopyEdits(adds.Value, plan, add: true);
            if (overrides is not null) ReadCopyEdits(overrides.Value, plan, add: false);
            return plan;
        }
        if (overrides is not null) Fault(overrides, "\"overrides\" belongs to a template copy (an object with \"template\")");
        if (adds is not null) Fault(adds, "\"addComponents\" belongs to a template copy (an object with \"template\")");

        if (components is not null)
        {
            if (components is JArray list)
                for (int i = 0; i < list.Count; i++) ReadComponent(list[i], plan);
            else Fault(components, "expected a list of components");
        }
        if (children is not null)
        {
            if (children is JArray list)
            {
                for (int i = 0; i < list.Count; i++)
                {
                    var child = ReadObject(list[i]);
                    if (child is null) continue;
                    plan.Children.Add(child);
                    plan.Count = Sum(plan.Count, child.Count);
                }
            }
            else Fault(children, "expected a list of objects");
        }
        return plan;
    }

    private void ReadComponent(JToken token, ObjectPlan owner)
    {
        if (token is not JObject json || json["class"] is not { Type: JTokenType.String } cls)
        {
            Fault(token, "expected a component: { \"class\": \"ClassName\", field: value, ... }");
            return;
        }
        var type = library.FindComponentType(Text(cls), out var error);
        if (type is null)
        {
            Fault(cls, error!);
            return;
        }
        var plan = new ComponentPlan(type);
        owner.Components.Add(plan);
        componentsToCheck.Add((plan, json, owner, []));
    }

    /// <summary>A copy's "addComponents" or "overrides": each entry names an object inside the copy and a class, then fields like a component.</summary>
    private void ReadCopyEdits(JToken token, ObjectPlan copy, bool add)
    {
        if (token is not JArray list)
        {
            Fault(token, add
                ? "expected a list of added components: [ { \"path\": \"Child/Path\", \"class\": \"ClassName\", field: value, ... } ]"
                : "expected a list of overrides: [ { \"path\": \"Child/Path\", \"class\": \"ClassName\", field: value, ... } ]");
            return;
        }
        foreach (var item in list)
        {
            if (item is not JObject json || json["class"] is not { Type: JTokenType.String } cls)
            {
                Fault(item, "expected { \"path\": \"Child/Path\" (\"\" or left out for the copy's root), \"class\": \"ClassName\", field: value, ... }");
                continue;
            }
            string path = "";
            if (json["path"] is { } pathToken)
            {
                if (pathToken.Type != JTokenType.String) { Fault(pathToken, "expected the path of an object inside the copy (\"\" for its root)"); continue; }
                path = (string)pathToken!;
            }
            var type = library.FindComponentType((string)cls!, out var error);
            if (type is null)
            {
                Fault(cls, error!);
                continue;
            }
            if (copy.Template is not { Root: not null }) continue; // the template itself was refused
            var parts = path.Length == 0 ? [] : path.Split('/');
            var inside = InsideCopy(copy, parts, 0, out int missing);
            if (inside is null)
            {
                var under = missing == 0 ? "the copy's root" : string.Join('/', parts, 0, missing);
                Fault(json["path"]!, $"no object {parts[missing]} under {under} in the copy of template {copy.Template.Name}");
                continue;
            }
            var plan = new ComponentPlan(type);
            if (!add)
            {
                int matches = inside.Value.Types.Count(type.IsAssignableFrom);
                var where = path.Length == 0 ? "the copy's root" : $"the object at {path} in the copy";
                if (matches != 1)
                {
                    var classes = inside.Value.Types.Count == 0 ? "none" : string.Join(", ", inside.Value.Types.Select(t => t.Name));
                    Fault(cls, matches == 0
                        ? $"{where} of template {copy.Template.Name} has no {type.Name} to override (its components: {classes})"
                        : $"{where} of template {copy.Template.Name} has {matches} components that are a {type.Name}; an override sets exactly one");
                    continue;
                }
                copy.Overrides.Add(new CopyEdit(path, plan));
            }
            else copy.Added.Add(new CopyEdit(path, plan));
            componentsToCheck.Add((plan, json, copy, parts));
        }
    }

    private void CheckComponents()
    {
        foreach (var (plan, json, owner, inside) in componentsToCheck)
        {
            for (var p = FirstKey(json); p is not null; p = NextKey(p))
            {
                if (p.Name == "class" || (p.Name == "path" && IsCopyEdit(p))) continue;
                var field = SceneFields.Named(plan.Type, p.Name);
                if (field is null)
                {
                    Fault(p, $"unknown field {p.Name} of {plan.Type.Name}");
                    continue;
                }
                var traits = FieldTraits.Of(field);
                var value = CheckValue(p.Value, field.FieldType, traits.Range);
                if (value is null) continue;
                plan.Fields.Add((field, value));
                if (p.Value.Type == JTokenType.String && (traits.NamesScene || traits.Clip is not null)) CheckNamed(traits, p.Value, json);
                if (p.Value is JArray clips && IsClipList(field.FieldType) && typeof(ClipPlayer).IsAssignableFrom(plan.Type)) CheckClipParts(clips, owner, inside);
            }
        }
    }

    private static bool IsClipList(Type type) =>
        type == typeof(MotionClip[]) || type == typeof(List<MotionClip>);

    /// <summary>Every part a player's clip moves must be below the player's object, or the clip would play with parts left out.</summary>
    private void CheckClipParts(JArray clips, ObjectPlan owner, string[] inside)
    {
        foreach (var item in clips)
        {
            var name = Text(item);
            var clip = (MotionClip)library.Asset(typeof(MotionClip), name);
            List<string>? missing = null;
            foreach (var track in clip.LoadedTracks)
                if (!HasPart(owner, [.. inside, .. track.Path.Split('/')])) (missing ??= new()).Add(track.Path);
            if (missing is null) continue;
            var where = inside.Length == 0 ? "this object" : $"the object at {string.Join('/', inside)} in the copy";
            Fault(item, $"clip {name} (clips/{name}.json) moves {(missing.Count == 1 ? "a part" : "parts")} {where} does not have: {string.Join(", ", missing)}");
        }
    }

    /// <summary>True when the object has the part at this path below it (through template copies), or when a refused template leaves it unknown.</summary>
    private static bool HasPart(ObjectPlan owner, string[] parts)
    {
        var node = owner;
        int i = 0;
        while (node.Template is null)
        {
            if (node.TemplateRefused) return true;
            if (i == parts.Length) return true;
            var next = node.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (next is null) return false;
            node = next;
            i++;
        }
        return node.Template.Root is null || InsideCopy(node, parts, i, out _) is not null;
    }

    /// <summary>Text fields that name a scene or a clip must name one that exists and can be used.</summary>
    private void CheckNamed(FieldTraits traits, JToken token, JObject entry)
    {
        var name = (string)token!;
        if (traits.NamesScene)
        {
            var catalogue = library.Catalogue;
            if (catalogue.IndexOf(name) < 0)
                Fault(token, catalogue.Scenes.Count == 0
                    ? $"scene link to {Quoted(name)}, but {library.CatalogueProblem}"
                    : $"scene link to {Quoted(name)}, which is not in the scene catalogue (it lists {string.Join(", ", catalogue.Scenes)})");
            else if (library.FindFile($"scenes/{name}.json") is null)
                Fault(token, $"scene link to {name}, which is in the catalogue but has no file (scenes/{name}.json)");
        }
        if (traits.Clip is { } clip && name.Length > 0)
        {
            if (clip.Among is { } among && entry[among] is JArray list && list.All(i => i.Type == JTokenType.String))
            {
                var names = list.Select(i => (string)i!).ToList();
                if (!names.Contains(name))
                {
                    Fault(token, $"no clip named {name} among {among} ({string.Join(", ", names)})");
                    return;
                }
            }
            else if (library.AssetFile(typeof(MotionClip), name) is null)
                Fault(token, $"missing asset: no clip named {name} (clips/{name}.json)");
            else if (library.Asset(typeof(MotionClip), name).Problem() is { } problem)
                Fault(token, $"damaged asset: clip {name} (clips/{name}.json) cannot be used: {problem}");
        }
    }

    private static string Quoted(string name) => name.Length == 0 ? "an empty name" : name;

    // ----- values -----

    /// <summary>The plan for one value of this type, or null with a fault; numbers must be finite and within the field's range.</summary>
    private ValuePlan? CheckValue(JToken token, Type type, FieldRangeAttribute? range = null)
    {
        if (token.Type == JTokenType.Null)
        {
            if (!type.IsValueType) return new ConstantValue(null);
            Fault(token, $"expected {Describe(type)}, found null");
            return null;
        }
        if (type == typeof(bool))
            return token.Type == JTokenType.Boolean ? new ConstantValue(((JValue)token).Value) : Expected(token, type);
        if (type == typeof(int))
        {
            if (token is JValue { Value: long l } && l >= int.MinValue && l <= int.MaxValue)
                return InRange(token, l, range) ? new ConstantValue((int)l) : null;
            return Expected(token, type);
        }
        if (type == typeof(long))
            return token is JValue { Value: long l } ? InRange(token, l, range) ? new ConstantValue(l) : null : Expected(token, type);
        if (type == typeof(float))
            return IsNumber(token) ? FiniteFloat(token, range) is { } f ? new ConstantValue(f) : null : Expected(token, type);
        if (type == typeof(double))
            return IsNumber(token) ? Finite(token, NumberOf(token), range) ? new ConstantValue(NumberOf(token)) : null : Expected(token, type);
        if (type == typeof(string))
            return token.Type == JTokenType.String ? new ConstantValue(Text(token)) : Expected(token, type);
        if (type.IsEnum)
        {
            if (token.Type == JTokenType.String && FieldTraits.EnumValue(type, Text(token)) is { } value)
                return new ConstantValue(value);
            Fault(token, $"expected one of {string.Join(", ", FieldTraits.EnumNames(type))}");
            return null;
        }
        if (type == typeof(Vector2)) return ReadFloats(token, 2, out var v2, range) ? new ConstantValue(new Vector2(v2.X, v2.Y)) : null;
        if (type == typeof(Vector3)) return ReadFloats(token, 3, out var v3, range) ? new ConstantValue(new Vector3(v3.X, v3.Y, v3.Z)) : null;
        if (type == typeof(Vector4)) return ReadFloats(token, 4, out var v4, range) ? new ConstantValue(v4) : null;
        if (type == typeof(Quaternion)) return ReadFloats(token, 3, out var e) ? new ConstantValue(Rotations.FromEulerDegrees(e.X, e.Y, e.Z)) : null;
        if (type == typeof(Color)) return ReadColor(token);
        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return token.Type == JTokenType.String ? Reference(token, (string)token!, type) : Expected(token, type);
        if (type == typeof(Template))
        {
            if (token.Type != JTokenType.String) return Expected(token, type);
            return TemplateNamed(token, (string)token!, needBuilt: false) is null ? null : new TemplateReference((string)token!);
        }
        if (typeof(Asset).IsAssignableFrom(type))
        {
            if (token.Type != JTokenType.String) return Expected(token, type);
            var name = (string)token!;
            if (library.AssetFile(type, name) is null)
            {
                var folder = type.GetCustomAttribute<AssetFolderAttribute>()!;
                Fault(token, $"missing asset: no {folder.Kind} named {name} ({folder.Folder}/{name}{folder.Extension})");
                return null;
            }
            var asset = library.Asset(type, name);
            if (asset.Problem() is { } problem)
            {
                var folder = type.GetCustomAttribute<AssetFolderAttribute>()!;
                Fault(token, $"damaged asset: {folder.Kind} {name} ({folder.Folder}/{name}{folder.Extension}) cannot be used: {problem}");
                return null;
            }
            if (asset is Texture texture && library.CountTexture(texture) is { } tooMuch)
            {
                Fault(token, $"texture {name} (textures/{name}.png) cannot be used: {tooMuch}");
                return null;
            }
            return new AssetReference(type, name);
        }
        if (type == typeof(ButtonBinding)) return CheckBinding(token);
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            if (token is not JArray array) return Expected(token, type);
            var items = new ValuePlan[array.Count];
            bool ok = true;
            for (int i = 0; i < array.Count; i++)
            {
                var item = CheckValue(array[i], element, range);
                if (item is null) ok = false;
                else items[i] = item;
            }
            return ok ? new ArrayValue(type, element, items) : null;
        }
        Fault(token, $"fields of type {type.Name} cannot be set from content");
        return null;
    }

    // An object's keys in order, walked along the tokens' own links: the general enumeration costs
    // an iterator and interface calls per object, which a big file feels on a cold start.
    private static JProperty? FirstKey(JObject obj) => (JProperty?)obj.First;

    private static JProperty? NextKey(JProperty p) => (JProperty?)p.Next;

    private static bool IsNumber(JToken t) => t.Type is JTokenType.Integer or JTokenType.Float;

    // A number or text token's value read straight: the general conversions check the token again
    // each time, and a big file has tens of thousands of them. (A whole number too big for a long
    // is a BigInteger, which only the conversion reads.)
    private static double NumberOf(JToken number) => ((JValue)number).Value switch
    {
        double d => d,
        long l => l,
        _ => (double)number,
    };

    private static string Text(JToken text) => (string)((JValue)text).Value!;

    private static bool AllNumbers(JArray list)
    {
        for (int i = 0; i < list.Count; i++)
            if (!IsNumber(list[i])) return false;
        return true;
    }

    private ValuePlan? Expected(JToken token, Type type)
    {
        Fault(token, $"expected {Describe(type)}, found {DescribeToken(token)}");
        return null;
    }

    private static string DescribeToken(JToken t) => t.Type switch
    {
        JTokenType.String => $"the text \"{(string)t!}\"",
        JTokenType.Integer => $"the whole number {t}",
        JTokenType.Float => $"the number {((double)t).ToString(CultureInfo.InvariantCulture)}",
        JTokenType.Boolean => $"{t.ToString().ToLowerInvariant()}",
        JTokenType.Array => "a list",
        JTokenType.Object => "an object",
        _ => t.Type.ToString().ToLowerInvariant(),
    };

    private static string Describe(Type type)
    {
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int)) return "a whole number (32-bit)";
        if (type == typeof(long)) return "a whole number";
        if (type == typeof(float) || type == typeof(double)) return "a number";
        if (type == typeof(string)) return "a text";
        if (type == typeof(SceneObject)) return "the path of an object";
        if (type == typeof(Transform)) return "the path of an object (its transform)";
        if (typeof(Component).IsAssignableFrom(type)) return $"the path of an object with a {type.Name}";
        if (type == typeof(Template)) return "a template name";
        if (type.IsArray || type.IsGenericType) return "a list";
        return type.Name;
    }

    /// <summary>A list of n finite numbers (n from 2 to 4) into the first n parts of <paramref name="values"/>.</summary>
    private bool ReadFloats(JToken token, int n, out Vector4 values, FieldRangeAttribute? range = null)
    {
        values = default;
        if (token is not JArray a || a.Count != n || !AllNumbers(a))
        {
            Fault(token, $"expected a list of {n} numbers");
            return false;
        }
        // Part by part rather than through the indexer, which a cold start runs unoptimised.
        float x = 0f, y = 0f, z = 0f, w = 0f;
        for (int i = 0; i < n; i++)
        {
            if (FiniteFloat(a[i], range) is not { } v) return false;
            switch (i)
            {
                case 0: x = v; break;
                case 1: y = v; break;
                case 2: z = v; break;
                default: w = v; break;
            }
        }
        values = new Vector4(x, y, z, w);
        return true;
    }

    /// <summary>The number as a float when it is finite as one (1e39 is not) and within the range.</summary>
    private float? FiniteFloat(JToken token, FieldRangeAttribute? range)
    {
        float f = (float)NumberOf(token);
        if (float.IsFinite(f)) return Finite(token, f, range) ? f : null;
        Fault(token, $"expected a finite number{RangeWords(range)}, found {DescribeToken(token)}");
        return null;
    }

    private bool Finite(JToken token, double value, FieldRangeAttribute? range)
    {
        if (!double.IsFinite(value))
        {
            Fault(token, $"expected a finite number{RangeWords(range)}, found {DescribeToken(token)}");
            return false;
        }
        return InRange(token, value, range);
    }

    private bool InRange(JToken token, double value, FieldRangeAttribute? range)
    {
        if (range is null || range.Allows(value)) return true;
        Fault(token, $"expected a number{RangeWords(range)}, found {DescribeToken(token)}");
        return false;
    }

    private static string RangeWords(FieldRangeAttribute? range) => range is null ? "" : " " + range.Describe();

    private ValuePlan? ReadColor(JToken token)
    {
        if (token is JArray a && (a.Count == 3 || a.Count == 4) && AllNumbers(a))
        {
            float r = (float)NumberOf(a[0]), g = (float)NumberOf(a[1]), b = (float)NumberOf(a[2]), alpha = a.Count == 4 ? (float)NumberOf(a[3]) : 1f;
            if (r is >= 0f and <= 1f && g is >= 0f and <= 1f && b is >= 0f and <= 1f && alpha is >= 0f and <= 1f)
                return new ConstantValue(new Color(r, g, b, alpha));
        }
        else if (token.Type == JTokenType.String && Color.TryParseHex(Text(token), out var c))
            return new ConstantValue(c);
        Fault(token, "expected a colour: [r, g, b] or [r, g, b, a] with parts from 0 to 1, or \"#RRGGBB\" / \"#RRGGBBAA\"");
        return null;
    }

    private TemplatePlan? TemplateNamed(JToken at, string name, bool needBuilt)
    {
        if (ContentLibrary.NameProblem(name) is { } problem)
        {
            Fault(at, $"bad template name: {problem}");
            return null;
        }
        try
        {
            var plan = library.CheckTemplate(name);
            if (needBuilt && plan.Root is null)
            {
                Fault(at, $"template {name} contains a copy of itself");
                return null;
            }
            return plan;
        }
        catch (FileNotFoundException)
        {
            Fault(at, $"missing template: no template named {name} (templates/{name}.json)");
        }
        catch (ContentException e)
        {
            Fault(at, $"template {name} is refused: {e.Faults[0]}");
        }
        return null;
    }

    // ----- references -----

    private static bool IsCopyEdit(JProperty p) =>
        p.Parent?.Parent is JArray { Parent: JProperty { Name: "overrides" or "addComponents" } };

    private ObjectReference? Reference(JToken at, string path, Type wanted)
    {
        var found = Resolve(path);
        if (found is not { } r)
        {
            Fault(at, $"dangling reference: no object at {path}");
            return null;
        }
        if (typeof(Component).IsAssignableFrom(wanted) && !r.Types.Any(wanted.IsAssignableFrom))
        {
            Fault(at, $"the object at {path} has no {wanted.Name}");
            return null;
        }
        return new ObjectReference(r.Node, r.SubPath, wanted);
    }

    /// <summary>
    /// Finds the plan for a path of this file. Inside a template copy, gives the copy's node and the
    /// rest of the path; with either, the classes the object will have once built.
    /// </summary>
    private (ObjectPlan Node, string? SubPath, List<Type> Types)? Resolve(string path)
    {
        var parts = path.Split('/');
        ObjectPlan? node = roots.FirstOrDefault(r => r.Name == parts[0]);
        if (node is null) return null;
        int i = 1;
        for (; i < parts.Length && node.Template is null; i++)
        {
            node = node.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (node is null) return null;
        }
        if (node.Template is null) return (node, null, node.Components.Select(c => c.Type).ToList());
        if (InsideCopy(node, parts, i, out _) is not { } inside) return null;
        return (node, i < parts.Length ? string.Join('/', parts, i, parts.Length - i) : null, inside.Types);
    }

    /// <summary>
    /// Walks parts[start..] down from a template copy, through copies nested in its template. Gives the
    /// object's plan and its classes: the template's own, then those that copies on the way add to it.
    /// Null when a part is missing (its index in <paramref name="missing"/>) or a template was refused.
    /// </summary>
    private static (ObjectPlan Node, List<Type> Types)? InsideCopy(ObjectPlan copy, string[] parts, int start, out int missing)
    {
        missing = start;
        var passed = new List<(ObjectPlan Copy, int From)>();
        var node = copy;
        int i = start;
        while (true)
        {
            while (node.Template is not null)
            {
                if (node.Template.Root is null) return null;
                passed.Add((node, i));
                node = node.Template.Root;
            }
            if (i == parts.Length) break;
            var next = node.Children.FirstOrDefault(c => c.Name == parts[i]);
            if (next is null)
            {
                missing = i;
                return null;
            }
            node = next;
            i++;
        }
        var types = node.Components.Select(c => c.Type).ToList();
        // Innermost copies are built first, so their additions come first.
        for (int k = passed.Count - 1; k >= 0; k--)
        {
            var (inner, from) = passed[k];
            var rest = string.Join('/', parts, from, parts.Length - from);
            foreach (var added in inner.Added)
                if (added.Path == rest) types.Add(added.Component.Type);
        }
        return (node, types);
    }

    private BindingValue? CheckBinding(JToken token)
    {
        if (token is not JObject json)
        {
            Fault(token, "expected a binding: { \"target\": \"Path/To/Object\", \"operation\": \"Name\", \"argument\": optional }");
            return null;
        }
        OnlyKeys(json, "target", "operation", "argument", "component");
        if (json["target"] is not { Type: JTokenType.String } target || json["operation"] is not { Type: JTokenType.String } operation)
        {
            Fault(json, "a binding needs \"target\" (an object path) and \"operation\" (an operation name)");
            return null;
        }
        if (Resolve((string)target!) is not var (node, subPath, types))
        {
            Fault(target, $"dangling reference: no object at {(string)target!}");
            return null;
        }
        string op = (string)operation!;
        bool hasArgument = json.ContainsKey("argument");
        object? argument = null;
        if (hasArgument)
        {
            var a = json["argument"]!;
            argument = a.Type switch
            {
                JTokenType.Integer => a is not JValue { Value: long l } ? (double)a : l >= int.MinValue && l <= int.MaxValue ? (object)(int)l : l,
                JTokenType.Float => (float)(double)a,
                JTokenType.String => (string)a!,
                JTokenType.Boolean => (bool)a,
                JTokenType.Null => null,
                _ => null,
            };
            if (a.Type == JTokenType.Float && !float.IsFinite((float)(double)a))
            {
                Fault(a, $"expected a finite number, found {DescribeToken(a)}");
                return null;
            }
            if (a.Type is not (JTokenType.Integer or JTokenType.Float or JTokenType.String or JTokenType.Boolean or JTokenType.Null))
            {
                Fault(a, "a binding's argument is a number, a text, true/false or null");
                return null;
            }
        }
        string? only = json["component"] is { Type: JTokenType.String } comp ? (string)comp! : null;
        if (op == nameof(Component.StartRoutine)) return CheckRoutineBinding(json, (string)target!, node, subPath, types, only, argument);
        foreach (var c in types)
        {
            if (only is not null && c.Name != only) continue;
            if (hasArgument)
            {
                var method = Operations.FindOneParameter(c, op, argument?.GetType());
                if (method is null || !TryFitArgument(argument, method.GetParameters()[0].ParameterType, out var fitted)) continue;
                return new BindingValue(new ObjectReference(node, subPath, c), op, fitted, true);
            }
            if (Operations.FindNoParameter(c, op) is not null)
                return new BindingValue(new ObjectReference(node, subPath, c), op, null, false);
        }
        var classes = string.Join(", ", types.Select(c => c.Name));
        // When the operation exists, the argument is what does not fit it.
        bool named = types.Any(c => Operations.FindNoParameter(c, op) is not null || HasOneParameterOperation(c, op));
        Fault(hasArgument && named ? json["argument"]! : operation, hasArgument
            ? $"bad button binding: no component of {(string)target!} ({classes}) has an operation {op} taking {(argument is null ? "null" : argument.GetType().Name)}"
            : $"bad button binding: no component of {(string)target!} ({classes}) has an operation {op}()");
        return null;
    }

    /// <summary>
    /// A button that starts a routine by name: the name must be a text naming a routine operation
    /// (no parameters) of a component of the target, or the press would find nothing, or throw on null.
    /// </summary>
    private BindingValue? CheckRoutineBinding(JObject json, string target, ObjectPlan node, string? subPath, List<Type> types, string? only, object? argument)
    {
        var at = json["argument"] ?? json["operation"]!;
        if (argument is not string routine)
        {
            Fault(at, $"bad button binding: StartRoutine takes the name of a routine operation as its argument, found {(json["argument"] is { } a ? DescribeToken(a) : "no argument")}");
            return null;
        }
        foreach (var c in types)
        {
            if (only is not null && c.Name != only) continue;
            if (Operations.Routine(c, routine, null) is not null)
                return new BindingValue(new ObjectReference(node, subPath, c), nameof(Component.StartRoutine), routine, true);
        }
        var routines = new List<string>();
        foreach (var c in types)
            if (only is null || c.Name == only) routines.AddRange(RoutineNames(c));
        Fault(at, $"bad button binding: no component of {target} ({string.Join(", ", types.Select(c => c.Name))}) has a routine operation {routine}() to start (its routines: {(routines.Count == 0 ? "none" : string.Join(", ", routines))})");
        return null;
    }

    private static IEnumerable<string> RoutineNames(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.GetParameters().Length == 0 && typeof(System.Collections.IEnumerator).IsAssignableFrom(m.ReturnType) && !m.IsSpecialName) yield return m.Name;
    }

    private static bool HasOneParameterOperation(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == name && m.GetParameters().Length == 1) return true;
        return false;
    }

    /// <summary>The argument as the parameter's type; false for a fraction or an out-of-range number given to a whole-number parameter (fields refuse those too).</summary>
    private static bool TryFitArgument(object? argument, Type parameter, out object? fitted)
    {
        fitted = argument;
        if (argument is null || parameter.IsInstanceOfType(argument)) return true;
        bool whole = parameter == typeof(int) || parameter == typeof(long) || parameter == typeof(short) || parameter == typeof(byte);
        if (whole && argument is not (int or long)) return false;
        try
        {
            fitted = Convert.ChangeType(argument, parameter, CultureInfo.InvariantCulture);
            return true;
        }
        catch (OverflowException)
        {
            return false;
        }
    }
}
