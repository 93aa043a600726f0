using System.Collections;

namespace Longshot.Engine;

/// <summary>
/// Deep copies of object trees. Components are made fresh (their initialisers run) and then get the
/// source's scene fields; references that point inside the source tree are pointed into the copy.
/// </summary>
internal static class ObjectCopier
{
    public static SceneObject Copy(SceneObject source, World? world)
    {
        var objects = new Dictionary<SceneObject, SceneObject>();
        var components = new Dictionary<Component, Component>();
        var root = CopyTree(source, world, objects, components);
        foreach (var (from, to) in components)
        {
            foreach (var field in SceneFields.Of(from.GetType()))
            {
                // Working objects of other kinds (sets, caches) are the copy's own, from its initialisers.
                if (!IsSceneData(field.FieldType)) continue;
                field.SetValue(to, Remap(field.GetValue(from), objects, components));
            }
        }
        return root;
    }

    private static SceneObject CopyTree(SceneObject source, World? world, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        var copy = new SceneObject(source.Name, world) { Tag = source.Tag };
        copy.SetActiveSelfDuringBuild(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        objects[source] = copy;
        foreach (var c in source.Components)
        {
            var made = ComponentFactory.Create(c.GetType());
            copy.AttachUncreated(made);
            components[c] = made;
        }
        foreach (var child in source.Children)
            copy.AddChildDuringBuild(CopyTree(child, world, objects, components));
        return copy;
    }

    private static bool IsSceneData(Type type) =>
        type.IsValueType || type == typeof(string) || type == typeof(SceneObject) || type == typeof(Transform)
        || typeof(Component).IsAssignableFrom(type) || typeof(Asset).IsAssignableFrom(type) || type == typeof(Template)
        || type == typeof(ButtonBinding) || type.IsArray
        || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>));

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject o: return objects.GetValueOrDefault(o, o);
            case Transform t: return objects.TryGetValue(t.Owner, out var to) ? to.Transform : t;
            case Component c: return components.GetValueOrDefault(c, c);
            case ButtonBinding b: return components.TryGetValue(b.Target, out var target) ? b.Retarget(target) : b;
            case string: return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++) copy.SetValue(Remap(array.GetValue(i), objects, components), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var item in list) copy.Add(Remap(item, objects, components));
                return copy;
            }
            default: return value;
        }
    }
}
