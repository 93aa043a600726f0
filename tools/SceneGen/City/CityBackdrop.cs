using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Longshot.SceneGen.City;

/// <summary>
/// The district drawn again for a camera a few hundred metres off (the menu's), from the district's
/// own description, so the street plan, the building masses and their colours stay the same: each
/// building becomes one body with its windows, piers, shopfront and cornice painted on (see
/// <see cref="FacadePictures"/>) under a flat roof; a car is its body and cabin; a stack of crates one
/// box; zebra crossings are painted planes; whatever is thinner than <see cref="Smallest"/> is left
/// out. Nothing in it collides or sounds.
/// </summary>
public sealed class CityBackdrop
{
    /// <summary>
    /// Pieces whose middle extent is below this are left out: from 260 m through a 50° lens on a
    /// 720-pixel screen a metre is about 3 pixels, so they would be two or under.
    /// </summary>
    public const float Smallest = 0.75f;

    /// <summary>
    /// The cornice's height over the top storey; the roof's thickness and how far in from the walls
    /// it stops, leaving the cornice's painted edge to frame it as the cornice did.
    /// </summary>
    private const float Cornice = 0.6f, RoofSlab = 0.15f, RoofInset = 0.3f;

    /// <summary>
    /// Facade pieces the painted bodies and flat roofs stand in for, and the roofs' air-conditioning
    /// boxes: three pixels across from the menu's camera, the clutter with the most pieces for the least seen.
    /// </summary>
    private static readonly HashSet<string> Painted = ["Cornice", "Roof", "Glass", "Pier", "Shop", "Cooler"];

    private readonly IReadOnlyList<Mass> masses;
    private readonly Dictionary<string, Mass> byName;
    private readonly SortedDictionary<string, byte[]> pictures = new(StringComparer.Ordinal);

    private CityBackdrop(IReadOnlyList<Mass> masses)
    {
        this.masses = masses;
        byName = masses.ToDictionary(m => m.Name);
    }

    public static (Node Root, IReadOnlyList<GeneratedFile> Pictures) Build(string name, Node district, IReadOnlyList<Mass> masses)
    {
        var backdrop = new CityBackdrop(masses);
        var root = new Node(name);
        foreach (var group in district.Children)
        {
            var drawn = group.Name switch
            {
                "Buildings" => backdrop.Bodies(group),
                "Facades" => backdrop.Facades(group),
                "Streets" => backdrop.Streets(group),
                "Cars" => backdrop.Cars(group),
                "Trees" => Trees(group),
                "Crates" => Stacks(group),
                _ => Keep(group),
            };
            if (drawn is not null && (drawn.Children.Count > 0 || drawn.Components.Count > 0)) root.Add(drawn);
        }
        var files = backdrop.pictures.Select(p => FacadePictures.File(p.Key, p.Value)).ToList();
        return (root, files);
    }

    // ----- buildings -----

    private Node Bodies(Node group)
    {
        var drawn = Bare(group);
        foreach (var child in group.Children)
        {
            if (!byName.TryGetValue(child.Name, out var mass))
            {
                if (Keep(child) is { } kept) drawn.Add(kept);
                continue;
            }
            bool curtain = mass.Detail == Detail.Curtain;
            var picture = curtain ? FacadePictures.CurtainName(mass.Floors) : FacadePictures.WindowsName(mass.Floors);
            if (!pictures.ContainsKey(picture))
                pictures[picture] = curtain ? FacadePictures.Curtain(mass.Floors) : FacadePictures.Windows(mass.Floors);
            // The body reaches the cornice's top with the cornice painted on; the roof is a thin slab on it.
            float top = mass.Height + Cornice;
            var centre = new Vector3((mass.MinX + mass.MaxX) / 2, top / 2, (mass.MinZ + mass.MaxZ) / 2);
            float w = mass.MaxX - mass.MinX, d = mass.MaxZ - mass.MinZ;
            drawn.Add(new Node(mass.Name).At(centre).With(Mesh("Box", new Vector3(w, top, d), mass.Wall, picture)));
            drawn.Add(new Node($"{mass.Name}Roof").At(centre.X, top + RoofSlab / 2, centre.Z).With(Mesh("Box", new Vector3(w - 2 * RoofInset, RoofSlab, d - 2 * RoofInset), Buildings.Roofing)));
        }
        return drawn;
    }

