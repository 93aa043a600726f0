using System.Numerics;
using static Longshot.SceneGen.Warship.WarshipPlan;

namespace Longshot.SceneGen.Warship;

/// <summary>
/// The harbour's static dressing, built from <see cref="WarshipPlan"/>: the warship (hull, foredeck
/// with its turret, the bridge house and the wing the player holds, mast, funnel and afterdeck), the
/// container quay beside it with its stacks, cranes, bollards and sheds, and the far shore. All of
/// it is static and low-poly; the sea, the boats, the gulls and what breaks are in <see cref="WarshipProps"/>.
/// </summary>
public sealed class WarshipHarbour
{
    public const ulong Seed = 2525;

    public static readonly Rgb Deck = Rgb.Of("#6F747A");
    public static readonly Rgb Hull = Rgb.Of("#5C636B");
    private static readonly Rgb Upper = Rgb.Of("#8A9097");
    private static readonly Rgb Dark = Rgb.Of("#2A2D31");
    private static readonly Rgb Glass = Rgb.Of("#1E2A33");
    public static readonly Rgb Quay = Rgb.Of("#8E8B84");
    private static readonly Rgb Yellow = Rgb.Of("#D9B23A");
    private static readonly Rgb[] ContainerColours =
        [Rgb.Of("#9C3B2E"), Rgb.Of("#2F5D8A"), Rgb.Of("#3E6E48"), Rgb.Of("#C2762E"), Rgb.Of("#7D7F84"), Rgb.Of("#B5A582")];

    private readonly Kit kit = new();
    // One source per kind of dressing, so moving the containers does not move the bollards.
    private readonly Dice boxDice = new(Seed);
    private readonly Dice fitDice = new(Seed + 1);

    public static (Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Footprint> Drawn) Build()
    {
        var h = new WarshipHarbour();
        var root = h.Describe();
        return (root, h.kit.Solids, h.kit.Drawn);
    }

    private Node Describe()
    {
        var root = new Node("WarshipHarbour");
        // What a bullet meets below the deck and the quay: the water, heard as a dull splash.
        root.Add(new Node("Water").At(0, SeaLevel - 0.5f, 150).With("Surface", ("kind", "Sand")).With("BoxCollider", ("size", new Vector3(3000, 1, 3000))));
        Ship(root.Add(new Node("Ship").With("Surface", ("kind", "Metal"))));
        QuaySide(root.Add(new Node("Quay").With("Surface", ("kind", "Concrete"))));
        Containers(root.Add(new Node("Containers").With("Surface", ("kind", "Metal"))));
        Cranes(root.Add(new Node("Cranes").With("Surface", ("kind", "Metal"))));
        Shore(root.Add(new Node("Shore")));
        return root;
    }

    // ----- the ship -----

