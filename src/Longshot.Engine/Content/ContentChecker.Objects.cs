using System.Numerics;
using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>Reading: objects, their components, copies of templates and the edits made to a copy.</summary>
internal sealed partial class ContentChecker
{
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
}
