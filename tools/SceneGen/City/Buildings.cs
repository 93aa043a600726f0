/*
 * Dresses a city block one building at a time: Build adds one solid body to the bodies node and
 * hangs thin boxes on the dressing node around it. Face turns a side into a normal, a wall line
 * and a span, and On and Sized turn those into positions and sizes, so Windows and Shopfront are
 * written once for four directions. Every random choice comes from the one dice, so the order of
 * the draws is part of the result. CityBackdrop later reads the recorded masses and recognises the
 * pieces by name stems such as Glass, Pier and Tank, so renaming a piece here changes the distant
 * view.
 */
using System.Numerics;

namespace Longshot.SceneGen.City;

/// <summary>
/// Builds one city building: its solid body, the cornice and roof, window rows on the walls that
/// can be seen (glass with piers between the windows), a shopfront with an awning at street level,
/// and the clutter of a flat roof.
/// </summary>
public sealed class Buildings(Kit kit, Dice dice)
{
    public const float GroundFloor = 4f;
    public const float Storey = 3.2f;

    public static readonly Rgb[] Walls =
    [
        Rgb.Of("#C9B79C"), Rgb.Of("#A65F46"), Rgb.Of("#7D5A4A"), Rgb.Of("#8C8F94"), Rgb.Of("#6F7C85"),
        Rgb.Of("#D8CDB8"), Rgb.Of("#B5A27E"), Rgb.Of("#9C6B53"), Rgb.Of("#BDB6A8"), Rgb.Of("#857A6E"),
    ];

    public static readonly Rgb[] Glass = [Rgb.Of("#26303B"), Rgb.Of("#2F3A46"), Rgb.Of("#3A4654"), Rgb.Of("#1F2730")];
    public static readonly Rgb[] Awnings = [Rgb.Of("#8E2B25"), Rgb.Of("#2C5A3C"), Rgb.Of("#2B4A78"), Rgb.Of("#B07A2A"), Rgb.Of("#5A3A5E")];
    public static readonly Rgb Roofing = Rgb.Of("#56534F");
    public static readonly Rgb Metal = Rgb.Of("#9EA3A8");

    /// <summary>
    /// The taller ground floor counts once and each further floor adds a storey: 3 floors give 4 +
    /// 2 × 3.2 = 10.4 m.
    /// </summary>
    public static float HeightOf(int floors) => GroundFloor + (floors - 1) * Storey;

    /// <summary>Every building built so far, for drawing the district again from afar.</summary>
    public List<Mass> Masses { get; } = new();

    public void Build(Node bodies, Node dressing, string name, float minX, float maxX, float minZ, float maxZ,
        int floors, Side windows, Side shopfront, Detail detail, int southFrom = 0)
    {
        float height = HeightOf(floors);
        var wall = dice.Pick(Walls).Shade(dice.Float(0.9f, 1.08f));
        var centre = new Vector3((minX + maxX) / 2, height / 2, (minZ + maxZ) / 2);
        bodies.Add(kit.Solid(name, centre, new Vector3(maxX - minX, height, maxZ - minZ), wall));
        // The mass carries the same name as the body, because CityBackdrop looks bodies up by it;
        // names must therefore be unique, or its dictionary throws.
        Masses.Add(new Mass(name, minX, maxX, minZ, maxZ, floors, wall, detail));
        var trim = wall.Shade(0.78f);
        dressing.Add(kit.Box(kit.Next("Cornice"), new Vector3(centre.X, height + 0.3f, centre.Z), new Vector3(maxX - minX + 0.5f, 0.6f, maxZ - minZ + 0.5f), trim));
        // The slab spans 0.60 to 0.62 m above the body, so it lies just on top of the cornice,
        // whose upper face is at 0.6 m, instead of sharing a plane with it.
        dressing.Add(kit.Box(kit.Next("Roof"), new Vector3(centre.X, height + 0.61f, centre.Z), new Vector3(maxX - minX - 0.6f, 0.02f, maxZ - minZ - 0.6f), Roofing));

        var glass = dice.Pick(Glass);
        foreach (var side in new[] { Side.West, Side.East, Side.South, Side.North })
        {
            // A south wall in a terrace shows only above its southern neighbour; a shopfront takes the ground floor.
            int from = Math.Max(side == Side.South ? southFrom : 0, (shopfront & side) != 0 ? 1 : 0);
            if ((windows & side) != 0) Windows(dressing, side, minX, maxX, minZ, maxZ, floors, wall, glass, detail, from);
            if ((shopfront & side) != 0) Shopfront(dressing, side, minX, maxX, minZ, maxZ);
        }
        if (detail == Detail.Full) RoofClutter(dressing, minX, maxX, minZ, maxZ, height + 0.6f, floors, wall);
    }

