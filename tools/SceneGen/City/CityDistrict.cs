using System.Numerics;
using static Longshot.SceneGen.City.CityPlan;

namespace Longshot.SceneGen.City;

/// <summary>
/// The city district's static dressing, built from <see cref="CityPlan"/>: streets with their
/// markings and pavements, the blocks of buildings on both sides of the avenue and the front
/// street, the square, the player's own building with its rooftop nest, parked cars, street
/// lights, trees, crates, barrels, and a skyline fading into the haze.
/// </summary>
public sealed class CityDistrict
{
    /// <summary>
    /// All three dice start from this value, as Seed, Seed + 1 and Seed + 2, so changing it redraws
    /// buildings, cars and props together.
    /// </summary>
    public const ulong Seed = 1010;

    private static readonly Rgb Asphalt = Rgb.Of("#4D4E51");
    private static readonly Rgb Pavement = Rgb.Of("#8C8984");
    private static readonly Rgb Kerb = Rgb.Of("#A6A39C");
    private static readonly Rgb Paint = Rgb.Of("#D9D4C0");

    /// <summary>
    /// How high road markings lie: over the asphalt (its top at 1 cm) and the lines under the zebras by
    /// a couple of centimetres each, which the depth buffer still tells apart through the scope at the far
    /// end of the avenue; a few millimetres flickered there as grey stripes across the street.
    /// </summary>
    private const float PaintHeight = 0.03f, ZebraHeight = 0.05f;
    private static readonly Rgb Yellow = Rgb.Of("#C9A93A");
    private static readonly Rgb Paving = Rgb.Of("#A39A8C");
    private static readonly Rgb Dark = Rgb.Of("#2A2B2E");

    /// <summary>Beyond this the piers between windows and the roof clutter are too small to see through the haze: the far blocks leave them out.</summary>
    private const float FullDetailUpTo = 330f;

    private readonly Kit kit = new();
    // One source per kind of dressing, so changing the buildings does not move the cars.
    private readonly Dice dice = new(Seed);
    private readonly Dice carDice = new(Seed + 1);
    private readonly Dice propDice = new(Seed + 2);
    private readonly Buildings buildings;

    /// <summary>
    /// Buildings is created here because a field initialiser cannot read other instance fields. It
    /// holds the same kit and dice as this class, so any draw it makes moves on the sequence that
    /// sizes the next building.
    /// </summary>
    private CityDistrict() => buildings = new Buildings(kit, dice);

    public static (Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Mass> Masses, IReadOnlyList<Footprint> Drawn) Build()
    {
        var d = new CityDistrict();
        var root = d.Describe();
        return (root, d.kit.Solids, d.buildings.Masses, d.kit.Drawn);
    }

    /// <summary>
    /// Avenue, FrontStreet and Skyline share the building dice, and Trees and Clutter share the
    /// prop dice, so those calls must keep their order for the layout to stay the same. Planting
    /// one more tree on the avenue, for example, changes the crates and barrels.
    /// </summary>
    private Node Describe()
    {
        var root = new Node("CityDistrict");
        var ground = root.Add(new Node("Ground").With("Surface", ("kind", "Concrete")));
        // The slab is 1 thick and centred at -0.5, which puts its top at exactly y = 0, the level
        // the other heights are measured from. It reaches from z = -900 to 1500, far enough to lie
        // under the furthest skyline towers. Its collider size is written out separately and must
        // match the box.
        ground.Add(kit.Box("Earth", new Vector3(0, -0.5f, 300), new Vector3(2400, 1, 2400), Rgb.Of("#5A5852")).With("BoxCollider", ("size", new Vector3(2400, 1, 2400))));
        var streets = root.Add(new Node("Streets"));
        Streets(streets);
        var bodies = root.Add(new Node("Buildings").With("Surface", ("kind", "Concrete")));
        var facades = root.Add(new Node("Facades"));
        Avenue(bodies, facades);
        FrontStreet(bodies, facades);
        Home(root.Add(new Node("Home").With("Surface", ("kind", "Concrete"))));
        TownHall(bodies, facades);
        Skyline(bodies, facades);
        Square(root.Add(new Node("Square").With("Surface", ("kind", "Concrete"))));
        Cars(root.Add(new Node("Cars").With("Surface", ("kind", "Metal"))));
        StreetLights(root.Add(new Node("StreetLights").With("Surface", ("kind", "Metal"))));
        Trees(root.Add(new Node("Trees").With("Surface", ("kind", "Wood"))));
        Clutter(root.Add(new Node("Crates").With("Surface", ("kind", "Wood"))), root.Add(new Node("Barrels").With("Surface", ("kind", "Metal"))));
        return root;
    }

