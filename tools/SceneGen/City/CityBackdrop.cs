using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Longshot.SceneGen.City;

/// <summary>
/// The district drawn again for a camera a few hundred metres off (the menu's), from the district's
/// own description, so the street plan, the building masses and their colours stay the same: each
/// building is its body under a roof plane; the window rows of neighbours in a terrace run on as one
/// band, and rows no view of the menu's camera reaches are left out; a car is its body and cabin, a
/// stack of crates one box; whatever is thinner than <see cref="Smallest"/> is left out. Nothing in
/// it collides or sounds. It keeps to the district's
/// one plain material: each texture or material more would split every square of merged meshes in
/// two, and on a software renderer each merged mesh costs about a millisecond at the first frame.
/// </summary>
public static class CityBackdrop
{
    /// <summary>
    /// Pieces whose middle extent is below this are left out: from 260 m through a 50° lens on a
    /// 720-pixel screen a metre is about 3 pixels, so they would be two or under.
    /// </summary>
    public const float Smallest = 0.75f;

    /// <summary>
    /// Window rows on one wall line closer than this run on as one band: the wall between
    /// neighbours' windows is two metres and a little (a metre or so each side of the party wall).
    /// </summary>
    public const float BandJoin = 2.7f;

    /// <summary>
    /// The menu's camera looks 20° down through a 50° lens, so nothing it shows lies more than 45°
    /// below its horizon (a little more in the corners): a window row whose view at that slope is
    /// cut off by the building across the alley is never seen.
    /// </summary>
    public const float SteepestViewDegrees = 48f;

    /// <summary>
    /// A plane's size along its normal: not drawn, but a zero would scale its normals away (the
    /// renderer then takes them to face up, which is wrong for a turned plane).
    /// </summary>
    private const float PlaneDepth = 1f;

    /// <summary>Alleys up to this wide are looked into for what hides the walls along them.</summary>
    private const float WidestAlley = 8.5f;

    /// <summary>
    /// The cornice's height over the top storey, which the body now reaches; how far above it the
    /// roof lies (clear of the body's top in the depth buffer) and how far in from the walls it
    /// stops, leaving the wall's top to frame it as the cornice did.
    /// </summary>
    private const float Cornice = 0.6f, RoofLift = 0.1f, RoofInset = 0.55f;

    /// <summary>Facade pieces left out: the cornice and roof (the body and roof plane stand in), the piers between windows (half a metre wide) and the roofs' air-conditioning boxes, three pixels across.</summary>
    private static readonly HashSet<string> Dropped = ["Cornice", "Roof", "Pier", "Cooler", "TankStand"];

    /// <summary>Facade pieces that run along a wall: window rows, curtain panes and shop windows.</summary>
    private static readonly HashSet<string> Banded = ["Glass", "Shop"];

    public static Node Build(string name, Node district, IReadOnlyList<Mass> masses)
    {
        var byName = masses.ToDictionary(m => m.Name);
        var root = new Node(name);
        foreach (var group in district.Children)
        {
            var drawn = group.Name switch
            {
                "Buildings" => Bodies(group, byName),
                "Facades" => Facades(group, masses),
                "Cars" => Cars(group),
                "Trees" => Trees(group),
                "Crates" => Stacks(group),
                _ => Keep(group),
            };
            if (drawn is not null && (drawn.Children.Count > 0 || drawn.Components.Count > 0)) root.Add(drawn);
        }
        return root;
    }

    // ----- buildings -----

    private static Node Bodies(Node group, Dictionary<string, Mass> masses)
    {
        var drawn = Bare(group);
        foreach (var child in group.Children)
        {
            if (!masses.TryGetValue(child.Name, out var mass))
            {
                if (Keep(child) is { } kept) drawn.Add(kept);
                continue;
            }
            float top = mass.Height + Cornice;
            var centre = new Vector3((mass.MinX + mass.MaxX) / 2, top / 2, (mass.MinZ + mass.MaxZ) / 2);
            float w = mass.MaxX - mass.MinX, d = mass.MaxZ - mass.MinZ;
            drawn.Add(new Node(mass.Name).At(centre).With(Mesh("Box", new Vector3(w, top, d), mass.Wall)));
            drawn.Add(new Node($"{mass.Name}Roof").At(centre.X, top + RoofLift, centre.Z)
                .With(Mesh("Plane", new Vector3(w - 2 * RoofInset, PlaneDepth, d - 2 * RoofInset), Buildings.Roofing)));
        }
        return drawn;
    }

