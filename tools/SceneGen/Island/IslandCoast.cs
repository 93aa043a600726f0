using System.Numerics;
using static Longshot.SceneGen.Island.IslandPlan;

namespace Longshot.SceneGen.Island;

/// <summary>
/// The island's static dressing, built from <see cref="IslandPlan"/>: the sea and its shallows, the
/// sand and grass of the island, the headland with its rock steps and the lighthouse the player
/// holds, palms, rocks, the fishing village's huts, nets and drying racks, boats drawn up on the
/// sand, the jetty, and far islands on the horizon. Everything here is static and low-poly (rocks are
/// turned boxes, palms a few boxes on a slender trunk); what moves or breaks is in <see cref="IslandProps"/>.
/// </summary>
public sealed class IslandCoast
{
    public const ulong Seed = 2525;

    public static readonly Rgb Sand = Rgb.Of("#E2C894");
    private static readonly Rgb Grass = Rgb.Of("#7C8E44");
    private static readonly Rgb Rock = Rgb.Of("#6E665E");
    private static readonly Rgb Sea = Rgb.Of("#2A7790");
    private static readonly Rgb Shallow = Rgb.Of("#4FB3AE");
    private static readonly Rgb Foam = Rgb.Of("#EEF3EE");
    private static readonly Rgb Whitewash = Rgb.Of("#F1ECE0");
    private static readonly Rgb Band = Rgb.Of("#B0382C");
    private static readonly Rgb Thatch = Rgb.Of("#B39058");
    private static readonly Rgb Timber = Rgb.Of("#6E4C30");
    private static readonly Rgb Trunk = Rgb.Of("#8C7458");
    private static readonly Rgb Frond = Rgb.Of("#4C7A2C");
    private static readonly Rgb Dark = Rgb.Of("#2B2724");
    private static readonly Rgb[] Paint = [Rgb.Of("#D9CBA8"), Rgb.Of("#7FB2AC"), Rgb.Of("#D99A70"), Rgb.Of("#E6E0CC"), Rgb.Of("#9DB7CF")];

    private readonly Kit kit = new();
    // One source per kind of dressing, so moving the palms does not move the rocks.
    private readonly Dice palmDice = new(Seed);
    private readonly Dice rockDice = new(Seed + 1);
    private readonly Dice villageDice = new(Seed + 2);

    public static (Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Footprint> Drawn) Build()
    {
        var c = new IslandCoast();
        var root = c.Describe();
        return (root, c.kit.Solids, c.kit.Drawn);
    }

    private Node Describe()
    {
        var root = new Node("IslandCoast");
        Water(root.Add(new Node("Water").With("Surface", ("kind", "Sand"))));
        Land(root.Add(new Node("Ground").With("Surface", ("kind", "Sand"))));
        Headland(root.Add(new Node("Headland").With("Surface", ("kind", "Concrete"))));
        Lighthouse(root.Add(new Node("Lighthouse").With("Surface", ("kind", "Concrete"))));
        Rocks(root.Add(new Node("Rocks").With("Surface", ("kind", "Concrete"))));
        Palms(root.Add(new Node("Palms").With("Surface", ("kind", "Wood"))));
        Village(root.Add(new Node("Village").With("Surface", ("kind", "Wood"))));
        Boats(root.Add(new Node("Boats").With("Surface", ("kind", "Wood"))));
        Jetty(root.Add(new Node("Jetty").With("Surface", ("kind", "Wood"))));
        FarIslands(root.Add(new Node("FarIslands")));
        return root;
    }

    // ----- sea and ground -----

