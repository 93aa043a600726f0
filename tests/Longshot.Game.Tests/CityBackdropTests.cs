using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.SceneGen;
using Longshot.SceneGen.City;

namespace Longshot.Game.Tests;

/// <summary>The menu's lighter city against the district it is drawn from: the same buildings where they stand, the window rows the street sees, nothing to collide with.</summary>
public class CityBackdropTests
{
    /// <summary>
    /// Built once when the class is first used and shared by all the tests here, which only read
    /// it. A test that changed a node would change what the others see.
    /// </summary>
    private static readonly (Node District, Node Backdrop) City = Build();

    private static (Node, Node) Build()
    {
        var (district, _, masses, _) = CityDistrict.Build();
        return (district, CityBackdrop.Build("CityBackdrop", district, masses));
    }

    private sealed record Mesh(string Name, string Shape, Vector3 At, Vector3 Size, string Color, Vector3? Rotation);

    /// <summary>
    /// Gives null for a node without a MeshRenderer, which callers drop with OfType. The position
    /// is the node's own, with no parent's offset added, and a missing one counts as zero. Sizes
    /// are parsed with the invariant culture so a decimal comma on the machine cannot break them.
    /// </summary>
    private static Mesh? MeshOf(Node n)
    {
        var m = n.Components.FirstOrDefault(c => (string?)c["class"] == "MeshRenderer");
        if (m is null) return null;
        var s = m["size"]!.AsArray().Select(v => float.Parse(v!.ToJsonString(), CultureInfo.InvariantCulture)).ToArray();
        return new Mesh(n.Name, (string?)m["shape"] ?? "Box", n.Position ?? Vector3.Zero, new Vector3(s[0], s[1], s[2]), (string)m["color"]!, n.Rotation);
    }

    /// <summary>
    /// Walks all descendants, each parent before its children; the node passed in is left out.
    /// </summary>
    private static IEnumerable<Node> All(Node n) => n.Children.SelectMany(c => All(c).Prepend(c));

    [Fact]
    public void EveryBuildingOfTheDistrict_StandsWhereItStands_AsTall_InItsColour_UnderARoof()
    {
        // Keyed by name, so two backdrop nodes with one name throw here before anything is
        // compared.
        var bodies = City.Backdrop.Child("Buildings").Children.ToDictionary(n => n.Name);
        var district = City.District.Child("Buildings").Children;
        Assert.True(district.Count > 250);
        foreach (var building in district)
        {
            var original = MeshOf(building)!;
            var body = MeshOf(bodies[building.Name])!;
            Assert.Equal(original.Color, body.Color);
            Assert.Equal(new Vector2(original.At.X, original.At.Z), new Vector2(body.At.X, body.At.Z));
            Assert.Equal(new Vector2(original.Size.X, original.Size.Z), new Vector2(body.Size.X, body.Size.Z));
            // Up to its cornice, at most.
            Assert.InRange(body.Size.Y, original.Size.Y, original.Size.Y + 0.61f);
            // Extra height must go on top, not below: a 20 m building centred at y 10 and a 20.6 m
            // body centred at 10.3 both have their base at 0.
            Assert.Equal(original.At.Y - original.Size.Y / 2, body.At.Y - body.Size.Y / 2, 3);
            // The roof's centre is measured against the body's height, so the bodies are taken to
            // stand on y 0.
            if (bodies.TryGetValue($"{building.Name}Roof", out var roof))
                Assert.InRange(MeshOf(roof)!.At.Y, body.Size.Y, body.Size.Y + 0.2f);
            else Assert.Contains(building.Name, new[] { "TownHall", "ClockTower" });
        }
    }

    [Fact]
    public void NothingInIt_CollidesOrSounds_OrIsTooThinToSee_InUnderHalfTheDistrictsPieces()
    {
        var pieces = All(City.Backdrop).ToList();
        Assert.DoesNotContain(pieces.SelectMany(n => n.Components), c => ((string?)c["class"])!.EndsWith("Collider") || (string?)c["class"] == "Surface");
        var meshes = pieces.Select(MeshOf).OfType<Mesh>().ToList();
        foreach (var m in meshes)
        {
            // A plane has no thickness, whatever its Y size says, so that extent counts as zero.
            var s = m.Shape == "Plane" ? new Vector3(m.Size.X, 0, m.Size.Z) : m.Size;
            float[] extents = [s.X, s.Y, s.Z];
            Array.Sort(extents);
            // After sorting, the middle extent decides: a panel of 0.1 by 3 by 4 is judged by its
            // 3, while a long thin rod fails. A piece whose node has a scale is let through, as
            // its size alone does not tell how large it appears.
            Assert.True(extents[1] >= CityBackdrop.Smallest || pieces.First(p => p.Name == m.Name).Scale is not null, $"{m.Name} is {m.Size}");
        }
        int district = All(City.District).Count(n => MeshOf(n) is not null);
        Assert.InRange(meshes.Count, 1, district / 2);
    }