    // ----- streets -----

    private void Streets(Node s)
    {
        float avenueLength = AvenueEnd - FrontRoadSouth;
        float avenueMid = (AvenueEnd + FrontRoadSouth) / 2;
        s.Add(kit.Box("Avenue", new Vector3(0, -0.04f, avenueMid), new Vector3(AvenueHalf * 2, 0.1f, avenueLength), Asphalt));
        s.Add(kit.Box("FrontStreet", new Vector3(0, -0.039f, (FrontRoadSouth + FrontRoadNorth) / 2), new Vector3(FrontHalfLength * 2, 0.1f, FrontRoadNorth - FrontRoadSouth), Asphalt));
        foreach (var (south, north) in CrossStreets)
            s.Add(kit.Box(kit.Next("CrossStreet"), new Vector3(0, -0.039f, (south + north) / 2), new Vector3(DistrictHalf * 2, 0.1f, north - south - 6), Asphalt));

        // Pavements on both sides of the avenue, broken by the side streets and the square.
        float z = FrontNorthLine;
        foreach (var (south, north) in Openings())
        {
            if (south > z) AvenuePavements(s, z, south);
            z = north;
        }
        AvenuePavements(s, z, AvenueEnd);
        foreach (var sign in new[] { -1f, 1f })
        {
            float zc = sign < 0 ? (FrontSouthLine + FrontRoadSouth) / 2 : (FrontRoadNorth + FrontNorthLine) / 2;
            float depth = sign < 0 ? FrontRoadSouth - FrontSouthLine : FrontNorthLine - FrontRoadNorth;
            float kerbZ = sign < 0 ? FrontRoadSouth - 0.12f : FrontRoadNorth + 0.12f;
            foreach (var side in new[] { -1f, 1f })
            {
                float x0 = sign > 0 ? AvenueHalf : 0, x1 = FrontHalfLength;
                float cx = side * (x0 + x1) / 2;
                s.Add(kit.Box(kit.Next("Pavement"), new Vector3(cx, 0.075f, zc), new Vector3(x1 - x0, 0.15f, depth), Pavement));
                s.Add(kit.Box(kit.Next("Kerb"), new Vector3(cx, 0.08f, kerbZ), new Vector3(x1 - x0, 0.16f, 0.24f), Kerb));
            }
        }
        foreach (var (south, north) in CrossStreets)
            foreach (var side in new[] { -1f, 1f })
            {
                float cx = side * (BuildingLine + DistrictHalf) / 2;
                s.Add(kit.Box(kit.Next("Pavement"), new Vector3(cx, 0.075f, south + 1.5f), new Vector3(DistrictHalf - BuildingLine, 0.15f, 3), Pavement));
                s.Add(kit.Box(kit.Next("Pavement"), new Vector3(cx, 0.075f, north - 1.5f), new Vector3(DistrictHalf - BuildingLine, 0.15f, 3), Pavement));
            }

        // Markings: a double yellow line up the middle, dashed lanes, stop lines and zebra crossings.
        s.Add(kit.Plane("CentreLineA", new Vector3(-0.15f, PaintHeight, avenueMid + 8), 0.12f, avenueLength - 16, Yellow));
        s.Add(kit.Plane("CentreLineB", new Vector3(0.15f, PaintHeight, avenueMid + 8), 0.12f, avenueLength - 16, Yellow));
        for (float dz = FrontNorthLine + 4; dz < AvenueEnd - 6; dz += 12)
        {
            if (InOpening(dz)) continue;
            foreach (var x in new[] { -6f, 6f })
                s.Add(kit.Plane(kit.Next("Dash"), new Vector3(x, PaintHeight, dz), 0.15f, 4, Paint));
        }
        for (float dx = -FrontHalfLength + 6; dx < FrontHalfLength - 6; dx += 12)
        {
            if (MathF.Abs(dx) < AvenueHalf + 4) continue;
            s.Add(kit.Plane(kit.Next("Dash"), new Vector3(dx, PaintHeight, (FrontRoadSouth + FrontRoadNorth) / 2), 4, 0.15f, Paint));
        }
        Zebra(s, FrontRoadNorth + 2.5f);
        foreach (var (south, north) in CrossStreets)
        {
            Zebra(s, south - 2.5f);
            Zebra(s, north + 2.5f);
        }
        Zebra(s, SquareSouth - 2.5f);
    }

    private void Zebra(Node s, float z)
    {
        for (float x = -AvenueHalf + 1; x <= AvenueHalf - 1; x += 1.8f)
            s.Add(kit.Plane(kit.Next("Zebra"), new Vector3(x, ZebraHeight, z), 0.9f, 3.2f, Paint));
    }