    /// <summary>The sea: one wide static sheet, its shallows paler round the shore, a line of surf on the beaches, and the sea bed bullets meet.</summary>
    private void Water(Node water)
    {
        water.Add(kit.Plane("Sea", new Vector3(0, SeaLevel, 300), 3200, 3200, Sea));
        water.Add(new Node("SeaBed").At(0, SeaLevel - 1.5f, 300).With("BoxCollider", ("size", new Vector3(3200, 2, 3200))));
        // The shallows: wide flat discs round the island's shore, each a hair above the last.
        (float X, float Z, float W, float D)[] shallows =
        [
            (0, Shore + 30, 420, 110), (-LandHalfWidth - 20, 180, 90, 520), (LandHalfWidth + 20, 180, 90, 520), (0, -70, 340, 60),
        ];
        for (int i = 0; i < shallows.Length; i++)
        {
            var (x, z, w, d) = shallows[i];
            water.Add(new Node(kit.Next("Shallows")).At(x, SeaLevel + 0.02f + i * 0.002f, z)
                .With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(w, 0.01f, d)), ("color", Shallow.Shade(1 - 0.04f * i)), ("isStatic", true)));
        }
        // Surf breaking along the landing beach and the sides, in broken lines just off the sand.
        for (int i = 0; i < 26; i++)
        {
            float x = -LandHalfWidth + 8 + i * 11.6f + rockDice.Float(-2, 2);
            water.Add(kit.Box(kit.Next("Surf"), new Vector3(x, SeaLevel + 0.06f, Shore + rockDice.Float(4, 9)), new Vector3(rockDice.Float(6, 10), 0.08f, 0.9f), Foam));
        }
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 18; i++)
            {
                float z = 30 + i * 19f + rockDice.Float(-3, 3);
                water.Add(kit.Box(kit.Next("Surf"), new Vector3(side * (LandHalfWidth + rockDice.Float(5, 9)), SeaLevel + 0.06f, z), new Vector3(0.9f, 0.08f, rockDice.Float(6, 11)), Foam));
            }
    }

    /// <summary>The island's floor: sand at its edges and below the cliff, grass and sandy paths between; all of it flat.</summary>
    private void Land(Node ground)
    {
        float south = CliffBack - 10, north = Shore;
        ground.Add(kit.Box("Land", new Vector3(0, -0.5f, (south + north) / 2), new Vector3(LandHalfWidth * 2, 1, north - south), Sand)
            .With("BoxCollider", ("size", new Vector3(LandHalfWidth * 2, 1, north - south))));
        // Beaches bulging out past the land's straight edges, so the shore reads as curved.
        (float X, float Z, float W, float D)[] beaches =
        [
            (-70, Shore - 4, 170, 34), (60, Shore - 2, 190, 30), (-LandHalfWidth + 4, 120, 30, 190), (-LandHalfWidth + 2, 290, 26, 140),
            (LandHalfWidth - 4, 150, 30, 220), (LandHalfWidth - 2, 310, 24, 110),
        ];
        for (int i = 0; i < beaches.Length; i++)
        {
            var (x, z, w, d) = beaches[i];
            ground.Add(new Node(kit.Next("Beach")).At(x, -0.49f + i * 0.0005f, z)
                .With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(w, 1, d)), ("color", Sand.Shade(1.03f)), ("isStatic", true)));
        }
        // Grass in patches over the island's middle, sandy between them; the paths of the village stay sand.
        for (int i = 0; i < 48; i++)
        {
            float x = palmDice.Float(-LandHalfWidth + 25, LandHalfWidth - 25), z = palmDice.Float(40, BeachSouth - 10);
            float w = palmDice.Float(30, 70), d = palmDice.Float(22, 52);
            ground.Add(new Node(kit.Next("Grass")).At(x, 0.006f + i * 0.0002f, z)
                .With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(w, 0.01f, d)), ("color", Grass.Shade(palmDice.Float(0.85f, 1.12f))), ("isStatic", true)));
        }
        // The path up from the beach through the village to the foot of the headland.
        ground.Add(kit.Box("Path", new Vector3(0, 0.02f, (Steps[^1].North + BeachSouth) / 2), new Vector3(5, 0.01f, BeachSouth - Steps[^1].North), Sand.Shade(0.94f)));
    }

    // ----- the headland -----

    /// <summary>The headland: a flat rock top with grass on it, its front falling in steps to the sand, boulders at the steps' ends.</summary>
    private void Headland(Node headland)
    {
        float depth = CliffEdge - CliffBack;
        headland.Add(kit.Solid("Top", new Vector3(0, CliffTop / 2, (CliffEdge + CliffBack) / 2), new Vector3(CliffHalfWidth * 2, CliffTop, depth), Rock));
        headland.Add(kit.Box("Turf", new Vector3(0, CliffTop + 0.01f, (CliffEdge + CliffBack) / 2 - 1), new Vector3(CliffHalfWidth * 2 - 3, 0.02f, depth - 3), Grass.Shade(0.92f)));
        float south = CliffEdge;
        for (int i = 0; i < Steps.Length; i++)
        {
            var (north, top) = Steps[i];
            float half = CliffHalfWidth - 8 * (i + 1);
            headland.Add(kit.Solid($"Step{i}", new Vector3(0, top / 2, (south + north) / 2), new Vector3(half * 2, top, north - south), Rock.Shade(1 - 0.05f * i)));
            for (int b = 0; b < 6; b++)
            {
                float x = rockDice.Float(-half + 3, half - 3);
                float s = rockDice.Float(0.8f, 2.0f);
                headland.Add(kit.Box(kit.Next("Boulder"), new Vector3(x, top + s * 0.3f, rockDice.Float(south + 1, north - 1)), new Vector3(s * 1.4f, s, s * 1.2f), Rock.Shade(rockDice.Float(0.85f, 1.12f)))
                    .Turned(new Vector3(rockDice.Float(-12, 12), rockDice.Float(0, 90), rockDice.Float(-12, 12))));
            }
            south = north;
        }
        // Buttresses of rock along the cliff's face and its sides, so the headland reads as broken stone, not a block.
        for (int i = 0; i < 16; i++)
        {
            float x = -CliffHalfWidth + 4 + i * (CliffHalfWidth * 2 - 8) / 15f;
            if (MathF.Abs(x) < 10) continue;
            float w = rockDice.Float(5, 9), h = rockDice.Float(7, CliffTop - 0.5f);
            headland.Add(kit.Box(kit.Next("Buttress"), new Vector3(x, h / 2, CliffEdge + rockDice.Float(-0.5f, 1.2f)), new Vector3(w, h, rockDice.Float(3, 5)), Rock.Shade(rockDice.Float(0.8f, 1.05f)))
                .Turned(new Vector3(rockDice.Float(-6, 6), rockDice.Float(-25, 25), rockDice.Float(-6, 6))));
        }
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 7; i++)
            {
                float z = CliffBack + 6 + i * (CliffEdge - CliffBack - 10) / 6f, h = rockDice.Float(8, CliffTop + 0.8f);
                headland.Add(kit.Box(kit.Next("Flank"), new Vector3(side * (CliffHalfWidth + rockDice.Float(-0.5f, 1.5f)), h / 2, z), new Vector3(rockDice.Float(3, 5), h, rockDice.Float(8, 13)), Rock.Shade(rockDice.Float(0.8f, 1.05f)))
                    .Turned(new Vector3(rockDice.Float(-6, 6), rockDice.Float(-20, 20), rockDice.Float(-6, 6))));
            }
        // The keeper's cottage behind the tower, and a low wall along the headland's edge either side of it.
        headland.Add(kit.Solid("Cottage", new Vector3(-16, CliffTop + 1.6f, -22), new Vector3(9, 3.2f, 6), Whitewash));
        headland.Add(kit.Box("CottageRoof", new Vector3(-16, CliffTop + 3.6f, -22), new Vector3(9.6f, 0.8f, 6.6f), Band.Shade(0.8f)));
        foreach (var side in new[] { -1f, 1f })
            headland.Add(kit.Solid(side < 0 ? "WallWest" : "WallEast", new Vector3(side * 30, CliffTop + 0.4f, CliffEdge - 1.2f), new Vector3(34, 0.8f, 0.5f), Whitewash.Shade(0.92f)));
    }

    /// <summary>
    /// The lighthouse: a banded tower on the headland, the round gallery the player kneels on with its
    /// rail open in front of the rifle, and the lantern room behind.
    /// </summary>
    private void Lighthouse(Node lighthouse)
    {
        const float towerZ = -3.4f;
        float gallery = Gallery.Y;
        float lower = (gallery - CliffTop) * 0.55f;
        lighthouse.Add(kit.Cylinder("TowerLower", new Vector3(0, CliffTop + lower / 2, towerZ), 5.8f, lower, Whitewash, solid: true));
        lighthouse.Add(kit.Cylinder("TowerUpper", new Vector3(0, CliffTop + lower + (gallery - CliffTop - lower) / 2, towerZ), 5.0f, gallery - CliffTop - lower, Band, solid: true));
        lighthouse.Add(kit.Cylinder("Door", new Vector3(0, CliffTop + 1.1f, towerZ - 2.8f), 1.2f, 2.2f, Dark));
        // The gallery's floor, round, its front edge just ahead of the rifle.
        lighthouse.Add(kit.Cylinder("Gallery", new Vector3(0, gallery - 0.1f, towerZ), 8.2f, 0.2f, Rgb.Of("#5E5A55"), solid: true));
        // The rail: posts and a top bar round the sides and back, and at the front only clear of the rifle's field.
        for (int i = 0; i < 14; i++)
        {
            float a = (40 + i * (280f / 13)) * MathF.PI / 180;
            var at = new Vector3(3.95f * MathF.Sin(a), gallery + 0.5f, towerZ + 3.95f * MathF.Cos(a));
            if (at.Z > -0.6f) continue;
            lighthouse.Add(kit.Box(kit.Next("RailPost"), at, new Vector3(0.06f, 1.0f, 0.06f), Dark));
        }
        foreach (var side in new[] { -1f, 1f })
        {
            lighthouse.Add(kit.Box(side < 0 ? "RailWest" : "RailEast", new Vector3(side * 3.9f, gallery + 0.98f, towerZ - 0.6f), new Vector3(0.06f, 0.06f, 5.4f), Dark));
            lighthouse.Add(kit.Box(side < 0 ? "RailFrontWest" : "RailFrontEast", new Vector3(side * 3.0f, gallery + 0.98f, -0.4f), new Vector3(1.6f, 0.06f, 0.06f), Dark));
        }
        lighthouse.Add(kit.Box("RailBack", new Vector3(0, gallery + 0.98f, towerZ - 3.9f), new Vector3(7.8f, 0.06f, 0.06f), Dark));
        // The lantern room: a glazed drum with the lamp lit inside, and its cap.
        lighthouse.Add(kit.Cylinder("Lantern", new Vector3(0, gallery + 1.6f, towerZ - 0.6f), 3.2f, 3.2f, Rgb.Of("#C8D6D2")));
        lighthouse.Add(new Node("Lamp").At(0, gallery + 1.6f, towerZ - 0.6f).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(0.9f)), ("color", Rgb.Of("#FFF2C0")), ("emissive", Rgb.Of("#FFE7A0")), ("isStatic", true)));
        lighthouse.Add(kit.Cylinder("Cap", new Vector3(0, gallery + 3.5f, towerZ - 0.6f), 3.6f, 0.6f, Band.Shade(0.7f)));
        lighthouse.Add(kit.Cylinder("Vent", new Vector3(0, gallery + 4.1f, towerZ - 0.6f), 0.5f, 0.7f, Dark));
        // The shooter's kit on the gallery floor beside the rifle.
        lighthouse.Add(kit.Box("AmmoBox", new Vector3(1.9f, gallery + 0.2f, -1.4f), new Vector3(0.8f, 0.4f, 0.5f), Rgb.Of("#4E5A3A")));
        lighthouse.Add(kit.Box("Mat", new Vector3(0, gallery + 0.02f, -0.6f), new Vector3(1.3f, 0.03f, 1.6f), Rgb.Of("#5A5038")));
    }

    // ----- the island -----

    /// <summary>Rocks on the beaches and among the palms: big ones solid; none in the lanes.</summary>
    private void Rocks(Node rocks)
    {
        int placed = 0;
        while (placed < 48)
        {
            float x = rockDice.Float(-LandHalfWidth + 6, LandHalfWidth - 6), z = rockDice.Float(30, Shore - 2);
            float s = rockDice.Float(0.6f, 3.0f);
            if (InLanes(x, z, s + 2)) continue;
            var size = new Vector3(s * rockDice.Float(1.1f, 1.7f), s, s * rockDice.Float(1f, 1.4f));
            var centre = new Vector3(x, s * 0.35f, z);
            var rock = rocks.Add(kit.Box(kit.Next(s > 1.8f ? "Rock" : "Stone"), centre, size, Rock.Shade(rockDice.Float(0.8f, 1.15f)))
                .Turned(new Vector3(rockDice.Float(-14, 14), rockDice.Float(0, 90), rockDice.Float(-14, 14))));
            if (s > 1.8f)
            {
                // Big rocks stop bullets and walks, by a box inside the turned one.
                var inner = size * 0.7f;
                kit.Solids.Add(new Footprint(rock.Name, x - inner.X / 2, x + inner.X / 2, z - inner.Z / 2, z + inner.Z / 2, centre.Y + inner.Y / 2));
                rock.With("BoxCollider", ("size", inner));
            }
            placed++;
        }
    }

    /// <summary>Palms along the beaches and through the village, leaning every which way; none near the lanes.</summary>
    private void Palms(Node palms)
    {
        int placed = 0;
        while (placed < 44)
        {
            float x = palmDice.Float(-LandHalfWidth + 8, LandHalfWidth - 8), z = palmDice.Float(34, Shore - 6);
            if (InLanes(x, z, 8)) continue;
            Palm(palms, new Vector3(x, 0, z), palmDice.Float(7, 11), palmDice.Float(0, 360), palmDice.Float(4, 14));
            placed++;
        }
    }

    /// <summary>
    /// A palm: a slender trunk in two leaning pieces and a crown of six drooping fronds. The whole
    /// tree's box goes to the lines-of-sight check, as a soldier behind the crown is hidden by it.
    /// </summary>
    public Node Palm(Node parent, Vector3 foot, float height, float heading, float lean)
    {
        var palm = parent.Add(new Node(kit.Next("Palm")).At(foot).Turned(heading));
        float h = height / 2;
        float tilt = lean * MathF.PI / 180;
        // The lower piece leans a little, the upper twice as much: the trunk curves away from the wind.
        var lowerTop = new Vector3(0, h * MathF.Cos(tilt * 0.5f), h * MathF.Sin(tilt * 0.5f));
        var crown = lowerTop + new Vector3(0, h * MathF.Cos(tilt * 1.5f), h * MathF.Sin(tilt * 1.5f));
        palm.Add(Piece("Lower", lowerTop / 2, new Vector3(0.42f, h + 0.2f, 0.42f), new Vector3(lean * 0.5f, 0, 0), Trunk));
        palm.Add(Piece("Upper", (lowerTop + crown) / 2, new Vector3(0.34f, h + 0.2f, 0.34f), new Vector3(lean * 1.5f, 0, 0), Trunk.Shade(1.08f)));
        var top = palm.Add(new Node("Crown").At(crown));
        for (int f = 0; f < 6; f++)
        {
            var frond = top.Add(new Node($"Frond{f}").Turned(f * 60 + palmDice.Float(-10, 10)));
            frond.Add(new Node("Leaf").At(1.9f, -0.5f, 0).Turned(new Vector3(0, 0, -palmDice.Float(18, 32)))
                .With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(3.9f, 0.06f, 0.85f)), ("color", Frond.Shade(palmDice.Float(0.85f, 1.12f))), ("isStatic", true)));
        }
        top.Add(new Node("Nuts").At(0, -0.35f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(0.55f, 0.45f, 0.55f)), ("color", Rgb.Of("#5E4A2C")), ("isStatic", true)));
        // The tree's reach in the world: the crown's span, wherever the lean and heading put it.
        float yaw = heading * MathF.PI / 180;
        var world = foot + new Vector3(crown.Z * MathF.Sin(yaw), crown.Y, crown.Z * MathF.Cos(yaw));
        kit.Drawn.Add(new Footprint(palm.Name, world.X - 4.2f, world.X + 4.2f, world.Z - 4.2f, world.Z + 4.2f, world.Y + 0.6f, world.Y - 1.8f));
        kit.Drawn.Add(new Footprint(palm.Name + " trunk", MathF.Min(foot.X, world.X) - 0.3f, MathF.Max(foot.X, world.X) + 0.3f, MathF.Min(foot.Z, world.Z) - 0.3f, MathF.Max(foot.Z, world.Z) + 0.3f, world.Y));
        return palm;
    }

    private static Node Piece(string name, Vector3 at, Vector3 size, Vector3 turn, Rgb color) =>
        new Node(name).At(at).Turned(turn).With("MeshRenderer", ("shape", "Cylinder"), ("size", size), ("color", color), ("isStatic", true));

    /// <summary>
    /// The fishing village either side of the path: huts of painted boards with thatched roofs, some
    /// on stilts, nets hung to dry on poles, fish-drying racks and a well; all of it outside the lanes.
    /// </summary>
    private void Village(Node village)
    {
        (float X, float Z, bool Stilts)[] huts =
        [
            (-52, 196, false), (-66, 220, true), (-62, 252, false), (-80, 270, true), (-72, 296, false), (-92, 312, true),
            (54, 202, false), (70, 226, false), (64, 256, true), (84, 278, false), (76, 302, true), (96, 318, false),
        ];
        foreach (var (x, z, stilts) in huts) Hut(village, new Vector3(x, 0, z), stilts);
        Nets(village, new Vector3(-54, 0, 234));
        Nets(village, new Vector3(70, 0, 286));
        Rack(village, new Vector3(-64, 0, 280));
        Rack(village, new Vector3(56, 0, 238));
        village.Add(kit.Cylinder("Well", new Vector3(-48, 0.45f, 266), 1.8f, 0.9f, Rgb.Of("#A09686"), solid: true));
        village.Add(kit.Box("WellBeam", new Vector3(-48, 1.9f, 266), new Vector3(2.2f, 0.14f, 0.14f), Timber));
    }

    private void Hut(Node village, Vector3 at, bool stilts)
    {
        if (InLanes(at.X, at.Z, 6)) throw new InvalidOperationException($"the hut at {at.X}, {at.Z} stands in the lanes");
        var size = new Vector3(villageDice.Float(5, 7), 2.6f, villageDice.Float(4, 5.5f));
        float floor = stilts ? 1.2f : 0;
        var hut = village.Add(new Node(kit.Next("Hut")));
        var wall = villageDice.Pick(Paint);
        hut.Add(kit.Solid("Walls", at + new Vector3(0, floor + size.Y / 2, 0), size, wall, label: $"the hut at {at.X:0}, {at.Z:0}"));
        if (stilts)
            foreach (var (dx, dz) in new[] { (-1f, -1f), (1f, -1f), (-1f, 1f), (1f, 1f) })
                hut.Add(kit.Cylinder(kit.Next("Stilt"), at + new Vector3(dx * (size.X / 2 - 0.3f), floor / 2, dz * (size.Z / 2 - 0.3f)), 0.22f, floor, Timber));
        // A thatched roof of two panels meeting over the ridge, overhanging the walls.
        float rise = 1.6f, half = size.Z / 2 + 0.6f;
        float slope = MathF.Atan2(rise, half) * 180 / MathF.PI;
        float panel = MathF.Sqrt(half * half + rise * rise);
        float eave = floor + size.Y;
        foreach (var side in new[] { -1f, 1f })
            hut.Add(kit.Box(kit.Next("Thatch"), at + new Vector3(0, eave + rise / 2, side * half / 2), new Vector3(size.X + 1.0f, 0.25f, panel), Thatch.Shade(side < 0 ? 0.9f : 1.04f))
                .Turned(new Vector3(side * slope, 0, 0)));
        // The door faces the path, so the village reads from the gallery.
        float toward = at.X < 0 ? 1 : -1;
        hut.Add(kit.Box(kit.Next("Door"), at + new Vector3(toward * (size.X / 2 + 0.02f), floor + 0.95f, 0), new Vector3(0.05f, 1.9f, 1.0f), Dark));
        hut.Add(kit.Box(kit.Next("Window"), at + new Vector3(0, floor + 1.5f, -size.Z / 2 - 0.02f), new Vector3(1.0f, 0.7f, 0.05f), Dark));
    }

    /// <summary>Fishing nets hung to dry between poles.</summary>
    private void Nets(Node village, Vector3 at)
    {
        if (InLanes(at.X, at.Z, 5)) throw new InvalidOperationException($"the nets at {at.X}, {at.Z} stand in the lanes");
        for (int i = 0; i < 3; i++)
            village.Add(kit.Cylinder(kit.Next("NetPole"), at + new Vector3(0, 1.3f, -4 + i * 4), 0.16f, 2.6f, Timber));
        for (int i = 0; i < 2; i++)
            village.Add(kit.Box(kit.Next("Net"), at + new Vector3(0, 1.5f, -2 + i * 4), new Vector3(0.04f, 1.8f, 3.8f), Rgb.Of("#5A6E6A").Shade(i == 0 ? 1 : 0.9f)));
    }

    /// <summary>A rack of split fish drying in the sun.</summary>
    private void Rack(Node village, Vector3 at)
    {
        if (InLanes(at.X, at.Z, 4)) throw new InvalidOperationException($"the rack at {at.X}, {at.Z} stands in the lanes");
        foreach (var dz in new[] { -2.2f, 2.2f })
            village.Add(kit.Box(kit.Next("RackLeg"), at + new Vector3(0, 0.7f, dz), new Vector3(0.12f, 1.4f, 0.12f), Timber));
        village.Add(kit.Box(kit.Next("RackBar"), at + new Vector3(0, 1.35f, 0), new Vector3(0.1f, 0.1f, 4.6f), Timber.Shade(1.1f)));
        for (int i = 0; i < 6; i++)
            village.Add(kit.Box(kit.Next("Fish"), at + new Vector3(0, 1.05f, -1.8f + i * 0.72f), new Vector3(0.06f, 0.5f, 0.22f), Rgb.Of("#C0B49A")));
    }

    /// <summary>Fishing boats and the raiders' landing boats drawn up on the sand, bows to the land; none in the lanes.</summary>
    private void Boats(Node boats)
    {
        (float X, float Z, float Yaw, float Length, Rgb Hull)[] drawn =
        [
            (-84, Shore - 3, 8, 7, Rgb.Of("#3D6E8C")), (-100, Shore - 5, -12, 6, Rgb.Of("#C4553A")), (-124, Shore - 4, 20, 7.5f, Rgb.Of("#E2DCCB")),
            (86, Shore - 4, -6, 8, Rgb.Of("#3B3A33")), (100, Shore - 3, 10, 8, Rgb.Of("#3B3A33")), (128, Shore - 5, -18, 6.5f, Rgb.Of("#5E8E58")),
            (-118, 200, 80, 6, Rgb.Of("#D9A441")), (122, 150, -84, 6, Rgb.Of("#3D6E8C")),
        ];
        foreach (var (x, z, yaw, length, hull) in drawn)
        {
            if (InLanes(x, z, length / 2 + 1)) throw new InvalidOperationException($"the boat at {x}, {z} lies in the lanes");
            var boat = boats.Add(new Node(kit.Next("Boat")).At(x, 0, z).Turned(yaw));
            float beam = length * 0.3f;
            boat.Add(new Node("Hull").At(0, 0.35f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(beam, 0.7f, length)), ("color", hull), ("isStatic", true)));
            boat.Add(new Node("Bow").At(0, 0.35f, -length * 0.5f).Turned(45).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(beam * 0.7f, 0.7f, beam * 0.7f)), ("color", hull), ("isStatic", true)));
            boat.Add(new Node("Thwart").At(0, 0.6f, length * 0.1f).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(beam * 0.95f, 0.08f, 0.3f)), ("color", Timber), ("isStatic", true)));
            kit.Drawn.Add(new Footprint(boat.Name, x - length / 2, x + length / 2, z - length / 2, z + length / 2, 0.7f));
        }
    }

    /// <summary>The jetty: a plank deck on piles from the beach out over the surf, its deck level with the sand.</summary>
    private void Jetty(Node jetty)
    {
        float start = Shore - 6, length = JettyEnd - start;
        jetty.Add(kit.Box("Deck", new Vector3(JettyX, -0.1f, start + length / 2), new Vector3(JettyHalfWidth * 2, 0.2f, length), Timber.Shade(1.2f))
            .With("BoxCollider", ("size", new Vector3(JettyHalfWidth * 2, 0.2f, length))));
        for (float z = start + 4; z < JettyEnd; z += 6)
            foreach (var side in new[] { -1f, 1f })
                jetty.Add(kit.Cylinder(kit.Next("Pile"), new Vector3(JettyX + side * (JettyHalfWidth + 0.1f), -0.3f, z), 0.3f, 1.4f, Timber.Shade(0.8f)));
        jetty.Add(kit.Box("Bollard", new Vector3(JettyX + JettyHalfWidth - 0.3f, 0.2f, JettyEnd - 1.5f), new Vector3(0.3f, 0.4f, 0.3f), Dark));
    }

    /// <summary>Other islands low on the horizon, rising from the sea, far enough to stand only in the haze.</summary>
    private void FarIslands(Node far)
    {
        (string Name, Vector3 Centre, Vector2 Size, float Height, int Seed)[] islands =
        [
            ("IslandNorth", new(-180, SeaLevel - 2, 1150), new(520, 260), 70, 3),
            ("IslandEast", new(700, SeaLevel - 2, 760), new(380, 300), 55, 5),
            ("IslandWest", new(-760, SeaLevel - 2, 620), new(360, 420), 80, 7),
        ];
        foreach (var (name, centre, size, height, seed) in islands)
            far.Add(new Node(name).At(centre)
                .With("Terrain", ("size", size), ("resolution", 16), ("heightScale", height), ("noiseScale", 110), ("octaves", 3),
                    ("seed", seed), ("edgeFalloff", MathF.Min(size.X, size.Y) * 0.3f),
                    ("lowColor", Sand), ("highColor", Rgb.Of("#4E6A34")))
                .With("MeshRenderer", ("shape", "Terrain"), ("color", Rgb.Of("#FFFFFF")), ("isStatic", true)));
    }
}