    /// <summary>
    /// What stands on a building or against its walls: window rows and shop windows joined along
    /// each wall line, awnings and stair houses as they are, a tank and its stand as one taller tank.
    /// </summary>
    private static Node Facades(Node group, IReadOnlyList<Mass> masses)
    {
        var drawn = Bare(group);
        var bands = new List<Band>();
        foreach (var child in group.Children)
        {
            var at = child.Position ?? Vector3.Zero;
            // A window row stands a few centimetres out from its wall, within a metre of the neighbour's too, or inside
            // a tower the skyline put into its own: it is the building's whose wall is nearest.
            var owner = masses.Where(m => m.Holds(at.X, at.Y, at.Z, 1f)).MinBy(m => m.DistanceToWalls(at.X, at.Z));
            var kind = Stem(child.Name);
            if (owner is null || child.Rotation is not null || PieceOf(child) is not { } piece)
            {
                if (Keep(child) is { } kept) drawn.Add(kept);
                continue;
            }
            if (Dropped.Contains(kind)) continue;
            if (Banded.Contains(kind))
            {
                // Not a row inside another building (the skyline's towers stand into each other) below its roof.
                float top = at.Y + piece.Size.Y / 2;
                if (!masses.Any(m => m != owner && m.Holds(at.X, at.Y, at.Z, 0) && top <= m.Height + Cornice))
                    bands.Add(Band.Of(child.Name, at, piece, owner));
                continue;
            }
            if (kind == "Tank")
            {
                float roof = owner.Height + Cornice + RoofLift, top = at.Y + piece.Size.Y / 2;
                drawn.Add(new Node(child.Name).At(at.X, (roof + top) / 2, at.Z).With(Mesh("Cylinder", new Vector3(piece.Size.X, top - roof, piece.Size.Z), piece.Color)));
                continue;
            }
            if (Keep(child) is { } rest) drawn.Add(rest);
        }
        foreach (var band in Band.Joined(bands))
            if (!band.HiddenBy(masses)) drawn.Add(band.Node());
        return drawn;
    }

    /// <summary>
    /// A row of windows on one wall: the wall's axis (x or z, across it), its line and which way it
    /// faces along that axis, its height band, and its span along the wall.
    /// </summary>
    private readonly record struct Band(string Name, bool AcrossX, float Line, float Outward, float Y, float Height, float Thickness, float From, float To, Rgb Color)
    {
        public static Band Of(string name, Vector3 at, Piece piece, Mass owner)
        {
            bool acrossX = piece.Size.X < piece.Size.Z;
            float half = (acrossX ? piece.Size.Z : piece.Size.X) / 2, along = acrossX ? at.Z : at.X;
            float line = acrossX ? at.X : at.Z, middle = acrossX ? (owner.MinX + owner.MaxX) / 2 : (owner.MinZ + owner.MaxZ) / 2;
            return new Band(name, acrossX, line, MathF.Sign(line - middle), at.Y, piece.Size.Y, acrossX ? piece.Size.X : piece.Size.Z,
                along - half, along + half, piece.Color);
        }

        /// <summary>
        /// Whether the buildings across the alley it faces stand so close and tall along its whole
        /// span that no view down at <see cref="SteepestViewDegrees"/> or flatter reaches it.
        /// </summary>
        public bool HiddenBy(IReadOnlyList<Mass> masses)
        {
            float slope = MathF.Tan(SteepestViewDegrees * MathF.PI / 180f), top = Y + Height / 2;
            var covers = new List<(float From, float To)>();
            foreach (var m in masses)
            {
                float near = Outward > 0 ? (AcrossX ? m.MinX : m.MinZ) - Line : Line - (AcrossX ? m.MaxX : m.MaxZ);
                float from = AcrossX ? m.MinZ : m.MinX, to = AcrossX ? m.MaxZ : m.MaxX;
                if (near <= 0 || near > WidestAlley || to <= From || from >= To) continue;
                if (m.Height + Cornice >= top + near * slope) covers.Add((from, to));
            }
            // The party walls between the buildings across leave gaps of a few tenths of a metre.
            float reached = From;
            foreach (var (from, to) in covers.OrderBy(c => c.From))
            {
                if (from > reached + 0.5f) break;
                reached = MathF.Max(reached, to);
            }
            return reached >= To - 0.5f;
        }

        /// <summary>
        /// The row as a plane turned to face out of its wall, where the glass's outer face was: only
        /// that face can be seen, and a plane is a sixth of a box's triangles.
        /// </summary>
        public Node Node()
        {
            float face = Line + Outward * Thickness / 2, along = (From + To) / 2, length = To - From;
            // A plane faces up; turned about z it faces along x (its own x then runs up the wall), about x it faces along z (its own z runs up).
            return AcrossX
                ? new Node(Name).At(face, Y, along).Turned(new Vector3(0, 0, -90 * Outward)).With(Mesh("Plane", new Vector3(Height, PlaneDepth, length), Color))
                : new Node(Name).At(along, Y, face).Turned(new Vector3(90 * Outward, 0, 0)).With(Mesh("Plane", new Vector3(length, PlaneDepth, Height), Color));
        }

        /// <summary>Rows on the same wall line and height, within <see cref="BandJoin"/> of each other, as one; in the order their first rows came.</summary>
        public static IEnumerable<Band> Joined(List<Band> bands)
        {
            var joined = new List<Band>();
            foreach (var line in bands.GroupBy(b => (b.AcrossX, b.Line, b.Y, b.Height, b.Thickness)))
            {
                Band? run = null;
                foreach (var b in line.OrderBy(b => b.From))
                {
                    if (run is { } r && b.From - r.To <= BandJoin) run = r with { To = MathF.Max(r.To, b.To) };
                    else
                    {
                        if (run is { } done) joined.Add(done);
                        run = b;
                    }
                }
                joined.Add(run!.Value);
            }
            var order = bands.Select((b, i) => (b.Name, i)).ToDictionary(p => p.Name, p => p.i);
            return joined.OrderBy(b => order[b.Name]);
        }
    }