    /// <summary>
    /// Paves both sides of one unbroken stretch, from the road edge to the building line. It
    /// expects to to lie north of from, because the difference is used directly as the length of
    /// the boxes.
    /// </summary>
    private void AvenuePavements(Node s, float from, float to)
    {
        float length = to - from, mid = (from + to) / 2;
        foreach (var side in new[] { -1f, 1f })
        {
            s.Add(kit.Box(kit.Next("Pavement"), new Vector3(side * (AvenueHalf + BuildingLine) / 2, 0.075f, mid), new Vector3(BuildingLine - AvenueHalf, 0.15f, length), Pavement));
            s.Add(kit.Box(kit.Next("Kerb"), new Vector3(side * (AvenueHalf + 0.12f), 0.08f, mid), new Vector3(0.24f, 0.16f, length), Kerb));
        }
    }

    /// <summary>Where the avenue's building lines are broken: side streets and the square.</summary>
    private static IEnumerable<(float South, float North)> Openings()
    {
        // Sorting by south edge lets the square fall into its place among the side streets, which
        // the paving walk in Streets depends on. The query is lazy, so it is sorted again each
        // time it is enumerated.
        var all = CrossStreets.Append((SquareSouth, SquareNorth)).OrderBy(o => o.Item1);
        return all;
    }

    /// <summary>
    /// Widens each opening by 4 at both ends, so that dashes, cars and trees also keep off its
    /// corners. For an opening from 100 to 120, z = 97 counts as inside, while 96 itself does not
    /// because the comparison is strict.
    /// </summary>
    private static bool InOpening(float z) => Openings().Any(o => z > o.South - 4 && z < o.North + 4);

    // ----- the avenue's blocks -----

    private void Avenue(Node bodies, Node facades)
    {
        foreach (var (south, north) in Blocks)
            foreach (var sign in new[] { -1f, 1f })
                Block(bodies, facades, sign, south, north);
        foreach (var sign in new[] { -1f, 1f })
        {
            // The square's sides: a terrace set back behind the paving, facing the avenue.
            Row(bodies, facades, sign, SquareSouth + 4, SquareNorth - 4, SquareHalf, 22, 4, 8, true, true);
            // The rear terrace begins 28 behind the front one, which is 22 deep, so an alley of 6
            // separates them.
            Row(bodies, facades, sign, SquareSouth + 4, SquareNorth - 4, SquareHalf + 28, 30, 8, 14, false, false);
        }
    }

    /// <summary>Three rows of buildings beside one stretch of the avenue: a terrace on the building line, taller ones behind, towers further out.</summary>
    private void Block(Node bodies, Node facades, float sign, float south, float north)
    {
        // The rows occupy 0 to 22, 28 to 56, and 62 onwards, measured from the building line, with
        // 6 between them. The last row takes whatever depth remains up to DistrictHalf, so
        // DistrictHalf must exceed BuildingLine + 62.
        Row(bodies, facades, sign, south, north, BuildingLine, 22, 3, 8, true, true);
        Row(bodies, facades, sign, south, north, BuildingLine + 28, 28, 5, 11, false, true);
        Row(bodies, facades, sign, south, north, BuildingLine + 62, DistrictHalf - BuildingLine - 62, 7, 16, false, false);
    }

    /// <summary>
    /// Fills a strip beside the avenue with adjoining buildings from south to north. line is the
    /// distance from the avenue's axis to the front wall, and depth extends away from the avenue.
    /// full is passed to DetailOf as its front argument, which allows full detail on the nearer
    /// stretch.
    /// </summary>
    private void Row(Node bodies, Node facades, float sign, float south, float north, float line, float depth, int minFloors, int maxFloors, bool shops, bool full)
    {
        float z = south;
        int previous = 0;
        bool first = true;
        while (north - z > 8)
        {
            float width = dice.Float(14, 26);
            // A building takes the whole remainder when less than 10 would be left, or when the
            // draw overshoots. With 32 left, a draw of 25 would leave 7, so the building becomes
            // 32 wide; with 40 left it stays 25, and the next one gets the last 15. The row
            // therefore ends flush with north, and a width can reach nearly 36.
            if (north - z - width < 10) width = north - z;
            int floors = dice.Int(minFloors, maxFloors);
            float x0 = sign * line, x1 = sign * (line + depth);
            var facing = sign < 0 ? Side.East : Side.West;
            // Buildings are placed from the south, so the one before hides the lower part of this
            // south wall. A building of 6 floors after one of 4 gets south windows and passes 4 as
            // southFrom; after one of 6 or more it gets none.
            var windows = facing | (first || floors > previous ? Side.South : Side.None);
            // The walls facing the player get windows; a south wall only where it shows past its neighbour.
            buildings.Build(bodies, facades, kit.Next("Building"), MathF.Min(x0, x1), MathF.Max(x0, x1), z, z + width - 0.2f,
                floors, windows, shops ? facing : Side.None, DetailOf(full, z, line), southFrom: first ? 0 : previous);
            previous = floors;
            first = false;
            z += width;
        }
    }