    /// <summary>What stands on a building or against its walls keeps only what the painting does not stand in for: awnings, signs, stair houses, tanks.</summary>
    private Node Facades(Node group)
    {
        var drawn = Bare(group);
        foreach (var child in group.Children)
        {
            var at = child.Position ?? Vector3.Zero;
            var owner = masses.FirstOrDefault(m => m.Holds(at.X, at.Y, at.Z, 1f));
            if (owner is null)
            {
                if (Keep(child) is { } kept) drawn.Add(kept);
                continue;
            }
            var kind = Stem(child.Name);
            if (Painted.Contains(kind) || kind == "TankStand") continue;
            if (kind == "Tank" && PieceOf(child) is { } tank)
            {
                // Its stand under it, in one piece: a taller tank from the roof up.
                float roof = owner.Height + Cornice + RoofSlab, top = at.Y + tank.Size.Y / 2;
                drawn.Add(new Node(child.Name).At(at.X, (roof + top) / 2, at.Z).With(Mesh("Cylinder", new Vector3(tank.Size.X, top - roof, tank.Size.Z), tank.Color)));
                continue;
            }
            if (Keep(child) is { } rest) drawn.Add(rest);
        }
        return drawn;
    }

    // ----- streets, cars, trees, crates -----

    /// <summary>The streets as they are, less what is too thin to see; each zebra crossing one plane painted with its stripes.</summary>
    private Node Streets(Node group)
    {
        var drawn = Bare(group);
        var asphalt = group.Children.Select(PieceOf).First(p => p is not null)!.Value.Color;
        // A crossing takes the place of its first stripe, so the streets keep the district's order.
        var crossings = new Dictionary<float, (Node Plane, List<(Vector3 At, Piece Piece)> Stripes)>();
        foreach (var child in group.Children)
        {
            if (Stem(child.Name) == "Zebra" && PieceOf(child) is { } stripe)
            {
                var at = child.Position ?? Vector3.Zero;
                if (!crossings.TryGetValue(at.Z, out var crossing))
                    crossings[at.Z] = crossing = (drawn.Add(new Node($"Crossing{crossings.Count + 1}")), new());
                crossing.Stripes.Add((at, stripe));
                continue;
            }
            if (Keep(child) is { } kept) drawn.Add(kept);
        }
        foreach (var (z, (plane, stripes)) in crossings)
        {
            var (at, first) = stripes[0];
            float half = first.Size.X / 2;
            float west = stripes.Min(s => s.At.X) - half, east = stripes.Max(s => s.At.X) + half;
            var picture = FacadePictures.ZebraName(stripes.Count);
            if (!pictures.ContainsKey(picture)) pictures[picture] = FacadePictures.Zebra(stripes.Count, first.Color, asphalt);
            plane.At((west + east) / 2, at.Y, z).With(Mesh("Plane", new Vector3(east - west, 0, first.Size.Z), first.Color, picture));
        }
        return drawn;
    }

    /// <summary>
    /// Each car one box in its paint, from the ground to halfway up its cabin, with the cabin's glass
    /// painted on (see <see cref="FacadePictures.Car"/>): five pixels wide from the menu's camera, a
    /// painted box reads as the body and cabin did.
    /// </summary>
    private Node Cars(Node group)
    {
        var drawn = Bare(group);
        foreach (var car in group.Children)
        {
            if (car.Children.FirstOrDefault(c => c.Name == "Body") is not { } body || PieceOf(body) is not { } paint
                || car.Children.FirstOrDefault(c => c.Name == "Cabin") is not { } cabin || PieceOf(cabin) is not { } glass)
            {
                if (Keep(car) is { } kept) drawn.Add(kept);
                continue;
            }
            var at = body.Position ?? Vector3.Zero;
            float top = ((at.Y + paint.Size.Y / 2) + ((cabin.Position ?? Vector3.Zero).Y + glass.Size.Y / 2)) / 2;
            if (!pictures.ContainsKey(FacadePictures.CarName)) pictures[FacadePictures.CarName] = FacadePictures.Car();
            drawn.Add(new Node(car.Name).At(at.X, top / 2, at.Z).With(Mesh("Box", new Vector3(paint.Size.X, top, paint.Size.Z), paint.Color, FacadePictures.CarName)));
        }
        return drawn;
    }

