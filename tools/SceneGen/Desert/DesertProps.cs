using System.Numerics;

namespace Longshot.SceneGen.Desert;

/// <summary>
/// What lives in the desert scene beside the static outpost: clusters of explosive barrels and
/// fuel drums close enough to set each other off, ammunition crates that break, the radar dish and
/// the generator's fan that turn, a flag that faces the wind and sand blowing with it, smoke from the wreck and the cook
/// fire, and patrols posted about the camp. All of it stands beside the lanes, in the shooter's
/// view, none of it in an enemy's way; patrols count toward no mission.
/// </summary>
public static class DesertProps
{
    public static (IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids) Build()
    {
        var nodes = new List<Node>();
        var solids = new List<Footprint>();
        var props = new Node("Props");
        nodes.Add(props);

        var barrels = props.Add(new Node("Barrels"));
        // Each cluster a chain: neighbours stand within the blast of the one before.
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(-29, 0, 116), new(-30.4f, 0, 117.2f), new(-31.6f, 0, 115.6f), new(-33.8f, 0, 117.8f), new(-36.2f, 0, 116.4f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(34, 0, 158), new(35.2f, 0, 159.5f), new(37.4f, 0, 158.4f), new(39.6f, 0, 160.6f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(-60, 0, 262), new(-61.6f, 0, 263.4f), new(-63.4f, 0, 261.6f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(68, 0, 300), new(69.4f, 0, 301.8f), new(71.6f, 0, 300.6f)]);
        var fuel = props.Add(new Node("FuelDrums"));
        // The fuel dump beside the first truck and the one by the east tents: the barrels beside them carry the chain on.
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(-38.5f, 0, 120), new(-42, 0, 121)]);
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(42.5f, 0, 162), new(46, 0, 163)]);
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(-66.5f, 0, 264)]);

        var crates = props.Add(new Node("Crates"));
        Cluster(crates, solids, "Crate", 1f, [new(-26, 0, 104), new(-27.2f, 0, 104.2f), new(30, 0, 140), new(31.2f, 0, 140.3f), new(30.6f, 0, 141.5f),
            new(-46, 0, 196), new(50, 0, 222), new(51.2f, 0, 222.1f), new(-70, 0, 292), new(76, 0, 322)]);

        props.Add(Radar(new Vector3(-82, 0, 214)));
        props.Add(Generator(new Vector3(64, 0, 186)));
        props.Add(Flag(new Vector3(-44, 0, 150)));
        props.Add(Dust());

        var smoke = props.Add(new Node("Smoke"));
        // The burnt-out truck west of the camp, and the cook fire between the east tents.
        smoke.Add(new Node("WreckSmoke").CopyOf("SmokeColumn").At(-110, 2.6f, 228));
        smoke.Add(new Node("FireSmoke").CopyOf("SmokeColumn").At(70, 0.4f, 216));
        smoke.Add(new Node("FirePit").At(70, 0.15f, 216).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(1.4f, 0.3f, 1.4f)), ("color", Rgb.Of("#3A2E26"))));

        var patrols = props.Add(new Node("Patrols"));
        (Vector3 At, Vector3 Post)[] posts =
        [
            (new(-66, 0.05f, 178), new(-76, 0, 206)), (new(80, 0.05f, 212), new(92, 0, 246)),
            (new(-104, 0.05f, 292), new(-90, 0, 262)), (new(112, 0.05f, 300), new(104, 0, 334)),
        ];
        PropPlacing.Patrols(patrols, "PatrolDesert", posts, DesertOutpost.InLanes);
        return (nodes, solids);
    }

    private static void Cluster(Node parent, List<Footprint> solids, string template, float width, Vector3[] spots) =>
        PropPlacing.Cluster(parent, solids, template, width, spots, DesertOutpost.InLanes);

    /// <summary>A radar mast whose dish sweeps round.</summary>
    private static Node Radar(Vector3 at)
    {
        var radar = new Node("Radar").At(at).With("Surface", ("kind", "Metal"));
        radar.Add(new Node("Mast").At(0, 4, 0).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.35f, 8, 0.35f)), ("color", Rgb.Of("#6E706C")), ("isStatic", true)));
        radar.Add(new Node("Hut").At(0, 1.2f, 2.2f).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(2.6f, 2.4f, 2.2f)), ("color", Rgb.Of("#8A8266")), ("isStatic", true)));
        var head = radar.Add(new Node("Head").At(0, 8.2f, 0).With("RotationY", ("speed", 1.5f)));
        head.Add(new Node("Dish").At(0, 0.6f, 0.3f).Turned(new Vector3(-20, 0, 0)).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(3.2f, 0.12f, 3.2f)), ("color", Rgb.Of("#D4D2C8"))));
        head.Add(new Node("Feed").At(0, 0.9f, 1.1f).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(0.12f, 0.12f, 1.2f)), ("color", Rgb.Of("#3A3A36"))));
        return radar;
    }

    /// <summary>A generator on skids with its cooling fan turning, its drone heard close by.</summary>
    private static Node Generator(Vector3 at)
    {
        var generator = new Node("Generator").At(at).With("Surface", ("kind", "Metal"));
        generator.Add(new Node("Body").At(0, 0.7f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(2.4f, 1.2f, 1.3f)), ("color", Rgb.Of("#4E5A3A")), ("isStatic", true))
            .With("BoxCollider", ("size", new Vector3(2.4f, 1.2f, 1.3f))));
        generator.Add(new Node("Skids").At(0, 0.06f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(2.6f, 0.12f, 1.1f)), ("color", Rgb.Of("#2C2A27")), ("isStatic", true)));
        // The fan faces the ridge, so its turning shows through the scope.
        var fan = generator.Add(new Node("Fan").At(0, 0.75f, -0.7f).With("RotationZ", ("speed", 12)));
        fan.Add(new Node("BladeA").With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(1.0f, 0.16f, 0.04f)), ("color", Rgb.Of("#B8B4A8"))));
        fan.Add(new Node("BladeB").With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(0.16f, 1.0f, 0.04f)), ("color", Rgb.Of("#B8B4A8"))));
        return generator;
    }

    /// <summary>
    /// Sand in the air that drifts with the scene's wind: blowing off the ridge in front of the
    /// shooter, and low over the basin floor in stretches out to the far walks, denser near and with
    /// bigger grains farther off so they show through the scope there.
    /// </summary>
    private static Node Dust()
    {
        var dust = new Node("Dust");
        dust.Add(Sand("DustRidge", new Vector3(0, DesertPlan.RidgeHeight - 1, 9), new Vector3(44, 4, 18), 60, 0.03f));
        foreach (var (south, north, width, count, grain) in new[] { (26f, 110f, 50f, 90, 0.035f), (110f, 200f, 70f, 65, 0.06f), (200f, 300f, 90f, 50, 0.085f), (300f, 400f, 110f, 40, 0.11f) })
            dust.Add(Sand($"Dust{south:0}", new Vector3(0, 0, (south + north) / 2), new Vector3(width, 4, north - south), count, grain));
        return dust;
    }

    private static Node Sand(string name, Vector3 at, Vector3 size, int count, float grain) =>
        new Node(name).At(at).With("WindDust", ("count", count), ("size", size), ("moteSize", new Vector3(grain)),
            ("color", Rgb.Of("#9C7E52")), ("gust", 0.2f));

    /// <summary>A flag on a pole that flies with the scene's wind: its heading follows the direction, its lift the speed.</summary>
    private static Node Flag(Vector3 at)
    {
        var flag = new Node("Flag").At(at);
        flag.Add(new Node("Pole").At(0, 4, 0).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.12f, 8, 0.12f)), ("color", Rgb.Of("#8C8A84")), ("isStatic", true)));
        // The cloth hangs from the pole's top and flies out down the wind the rifle's bullets feel.
        var cloth = flag.Add(new Node("Cloth").At(0, 7.85f, 0).With("WindFlag", ("phase", at.X * 0.37f)));
        cloth.Add(new Node("Banner").At(0.9f, -0.55f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(1.8f, 1.1f, 0.04f)), ("color", Rgb.Of("#7A2A22"))));
        return flag;
    }
}
