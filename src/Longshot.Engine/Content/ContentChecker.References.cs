using Newtonsoft.Json.Linq;

namespace Longshot.Engine;

/// <summary>References to other objects by path, through template copies and the edits made to them.</summary>
internal sealed partial class ContentChecker
{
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
}