    /// <summary>
    /// Crowns as coarse balls. The renderer gives a round shape under half a metre its slender
    /// mesh (a sixth of the triangles); drawn that small and scaled up, a crown twelve pixels across
    /// looks the same. Trunks are too thin to keep.
    /// </summary>
    private static Node Trees(Node group)
    {
        const float shrink = 10f;
        var drawn = Bare(group);
        foreach (var child in group.Children)
        {
            if (PieceOf(child) is { Shape: "Sphere" } crown)
            {
                drawn.Add(new Node(child.Name) { Position = child.Position, Scale = new Vector3(shrink) }.With(Mesh("Sphere", crown.Size / shrink, crown.Color)));
                continue;
            }
            if (Keep(child) is { } kept) drawn.Add(kept);
        }
        return drawn;
    }

    /// <summary>Each stack of crates as the one box around it.</summary>
    private static Node Stacks(Node group)
    {
        var drawn = Bare(group);
        var stacks = new List<(string Name, Vector3 Min, Vector3 Max, Rgb Color)>();
        foreach (var child in group.Children)
        {
            if (PieceOf(child) is not { Shape: "Box" } crate)
            {
                if (Keep(child) is { } kept) drawn.Add(kept);
                continue;
            }
            var at = child.Position ?? Vector3.Zero;
            Vector3 min = at - crate.Size / 2, max = at + crate.Size / 2;
            int last = stacks.Count - 1;
            if (last >= 0 && Vector2.Distance(new(at.X, at.Z), new((stacks[last].Min.X + stacks[last].Max.X) / 2, (stacks[last].Min.Z + stacks[last].Max.Z) / 2)) < 1.5f)
                stacks[last] = (stacks[last].Name, Vector3.Min(stacks[last].Min, min), Vector3.Max(stacks[last].Max, max), stacks[last].Color);
            else stacks.Add((child.Name, min, max, crate.Color));
        }
        foreach (var (name, min, max, color) in stacks)
            drawn.Add(new Node(name).At((min + max) / 2).With(Mesh("Box", max - min, color)));
        return drawn;
    }

    // ----- pieces -----

    /// <summary>A static mesh as the backdrop writes it; a box's shape, the format's default, goes unsaid.</summary>
    private static JsonObject Mesh(string shape, Vector3 size, Rgb color, string? texture = null) =>
        Json.Component("MeshRenderer", ("shape", shape == "Box" ? null : shape), ("size", size), ("color", color), ("texture", texture), ("isStatic", true));

    /// <summary>One static mesh as the district wrote it.</summary>
    private readonly record struct Piece(string Shape, Vector3 Size, Rgb Color);

    private static Piece? PieceOf(Node node)
    {
        var mesh = node.Components.FirstOrDefault(c => (string?)c["class"] == "MeshRenderer");
        if (mesh is null) return null;
        var size = mesh["size"]!.AsArray().Select(v => float.Parse(v!.ToJsonString(), CultureInfo.InvariantCulture)).ToArray();
        return new Piece((string?)mesh["shape"] ?? "Box", new Vector3(size[0], size[1], size[2]), Rgb.Of((string)mesh["color"]!));
    }

    /// <summary>Whether a piece is thick enough to see: its middle extent, as scaled, is at least <see cref="Smallest"/>.</summary>
    private static bool Seen(Node node)
    {
        if (PieceOf(node) is not { } piece) return true;
        var s = piece.Size * (node.Scale ?? Vector3.One);
        if (piece.Shape == "Plane") s.Y = 0;
        float[] extents = [s.X, s.Y, s.Z];
        Array.Sort(extents);
        return extents[1] >= Smallest;
    }

    /// <summary>A copy without colliders, surfaces or pieces too small to see; null when nothing of it is left.</summary>
    private static Node? Keep(Node node)
    {
        if (!Seen(node)) return null;
        var copy = node.OnlyToLookAt(node.Name);
        copy.Children.Clear();
        foreach (var mesh in copy.Components)
            if ((string?)mesh["class"] == "MeshRenderer" && (string?)mesh["shape"] == "Box") mesh.Remove("shape");
        foreach (var child in node.Children)
            if (Keep(child) is { } kept) copy.Add(kept);
        bool empty = copy.Components.Count == 0 && copy.Children.Count == 0 && copy.Template is null;
        return empty && (node.Components.Count > 0 || node.Children.Count > 0) ? null : copy;
    }

    /// <summary>A group's own object without its children, to be filled.</summary>
    private static Node Bare(Node group)
    {
        var copy = group.OnlyToLookAt(group.Name);
        copy.Children.Clear();
        return copy;
    }

    /// <summary>A piece's kind: its name without the number that makes it unique.</summary>
    private static string Stem(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
}
