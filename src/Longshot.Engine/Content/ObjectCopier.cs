/*
 * Builds the copy in two passes over the source tree. CopyTree makes each object and component and
 * records source and copy in two maps; Copy then goes through the component map and fills the
 * fields, with Remap looking references up in both maps. Fields must wait for the second pass
 * because one may point at an object later in the tree, which has no copy until the first pass
 * ends.
 */
using System.Collections;

namespace Longshot.Engine;

/// <summary>
/// Deep copies of object trees. Components are made fresh (their initialisers run) and then get the
/// source's scene fields; references that point inside the source tree are pointed into the copy.
/// </summary>
internal static class ObjectCopier
{
    /// <summary>Copies a tree; <paramref name="attached"/>, when given, gets the copy's components in the order they were attached.</summary>
    public static SceneObject Copy(SceneObject source, World? world, List<Component>? attached = null)
    {
        int objectCount = 0, componentCount = 0;
        // Counted beforehand so that both maps get their full size at once instead of growing
        // during the copy.
        Count(source, ref objectCount, ref componentCount);
        var objects = new Dictionary<SceneObject, SceneObject>(objectCount);
        var components = new Dictionary<Component, Component>(componentCount);
        var root = CopyTree(source, world, objects, components, attached);
        foreach (var (from, to) in components)
        {
            var plan = ComponentCopyPlan.Of(from.GetType());
            plan.CopyPlain?.Invoke(from, to);
            // Set one by one through Remap: the source's own value would leave the copy pointing
            // into the source tree.
            foreach (var field in plan.Linked)
                field.SetValue(to, Remap(field.GetValue(from), objects, components));
        }
        return root;
    }

    private static void Count(SceneObject at, ref int objects, ref int components)
    {
        objects++;
        components += at.Components.Count;
        for (int i = 0; i < at.ChildCount; i++) Count(at.Child(i), ref objects, ref components);
    }

    private static SceneObject CopyTree(SceneObject source, World? world, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components, List<Component>? attached)
    {
        var copy = new SceneObject(source.Name, world) { Tag = source.Tag };
        copy.SetActiveSelfDuringBuild(source.ActiveSelf);
        copy.Transform.LocalPosition = source.Transform.LocalPosition;
        copy.Transform.LocalRotation = source.Transform.LocalRotation;
        copy.Transform.LocalScale = source.Transform.LocalScale;
        objects[source] = copy;
        var sourceComponents = source.Components;
        for (int i = 0; i < sourceComponents.Count; i++)
        {
            var c = sourceComponents[i];
            var made = ComponentFactory.Create(c.GetType());
            copy.AttachUncreated(made);
            // An object's components are added before its children are visited, so the list runs
            // parent first, depth first.
            attached?.Add(made);
            components[c] = made;
        }
        for (int i = 0; i < source.ChildCount; i++)
            copy.AddChildDuringBuild(CopyTree(source.Child(i), world, objects, components, attached));
        return copy;
    }

    private static object? Remap(object? value, Dictionary<SceneObject, SceneObject> objects, Dictionary<Component, Component> components)
    {
        switch (value)
        {
            case null: return null;
            // An object outside the source tree is not in the map and falls back to itself, so
            // source and copy share it.
            case SceneObject o: return objects.GetValueOrDefault(o, o);
            // Transforms have no map; the copy's transform is reached through the owner's entry.
            case Transform t: return objects.TryGetValue(t.Owner, out var to) ? to.Transform : t;
            case Component c: return components.GetValueOrDefault(c, c);
            // A binding is retargeted only when its target was copied; otherwise the same binding
            // is kept.
            case ButtonBinding b: return components.TryGetValue(b.Target, out var target) ? b.Retarget(target) : b;
            case string: return value;
            // A new array even when no item changes, so replacing an element in the copy leaves
            // the source's array alone. Items go through Remap too, which covers nested
            // collections.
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
            // Other values, including collections that are neither arrays nor exactly List<>, are
            // passed on as they are.
            default: return value;
        }
    }
}