    // ----- cars, trees, crates -----

    /// <summary>A car's body down to the ground over its wheels, and its cabin, straight in the group under the car's name.</summary>
    private static Node Cars(Node group)
    {
        var drawn = Bare(group);
        foreach (var car in group.Children)
            foreach (var part in car.Children)
            {
                if (part.Name == "Wheels" || PieceOf(part) is not { } piece) continue;
                var at = part.Position ?? Vector3.Zero;
                if (part.Name == "Body")
                {
                    float top = at.Y + piece.Size.Y / 2;
                    drawn.Add(new Node(car.Name).At(at.X, top / 2, at.Z).With(Mesh("Box", new Vector3(piece.Size.X, top, piece.Size.Z), piece.Color)));
                }
                else if (Keep(part) is { } kept)
                {
                    var named = new Node($"{car.Name}{part.Name}") { Position = kept.Position, Rotation = kept.Rotation, Scale = kept.Scale };
                    named.Components.AddRange(kept.Components);
                    drawn.Add(named);
                }
            }
        return drawn;
    }

    /// <summary>
    /// Crowns as coarse balls. The renderer gives a round shape under half a metre its slender
    /// mesh (a sixth of the triangles); drawn that small and scaled up, a crown a dozen pixels across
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
            if (stacks.Count > 0 && stacks[^1] is var (name, lo, hi, color)
                && Vector2.Distance(new(at.X, at.Z), new((lo.X + hi.X) / 2, (lo.Z + hi.Z) / 2)) < 1.5f)
                stacks[^1] = (name, Vector3.Min(lo, min), Vector3.Max(hi, max), color);
            else stacks.Add((child.Name, min, max, crate.Color));
        }
        foreach (var (name, min, max, color) in stacks)
            drawn.Add(new Node(name).At((min + max) / 2).With(Mesh("Box", max - min, color)));
        return drawn;
    }

    // ----- pieces -----

    /// <summary>One static mesh as the district wrote it.</summary>
    private readonly record struct Piece(string Shape, Vector3 Size, Rgb Color);

    private static Piece? PieceOf(Node node)
    {
        var mesh = node.Components.FirstOrDefault(c => (string?)c["class"] == "MeshRenderer");
        if (mesh is null) return null;
        var size = mesh["size"]!.AsArray().Select(v => float.Parse(v!.ToJsonString(), CultureInfo.InvariantCulture)).ToArray();
        return new Piece((string?)mesh["shape"] ?? "Box", new Vector3(size[0], size[1], size[2]), Rgb.Of((string)mesh["color"]!));
    }

    /// <summary>A static mesh as the backdrop writes it; a box's shape, the format's default, goes unsaid.</summary>
    private static JsonObject Mesh(string shape, Vector3 size, Rgb color) =>
        Json.Component("MeshRenderer", ("shape", shape == "Box" ? null : shape), ("size", size), ("color", color), ("isStatic", true));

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
        var copy = Bare(node);
        foreach (var mesh in copy.Components)
            if ((string?)mesh["class"] == "MeshRenderer" && (string?)mesh["shape"] == "Box") mesh.Remove("shape");
        foreach (var child in node.Children)
            if (Keep(child) is { } kept) copy.Add(kept);
        bool emptied = copy.Components.Count == 0 && copy.Children.Count == 0 && copy.Template is null;
        return emptied && (node.Components.Count > 0 || node.Children.Count > 0) ? null : copy;
    }

    /// <summary>A node's own object, without colliders and surfaces, and without its children, to be filled.</summary>
    private static Node Bare(Node node)
    {
        var copy = node.OnlyToLookAt(node.Name);
        copy.Children.Clear();
        return copy;
    }

    /// <summary>A piece's kind: its name without the number that makes it unique.</summary>
    private static string Stem(string name) => name.TrimEnd('0', '1', '2', '3', '4', '5', '6', '7', '8', '9');
}