    /// <summary>Full detail near the avenue's south half, window bands behind, glass curtains for the tall rows furthest out.</summary>
    private static Detail DetailOf(bool front, float z, float line) =>
        front ? (z < FullDetailUpTo ? Detail.Full : Detail.Bands) : line > BuildingLine + 50 ? Detail.Curtain : Detail.Bands;

    // ----- the front street -----

    private void FrontStreet(Node bodies, Node facades)
    {
        foreach (var sign in new[] { -1f, 1f })
        {
            // North side beyond the avenue's blocks, facing the front street.
            float x = DistrictHalf + 2;
            // Nothing trims the last building here, unlike in Row: one that starts just short of
            // FrontHalfLength - 10 can reach almost 18 past FrontHalfLength.
            while (x < FrontHalfLength - 10)
            {
                float width = dice.Float(16, 28);
                int floors = dice.Int(4, 9);
                float a = sign * x, b = sign * (x + width - 0.2f);
                buildings.Build(bodies, facades, kit.Next("Building"), MathF.Min(a, b), MathF.Max(a, b), FrontNorthLine, FrontNorthLine + 24,
                    floors, Side.South | (sign < 0 ? Side.East : Side.West), Side.South, Detail.Full);
                x += width;
            }
            // South side, either side of the player's building.
            x = HomeHalfWidth + 4;
            while (x < FrontHalfLength - 10)
            {
                float width = dice.Float(16, 26);
                // Next to the player's building they stay below its roof, so the view along the front street is open.
                int floors = x < 70 ? dice.Int(3, 5) : dice.Int(3, 7);
                // West of the axis the far edge has the smaller x, so the edges are put in order
                // with Min and Max before they are passed as bounds. The 0.2 leaves a thin gap to
                // the next building.
                float a = sign * x, b = sign * (x + width - 0.2f);
                buildings.Build(bodies, facades, kit.Next("Building"), MathF.Min(a, b), MathF.Max(a, b), FrontSouthLine - 26, FrontSouthLine,
                    floors, Side.North, Side.North, x < 90 ? Detail.Full : Detail.Bands);
                x += width;
            }
        }
    }

