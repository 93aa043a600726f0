/*
 * Holds a scene as a tree of nodes in memory and turns it into JSON. The chaining methods change
 * the node they are called on and return it, so a description reads as one expression; adding a
 * single child returns the child instead. ToJson walks the tree depth first and leaves out
 * whatever still has its default value. OnlyToLookAt walks it the same way to build a separate
 * tree without the collision components.
 */
using System.Numerics;
using System.Text.Json.Nodes;

namespace Longshot.SceneGen;

/// <summary>One scene object of a description: name, placement, components, children, or a template copy.</summary>
public sealed class Node
{
    public Node(string name) => Name = name;

    public string Name { get; }
    public string? Tag { get; set; }
    public bool Active { get; set; } = true;
    public string? Template { get; set; }
    public Vector3? Position { get; set; }
    public Vector3? Rotation { get; set; }
    public Vector3? Scale { get; set; }
    public List<JsonObject> Components { get; } = new();
    public List<JsonObject> Overrides { get; } = new();
    public List<JsonObject> AddComponents { get; } = new();
    public List<Node> Children { get; } = new();

    public Node At(Vector3 position) { Position = position; return this; }
    public Node At(float x, float y, float z) => At(new Vector3(x, y, z));
    public Node Turned(float yawDegrees) { Rotation = new Vector3(0, yawDegrees, 0); return this; }
    public Node Turned(Vector3 degrees) { Rotation = degrees; return this; }
    public Node Inactive() { Active = false; return this; }
    public Node Tagged(string tag) { Tag = tag; return this; }
    public Node CopyOf(string template) { Template = template; return this; }

    public Node With(JsonObject component) { Components.Add(component); return this; }
    public Node With(string className, params (string, object?)[] fields) => With(Json.Component(className, fields));

    /// <summary>
    /// Returns the child, not this node, so a chain carries on one level down; the list overload
    /// and Holding stay on the parent.
    /// </summary>
    public Node Add(Node child) { Children.Add(child); return child; }
    public Node Add(IEnumerable<Node> children) { Children.AddRange(children); return this; }

    /// <summary>Adds a child and returns this node, for building trees in one expression.</summary>
    public Node Holding(params Node[] children) { Children.AddRange(children); return this; }

    /// <summary>
    /// Looks at direct children, not deeper ones. The first of several equal names wins, and a
    /// missing name throws.
    /// </summary>
    public Node Child(string name) => Children.First(c => c.Name == name);

    /// <summary>
    /// Counts this node too: a node with two leaf children gives 3. A template counts as the one
    /// node that names it.
    /// </summary>
    public int Count => 1 + Children.Sum(c => c.Count);

    /// <summary>
    /// A copy named <paramref name="name"/> with no colliders or surfaces anywhere in it: what a scene
    /// that is only looked at needs, built without a physics body per wall.
    /// </summary>
    public Node OnlyToLookAt(string name)
    {
        var copy = new Node(name) { Tag = Tag, Active = Active, Template = Template, Position = Position, Rotation = Rotation, Scale = Scale };
        foreach (var c in Components)
        {
            // A component without a class reads as an empty string, matches neither test and is
            // kept.
            var cls = (string?)c["class"] ?? "";
            if (cls.EndsWith("Collider", StringComparison.Ordinal) || cls == "Surface") continue;
            // A JsonNode can have one parent at most, and a deep clone also keeps later edits to
            // either tree out of the other.
            copy.Components.Add((JsonObject)c.DeepClone());
        }
        foreach (var x in Overrides) copy.Overrides.Add((JsonObject)x.DeepClone());
        foreach (var x in AddComponents) copy.AddComponents.Add((JsonObject)x.DeepClone());
        foreach (var child in Children) copy.Children.Add(child.OnlyToLookAt(child.Name));
        return copy;
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name };
        if (Tag is not null) o["tag"] = Tag;
        if (!Active) o["active"] = false;
        if (Template is not null) o["template"] = Template;
        if (Position is { } p) o["position"] = Json.Value(p);
        if (Rotation is { } r) o["rotation"] = Json.Value(r);
        if (Scale is { } s) o["scale"] = Json.Value(s);
        // Cloned because a JsonNode that already has a parent can't be put in a second array; this
        // way ToJson can run repeatedly on the same node.
        if (Overrides.Count > 0) o["overrides"] = new JsonArray(Overrides.Select(x => (JsonNode)x.DeepClone()).ToArray());
        if (AddComponents.Count > 0) o["addComponents"] = new JsonArray(AddComponents.Select(x => (JsonNode)x.DeepClone()).ToArray());
        if (Components.Count > 0) o["components"] = new JsonArray(Components.Select(x => (JsonNode)x.DeepClone()).ToArray());
        if (Children.Count > 0) o["children"] = new JsonArray(Children.Select(c => (JsonNode)c.ToJson()).ToArray());
        return o;
    }
}