    private void Ship(Node ship)
    {
        float length = BowShoulder - Stern;
        var hull = ship.Add(new Node("Hull"));
        hull.Add(kit.Solid("Body", new Vector3(0, (SeaLevel - 2) / 2, (Stern + BowShoulder) / 2), new Vector3(HullHalfBeam * 2, -(SeaLevel - 2), length), Hull));
        // The bow narrows in two steps to its stem.
        hull.Add(kit.Solid("BowA", new Vector3(0, (SeaLevel - 2) / 2, BowShoulder + 6), new Vector3(HullHalfBeam * 1.4f, -(SeaLevel - 2), 12), Hull));
        hull.Add(kit.Solid("BowB", new Vector3(0, (SeaLevel - 2) / 2, BowShoulder + 16), new Vector3(HullHalfBeam * 0.7f, -(SeaLevel - 2), 10), Hull));
        hull.Add(kit.Box("Stem", new Vector3(0, (SeaLevel - 2) / 2, BowTip - 1.5f), new Vector3(1.4f, -(SeaLevel - 2), 3), Hull.Shade(0.9f)));
        // The pennant number and the boot-topping line along the waterline.
        hull.Add(kit.Box("BootPort", new Vector3(-HullHalfBeam - 0.02f, SeaLevel + 0.3f, (Stern + BowShoulder) / 2), new Vector3(0.04f, 0.6f, length), Rgb.Of("#3B2A28")));
        hull.Add(kit.Box("BootStarboard", new Vector3(HullHalfBeam + 0.02f, SeaLevel + 0.3f, (Stern + BowShoulder) / 2), new Vector3(0.04f, 0.6f, length), Rgb.Of("#3B2A28")));
        for (int i = 0; i < 3; i++)
            hull.Add(kit.Box($"Pennant{i}", new Vector3(HullHalfBeam + 0.03f, -3.2f, 118 + i * 3.2f), new Vector3(0.04f, 3.2f, 2.2f), Rgb.Of("#E9E6DC")));

        var deck = ship.Add(new Node("Deck"));
        deck.Add(kit.Box("Foredeck", new Vector3(0, 0.01f, (BowShoulder + 2) / 2), new Vector3(HullHalfBeam * 2 - 0.4f, 0.02f, BowShoulder - 2), Deck));
        deck.Add(kit.Box("Afterdeck", new Vector3(0, 0.01f, (Stern - 30) / 2), new Vector3(HullHalfBeam * 2 - 0.4f, 0.02f, -Stern - 30), Deck.Shade(0.96f)));
        // Walkway stripes and the helicopter deck's marking aft; flat, so nobody trips over them.
        deck.Add(kit.Box("StripePort", new Vector3(-6.5f, 0.025f, 75), new Vector3(0.15f, 0.01f, 120), Yellow.Shade(0.85f)));
        deck.Add(kit.Box("StripeStarboard", new Vector3(6.5f, 0.025f, 75), new Vector3(0.15f, 0.01f, 120), Yellow.Shade(0.85f)));
        deck.Add(kit.Box("HeloMark", new Vector3(0, 0.025f, -70), new Vector3(10, 0.01f, 0.3f), Rgb.Of("#E9E6DC")));
        Rails(deck);
        Fittings(deck);
        Turret(ship.Add(new Node("Turret")), new Vector3(0, 0, 22));
        Bridge(ship.Add(new Node("Bridge")));
    }