    /// <summary>The player's building: a six-storey block with a parapet, and a sniper's nest of sandbags and crates on its roof.</summary>
    private void Home(Node home)
    {
        float top = HomeHeight;
        var wall = Rgb.Of("#B9AD98");
        home.Add(kit.Solid("Body", new Vector3(0, top / 2, (HomeSouth + FrontSouthLine) / 2), new Vector3(HomeHalfWidth * 2, top, FrontSouthLine - HomeSouth), wall));
        home.Add(kit.Box("Roof", new Vector3(0, top + 0.01f, (HomeSouth + FrontSouthLine) / 2), new Vector3(HomeHalfWidth * 2 - 0.6f, 0.02f, FrontSouthLine - HomeSouth - 0.6f), Buildings.Roofing));
        // The parapet round the roof, waist high, so the shooter kneels behind it.
        var trim = wall.Shade(0.8f);
        float depth = FrontSouthLine - HomeSouth;
        // The front parapet is low and stops no bullet: the shooter's head and shoulders show over it, so return fire can reach them.
        home.Add(kit.Box("ParapetNorth", new Vector3(0, top + 0.4f, FrontSouthLine - 0.2f), new Vector3(HomeHalfWidth * 2, 0.8f, 0.4f), trim));
        home.Add(kit.Solid("ParapetSouth", new Vector3(0, top + 0.5f, HomeSouth + 0.2f), new Vector3(HomeHalfWidth * 2, 1.0f, 0.4f), trim));
        home.Add(kit.Solid("ParapetWest", new Vector3(-HomeHalfWidth + 0.2f, top + 0.5f, (HomeSouth + FrontSouthLine) / 2), new Vector3(0.4f, 1.0f, depth), trim));
        home.Add(kit.Solid("ParapetEast", new Vector3(HomeHalfWidth - 0.2f, top + 0.5f, (HomeSouth + FrontSouthLine) / 2), new Vector3(0.4f, 1.0f, depth), trim));
        home.Add(kit.Box("StairHouse", new Vector3(-9, top + 1.4f, -24), new Vector3(4, 2.8f, 5), wall.Shade(0.9f)));
        home.Add(kit.Box("Door", new Vector3(-9, top + 1.1f, -21.45f), new Vector3(1.1f, 2.2f, 0.1f), Rgb.Of("#4A3A2C")));
        home.Add(kit.Box("Cooler0", new Vector3(10, top + 0.5f, -22), new Vector3(1.6f, 1.0f, 1.2f), Buildings.Metal));
        home.Add(kit.Box("Cooler1", new Vector3(12.5f, top + 0.5f, -22), new Vector3(1.6f, 1.0f, 1.2f), Buildings.Metal.Shade(0.9f)));
        home.Add(kit.Box("TankStand", new Vector3(8, top + 0.7f, -29), new Vector3(2.4f, 1.4f, 2.4f), Rgb.Of("#4A4744")));
        home.Add(kit.Cylinder("Tank", new Vector3(8, top + 2.9f, -29), 2.8f, 3f, Rgb.Of("#7A6652")));
        home.Add(kit.Cylinder("Mast", new Vector3(15, top + 4, -30), 0.14f, 8, Rgb.Of("#3A3C3F")));
        home.Add(kit.Box("Dish", new Vector3(-15, top + 1.2f, -12), new Vector3(1.4f, 1.4f, 0.2f), Rgb.Of("#D6D6D2")).Turned(new Vector3(-25, 20, 0)));
        for (int f = 0; f < 5; f++)
        {
            float y = (f == 0 ? 1.2f : Buildings.GroundFloor + (f - 1) * Buildings.Storey + 0.9f) + 0.8f;
            home.Add(kit.Box(kit.Next("Glass"), new Vector3(0, y, FrontSouthLine + 0.03f), new Vector3(HomeHalfWidth * 2 - 2, 1.6f, 0.08f), Buildings.Glass[1]));
        }
        // The nest: sandbags along the parapet either side of the firing spot, a crate of ammunition beside it.
        var bag = Rgb.Of("#8F8160");
        for (int i = 0; i < 12; i++)
        {
            float x = -5.0f + i * 0.8f;
            if (MathF.Abs(x + 0.2f) < 2.2f) continue;
            home.Add(kit.Box(kit.Next("Sandbag"), new Vector3(x, top + 0.94f, FrontSouthLine - 0.45f), new Vector3(0.76f, 0.28f, 0.4f), bag.Shade(i % 2 == 0 ? 1f : 0.93f)));
        }
        home.Add(kit.Box("AmmoCrate", new Vector3(2.6f, top + 0.25f, -6.6f), new Vector3(1.0f, 0.5f, 0.6f), Rgb.Of("#4F5A3A")));
        home.Add(kit.Box("Mat", new Vector3(0, top + 0.03f, -5.7f), new Vector3(1.4f, 0.04f, 2.2f), Rgb.Of("#3E4233")));
    }

    /// <summary>The town hall closes the avenue: a wide front with a clock tower on the axis.</summary>
    private void TownHall(Node bodies, Node facades)
    {
        var stone = Rgb.Of("#CFC3A8");
        bodies.Add(kit.Solid("TownHall", new Vector3(0, 12, AvenueEnd + 22), new Vector3(90, 24, 40), stone));
        facades.Add(kit.Box("TownHallCornice", new Vector3(0, 24.4f, AvenueEnd + 22), new Vector3(91, 0.8f, 41), stone.Shade(0.8f)));
        bodies.Add(kit.Solid("ClockTower", new Vector3(0, 36, AvenueEnd + 14), new Vector3(12, 24, 12), stone.Shade(0.95f)));
        // A cylinder stands upright by default, so it is turned 90 degrees about x to make the
        // dial face down the avenue. It spans AvenueEnd + 7.8 to + 8, just touching the tower's
        // front wall.
        facades.Add(kit.Cylinder("Clock", new Vector3(0, 42, AvenueEnd + 7.9f), 5, 0.2f, Rgb.Of("#EDE8DA"), rotation: new Vector3(90, 0, 0)));
        facades.Add(kit.Box("Spire", new Vector3(0, 50, AvenueEnd + 14), new Vector3(8, 4, 8), Rgb.Of("#5C6B6A")));
        for (int i = 0; i < 9; i++)
        {
            // Columns stand at -36 to 36 in steps of 9. The panes sit half a step further east and
            // above the columns, so the last one ends at 42.5, inside the hall's half width of 45.
            float x = -36 + i * 9;
            facades.Add(kit.Box(kit.Next("Column"), new Vector3(x, 7, AvenueEnd + 1.6f), new Vector3(1.4f, 14, 1.4f), stone.Shade(1.05f)));
            facades.Add(kit.Box(kit.Next("Glass"), new Vector3(x + 4.5f, 17.5f, AvenueEnd + 1.95f), new Vector3(4, 3, 0.1f), Buildings.Glass[0]));
        }
        facades.Add(kit.Box("Steps", new Vector3(0, 0.4f, AvenueEnd - 1.5f), new Vector3(40, 0.8f, 3), stone.Shade(0.9f)));
    }