    [Fact]
    public void EveryBand_FacesOutOfTheBuildingItIsOn()
    {
        var bodies = City.Backdrop.Child("Buildings").Children.Select(MeshOf).OfType<Mesh>().Where(m => !m.Name.EndsWith("Roof")).ToList();
        // Strictly inside: a point exactly on a wall counts as outside.
        bool Inside(Vector3 p) => bodies.Any(b => MathF.Abs(p.X - b.At.X) < b.Size.X / 2 && MathF.Abs(p.Y - b.At.Y) < b.Size.Y / 2 && MathF.Abs(p.Z - b.At.Z) < b.Size.Z / 2);
        var bands = City.Backdrop.Child("Facades").Children.Select(MeshOf).OfType<Mesh>().Where(m => m.Shape == "Plane").ToList();
        Assert.True(bands.Count > 500);
        foreach (var band in bands)
        {
            var r = band.Rotation!.Value;
            // A plane faces up; turned -90° about z it faces +x, 90° about x it faces +z.
            var normal = r.Z != 0 ? new Vector3(-MathF.Sign(r.Z), 0, 0) : new Vector3(0, 0, MathF.Sign(r.X));
            // Probed just under its top edge: a row may rise from behind a lower tower that stands into its building.
            var edge = band.At + new Vector3(0, 1, 0) * ((r.Z != 0 ? band.Size.X : band.Size.Z) / 2 - 0.05f);
            Assert.True(Inside(edge - normal * 0.5f), $"{band.Name} at {band.At} has no building behind it");
            Assert.False(Inside(edge + normal * 0.1f), $"{band.Name} at {band.At} faces into a building");
        }
    }

    [Fact]
    public void EveryWindowRowWithNothingInFrontOfIt_RunsOnInABandFacingOut()
    {
        var bodies = City.District.Child("Buildings").Children.Select(MeshOf).OfType<Mesh>().ToList();
        var facades = City.Backdrop.Child("Facades").Children.Select(MeshOf).OfType<Mesh>().ToList();
        var bands = facades.Where(m => m.Shape == "Plane").ToList();
        int open = 0;
        foreach (var row in City.District.Child("Facades").Children.Select(MeshOf).OfType<Mesh>().Where(m => m.Name.StartsWith("Glass") || m.Name.StartsWith("Shop")))
        {
            // The thin side tells which way the wall faces. From here on, "line" is the coordinate
            // across the wall and "along" the one that runs with it, so the same arithmetic serves
            // both directions.
            bool acrossX = row.Size.X < row.Size.Z;
            float line = acrossX ? row.At.X : row.At.Z, along = acrossX ? row.At.Z : row.At.X, half = (acrossX ? row.Size.Z : row.Size.X) / 2;
            float bottom = row.At.Y - row.Size.Y / 2;
            // The building whose wall it is on, and which way that wall faces.
            float? outward = null;
            foreach (var b in bodies)
            {
                float lo = acrossX ? b.At.X - b.Size.X / 2 : b.At.Z - b.Size.Z / 2, hi = lo + (acrossX ? b.Size.X : b.Size.Z);
                float from = acrossX ? b.At.Z - b.Size.Z / 2 : b.At.X - b.Size.X / 2, to = from + (acrossX ? b.Size.Z : b.Size.X);
                if (along < from || along > to) continue;
                // A row within 5 cm of a building's low side faces -1, of its high side +1. The
                // loop does not stop at a match, so a later building that also fits replaces an
                // earlier one.
                if (MathF.Abs(line - lo) < 0.05f) outward = -1;
                if (MathF.Abs(line - hi) < 0.05f) outward = 1;
            }
            // Towers of the skyline stand into each other: a row inside another building is no one's to see.
            if (outward is not { } o || bodies.Any(b => MathF.Abs(row.At.X - b.At.X) < b.Size.X / 2 && MathF.Abs(row.At.Z - b.At.Z) < b.Size.Z / 2 && row.At.Y < b.At.Y + b.Size.Y / 2)) continue;
            bool blocked = bodies.Any(b =>
            {
                float lo = acrossX ? b.At.X - b.Size.X / 2 : b.At.Z - b.Size.Z / 2, hi = lo + (acrossX ? b.Size.X : b.Size.Z);
                float from = acrossX ? b.At.Z - b.Size.Z / 2 : b.At.X - b.Size.X / 2, to = from + (acrossX ? b.Size.Z : b.Size.X);
                // The gap from the row to the nearest side of a building ahead: a row at 10 facing
                // +1 with a building starting at 15 has a gap of 5 and is blocked. The building
                // must also overlap the row's length and rise above its bottom edge; one 8.5 or
                // more away does not count.
                float near = o > 0 ? lo - line : line - hi;
                return near > 0 && near < 8.5f && to > along - half && from < along + half && b.At.Y + b.Size.Y / 2 > bottom;
            });
            // Kept as it is (the town hall's windows) or run on in a band.
            if (blocked || facades.Any(f => f.Name == row.Name && f.At == row.At)) continue;
            open++;
            // The band must be at the row's height and cover its whole length. It may be longer,
            // since one band can stand for several rows.
            var band = bands.FirstOrDefault(b => MathF.Abs(b.At.Y - row.At.Y) < 0.01f && (acrossX
                ? b.Rotation!.Value.Z != 0 && MathF.Abs(b.At.X - line) < 0.1f && b.At.Z - b.Size.Z / 2 <= along - half + 0.01f && b.At.Z + b.Size.Z / 2 >= along + half - 0.01f
                : b.Rotation!.Value.X != 0 && MathF.Abs(b.At.Z - line) < 0.1f && b.At.X - b.Size.X / 2 <= along - half + 0.01f && b.At.X + b.Size.X / 2 >= along + half - 0.01f));
            Assert.True(band is not null, $"{row.Name} at {row.At} has no band");
            // Turned -90° about z a plane faces +x; turned 90° about x it faces +z.
            Assert.Equal(o, acrossX ? -MathF.Sign(band.Rotation!.Value.Z) : MathF.Sign(band.Rotation!.Value.X));
        }
        // Keeps the test from passing because the filters above skipped nearly all the rows.
        Assert.True(open > 1000, $"{open} open rows");
    }
}
