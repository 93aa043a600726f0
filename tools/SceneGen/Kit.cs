using System.Numerics;

namespace Longshot.SceneGen;

/// <summary>
/// Static pieces of dressing. Everything is a static mesh, so the renderer merges it by material
/// and square of ground. The district keeps to one material (matte, no light of its own): each more
/// would add a draw to every square in view, while colour variety costs nothing, as colours go into
/// the merged vertices. Solid pieces also add their footprint to <see cref="Solids"/>, and every piece
/// that stands up off the ground (not the flat planes) its box to <see cref="Drawn"/>.
/// </summary>
public sealed class Kit
{
    public List<Footprint> Solids { get; } = new();

    /// <summary>
    /// The boxes of every piece drawn, solid or not, for lines of sight: a sign or a parapet hides a
    /// soldier as well as a wall does. A piece turned after it is made keeps the box it was made with.
    /// </summary>
    public List<Footprint> Drawn { get; } = new();

    private int counter;

    /// <summary>A box by its centre and size.</summary>
    public Node Box(string name, Vector3 centre, Vector3 size, Rgb color, float specular = 0, Rgb? emissive = null)
    {
        Drawn.Add(Around(name, centre, size));
        return new Node(name).At(centre).With("MeshRenderer", ("shape", "Box"), ("size", size), ("color", color),
            ("emissive", emissive), ("specular", specular > 0 ? specular : null), ("isStatic", true));
    }

    private static Footprint Around(string name, Vector3 centre, Vector3 size) =>
        new(name, centre.X - size.X / 2, centre.X + size.X / 2, centre.Z - size.Z / 2, centre.Z + size.Z / 2, centre.Y + size.Y / 2, centre.Y - size.Y / 2);

    /// <summary>A box resting on the ground at <paramref name="baseY"/>, by its footprint corner ranges.</summary>
    public Node Block(string name, float minX, float maxX, float minZ, float maxZ, float baseY, float height, Rgb color) =>
        Box(name, new Vector3((minX + maxX) / 2, baseY + height / 2, (minZ + maxZ) / 2), new Vector3(maxX - minX, height, maxZ - minZ), color);

    /// <summary>A solid box: it stops bullets and walks, and sounds like <paramref name="surface"/> when struck (from its group).</summary>
    public Node Solid(string name, Vector3 centre, Vector3 size, Rgb color, float specular = 0, string? label = null)
    {
        Solids.Add(new Footprint(label ?? name, centre.X - size.X / 2, centre.X + size.X / 2, centre.Z - size.Z / 2, centre.Z + size.Z / 2, centre.Y + size.Y / 2, centre.Y - size.Y / 2));
        return Box(name, centre, size, color, specular).With("BoxCollider", ("size", size));
    }

    public Node Cylinder(string name, Vector3 centre, float diameter, float height, Rgb color, bool solid = false, Vector3? rotation = null)
    {
        var size = new Vector3(diameter, height, diameter);
        // Turned, a cylinder reaches as far as its length either way.
        float reach = rotation is null ? 0 : MathF.Max(diameter, height);
        Drawn.Add(Around(name, centre, rotation is null ? size : new Vector3(reach)));
        var node = new Node(name).At(centre).With("MeshRenderer", ("shape", "Cylinder"), ("size", size), ("color", color), ("isStatic", true));
        if (rotation is { } r) node.Turned(r);
        if (solid)
        {
            float h = diameter / 2;
            Solids.Add(new Footprint(name, centre.X - h, centre.X + h, centre.Z - h, centre.Z + h, centre.Y + height / 2, centre.Y - height / 2));
            node.With("BoxCollider", ("size", new Vector3(diameter * 0.85f, height, diameter * 0.85f)));
        }
        return node;
    }

    public Node Sphere(string name, Vector3 centre, Vector3 size, Rgb color)
    {
        Drawn.Add(Around(name, centre, size));
        return new Node(name).At(centre).With("MeshRenderer", ("shape", "Sphere"), ("size", size), ("color", color), ("isStatic", true));
    }

    public Node Plane(string name, Vector3 centre, float width, float depth, Rgb color) =>
        new Node(name).At(centre).With("MeshRenderer", ("shape", "Plane"), ("size", new Vector3(width, 0, depth)), ("color", color), ("isStatic", true));

    /// <summary>A name no other piece has, for the many small pieces nobody looks up.</summary>
    public string Next(string stem) => $"{stem}{counter++}";
}