    /// <summary>The outward unit normal of a side and the wall's position along it; the span runs along the other axis.</summary>
    private static (Vector3 Normal, float Wall, float SpanMin, float SpanMax) Face(Side side, float minX, float maxX, float minZ, float maxZ) => side switch
    {
        Side.West => (-Vector3.UnitX, minX, minZ, maxZ),
        Side.East => (Vector3.UnitX, maxX, minZ, maxZ),
        Side.South => (-Vector3.UnitZ, minZ, minX, maxX),
        _ => (Vector3.UnitZ, maxZ, minX, maxX),
    };

    /// <summary>
    /// Moves a point out from the wall along its normal: 0.1 m out from a west wall at x = 10 gives
    /// x = 9.9, with the distance along the wall used as z.
    /// </summary>
    private static Vector3 On(Vector3 normal, float wall, float outward, float along, float y) =>
        normal.X != 0 ? new Vector3(wall + normal.X * outward, y, along) : new Vector3(along, y, wall + normal.Z * outward);

    private static Vector3 Sized(Vector3 normal, float thickness, float height, float length) =>
        normal.X != 0 ? new Vector3(thickness, height, length) : new Vector3(length, height, thickness);

    private void Windows(Node dressing, Side side, float minX, float maxX, float minZ, float maxZ, int floors, Rgb wall, Rgb glass, Detail detail, int fromFloor)
    {
        var (n, at, s0, s1) = Face(side, minX, maxX, minZ, maxZ);
        float a = s0 + 1.0f, b = s1 - 1.0f;
        // With a metre kept free at each end, a wall shorter than 4 m gets no windows.
        if (b - a < 2f) return;
        float mid = (a + b) / 2, length = b - a;
        if (detail == Detail.Curtain)
        {
            // Two storeys a pane, with a dark band between: a tower's glass wall, in half the pieces.
            for (int f = Math.Max(fromFloor, 1); f + 1 < floors; f += 2)
            {
                float floorY = GroundFloor + (f - 1) * Storey;
                // The pane is centred on the line between its two storeys: for f = 1 it runs from
                // 4.4 to 10.0 m and the next starts at 10.8, which leaves the 0.8 m dark band.
                dressing.Add(kit.Box(kit.Next("Glass"), On(n, at, 0.03f, mid, floorY + 0.4f + Storey - 0.4f), Sized(n, 0.08f, 2 * Storey - 0.8f, length), glass));
            }
            return;
        }
        for (int f = fromFloor; f < floors; f++)
        {
            float floorY = f == 0 ? 0 : GroundFloor + (f - 1) * Storey;
            float sill = floorY + (f == 0 ? 1.2f : 0.9f);
            // One strip covers the whole row, its face 0.07 m out from the wall; the piers, 0.2 m
            // out, divide it into windows.
            dressing.Add(kit.Box(kit.Next("Glass"), On(n, at, 0.03f, mid, sill + 0.8f), Sized(n, 0.08f, 1.6f, length), glass));
        }
        // Without the floor check, a one-storey building with a shopfront would get piers from 4.7
        // m down to 3.7 m, a negative height.
        if (detail != Detail.Full || fromFloor >= floors) return;
        // Piers between the windows run the whole height of the window rows: one piece per pier, not per window.
        float bottom = fromFloor == 0 ? 1.0f : GroundFloor + (fromFloor - 1) * Storey + 0.7f;
        float top = HeightOf(floors) - 0.3f;
        int bays = Math.Max(1, (int)MathF.Round(length / 3.0f));
        var pier = wall.Shade(0.92f);
        // One more pier than bays, so both ends are closed: 10 m makes 3 bays and piers at 0,
        // 3.33, 6.67 and 10 m.
        for (int i = 0; i <= bays; i++)
        {
            float along = a + length * i / bays;
            dressing.Add(kit.Box(kit.Next("Pier"), On(n, at, 0.1f, along, (bottom + top) / 2), Sized(n, 0.2f, top - bottom, 0.55f), pier));
        }
    }