    /// <summary>Far towers round the district, only bands of windows: they stand in the haze.</summary>
    private void Skyline(Node bodies, Node facades)
    {
        for (int i = 0; i < 26; i++)
        {
            float sign = i % 2 == 0 ? -1 : 1;
            float x = sign * dice.Float(DistrictHalf + 30, 420);
            float z = dice.Float(60, 1100);
            // A tower beside the district that came out too close is drawn again from a range
            // starting at the limit, so one retry is enough. Its half width is at most 20, which
            // keeps it at least 20 outside DistrictHalf. North of the avenue's end the closer
            // position is kept.
            if (MathF.Abs(x) < DistrictHalf + 40 && z < AvenueEnd) x = sign * dice.Float(DistrictHalf + 40, 420);
            float w = dice.Float(24, 40), d = dice.Float(24, 40);
            int floors = dice.Int(12, 28);
            // Seen from the rooftop mostly side-on or mostly end-on: windows on the wall that faces it.
            var face = MathF.Abs(x) > z ? (x < 0 ? Side.East : Side.West) : Side.South;
            // For example, a tower at x = -300, z = 200 lies mostly to the side and shows its east
            // wall, while one at x = -300, z = 700 lies mostly ahead and shows its south wall.
            buildings.Build(bodies, facades, kit.Next("Tower"), x - w / 2, x + w / 2, z - d / 2, z + d / 2, floors,
                face, Side.None, Detail.Curtain);
        }
        for (int i = 0; i < 10; i++)
        {
            // These towers close the view behind the town hall. The hall ends at AvenueEnd + 42
            // and a tower's half depth is at most 22, so at least 16 stays free between them.
            float x = dice.Float(-260, 260), z = dice.Float(AvenueEnd + 80, 1200);
            float w = dice.Float(26, 44), d = dice.Float(26, 44);
            buildings.Build(bodies, facades, kit.Next("Tower"), x - w / 2, x + w / 2, z - d / 2, z + d / 2, dice.Int(10, 30),
                Side.South, Side.None, Detail.Curtain);
        }
    }

    // ----- the square -----

