using System.Numerics;

namespace Longshot.SceneGen.City;

/// <summary>The city: a district on a hazy afternoon, the traffic hum, and its ten missions.</summary>
public sealed class CityLocation : Location
{
    private readonly Lazy<(Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Mass> Masses, IReadOnlyList<Footprint> Drawn)> district = new(CityDistrict.Build);
    private readonly Lazy<(IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids)> props = new(CityProps.Build);
    private readonly Lazy<IReadOnlyList<Footprint>> solids;

    public CityLocation() => solids = new(() => [.. district.Value.Solids, .. props.Value.Solids]);

    public override string SceneName => "GameplayCity";
    public override string DressingTemplate => "CityDistrict";
    public override string? BackdropTemplate => "CityBackdrop";
    public override PictureView? PictureView => new(new Vector3(0, 12, 330), 170, 25, 16);
    public override int Code => 1;
    public override string ChooserClass => "CityIngamelevel";
    public override string EnemyTemplate => "EnemyCity";
    public override string AmbienceSound => "ambience_city";
    public override IReadOnlyList<Mission> Missions => CityMissions.All;

    public override Node Dressing() => district.Value.Root;

    /// <summary>The menu looks at the district from a few hundred metres: it gets the district in a fraction of the pieces.</summary>
    public override Node Backdrop(string name) => CityBackdrop.Build(name, district.Value.Root, district.Value.Masses);

    public override IEnumerable<Node> Props() => props.Value.Nodes;

    public override string? WalkBlocked(Vector3 from, Vector3 player) => Walks.FirstObstacle(from, player, solids.Value, district.Value.Drawn);

    public override IEnumerable<Node> Air()
    {
        yield return new Node("Atmosphere").With("Atmosphere",
            ("ambientColor", new Vector3(0.52f, 0.56f, 0.63f)), ("ambientGroundColor", new Vector3(0.34f, 0.32f, 0.29f)),
            ("skyTopColor", new Vector3(0.32f, 0.5f, 0.74f)), ("skyHorizonColor", new Vector3(0.8f, 0.82f, 0.83f)),
            ("skyGroundColor", new Vector3(0.5f, 0.5f, 0.49f)),
            ("fogMode", "Exponential"), ("fogColor", new Vector3(0.76f, 0.79f, 0.81f)), ("fogDensity", 0.0016f), ("fogStart", 140));
        // Afternoon sun from the south-west, over the player's shoulder onto the fronts facing the rooftop.
        yield return new Node("Sun").Turned(new Vector3(42, 28, 0)).With("Light", ("kind", "Directional"), ("color", new Vector3(1.0f, 0.94f, 0.84f)), ("intensity", 1.15f));
        yield return new Node("Wind").With("Wind", ("direction", new Vector3(1, 0, 0.3f)), ("speed", 2.5f));
    }
}
