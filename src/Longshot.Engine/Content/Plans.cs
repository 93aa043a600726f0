using System.Numerics;
using System.Reflection;

namespace Longshot.Engine;

/// <summary>A scene file that has been read and checked: everything needed to build it, nothing built yet.</summary>
public sealed class ScenePlan
{
    internal ScenePlan(string name, string file, List<ObjectPlan> roots)
    {
        Name = name;
        File = file;
        Roots = roots;
    }

    public string Name { get; }
    public string File { get; }
    internal List<ObjectPlan> Roots { get; }
}

internal sealed class TemplatePlan
{
    public TemplatePlan(string name, string file)
    {
        Name = name;
        File = file;
    }

    public string Name { get; }
    public string File { get; }
    public ObjectPlan Root { get; set; } = null!;

    /// <summary>Objects one copy builds, the copies inside it counted in full; known once the root has been read.</summary>
    public long ObjectCount { get; set; }
}

internal sealed class ObjectPlan
{
    public string Name = "";
    public string Tag = SceneObject.DefaultTag;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public bool HasPosition, HasRotation, HasScale, HasTag;

    /// <summary>Objects this entry builds: itself and its children, or all of a copy's template.</summary>
    public long Count = 1;
    public readonly List<ObjectPlan> Children = new();
    public readonly List<ComponentPlan> Components = new();

    /// <summary>When set, the object is a copy of this template (with the entry's name, pose and activity).</summary>
    public TemplatePlan? Template;

    /// <summary>The entry names a template that was refused (or is missing): what it holds is unknown.</summary>
    public bool TemplateRefused;

    /// <summary>Of a copy: components added to its objects, then fields set on its existing components.</summary>
    public readonly List<CopyEdit> Added = new();
    public readonly List<CopyEdit> Overrides = new();
}

/// <summary>One entry of a copy's "addComponents" or "overrides": the object inside the copy (path relative to the copy's root, "" for the root) and the component's fields.</summary>
internal sealed class CopyEdit(string path, ComponentPlan component)
{
    public string Path { get; } = path;
    public ComponentPlan Component { get; } = component;
}

internal sealed class ComponentPlan(Type type)
{
    public Type Type { get; } = type;
    public readonly List<(FieldInfo Field, ValuePlan Value)> Fields = new();
}

/// <summary>How the builder makes one field value.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext context);
}

internal sealed class ConstantValue(object? value) : ValuePlan
{
    public override object? Make(BuildContext context) => value;
}

/// <summary>A reference to an object of the same file, optionally into a template copy below it, as an object, its transform or one of its components.</summary>
internal sealed class ObjectReference(ObjectPlan target, string? subPath, Type wanted) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        var obj = context.Built[target];
        if (subPath is not null) obj = obj.Child(subPath)!;
        if (wanted == typeof(SceneObject)) return obj;
        if (wanted == typeof(Transform)) return obj.Transform;
        return obj.GetComponent(wanted);
    }
}

internal sealed class TemplateReference(string name) : ValuePlan
{
    public override object? Make(BuildContext context) => context.Library.Template(name);
}

internal sealed class AssetReference(Type type, string name) : ValuePlan
{
    public override object? Make(BuildContext context) => context.Library.Asset(type, name);
}

internal sealed class ArrayValue(Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(BuildContext context)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, items.Length);
            for (int i = 0; i < items.Length; i++) array.SetValue(items[i].Make(context), i);
            return array;
        }
        var list = (System.Collections.IList)Activator.CreateInstance(collectionType)!;
        foreach (var item in items) list.Add(item.Make(context));
        return list;
    }
}

internal sealed class BindingValue(ObjectReference target, string operation, object? argument, bool hasArgument) : ValuePlan
{
    public override object? Make(BuildContext context) =>
        new ButtonBinding((Component)target.Make(context)!, operation, argument, hasArgument);
}

internal sealed class BuildContext(ContentLibrary library)
{
    public ContentLibrary Library { get; } = library;
    public Dictionary<ObjectPlan, SceneObject> Built { get; } = new();

    /// <summary>Components of copies whose fields are set once every object exists: added components and overridden ones.</summary>
    public List<(Component Component, ComponentPlan Plan)> CopyFields { get; } = new();

    /// <summary>Of a build for no world: every component in the order it was attached; null otherwise.</summary>
    public List<Component>? Attached { get; init; }
}
