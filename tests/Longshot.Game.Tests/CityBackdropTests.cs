using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Longshot.SceneGen;
using Longshot.SceneGen.City;

namespace Longshot.Game.Tests;

/// <summary>The menu's lighter city against the district it is drawn from: the same buildings where they stand, the window rows the street sees, nothing to collide with.</summary>
public class CityBackdropTests
{
    private static readonly (Node District, Node Backdrop) City = Build();

    private static (Node, Node) Build()
    {
        var (district, _, masses) = CityDistrict.Build();
        return (district, CityBackdrop.Build("CityBackdrop", district, masses));
    }

    private sealed record Mesh(string Name, string Shape, Vector3 At, Vector3 Size, string Color, Vector3? Rotation);

    private static Mesh? MeshOf(Node n)
    {
        var m = n.Components.FirstOrDefault(c => (string?)c["class"] == "MeshRenderer");
        if (m is null) return null;
        var s = m["size"]!.AsArray().Select(v => float.Parse(v!.ToJsonString(), CultureInfo.InvariantCulture)).ToArray();
        return new Mesh(n.Name, (string?)m["shape"] ?? "Box", n.Position ?? Vector3.Zero, new Vector3(s[0], s[1], s[2]), (string)m["color"]!, n.Rotation);
    }

    private static IEnumerable<Node> All(Node n) => n.Children.SelectMany(c => All(c).Prepend(c));

    [Fact]
    public void EveryBuildingOfTheDistrict_StandsWhereItStands_AsTall_InItsColour_UnderARoof()
    {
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
            Assert.Equal(original.At.Y - original.Size.Y / 2, body.At.Y - body.Size.Y / 2, 3);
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
            var s = m.Shape == "Plane" ? new Vector3(m.Size.X, 0, m.Size.Z) : m.Size;
            float[] extents = [s.X, s.Y, s.Z];
            Array.Sort(extents);
            Assert.True(extents[1] >= CityBackdrop.Smallest || pieces.First(p => p.Name == m.Name).Scale is not null, $"{m.Name} is {m.Size}");
        }
        int district = All(City.District).Count(n => MeshOf(n) is not null);
        Assert.InRange(meshes.Count, 1, district / 2);
    }

    [Fact]
    public void EveryWindowRowFacingTheAvenue_RunsOnInABandFacingOut()
    {
        var facades = City.District.Child("Facades").Children.Select(MeshOf).OfType<Mesh>();
        // The front rows' walls on the building line, facing the avenue.
        var rows = facades.Where(m => m.Name.StartsWith("Glass") && MathF.Abs(MathF.Abs(m.At.X) - CityPlan.BuildingLine) < 0.1f && m.Size.X < 0.2f).ToList();
        Assert.True(rows.Count > 100);
        var bands = City.Backdrop.Child("Facades").Children.Select(MeshOf).OfType<Mesh>().Where(m => m.Shape == "Plane").ToList();
        foreach (var row in rows)
        {
            float from = row.At.Z - row.Size.Z / 2, to = row.At.Z + row.Size.Z / 2;
            // A plane turned about z to face along x: its own x runs up the wall, its z along it; turned towards the avenue.
            var band = bands.SingleOrDefault(b => MathF.Abs(b.At.X - row.At.X) < 0.1f && MathF.Abs(b.At.Y - row.At.Y) < 0.01f
                && b.At.Z - b.Size.Z / 2 <= from + 0.01f && b.At.Z + b.Size.Z / 2 >= to - 0.01f);
            Assert.True(band is not null, $"{row.Name} at {row.At} has no band");
            Assert.Equal(row.Size.Y, band.Size.X, 3);
            Assert.Equal(MathF.Sign(row.At.X) * 90, band.Rotation!.Value.Z);
        }
    }
}
