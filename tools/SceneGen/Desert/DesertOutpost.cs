using System.Numerics;
using static Longshot.SceneGen.Desert.DesertPlan;

namespace Longshot.SceneGen.Desert;

/// <summary>
/// The desert's static dressing, built from <see cref="DesertPlan"/>: the sand basin and the dunes
/// round it on height-field patches, the rock ridge the player holds with its steps down to the
/// sand, and the outpost: tents, sandbag walls, a watchtower, oil drums, trucks, rocks and the
/// camp's clutter. Everything here is static; what moves or breaks is in <see cref="DesertProps"/>.
/// </summary>
public sealed class DesertOutpost
{
    public const ulong Seed = 2020;

    public static readonly Rgb Sand = Rgb.Of("#C8A878");
    private static readonly Rgb Rock = Rgb.Of("#8E7357");
    private static readonly Rgb Canvas = Rgb.Of("#A89A74");
    private static readonly Rgb Bag = Rgb.Of("#A8946A");
    private static readonly Rgb Timber = Rgb.Of("#6B5036");
    private static readonly Rgb Olive = Rgb.Of("#5B5E3C");
    private static readonly Rgb Dark = Rgb.Of("#2C2A27");

    private readonly Kit kit = new();
    // One source per kind of dressing, so moving the rocks does not move the drums.
    private readonly Dice rockDice = new(Seed);
    private readonly Dice campDice = new(Seed + 1);

    public static (Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Footprint> Drawn) Build()
    {
        var d = new DesertOutpost();
        var root = d.Describe();
        return (root, d.kit.Solids, d.kit.Drawn);
    }

    /// <summary>Whether a point lies in, or too near, the wedge the enemies' walks fill.</summary>
    public static bool InLanes(float x, float z, float margin = 0) => z > RidgeEdge && MathF.Abs(x) - margin < ClearSlope * z;

    private Node Describe()
    {
        var root = new Node("DesertOutpost");
        var ground = root.Add(new Node("Ground").With("Surface", ("kind", "Sand")));
        ground.Add(kit.Box("Basin", new Vector3(0, -0.5f, 300), new Vector3(2400, 1, 2400), Sand).With("BoxCollider", ("size", new Vector3(2400, 1, 2400))));
        Dunes(ground);
        Floor(root.Add(new Node("Floor").With("Surface", ("kind", "Sand"))));
        Ridge(root.Add(new Node("Ridge").With("Surface", ("kind", "Concrete"))));
        Rocks(root.Add(new Node("Rocks").With("Surface", ("kind", "Concrete"))));
        Tents(root.Add(new Node("Tents").With("Surface", ("kind", "Wood"))));
        Sandbags(root.Add(new Node("Sandbags").With("Surface", ("kind", "Sand"))));
        Watchtower(root.Add(new Node("Watchtower").With("Surface", ("kind", "Wood"))));
        Vehicles(root.Add(new Node("Vehicles").With("Surface", ("kind", "Metal"))));
        OilDrums(root.Add(new Node("OilDrums").With("Surface", ("kind", "Metal"))));
        return root;
    }

    // ----- ground -----

    /// <summary>
    /// Dunes on height-field patches, each sinking to the basin floor at its border. They are seen,
    /// not walked: the basin's flat floor is what enemies and bullets meet.
    /// </summary>
    private void Dunes(Node ground)
    {
        Dune(ground, "DunesWest", new Vector3(-DuneSide - 170, 0, 330), new Vector2(340, 760), 34, 95, 3);
        Dune(ground, "DunesEast", new Vector3(DuneSide + 170, 0, 330), new Vector2(340, 760), 30, 90, 5);
        Dune(ground, "DunesNorth", new Vector3(0, 0, DuneBack + 260), new Vector2(1500, 520), 70, 150, 7);
        // The ridge runs on as low sandy hills either side of the rock the player holds.
        Dune(ground, "RidgeWest", new Vector3(-RidgeHalfWidth - 110, 0, -30), new Vector2(240, 150), 20, 60, 9);
        Dune(ground, "RidgeEast", new Vector3(RidgeHalfWidth + 110, 0, -30), new Vector2(240, 150), 22, 60, 11);
        Dune(ground, "RidgeBehind", new Vector3(0, 0, -150), new Vector2(700, 240), 26, 80, 13);
    }

