using System.Numerics;
using static Longshot.SceneGen.Island.IslandPlan;

namespace Longshot.SceneGen.Island;

/// <summary>
/// What lives in the island scene beside the static coast: explosive barrels and fuel drums stacked
/// close enough to set each other off (by the village's store and the landing beach), crates that
/// break, palms whose fronds stream with the wind, a flag on the headland, spray off the surf and
/// sand blowing up the island with the wind, smoke from the village's cook fire, gulls wheeling
/// high over the beach and the raiders' guards posted among the huts. All of it stands beside the
/// lanes, in the shooter's view, none of it in an enemy's way; the guards count toward no mission.
/// </summary>
public static class IslandProps
{
    public static (IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids) Build()
    {
        var solids = new List<Footprint>();
        var props = new Node("Props");

        var barrels = props.Add(new Node("Barrels"));
        // Each cluster a chain: neighbours stand within the blast of the one before.
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(-30, 0, 112), new(-31.4f, 0, 113.2f), new(-32.6f, 0, 111.6f), new(-34.8f, 0, 113.8f), new(-37.2f, 0, 112.4f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(46, 0, 212), new(47.2f, 0, 213.5f), new(49.4f, 0, 212.4f), new(51.6f, 0, 214.6f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(-62, 0, 306), new(-63.6f, 0, 307.4f), new(-65.4f, 0, 305.6f)]);
        Cluster(barrels, solids, "ExplosiveBarrel", 0.6f, [new(74, 0, 352), new(75.4f, 0, 353.8f), new(77.6f, 0, 352.6f)]);
        var fuel = props.Add(new Node("FuelDrums"));
        // The boats' fuel by the first cluster and the landing beach's: the barrels beside them carry the chain on.
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(-39.5f, 0, 116), new(-43, 0, 117)]);
        Cluster(fuel, solids, "FuelDrum", 1.5f, [new(80.5f, 0, 354)]);

        var crates = props.Add(new Node("Crates"));
        Cluster(crates, solids, "Crate", 1f, [new(-26, 0, 100), new(-27.2f, 0, 100.2f), new(40, 0, 176), new(41.2f, 0, 176.3f), new(40.6f, 0, 177.5f),
            new(-52, 0, 244), new(70, 0, 330), new(71.2f, 0, 330.1f), new(-74, 0, 352)]);

        props.Add(Fronds());
        props.Add(Flag(new Vector3(14, IslandPlan.CliffTop, -8)));
        props.Add(Dust());
        props.Add(Gulls());
        var smoke = props.Add(new Node("Smoke"));
        smoke.Add(new Node("FireSmoke").CopyOf("SmokeColumn").At(-72, 0.4f, 244));
        smoke.Add(new Node("FirePit").At(-72, 0.15f, 244).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(1.4f, 0.3f, 1.4f)), ("color", Rgb.Of("#3A2E26"))));

        var patrols = props.Add(new Node("Patrols"));
        (Vector3 At, Vector3 Post)[] posts =
        [
            (new(-70, 0.05f, 200), new(-76, 0, 236)), (new(78, 0.05f, 214), new(90, 0, 250)),
            (new(-100, 0.05f, 290), new(-86, 0, 262)), (new(108, 0.05f, 296), new(100, 0, 330)),
        ];
        PropPlacing.Patrols(patrols, "PatrolCity", posts, InLanes);
        return ([props], solids);
    }

    private static void Cluster(Node parent, List<Footprint> solids, string template, float width, Vector3[] spots) =>
        PropPlacing.Cluster(parent, solids, template, width, spots, InLanes);

    /// <summary>
    /// Palms near the headland whose fronds stream out down the wind and toss with its gusts: what the
    /// shooter reads the wind from before a long shot. Each stands well outside the lanes.
    /// </summary>
    private static Node Fronds()
    {
        var windy = new Node("WindPalms").With("Surface", ("kind", "Wood"));
        (float X, float Z, float Height)[] palms = [(-26, 44, 9), (30, 52, 10), (-40, 78, 8.5f), (46, 96, 9.5f), (-58, 140, 10), (60, 150, 9)];
        for (int i = 0; i < palms.Length; i++)
        {
            var (x, z, height) = palms[i];
            if (InLanes(x, z, 6)) throw new InvalidOperationException($"the palm at {x}, {z} stands in the lanes");
            var palm = windy.Add(new Node($"Palm{i + 1}").At(x, 0, z));
            palm.Add(new Node("Trunk").At(0, height / 2, 0).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.4f, height, 0.4f)), ("color", Rgb.Of("#8C7458")), ("isStatic", true)));
            for (int f = 0; f < 5; f++)
            {
                // Every frond follows the wind on its own phase, fanned a little apart, so the crown tosses rather than turns as one.
                var frond = palm.Add(new Node($"Frond{f + 1}").At(0, height, 0).With("WindFlag", ("phase", i * 1.7f + f * 1.1f), ("flapDegrees", 16f), ("fullSpeed", 7f)));
                frond.Add(new Node("Leaf").At(1.8f, 0, (f - 2) * 0.45f).Turned(new Vector3((f - 2) * 14, 0, 0))
                    .With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(3.6f, 0.06f, 0.8f)), ("color", Rgb.Of("#4C7A2C").Shade(0.9f + 0.05f * f))));
            }
        }
        return windy;
    }

    /// <summary>A flag on the headland beside the tower, flying with the wind the bullets feel.</summary>
    private static Node Flag(Vector3 at)
    {
        var flag = new Node("Flag").At(at);
        flag.Add(new Node("Pole").At(0, 4, 0).With("MeshRenderer", ("shape", "Cylinder"), ("size", new Vector3(0.12f, 8, 0.12f)), ("color", Rgb.Of("#D8D4CC")), ("isStatic", true)));
        var cloth = flag.Add(new Node("Cloth").At(0, 7.85f, 0).With("WindFlag", ("phase", 0.8f)));
        cloth.Add(new Node("Banner").At(0.9f, -0.55f, 0).With("MeshRenderer", ("shape", "Box"), ("size", new Vector3(1.8f, 1.1f, 0.04f)), ("color", Rgb.Of("#1F5C8A"))));
        return flag;
    }

    /// <summary>
    /// Spray and sand that drift with the scene's wind: spray off the surf below the headland in
    /// front of the shooter, sand low over the island up the lanes out to the far walks (bigger grains
    /// farther off, so they show through the scope there), and spray blowing off the landing beach's surf.
    /// </summary>
    private static Node Dust()
    {
        var dust = new Node("Dust");
        dust.Add(Drift("SprayHeadland", new Vector3(0, CliffTop - 2, 16), new Vector3(50, 6, 22), 45, 0.03f, Rgb.Of("#E4ECEA")));
        foreach (var (south, north, width, count, grain) in new[] { (26f, 110f, 50f, 60, 0.035f), (110f, 200f, 70f, 45, 0.06f), (200f, 300f, 90f, 35, 0.085f), (300f, 400f, 110f, 30, 0.11f) })
            dust.Add(Drift($"Dust{south:0}", new Vector3(0, 0, (south + north) / 2), new Vector3(width, 4, north - south), count, grain, Rgb.Of("#C8B088")));
        dust.Add(Drift("SpraySurf", new Vector3(0, 1, Shore + 6), new Vector3(260, 3, 14), 40, 0.12f, Rgb.Of("#F2F6F4")));
        return dust;
    }

    private static Node Drift(string name, Vector3 at, Vector3 size, int count, float grain, Rgb colour) =>
        new Node(name).At(at).With("WindDust", ("count", count), ("size", size), ("moteSize", new Vector3(grain)), ("color", colour), ("gust", 0.25f));

    /// <summary>Gulls wheeling over the beaches, every one well above the gallery, so none ever crosses a shot or looks like a soldier.</summary>
    private static Node Gulls()
    {
        (Vector3 Centre, float Radius, float Speed, int Count)[] flocks =
        [
            (new(-60, 32, 120), 24, 0.25f, 3), (new(70, 36, 260), 34, -0.2f, 4), (new(-40, 40, 380), 40, 0.15f, 3),
        ];
        return PropPlacing.Gulls(flocks, Gallery.Y + 8);
    }
}