    /// <summary>Guard rails along both sides: stanchions and two thin wires, their tops below a soldier's chest, so no shot from the wing meets them.</summary>
    private void Rails(Node deck)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            float x = side * (HullHalfBeam - 0.15f);
            string s = side < 0 ? "Port" : "Starboard";
            deck.Add(kit.Box($"Rail{s}Top", new Vector3(x, 1.0f, (Stern + BowShoulder) / 2), new Vector3(0.05f, 0.05f, BowShoulder - Stern), Upper));
            deck.Add(kit.Box($"Rail{s}Mid", new Vector3(x, 0.5f, (Stern + BowShoulder) / 2), new Vector3(0.04f, 0.04f, BowShoulder - Stern), Upper));
            for (float z = Stern + 2; z < BowShoulder; z += 6)
                deck.Add(kit.Box(kit.Next("Stanchion"), new Vector3(x, 0.5f, z), new Vector3(0.06f, 1.0f, 0.06f), Upper));
        }
    }

    /// <summary>Bollards, hatches, vents, the anchor chain and the windlass: every one lower than a soldier's chest and stepped over.</summary>
    private void Fittings(Node deck)
    {
        for (float z = 40; z < BowShoulder - 4; z += 18)
            foreach (var side in new[] { -1f, 1f })
                deck.Add(kit.Cylinder(kit.Next("Bitt"), new Vector3(side * 8.6f, 0.3f, z + fitDice.Float(-1, 1)), 0.45f, 0.6f, Dark));
        for (int i = 0; i < 6; i++)
            deck.Add(kit.Box(kit.Next("Hatch"), new Vector3(fitDice.Float(-6, 6), 0.12f, 48 + i * 15), new Vector3(2.2f, 0.22f, 1.6f), Deck.Shade(0.85f)));
        for (int i = 0; i < 5; i++)
            deck.Add(kit.Cylinder(kit.Next("Vent"), new Vector3(fitDice.Chance(0.5f) ? -4.5f : 4.5f, 0.4f, 54 + i * 19), 0.5f, 0.8f, Upper));
        deck.Add(kit.Box("Windlass", new Vector3(0, 0.45f, 150), new Vector3(3.0f, 0.9f, 1.6f), Dark));
        foreach (var side in new[] { -1f, 1f })
            deck.Add(kit.Box(side < 0 ? "ChainPort" : "ChainStarboard", new Vector3(side * 1.6f, 0.06f, 156), new Vector3(0.35f, 0.1f, 10), Dark.Shade(1.3f)));
    }

    /// <summary>The forward gun: a turret house on the centreline with its barrel trained ahead, inside the ring where the walks end.</summary>
    private void Turret(Node turret, Vector3 at)
    {
        turret.Add(kit.Cylinder("Ring", at + new Vector3(0, 0.4f, 0), 6.4f, 0.8f, Upper.Shade(0.9f), solid: true));
        turret.Add(kit.Solid("House", at + new Vector3(0, 1.9f, -0.4f), new Vector3(4.8f, 2.2f, 5.2f), Upper));
        turret.Add(kit.Box("Face", at + new Vector3(0, 1.9f, 2.3f), new Vector3(3.6f, 1.8f, 0.4f), Upper.Shade(0.92f)));
        turret.Add(kit.Box("Barrel", at + new Vector3(0, 2.1f, 6.6f), new Vector3(0.36f, 0.36f, 8.4f), Dark.Shade(1.5f)));
    }

    /// <summary>
    /// The bridge house and what stands on and behind it: decks stepping up to the bridge, its window
    /// band, the wing over the quay where the player kneels, the mast with its yards, and the funnel.
    /// </summary>
    private void Bridge(Node bridge)
    {
        float top = Wing.Y;
        bridge.Add(kit.Solid("House", new Vector3(0, 4, -16), new Vector3(16, 8, 30), Upper));
        bridge.Add(kit.Solid("Upper", new Vector3(0, 10, -13), new Vector3(14, 4, 22), Upper.Shade(1.04f)));
        bridge.Add(kit.Solid("Wheelhouse", new Vector3(0, top - 1.5f, -8), new Vector3(12, 3, 12), Upper.Shade(1.07f)));
        bridge.Add(kit.Box("Windows", new Vector3(0, top - 1.0f, -1.95f), new Vector3(11.6f, 1.1f, 0.1f), Glass, specular: 0.6f));
        bridge.Add(kit.Box("WindowsPort", new Vector3(-6.02f, top - 1.0f, -8), new Vector3(0.1f, 1.1f, 11.6f), Glass, specular: 0.6f));
        bridge.Add(kit.Box("Roof", new Vector3(0, top + 0.1f, -8), new Vector3(12.6f, 0.2f, 12.6f), Upper.Shade(0.95f)));
        // The wing: a platform out over the quay's edge, its rails low enough in front for the rifle to reach the deck below.
        bridge.Add(kit.Solid("Wing", new Vector3((-14.6f - 6f) / 2, top - 0.2f, -0.4f), new Vector3(8.6f, 0.4f, 4.0f), Upper.Shade(0.98f)));
        bridge.Add(kit.Box("WingFront", new Vector3(-10.3f, top + 0.25f, 1.5f), new Vector3(8.6f, 0.5f, 0.08f), Upper));
        bridge.Add(kit.Box("WingSide", new Vector3(-14.55f, top + 0.5f, -0.4f), new Vector3(0.08f, 1.0f, 4.0f), Upper));
        bridge.Add(kit.Box("WingBrace", new Vector3(-12.5f, top - 1.6f, -1.6f), new Vector3(0.3f, 2.6f, 0.3f), Upper.Shade(0.9f)));
        bridge.Add(kit.Box("Repeater", new Vector3(-13.7f, top + 0.55f, -1.6f), new Vector3(0.5f, 1.1f, 0.5f), Dark));
        // Mast and yards behind the bridge, the radar on top turns (a prop); the funnel further aft.
        bridge.Add(kit.Cylinder("Mast", new Vector3(0, top + 8, -10), 0.9f, 16, Upper));
        bridge.Add(kit.Box("YardLow", new Vector3(0, top + 6, -10), new Vector3(9, 0.3f, 0.3f), Upper));
        bridge.Add(kit.Box("YardHigh", new Vector3(0, top + 11, -10), new Vector3(6, 0.25f, 0.25f), Upper));
        bridge.Add(kit.Box("Lookout", new Vector3(0, top + 13.5f, -10), new Vector3(2.4f, 0.3f, 2.4f), Upper.Shade(0.95f)));
        bridge.Add(kit.Solid("FunnelBase", new Vector3(0, 3, -42), new Vector3(10, 6, 14), Upper));
        bridge.Add(kit.Box("Funnel", new Vector3(0, 10, -42), new Vector3(5, 8, 9), Upper.Shade(1.03f)));
        bridge.Add(kit.Box("FunnelCap", new Vector3(0, 14.2f, -42), new Vector3(5.2f, 0.4f, 9.2f), Dark));
        bridge.Add(kit.Solid("Hangar", new Vector3(0, 3.5f, -56), new Vector3(14, 7, 12), Upper.Shade(0.97f)));
    }

    // ----- the quay -----

    private void QuaySide(Node quay)
    {
        float width = QuayEdge - QuayWest, length = QuayFar - QuayBack;
        quay.Add(kit.Solid("Apron", new Vector3((QuayEdge + QuayWest) / 2, (SeaLevel - 1) / 2, (QuayFar + QuayBack) / 2), new Vector3(width, -(SeaLevel - 1), length), Quay));
        // The edge: a yellow line and a timber fender strip on its face, the crane rails, and the lane marks.
        quay.Add(kit.Box("EdgeLine", new Vector3(QuayEdge - 0.6f, 0.015f, (QuayFar + QuayBack) / 2), new Vector3(0.3f, 0.01f, length), Yellow));
        quay.Add(kit.Box("Fender", new Vector3(QuayEdge + 0.15f, -1.6f, (QuayFar + QuayBack) / 2), new Vector3(0.3f, 2.4f, length), Rgb.Of("#3A2E24")));
        foreach (var x in new[] { -14.5f, -30.5f })
            quay.Add(kit.Box(kit.Next("CraneRail"), new Vector3(x, 0.012f, (QuayFar + QuayBack) / 2), new Vector3(0.2f, 0.01f, length), Dark.Shade(1.4f)));
        for (int i = 0; i < 30; i++)
        {
            float x = boxDice.Float(QuayWest + 10, QuayEdge - 3), z = boxDice.Float(QuayBack + 20, QuayFar - 20);
            // Patches of newer and older concrete: flat, seen from the wing as the quay's wear.
            quay.Add(kit.Box(kit.Next("Patch"), new Vector3(x, 0.005f + i * 0.0002f, z), new Vector3(boxDice.Float(6, 20), 0.01f, boxDice.Float(6, 30)), Quay.Shade(boxDice.Chance(0.5f) ? 0.9f : 1.07f)));
        }
        // Mooring bollards at the edge, and the lines from them to the ship's bitts.
        for (float z = -60; z < QuayFar - 20; z += 24)
            quay.Add(kit.Cylinder(kit.Next("Bollard"), new Vector3(QuayEdge - 1.2f, 0.35f, z), 0.5f, 0.7f, Dark));
        // Sheds at the quay's back, beyond the stacks, and a gatehouse at the far end.
        for (int i = 0; i < 4; i++)
            quay.Add(kit.Solid(kit.Next("Shed"), new Vector3(QuayWest + 14, 5, 20 + i * 110), new Vector3(22, 10, 80), Rgb.Of("#9AA3A0").Shade(1 - 0.05f * i)));
        quay.Add(kit.Solid("Gatehouse", new Vector3(-112, 3, QuayFar - 6), new Vector3(14, 6, 8), Rgb.Of("#B7AE9C")));
    }

    /// <summary>
    /// Stacks of shipping containers on the quay, one to three high, in rows either side of the
    /// lanes' west edge: the walks and the shots along the quay run in the open alley beside them.
    /// </summary>
    private void Containers(Node containers)
    {
        const float length = 12.2f, width = 2.45f, height = 2.6f;
        for (float z = 30; z < QuayFar - 30; z += 14)
            for (float x = QuayWest + 40; x < QuayEdge - 4; x += 3.0f)
            {
                if (InLanes(x, z, 9)) continue;
                if (!boxDice.Chance(0.45f)) continue;
                int high = boxDice.Chance(0.25f) ? 3 : boxDice.Int(1, 2);
                for (int k = 0; k < high; k++)
                {
                    var colour = boxDice.Pick(ContainerColours).Shade(boxDice.Float(0.88f, 1.08f));
                    containers.Add(kit.Solid(kit.Next("Box"), new Vector3(x, height * (k + 0.5f), z), new Vector3(width, height - 0.04f, length), colour));
                }
            }
    }

    /// <summary>Two gantry cranes on their rails at the quay's inner edge astern of the wing, out of the lanes, their booms raised.</summary>
    private void Cranes(Node cranes)
    {
        foreach (var z in new[] { -40f, -100f })
            Crane(cranes, z);
    }

    private void Crane(Node cranes, float z)
    {
        var red = Rgb.Of("#B1452F");
        foreach (var x in new[] { -14.5f, -30.5f })
            foreach (var dz in new[] { -5f, 5f })
                cranes.Add(kit.Solid(kit.Next("Leg"), new Vector3(x, 14, z + dz), new Vector3(1.2f, 28, 1.2f), red));
        cranes.Add(kit.Box(kit.Next("Beam"), new Vector3(-22.5f, 28.5f, z), new Vector3(18, 2, 12), red.Shade(0.92f)));
        cranes.Add(kit.Box(kit.Next("Boom"), new Vector3(-22.5f, 40, z - 4), new Vector3(1.6f, 1.6f, 32), red).Turned(new Vector3(-62, 0, 0)));
        cranes.Add(kit.Box(kit.Next("Cab"), new Vector3(-16, 26, z), new Vector3(3, 2.4f, 3), Rgb.Of("#D8D4C8")));
    }

    // ----- the far shore -----

    /// <summary>The harbour town and hills across the water, seen through the haze; only looked at.</summary>
    private void Shore(Node shore)
    {
        shore.Add(kit.Box("Breakwater", new Vector3(140, SeaLevel + 1.5f, 620), new Vector3(420, 3, 12), Quay.Shade(0.85f)));
        shore.Add(kit.Box("Lighthouse", new Vector3(345, SeaLevel + 10, 620), new Vector3(4, 20, 4), Rgb.Of("#E6E1D6")));
        shore.Add(kit.Box("LighthouseTop", new Vector3(345, SeaLevel + 21, 620), new Vector3(4.6f, 2, 4.6f), Rgb.Of("#A8362C")));
        for (int i = 0; i < 26; i++)
        {
            float x = -420 + i * 34 + fitDice.Float(-8, 8);
            float h = fitDice.Float(8, 34);
            shore.Add(kit.Box(kit.Next("Town"), new Vector3(x, h / 2, 760 + fitDice.Float(-30, 30)), new Vector3(fitDice.Float(18, 30), h, fitDice.Float(14, 26)),
                Rgb.Of("#B9B2A4").Shade(fitDice.Float(0.8f, 1.05f))));
        }
        shore.Add(kit.Sphere("HillWest", new Vector3(-300, -30, 980), new Vector3(700, 190, 260), Rgb.Of("#6E7A66")));
        shore.Add(kit.Sphere("HillEast", new Vector3(360, -40, 1040), new Vector3(800, 220, 300), Rgb.Of("#74806C")));
    }
}