    private void Shopfront(Node dressing, Side side, float minX, float maxX, float minZ, float maxZ)
    {
        var (n, at, s0, s1) = Face(side, minX, maxX, minZ, maxZ);
        float a = s0 + 1.2f, b = s1 - 1.2f;
        // A wall under 5.4 m returns before any draw, so a building's width also affects which
        // random values later pieces receive.
        if (b - a < 3f) return;
        float mid = (a + b) / 2, length = b - a;
        dressing.Add(kit.Box(kit.Next("Shop"), On(n, at, 0.04f, mid, 1.75f), Sized(n, 0.1f, 2.7f, length), Rgb.Of("#323C46")));
        if (dice.Chance(0.7f))
            dressing.Add(kit.Box(kit.Next("Awning"), On(n, at, 0.75f, mid, 3.35f), Sized(n, 1.5f, 0.18f, length), dice.Pick(Awnings)));
        else
            dressing.Add(kit.Box(kit.Next("Sign"), On(n, at, 0.12f, mid, 3.45f), Sized(n, 0.2f, 0.7f, length * 0.8f), dice.Pick(Awnings).Shade(1.2f)));
    }

    private void RoofClutter(Node dressing, float minX, float maxX, float minZ, float maxZ, float roofY, int floors, Rgb wall)
    {
        float w = maxX - minX, d = maxZ - minZ;
        var c = new Vector3((minX + maxX) / 2, roofY, (minZ + maxZ) / 2);
        // A stair house on most roofs, air-conditioning boxes, and on some a water tank or a mast.
        if (dice.Chance(0.75f))
        {
            // Offsets reach a quarter of the roof's width either way: on a 12 m roof the centre
            // stays within 3 m and the house's side within 4.6 m of the middle.
            var at = c + new Vector3(dice.Float(-w, w) * 0.25f, 1.3f, dice.Float(-d, d) * 0.25f);
            dressing.Add(kit.Box(kit.Next("StairHouse"), at, new Vector3(3.2f, 2.6f, 3.6f), wall.Shade(0.85f)));
        }
        int units = dice.Int(1, 2);
        for (int i = 0; i < units; i++)
        {
            var at = c + new Vector3(dice.Float(-w, w) * 0.35f, 0.45f, dice.Float(-d, d) * 0.35f);
            dressing.Add(kit.Box(kit.Next("Cooler"), at, new Vector3(1.4f, 0.9f, 1.1f), Metal.Shade(dice.Float(0.85f, 1.05f))));
        }
        if (dice.Chance(0.35f))
        {
            var at = c + new Vector3(dice.Float(-w, w) * 0.3f, 0, dice.Float(-d, d) * 0.3f);
            dressing.Add(kit.Box(kit.Next("TankStand"), at + new Vector3(0, 0.6f, 0), new Vector3(2.2f, 1.2f, 2.2f), Rgb.Of("#4A4744")));
            // The tank's 2.8 m height centred at 2.6 m puts its base at 1.2 m, exactly on top of
            // the stand.
            dressing.Add(kit.Cylinder(kit.Next("Tank"), at + new Vector3(0, 2.6f, 0), 2.6f, 2.8f, Rgb.Of("#7A6652")));
        }
        // The chance is drawn only for seven floors or more, so lower buildings use up no random
        // value here.
        if (floors >= 7 && dice.Chance(0.5f))
        {
            var at = c + new Vector3(dice.Float(-w, w) * 0.3f, 3.5f, dice.Float(-d, d) * 0.3f);
            dressing.Add(kit.Cylinder(kit.Next("Mast"), at, 0.14f, 7f, Rgb.Of("#3A3C3F")));
        }
    }
}