    private void Square(Node sq)
    {
        float mid = (SquareSouth + SquareNorth) / 2;
        foreach (var side in new[] { -1f, 1f })
            sq.Add(kit.Box(kit.Next("Paving"), new Vector3(side * (AvenueHalf + SquareHalf) / 2, 0.03f, mid), new Vector3(SquareHalf - AvenueHalf, 0.06f, SquareNorth - SquareSouth), Paving));
        // This slab's top is at 0.021, above the lane markings at 0.012, so it covers the yellow
        // centre lines inside the square. It stops 5 short of the square at both ends.
        sq.Add(kit.Box("Crossing", new Vector3(0, 0.011f, mid), new Vector3(AvenueHalf * 2, 0.02f, SquareNorth - SquareSouth - 10), Paving.Shade(0.85f)));
        // The fountain on the avenue's axis: a basin, water, and a column with a bowl.
        sq.Add(kit.Cylinder("Basin", new Vector3(0, 0.35f, FountainZ), 8, 0.7f, Rgb.Of("#B3AA98"), solid: true));
        // The water's surface is at 0.75, slightly above the basin's rim at 0.7, so it stays
        // visible. The pieces above are stacked by hand in the same way, with the statue standing
        // on the bowl's top at 4.1; changing one height means moving the rest.
        sq.Add(kit.Cylinder("Water", new Vector3(0, 0.6f, FountainZ), 7.3f, 0.3f, Rgb.Of("#4D6F86")));
        sq.Add(kit.Cylinder("Column", new Vector3(0, 2.2f, FountainZ), 1.0f, 3.4f, Rgb.Of("#B3AA98"), solid: true));
        sq.Add(kit.Cylinder("Bowl", new Vector3(0, 3.9f, FountainZ), 3.2f, 0.4f, Rgb.Of("#A39A8A")));
        sq.Add(kit.Box("Statue", new Vector3(0, 4.9f, FountainZ), new Vector3(0.7f, 1.6f, 0.5f), Rgb.Of("#5E6E64")));
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 4; i++)
            {
                float z = SquareSouth + 14 + i * 18;
                sq.Add(kit.Box(kit.Next("Bench"), new Vector3(side * 24, 0.45f, z), new Vector3(0.6f, 0.12f, 2.4f), Rgb.Of("#6B4E33")));
                sq.Add(kit.Box(kit.Next("BenchLegs"), new Vector3(side * 24, 0.22f, z), new Vector3(0.5f, 0.44f, 2.0f), Dark));
                sq.Add(kit.Box(kit.Next("Kiosk"), new Vector3(side * 44, 1.4f, z), new Vector3(2.6f, 2.8f, 2.6f), i % 2 == 0 ? Rgb.Of("#3E5C4A") : Rgb.Of("#6C3B32")));
            }
    }

    // ----- cars, lights, trees, clutter -----

    private static readonly Rgb[] Paints = [Rgb.Of("#8E2420"), Rgb.Of("#23395B"), Rgb.Of("#D7D6CF"), Rgb.Of("#2B2D30"), Rgb.Of("#6D7478"), Rgb.Of("#C5A640"), Rgb.Of("#3E5B3A"), Rgb.Of("#A9A9A4")];

    /// <summary>
    /// The step to the next z is drawn on every pass, but the chance of a car is drawn only at
    /// places where one is allowed. Moving an opening therefore changes the cars after it as well.
    /// The smallest step of 6.2 leaves 1.9 between bodies 4.3 long.
    /// </summary>
    private void Cars(Node cars)
    {
        foreach (var sign in new[] { -1f, 1f })
            for (float z = FrontNorthLine + 6; z < AvenueEnd - 10; z += carDice.Float(6.2f, 14))
            {
                // None just short of the square: the walks from the square converge there.
                if (InOpening(z) || (z > 165 && z < SquareSouth) || !carDice.Chance(0.72f)) continue;
                Car(cars, new Vector3(sign * (AvenueHalf - 1.25f), 0, z), carDice.Chance(0.5f) ? 0 : 180);
            }
        // Along the front street's north kerb, away from the corner the enemies come round.
        foreach (var sign in new[] { -1f, 1f })
            for (float x = 70; x < FrontHalfLength - 20; x += carDice.Float(7, 16))
                if (carDice.Chance(0.65f)) Car(cars, new Vector3(sign * x, 0, FrontRoadNorth - 1.25f), sign < 0 ? 90 : -90);
    }

    private void Car(Node cars, Vector3 at, float yaw)
    {
        var paint = carDice.Pick(Paints);
        bool along = MathF.Abs(yaw % 180) < 1;
        var size = along ? new Vector3(1.85f, 0.8f, 4.3f) : new Vector3(4.3f, 0.8f, 1.85f);
        var car = cars.Add(new Node(kit.Next("Car")));
        car.Add(kit.Solid("Body", at + new Vector3(0, 0.72f, 0), size, paint, 0, label: $"the parked {car.Name} at {at.X:0}, {at.Z:0}"));
        var cabin = along ? new Vector3(1.6f, 0.62f, 2.2f) : new Vector3(2.2f, 0.62f, 1.6f);
        var back = along ? new Vector3(0, 0, yaw == 0 ? -0.25f : 0.25f) : new Vector3(yaw < 0 ? 0.25f : -0.25f, 0, 0);
        car.Add(kit.Box("Cabin", at + new Vector3(0, 1.43f, 0) + back, cabin, Rgb.Of("#2A323A")));
        var wheels = along ? new Vector3(1.9f, 0.6f, 3.0f) : new Vector3(3.0f, 0.6f, 1.9f);
        car.Add(kit.Box("Wheels", at + new Vector3(0, 0.3f, 0), wheels, Dark));
        car.Add(Shadow(kit, "Shadow", at, size, Asphalt));
    }

    /// <summary>How far a shadow reaches out past what casts it, and how thick it is: above the road markings it may cover, its underside in what it lies on.</summary>
    private const float ShadowReach = 0.3f, ShadowDepth = 0.07f;

    /// <summary>
    /// The dark patch on the ground under a car or a stack of crates (<paramref name="size"/> across,
    /// standing at <paramref name="at"/>): there are no cast shadows, and without it they float over the street.
    /// </summary>
    public static Node Shadow(Kit kit, string name, Vector3 at, Vector3 size, Rgb ground) =>
        kit.Box(name, at + new Vector3(0, ShadowDepth / 2, 0), new Vector3(size.X + 2 * ShadowReach, ShadowDepth, size.Z + 2 * ShadowReach), ground.Shade(0.45f));

    private void StreetLights(Node lights)
    {
        var pole = Rgb.Of("#3C4043");
        foreach (var sign in new[] { -1f, 1f })
            for (float z = FrontNorthLine + 8; z < AvenueEnd - 4; z += 30)
            {
                float x = sign * (AvenueHalf + 0.7f);
                lights.Add(kit.Cylinder(kit.Next("Pole"), new Vector3(x, 4, z), 0.18f, 8, pole));
                // Subtracting sign times the offset points the arm back over the road on both
                // sides. It is 2.2 long and centred 1.1 from the pole, so it starts at the pole,
                // and the lamp hangs near its far end.
                lights.Add(kit.Box(kit.Next("Arm"), new Vector3(x - sign * 1.1f, 7.9f, z), new Vector3(2.2f, 0.12f, 0.12f), pole));
                lights.Add(kit.Box(kit.Next("Lamp"), new Vector3(x - sign * 2.0f, 7.75f, z), new Vector3(0.7f, 0.2f, 0.35f), Rgb.Of("#F4E7C8")));
            }
    }

    private void Trees(Node trees)
    {
        var bark = Rgb.Of("#4E3B2A");
        foreach (var sign in new[] { -1f, 1f })
            for (float z = FrontNorthLine + 23; z < AvenueEnd - 4; z += 15)
            {
                // Skipping comes before the draws, so a position inside an opening uses up no
                // numbers from the prop dice.
                if (InOpening(z)) continue;
                float x = sign * (AvenueHalf + 2.6f);
                float h = propDice.Float(4.5f, 6.5f);
                trees.Add(kit.Cylinder(kit.Next("Trunk"), new Vector3(x, h / 2, z), 0.3f, h, bark));
                var leaf = Rgb.Of("#4C6B35").Shade(propDice.Float(0.8f, 1.15f));
                trees.Add(kit.Sphere(kit.Next("Crown"), new Vector3(x, h + 1.2f, z), new Vector3(4, 3.6f, 4), leaf));
            }
        foreach (var side in new[] { -1f, 1f })
            for (int i = 0; i < 4; i++)
            {
                // The trees stand at x = 34, between the benches at 24 and the kiosks at 44, so
                // the rows do not collide although their z steps differ.
                float z = SquareSouth + 10 + i * 20, x = side * 34;
                trees.Add(kit.Cylinder(kit.Next("Trunk"), new Vector3(x, 3, z), 0.4f, 6, bark));
                trees.Add(kit.Sphere(kit.Next("Crown"), new Vector3(x, 7.2f, z), new Vector3(5.5f, 5, 5.5f), Rgb.Of("#466A33").Shade(propDice.Float(0.85f, 1.1f))));
            }
    }

    /// <summary>Crates and barrels: a checkpoint's leftovers at the corners and in the square, on the pavements, out of the enemies' way.</summary>
    private void Clutter(Node crates, Node barrels)
    {
        var wood = Rgb.Of("#8A6A40");
        var drum = new[] { Rgb.Of("#6E2C22"), Rgb.Of("#2F4A5E"), Rgb.Of("#5D6A35") };
        var spots = new List<Vector3>
        {
            new(-14.5f, 0.15f, 30), new(14.8f, 0.15f, 62), new(-15, 0.15f, 140), new(15, 0.15f, 172),
            new(-22, 0.06f, 226), new(26, 0.06f, 282), new(-40, 0.06f, 262), new(15, 0.15f, 320),
            new(-14.8f, 0.15f, 360), new(14.6f, 0.15f, 440), new(-14.6f, 0.15f, 500), new(30, 0.15f, 16.2f), new(-46, 0.15f, 16.4f),
        };
        foreach (var at in spots)
        {
            int stack = propDice.Int(2, 4);
            for (int i = 0; i < stack; i++)
            {
                var offset = new Vector3((i % 2) * 0.95f, 0.45f + (i / 2) * 0.9f, (i / 2) * 0.1f);
                crates.Add(kit.Solid(kit.Next("Crate"), at + offset, new Vector3(0.9f, 0.9f, 0.9f), wood.Shade(propDice.Float(0.85f, 1.1f))));
            }
            crates.Add(Shadow(kit, kit.Next("Shadow"), at + new Vector3(stack > 1 ? 0.475f : 0, 0, stack > 2 ? 0.05f : 0), new Vector3(stack > 1 ? 1.85f : 0.9f, 0, stack > 2 ? 1f : 0.9f), Pavement));
            int drums = propDice.Int(1, 3);
            for (int i = 0; i < drums; i++)
                barrels.Add(kit.Cylinder(kit.Next("Barrel"), at + new Vector3(-0.9f - i * 0.7f, 0.45f, 0.9f), 0.6f, 0.9f, propDice.Pick(drum), solid: true));
        }
    }
}