    private static void Dune(Node ground, string name, Vector3 centre, Vector2 size, float height, float width, int seed) =>
        ground.Add(new Node(name).At(centre)
            .With("Terrain", ("size", size), ("resolution", 96), ("heightScale", height), ("noiseScale", width), ("octaves", 4),
                ("seed", seed), ("edgeFalloff", MathF.Min(size.X, size.Y) * 0.22f),
                ("lowColor", Sand), ("highColor", Rgb.Of("#E2C596")))
            .With("MeshRenderer", ("shape", "Terrain"), ("color", Rgb.Of("#FFFFFF")), ("isStatic", true)));

    /// <summary>
    /// The basin floor's own texture: drifts of paler and darker sand, tyre tracks into the camp and
    /// low scrub. All of it lies flat or stands below a soldier's knee, so it stops no walk.
    /// </summary>
    private void Floor(Node floor)
    {
        var scrub = Rgb.Of("#7A7446");
        for (int i = 0; i < 90; i++)
        {
            float x = rockDice.Float(-DuneSide - 40, DuneSide + 40), z = rockDice.Float(28, DuneBack + 60);
            float w = rockDice.Float(8, 40), d = rockDice.Float(6, 28);
            var shade = Sand.Shade(rockDice.Chance(0.5f) ? rockDice.Float(0.86f, 0.95f) : rockDice.Float(1.04f, 1.1f));
            // Each a hair above the last, so overlapping drifts never fight over the same depth.
            floor.Add(new Node(kit.Next("Drift")).At(x, 0.005f + i * 0.0002f, z)
                .With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(w, 0.01f, d)), ("color", shade), ("isStatic", true)));
        }
        for (int i = 0; i < 160; i++)
        {
            float x = rockDice.Float(-DuneSide, DuneSide), z = rockDice.Float(30, DuneBack);
            float s = rockDice.Float(0.25f, 0.7f);
            floor.Add(kit.Sphere(kit.Next("Scrub"), new Vector3(x, s * 0.3f, z), new Vector3(s * 1.6f, s, s * 1.6f), scrub.Shade(rockDice.Float(0.8f, 1.2f))));
        }
        // Two tracks worn from the ridge road into the camp's gate.
        foreach (var sign in new[] { -1f, 1f })
            floor.Add(kit.Box($"Track{(sign < 0 ? "West" : "East")}", new Vector3(sign * 1.1f, 0.012f, 80), new Vector3(0.5f, 0.02f, 100), Sand.Shade(0.84f)));
    }

    /// <summary>The ridge: a flat rock top, its front falling in steps to the sand, a sandbag rest at the edge.</summary>
    private void Ridge(Node ridge)
    {
        float depth = RidgeEdge - RidgeBack;
        ridge.Add(kit.Solid("Top", new Vector3(0, RidgeHeight / 2, (RidgeEdge + RidgeBack) / 2), new Vector3(RidgeHalfWidth * 2, RidgeHeight, depth), Rock));
        ridge.Add(kit.Box("Crest", new Vector3(0, RidgeHeight + 0.01f, (RidgeEdge + RidgeBack) / 2), new Vector3(RidgeHalfWidth * 2 - 1, 0.02f, depth - 1), Rock.Shade(1.12f)));
        float south = RidgeEdge;
        for (int i = 0; i < Steps.Length; i++)
        {
            var (north, top) = Steps[i];
            // Each step a little narrower than the one above, so the ridge's ends read as a slope too.
            float half = RidgeHalfWidth - 6 * (i + 1);
            ridge.Add(kit.Solid($"Step{i}", new Vector3(0, top / 2, (south + north) / 2), new Vector3(half * 2, top, north - south), Rock.Shade(1 - 0.04f * i)));
            for (int b = 0; b < 7; b++)
            {
                float x = rockDice.Float(-half + 3, half - 3);
                if (MathF.Abs(x) < 10) continue;
                float s = rockDice.Float(0.8f, 2.2f);
                ridge.Add(kit.Sphere(kit.Next("Boulder"), new Vector3(x, top + s * 0.3f, rockDice.Float(south + 1, north - 1)), new Vector3(s * 1.4f, s, s * 1.2f), Rock.Shade(rockDice.Float(0.85f, 1.1f))));
            }
            south = north;
        }
        // The shooter's nest: sandbags along the edge either side of the firing spot, a mat and an ammunition box.
        for (int i = 0; i < 12; i++)
        {
            float x = -5.0f + i * 0.8f;
            if (MathF.Abs(x + 0.2f) < 2.2f) continue;
            ridge.Add(kit.Box(kit.Next("Sandbag"), new Vector3(x, RidgeHeight + 0.16f, RidgeEdge - 0.45f), new Vector3(0.76f, 0.3f, 0.4f), Bag.Shade(i % 2 == 0 ? 1f : 0.92f)));
        }
        ridge.Add(kit.Box("Mat", new Vector3(0, RidgeHeight + 0.03f, -2.2f), new Vector3(1.4f, 0.04f, 2.2f), Rgb.Of("#5A5038")));
        ridge.Add(kit.Box("AmmoBox", new Vector3(2.6f, RidgeHeight + 0.25f, -2.6f), new Vector3(1.0f, 0.5f, 0.6f), Olive));
        ridge.Add(kit.Box("Canteen", new Vector3(-2.4f, RidgeHeight + 0.15f, -2.2f), new Vector3(0.3f, 0.3f, 0.2f), Rgb.Of("#4A4E3A")));
    }

    // ----- the basin -----

    /// <summary>Rocks strewn over the basin, big ones solid; none in the lanes.</summary>
    private void Rocks(Node rocks)
    {
        int placed = 0;
        while (placed < 70)
        {
            float x = rockDice.Float(-DuneSide, DuneSide), z = rockDice.Float(30, DuneBack);
            float s = rockDice.Float(0.6f, 3.4f);
            if (InLanes(x, z, s + 2)) continue;
            var shade = Rock.Shade(rockDice.Float(0.8f, 1.15f));
            var size = new Vector3(s * rockDice.Float(1.1f, 1.8f), s, s * rockDice.Float(1f, 1.5f));
            var centre = new Vector3(x, s * 0.35f, z);
            var rock = rocks.Add(kit.Sphere(kit.Next(s > 2 ? "Rock" : "Pebble"), centre, size, shade));
            if (s > 2)
            {
                // Big rocks stop bullets and walks, by a box inside the rounded shape.
                var inner = size * 0.8f;
                kit.Solids.Add(new Footprint(rock.Name, x - inner.X / 2, x + inner.X / 2, z - inner.Z / 2, z + inner.Z / 2, centre.Y + inner.Y / 2));
                rock.With("BoxCollider", ("size", inner));
            }
            placed++;
        }
    }

    /// <summary>The camp's tents either side of the lanes: ridge tents in rows and two long mess tents.</summary>
    private void Tents(Node tents)
    {
        (float X, float Z, bool Long)[] spots =
        [
            (-48, 170, false), (-58, 196, false), (-68, 222, true), (52, 176, false), (62, 204, false),
            (74, 236, true), (-84, 268, false), (88, 280, false), (-96, 300, true), (100, 318, false),
        ];
        foreach (var (x, z, isLong) in spots)
            Tent(tents, new Vector3(x, 0, z), isLong ? new Vector3(6, 3.2f, 14) : new Vector3(4.4f, 2.6f, 6), campDice.Float(-12, 12));
    }

    private void Tent(Node tents, Vector3 at, Vector3 size, float yaw)
    {
        var tent = tents.Add(new Node(kit.Next("Tent")).At(at).Turned(yaw));
        var cloth = Canvas.Shade(campDice.Float(0.88f, 1.08f));
        // The walk check reads the tent's footprint unrotated; a few degrees of turn stay inside the clear margin.
        var half = size / 2;
        kit.Solids.Add(new Footprint($"the {tent.Name} at {at.X:0}, {at.Z:0}", at.X - half.X, at.X + half.X, at.Z - half.Z, at.Z + half.Z, size.Y));
        tent.With("BoxCollider", ("center", new Vector3(0, size.Y * 0.35f, 0)), ("size", new Vector3(size.X, size.Y * 0.7f, size.Z)));
        float slope = MathF.Atan2(size.Y, half.X) * 180 / MathF.PI;
        float panel = MathF.Sqrt(half.X * half.X + size.Y * size.Y);
        foreach (var side in new[] { -1f, 1f })
            tent.Add(new Node(side < 0 ? "West" : "East").At(side * half.X / 2, size.Y / 2, 0).Turned(new Vector3(0, 0, -side * slope))
                .With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(panel, 0.06f, size.Z)), ("color", cloth.Shade(side < 0 ? 0.92f : 1f)), ("isStatic", true)));
        tent.Add(new Node("Ridgepole").At(0, size.Y, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(0.12f, 0.12f, size.Z + 0.4f)), ("color", Timber), ("isStatic", true)));
        tent.Add(new Node("Doorway").At(0, size.Y * 0.3f, half.Z - 0.02f).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(size.X * 0.3f, size.Y * 0.6f, 0.05f)), ("color", Dark), ("isStatic", true)));
    }

    /// <summary>Sandbag walls: a horseshoe round each gun pit and breastworks along the compound's sides, all clear of the lanes.</summary>
    private void Sandbags(Node bags)
    {
        Wall(bags, -36, 136, 14, 0);
        Wall(bags, 38, 140, 14, 0);
        Wall(bags, -64, 240, 3, 90);
        Wall(bags, 68, 250, 3, 90);
        Wall(bags, -62, 150, 20, 90);
        Wall(bags, 66, 156, 20, 90);
        Wall(bags, -78, 330, 18, 0);
        Wall(bags, 82, 336, 18, 0);
        // A gun pit each side: three short walls round a heavy gun.
        foreach (var sign in new[] { -1f, 1f })
        {
            float x = sign * 58, z = 210;
            Wall(bags, x, z + 2.4f, 5, 0);
            Wall(bags, x - 2.4f, z, 4, 90);
            Wall(bags, x + 2.4f, z, 4, 90);
            bags.Add(kit.Box(kit.Next("GunMount"), new Vector3(x, 0.6f, z), new Vector3(0.3f, 1.2f, 0.3f), Dark));
            bags.Add(kit.Box(kit.Next("GunBarrel"), new Vector3(x, 1.25f, z - 0.7f), new Vector3(0.14f, 0.14f, 1.6f), Dark));
        }
    }

    private void Wall(Node bags, float x, float z, float length, float yaw)
    {
        bool along = yaw == 0;
        var size = along ? new Vector3(length, 1.1f, 0.9f) : new Vector3(0.9f, 1.1f, length);
        if (InLanes(x, z, length / 2 + 1)) throw new InvalidOperationException($"the sandbag wall at {x}, {z} stands in the lanes");
        bags.Add(kit.Solid(kit.Next("SandbagWall"), new Vector3(x, 0.55f, z), size, Bag.Shade(campDice.Float(0.9f, 1.05f))));
        // A top row of bags, offset, so the wall does not read as one block.
        int n = (int)(length / 0.8f);
        for (int i = 0; i < n; i++)
        {
            float t = -length / 2 + 0.4f + i * 0.8f;
            var at = along ? new Vector3(x + t, 1.24f, z) : new Vector3(x, 1.24f, z + t);
            bags.Add(kit.Box(kit.Next("Bag"), at, along ? new Vector3(0.74f, 0.28f, 0.5f) : new Vector3(0.5f, 0.28f, 0.74f), Bag.Shade(i % 2 == 0 ? 0.96f : 1.04f)));
        }
    }

    /// <summary>A timber watchtower over the compound's west side: four legs, braces, a boarded platform with a rail, a tin roof.</summary>
    private void Watchtower(Node tower)
    {
        var at = new Vector3(-54, 0, 182);
        const float deck = 7f;
        foreach (var (dx, dz) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (-1.6f, 1.6f), (1.6f, 1.6f) })
            tower.Add(kit.Cylinder(kit.Next("Leg"), at + new Vector3(dx, deck / 2 + 0.6f, dz), 0.3f, deck + 1.2f, Timber, solid: true));
        foreach (var dz in new[] { -1.6f, 1.6f })
        {
            tower.Add(kit.Box(kit.Next("Brace"), at + new Vector3(0, deck / 2, dz), new Vector3(4.2f, 0.14f, 0.14f), Timber.Shade(0.9f)).Turned(new Vector3(0, 0, 58)));
            tower.Add(kit.Box(kit.Next("Brace"), at + new Vector3(0, deck / 2, dz), new Vector3(4.2f, 0.14f, 0.14f), Timber.Shade(0.9f)).Turned(new Vector3(0, 0, -58)));
        }
        tower.Add(kit.Box("Deck", at + new Vector3(0, deck, 0), new Vector3(4.4f, 0.25f, 4.4f), Timber.Shade(1.1f)));
        foreach (var (dx, dz, w, d) in new[] { (0f, -2.1f, 4.4f, 0.12f), (0f, 2.1f, 4.4f, 0.12f), (-2.1f, 0f, 0.12f, 4.4f), (2.1f, 0f, 0.12f, 4.4f) })
            tower.Add(kit.Box(kit.Next("Rail"), at + new Vector3(dx, deck + 0.6f, dz), new Vector3(w, 1.0f, d), Timber.Shade(0.95f)));
        foreach (var (dx, dz) in new[] { (-2f, -2f), (2f, -2f), (-2f, 2f), (2f, 2f) })
            tower.Add(kit.Box(kit.Next("Post"), at + new Vector3(dx, deck + 1.4f, dz), new Vector3(0.12f, 2.6f, 0.12f), Timber));
        tower.Add(kit.Box("Roof", at + new Vector3(0, deck + 2.8f, 0), new Vector3(5, 0.12f, 5), Rgb.Of("#7C7A72")).Turned(new Vector3(8, 0, 0)));
        tower.Add(kit.Box("Ladder", at + new Vector3(0, deck / 2, 2.3f), new Vector3(0.6f, deck, 0.08f), Timber.Shade(0.8f)).Turned(new Vector3(-8, 0, 0)));
    }

    /// <summary>Two trucks and a jeep parked off the lanes, and the burnt-out wreck the smoke rises from.</summary>
    private void Vehicles(Node vehicles)
    {
        Truck(vehicles, new Vector3(-40, 0, 128), 90, Olive);
        Truck(vehicles, new Vector3(70, 0, 262), 0, Rgb.Of("#8A7A58"));
        Truck(vehicles, new Vector3(-110, 0, 230), 0, Rgb.Of("#2E2B28"));
        var jeep = new Vector3(34, 0, 120);
        vehicles.Add(kit.Solid("JeepBody", jeep + new Vector3(0, 0.8f, 0), new Vector3(1.9f, 0.8f, 3.8f), Olive.Shade(1.1f), label: "the jeep"));
        vehicles.Add(kit.Box("JeepWheels", jeep + new Vector3(0, 0.38f, 0), new Vector3(2.0f, 0.76f, 2.7f), Dark));
        vehicles.Add(kit.Box("JeepScreen", jeep + new Vector3(0, 1.45f, -0.4f), new Vector3(1.8f, 0.5f, 0.06f), Rgb.Of("#3A4654")));
        vehicles.Add(City.CityDistrict.Shadow(kit, "JeepShadow", jeep, new Vector3(1.9f, 0, 3.8f), Sand));
    }

    private void Truck(Node vehicles, Vector3 at, float yaw, Rgb paint)
    {
        bool along = yaw == 0;
        Vector3 Turn(Vector3 v) => along ? v : new Vector3(v.Z, v.Y, v.X);
        var truck = vehicles.Add(new Node(kit.Next("Truck")));
        truck.Add(kit.Solid("Bed", at + new Vector3(0, 1.5f, 0) + Turn(new Vector3(0, 0, 1.2f)), Turn(new Vector3(2.4f, 1.4f, 5.2f)), paint, label: $"the {truck.Name} at {at.X:0}, {at.Z:0}"));
        truck.Add(kit.Box("Cover", at + new Vector3(0, 2.9f, 0) + Turn(new Vector3(0, 0, 1.2f)), Turn(new Vector3(2.4f, 1.4f, 5.2f)), Canvas.Shade(0.8f)));
        truck.Add(kit.Solid("Cab", at + new Vector3(0, 1.5f, 0) + Turn(new Vector3(0, 0, -2.4f)), Turn(new Vector3(2.3f, 2.0f, 2.0f)), paint.Shade(0.9f)));
        truck.Add(kit.Box("Wheels", at + new Vector3(0, 0.5f, 0), Turn(new Vector3(2.5f, 1.0f, 6.6f)), Dark));
        truck.Add(City.CityDistrict.Shadow(kit, "Shadow", at + Turn(new Vector3(0, 0, 0.2f)), Turn(new Vector3(2.5f, 0, 7.6f)), Sand));
    }

    /// <summary>Stacks of oil drums about the camp: the ones that stand still; the ones that burst are props.</summary>
    private void OilDrums(Node drums)
    {
        var colors = new[] { Rgb.Of("#3F5A3A"), Rgb.Of("#5E4E32"), Rgb.Of("#2F4A5E"), Rgb.Of("#6E6A5E") };
        Vector3[] stacks = [new(-56, 0, 160), new(60, 0, 190), new(-76, 0, 250), new(84, 0, 300), new(-30, 0, 134), new(-90, 0, 320)];
        foreach (var at in stacks)
        {
            int n = campDice.Int(3, 6);
            for (int i = 0; i < n; i++)
            {
                var offset = new Vector3((i % 3) * 0.66f, 0.45f, (i / 3) * 0.66f);
                drums.Add(kit.Cylinder(kit.Next("Drum"), at + offset, 0.6f, 0.9f, campDice.Pick(colors), solid: true));
            }
        }
    }
}
