using System.Numerics;
using static Longshot.SceneGen.Warship.WarshipPlan;

namespace Longshot.SceneGen.Warship;

/// <summary>
/// What lives in the warship scene beside the static harbour: the sea, the swell and the boats
/// riding it alongside, explosive barrels and fuel drums stacked close enough to set
/// each other off (on the foredeck by the turret and on the quay by the stacks), crates that break,
/// the radar that turns, the ensign flying with the wind, spray and grit blowing along the quay,
/// gulls wheeling overhead, smoke from the funnel and dock hands posted among the sheds. All of it
/// stands outside the lanes; the gulls fly above the wing, the boats ride below the deck, and
/// nothing here counts toward a mission.
/// </summary>
public static class WarshipProps
{
    public const string Swell = "Props/Swell";

    public static (IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids) Build()
    {
        var solids = new List<Footprint>();
        var props = new Node("Props");

        var barrels = props.Add(new Node("Barrels"));
        // Each cluster a chain: neighbours stand within the blast of the one before.
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(5.2f, 0, 29), new(6.6f, 0, 30.4f), new(5.6f, 0, 32.2f), new(7.0f, 0, 33.8f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(-43.5f, 0, 150), new(-45, 0, 151.4f), new(-46.6f, 0, 150.2f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(-64, 0, 250), new(-65.5f, 0, 251.2f), new(-67.2f, 0, 250.4f)]);
        var fuel = props.Add(new Node("FuelDrums"));
        // The drums beside the first and second runs carry the chain on.
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(7.0f, 0, 36.2f)]);
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(-48.8f, 0, 151.2f)]);
        var crates = props.Add(new Node("Crates"));
        Cluster(crates, solids, "Crate", 1f, [new(-40, 0, 96), new(-41.2f, 0, 96.3f), new(-40.6f, 0, 97.5f), new(-56, 0, 200), new(-57.2f, 0, 200.2f), new(8.2f, 0, 26), new(-76, 0, 300)]);

        props.Add(Sea());
        props.Add(SwellNode());
        props.Add(Radar());
        props.Add(Ensign(new Vector3(0, 0, -84)));
        props.Add(Dust());
        props.Add(Gulls());
        props.Add(new Node("FunnelSmoke").CopyOf("SmokeColumn").At(0, 14.4f, -42));

        var patrols = props.Add(new Node("Patrols"));
        (Vector3 At, Vector3 Post)[] posts =
        [
            (new(-93, 0.05f, 40), new(-93, 0, 96)), (new(-93, 0.05f, 200), new(-93, 0, 150)),
            (new(-26, 0.05f, -60), new(-40, 0, -20)),
        ];
        PropPlacing.Patrols(patrols, "PatrolCity", posts, InLanes);
        return ([props], solids);
    }

    private static void Cluster(Node parent, List<Footprint> solids, string template, float width, Vector3[] spots) =>
        PropPlacing.Cluster(parent, solids, template, width, spots, InLanes);

    /// <summary>The water: one wide static plane at sea level; bullets meet the harbour's collider under it.</summary>
    private static Node Sea() =>
        new Node("Sea").At(0, SeaLevel, 300).With("MeshRenderer", ("shape", "Plane"), ("size", new Vector3(3000, 0, 3000)), ("color", Rgb.Of("#3E5866")), ("isStatic", true));

    /// <summary>
    /// The swell: a slow roll and pitch under the wing that moves the aim a little (the breath hold
    /// steadies it, an assist turns it off), and the boats riding it.
    /// </summary>
    private static Node SwellNode()
    {
        var swell = new Node("Swell");
        var boats = swell.Add(new Node("Boats"));
        // Boats the boarders came in, riding alongside to starboard, and a launch and a tug further out.
        boats.Add(Boat("Raider1", new Vector3(15.5f, SeaLevel, 68), 0, 9, Rgb.Of("#2E2F2B")));
        boats.Add(Boat("Raider2", new Vector3(16, SeaLevel, 96), 6, 9, Rgb.Of("#3B3A33")));
        boats.Add(Boat("Raider3", new Vector3(15, SeaLevel, 124), -4, 8, Rgb.Of("#2E2F2B")));
        boats.Add(Boat("Launch", new Vector3(70, SeaLevel, 230), 40, 14, Rgb.Of("#D8D6CE")));
        boats.Add(Boat("Tug", new Vector3(150, SeaLevel, 420), -70, 22, Rgb.Of("#2C3E5A")));
        swell.With("SeaSwell", ("rig", GameplayScene.Rig),
            ("boats", Enumerable.Range(0, boats.Children.Count).Select(i => (object?)$"{Swell}/Boats/{boats.Children[i].Name}").ToList()));
        return swell;
    }

    /// <summary>A boat on the water: hull, a wheelhouse or console, and its wake; every part below the deck's height.</summary>
    private static Node Boat(string name, Vector3 at, float yaw, float length, Rgb hull)
    {
        var boat = new Node(name).At(at).Turned(yaw).With("Surface", ("kind", "Metal"));
        float beam = length * 0.32f;
        boat.Add(new Node("Hull").At(0, 0.3f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(beam, 1.2f, length)), ("color", hull)));
        boat.Add(new Node("Bow").At(0, 0.3f, length * 0.55f).Turned(45).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(beam * 0.7f, 1.2f, beam * 0.7f)), ("color", hull)));
        boat.Add(new Node("Cabin").At(0, 1.4f, -length * 0.1f).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(beam * 0.6f, 1.2f, length * 0.25f)), ("color", Rgb.Of("#D9D5CA"))));
        boat.Add(new Node("Wake").At(0, 0.03f, -length * 0.8f).With("MeshRenderer", ("shape", "Plane"), ("size", new Vector3(beam * 1.4f, 0, length)), ("color", Rgb.Of("#8FA4AC"))));
        return boat;
    }

    /// <summary>The air-search radar on the mast's top, sweeping round.</summary>
    private static Node Radar()
    {
        var radar = new Node("Radar").At(0, Wing.Y + 16.2f, -10).With("Surface", ("kind", "Metal"));
        var head = radar.Add(new Node("Head").With("RotationY", ("speed", 1.2f)));
        head.Add(new Node("Array").At(0, 0.6f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(4.2f, 1.0f, 0.2f)), ("color", Rgb.Of("#C9CCCF"))));
        head.Add(new Node("Pedestal").With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.5f, 0.4f, 0.5f)), ("color", Rgb.Of("#3A3D40"))));
        return radar;
    }

    /// <summary>The ensign on its staff at the stern, flying down the wind the bullets feel.</summary>
    private static Node Ensign(Vector3 at)
    {
        var flag = new Node("Flag").At(at);
        flag.Add(new Node("Staff").At(0, 2.5f, 0).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.1f, 5, 0.1f)), ("color", Rgb.Of("#8C8A84")), ("isStatic", true)));
        var cloth = flag.Add(new Node("Cloth").At(0, 4.9f, 0).With("WindFlag", ("phase", 1.3f)));
        cloth.Add(new Node("Banner").At(0.8f, -0.5f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(1.6f, 1.0f, 0.04f)), ("color", Rgb.Of("#2E4E86"))));
        return flag;
    }

    /// <summary>
    /// Spray and grit blowing with the scene's wind: off the sea over the wing in front of the shooter,
    /// and low over the quay's lanes in stretches out to the far walks, bigger farther off so it shows through the scope.
    /// </summary>
    private static Node Dust()
    {
        var dust = new Node("Dust");
        dust.Add(Drift("SprayWing", new Vector3(Wing.X + 4, Wing.Y - 3, 14), new Vector3(30, 6, 24), 60, 0.03f, Rgb.Of("#DCE4E6")));
        foreach (var (south, north, width, count, grain) in new[] { (26f, 110f, 40f, 80, 0.035f), (110f, 200f, 50f, 60, 0.06f), (200f, 300f, 60f, 45, 0.085f), (300f, 410f, 70f, 40, 0.11f) })
            dust.Add(Drift($"Dust{south:0}", new Vector3(Wing.X - 6, 0, (south + north) / 2), new Vector3(width, 4, north - south), count, grain, Rgb.Of("#A8A49A")));
        return dust;
    }

    private static Node Drift(string name, Vector3 at, Vector3 size, int count, float grain, Rgb colour) =>
        new Node(name).At(at).With("WindDust", ("count", count), ("size", size), ("moteSize", new Vector3(grain)), ("color", colour), ("gust", 0.2f));

    /// <summary>Gulls wheeling over the ship and the quay, every one well above the wing, so none ever crosses a shot or looks like a soldier.</summary>
    private static Node Gulls()
    {
        (Vector3 Centre, float Radius, float Speed, int Count)[] flocks =
        [
            (new(-6, 24, 40), 18, 0.3f, 3), (new(-30, 30, 160), 30, -0.2f, 4), (new(20, 27, 90), 24, 0.25f, 2), (new(-50, 36, 300), 40, -0.15f, 3),
        ];
        return PropPlacing.Gulls(flocks, Wing.Y + 6);
    }
}
