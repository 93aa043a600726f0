using System.Numerics;

namespace Longshot.SceneGen.City;

/// <summary>
/// What lives in the city scene beside the static district: barrels and fuel drums close enough to
/// set each other off, crates that break, street lights that flicker and go dark when shot, flags
/// facing the wind, smoke from a burning car, and patrols posted on the front street. All of it
/// stands on the pavements, in the rooftop's view and beside the carriageway the enemies walk up
/// (the generator checks every walk against it); patrols count toward no mission. Grit and paper
/// blow down the streets with the wind; they stop nothing.
/// </summary>
public static class CityProps
{
    /// <summary>Props keep this far from the avenue's axis: the enemies' walks stay within it.</summary>
    public const float Clear = 15f;

    public static (IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids) Build()
    {
        var props = new Node("Props");
        var solids = new List<Footprint>();
        const float paving = 0.06f, pavement = 0.15f;

        var barrels = props.Add(new Node("Barrels"));
        // Each cluster a chain: neighbours stand within the blast of the one before. On the avenue's
        // pavements between the trees, and at the square's mouth, where the rooftop sees past the terraces.
        Place(solids, barrels, "ExplosiveBarrel", [new(-15.6f, pavement, 77), new(-15.2f, pavement, 78.4f), new(-15.8f, pavement, 79.8f), new(-15.3f, pavement, 81.6f)]);
        Place(solids, barrels, "ExplosiveBarrel", [new(15.5f, pavement, 106), new(15.2f, pavement, 107.5f), new(15.7f, pavement, 109), new(15.3f, pavement, 111)]);
        Place(solids, barrels, "ExplosiveBarrel", [new(-16.6f, paving, 226), new(-17, paving, 227.6f), new(-16.4f, paving, 229.2f)]);
        Place(solids, barrels, "ExplosiveBarrel", [new(-30, pavement, 16.6f), new(-31.3f, pavement, 16.9f), new(-33.4f, pavement, 16.5f)]);
        var fuel = props.Add(new Node("FuelDrums"));
        Place(solids, fuel, "FuelDrum", [new(-15.4f, pavement, 84)], 90);
        Place(solids, fuel, "FuelDrum", [new(-35.8f, pavement, 16.7f)]);

        var crates = props.Add(new Node("Crates"));
        Place(solids, crates, "Crate", [new(15.6f, pavement, 112.6f), new(15.4f, pavement, 113.8f), new(24, pavement, 16.6f), new(25.2f, pavement, 16.7f), new(16.8f, paving, 233)]);

        var lights = props.Add(new Node("StreetLights"));
        // On the pavements between the trees, arms reaching over the carriageway.
        foreach (var (x, z) in new[] { (-16.2f, 64f), (16.2f, 94f), (-16.2f, 153f), (16.2f, 183f), (-16.2f, 198f) })
            Place(solids, lights, "StreetLight", [new(x, pavement, z)], x < 0 ? 90 : -90);
        Place(solids, lights, "StreetLight", [new(-22, pavement, 17.2f), new(40, pavement, 17.2f)], 180);

        var flags = props.Add(new Node("Flags"));
        foreach (var sign in new[] { -1f, 1f })
            flags.Add(Flag($"Flag{(sign < 0 ? "West" : "East")}", new Vector3(sign * 46, pavement, 17.3f)));

        props.Add(Dust());

        // A car burning out on the front street.
        props.Add(new Node("StreetSmoke").CopyOf("SmokeColumn").At(-60, pavement, 16.8f));

        var patrols = props.Add(new Node("Patrols"));
        (Vector3 At, Vector3 Post)[] posts =
        [
            (new(-70, 0.2f, 16.8f), new(-110, 0, 16.8f)), (new(110, 0.2f, 16.8f), new(70, 0, 16.8f)),
        ];
        PropPlacing.Patrols(patrols, "PatrolCity", posts, null);
        return ([props], solids);
    }

    /// <summary>Half the widest footprint of a placed prop (a fuel drum's length), for the walk check.</summary>
    private const float Reach = 0.75f;

    private static void Place(List<Footprint> solids, Node parent, string template, Vector3[] spots, float yaw = 0)
    {
        foreach (var at in spots)
        {
            if (MathF.Abs(at.X) < Clear) throw new InvalidOperationException($"the {template} at {at} stands where the enemies walk");
            var node = parent.Add(new Node($"{template}{parent.Children.Count + 1}").CopyOf(template).At(at));
            if (yaw != 0) node.Turned(yaw);
            solids.Add(new Footprint($"the {node.Name} at {at.X:0}, {at.Z:0}", at.X - Reach, at.X + Reach, at.Z - Reach, at.Z + Reach, at.Y + 1.4f, at.Y));
        }
    }

    /// <summary>
    /// Grit and scraps of paper that drift with the scene's wind: grit over the front street below the
    /// rooftop and up the avenue in stretches, its grains bigger farther off so they show through the
    /// scope there, and paper blowing along the front street and across the square. Sparse: a city's
    /// air is not a desert's.
    /// </summary>
    private static Node Dust()
    {
        var dust = new Node("Dust");
        var grit = Rgb.Of("#B8B2A6");
        dust.Add(Drift("GritFront", new Vector3(0, CityPlan.HomeHeight - 3, 6), new Vector3(40, 5, 16), 30, new Vector3(0.025f), grit));
        foreach (var (south, north, width, count, grain) in new[] { (20f, 118f, 28f, 35, 0.045f), (134f, 214f, 28f, 30, 0.065f), (214f, 294f, 70f, 35, 0.08f), (294f, 394f, 28f, 25, 0.1f) })
            dust.Add(Drift($"Grit{south:0}", new Vector3(0, 0.06f, (south + north) / 2), new Vector3(width, 3, north - south), count, new Vector3(grain), grit));
        var paper = Rgb.Of("#E8E6DE");
        dust.Add(Drift("PaperFront", new Vector3(0, 0.06f, 7), new Vector3(90, 2.5f, 14), 10, new Vector3(0.14f, 0.004f, 0.1f), paper, tumble: 150));
        dust.Add(Drift("PaperSquare", new Vector3(0, 0.06f, CityPlan.FountainZ), new Vector3(70, 3, 60), 12, new Vector3(0.2f, 0.005f, 0.15f), paper, tumble: 150));
        return dust;
    }

    private static Node Drift(string name, Vector3 at, Vector3 size, int count, Vector3 mote, Rgb color, float tumble = 0)
    {
        var dust = Json.Component("WindDust", ("count", count), ("size", size), ("moteSize", mote), ("color", color));
        // Only paper shows its turning; grains stay as they were thrown in.
        if (tumble > 0) dust["tumble"] = tumble;
        return new Node(name).At(at).With(dust);
    }

    /// <summary>A flag on a pole that flies with the scene's wind: its heading follows the direction, its lift the speed.</summary>
    private static Node Flag(string name, Vector3 at)
    {
        var flag = new Node(name).At(at);
        flag.Add(new Node("Pole").At(0, 5, 0).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.12f, 10, 0.12f)), ("color", Rgb.Of("#B8B8B2")), ("isStatic", true)));
        // The cloth hangs from the pole's top and flies out down the wind the rifle's bullets feel.
        var cloth = flag.Add(new Node("Cloth").At(0, 9.85f, 0).With("WindFlag", ("phase", at.X * 0.37f)));
        cloth.Add(new Node("Banner").At(0.9f, -0.55f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(1.8f, 1.1f, 0.04f)), ("color", Rgb.Of("#24406E"))));
        return flag;
    }
}
