using System.Numerics;

namespace Longshot.SceneGen.Warship;

/// <summary>The warship: a destroyer moored at a container quay under a grey sea haze, engines idling, gulls overhead, and its ten missions.</summary>
public sealed class WarshipLocation : Location
{
    private readonly Lazy<(Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Footprint> Drawn)> harbour = new(WarshipHarbour.Build);
    private readonly Lazy<(IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids)> props = new(WarshipProps.Build);
    private readonly Lazy<IReadOnlyList<Footprint>> solids;

    public WarshipLocation() => solids = new(() => [.. harbour.Value.Solids, .. props.Value.Solids]);

    public override string SceneName => "GameplayWarship";
    public override string DressingTemplate => "WarshipHarbour";
    public override PictureView? PictureView => new(new Vector3(0, 5, 20), 120, 245, 10);
    public override int Code => 3;
    public override string ChooserClass => "WarshipIngamelevel";
    public override string EnemyTemplate => "EnemyCity";
    public override string AmbienceSound => "ambience_sea";
    public override IReadOnlyList<Mission> Missions => WarshipMissions.All;
    public override bool AtSea => true;
    public override string Hint => "They are coming aboard. Hold the bridge wing.";

    public override Node Dressing() => harbour.Value.Root;

    public override IEnumerable<Node> Props() => props.Value.Nodes;

    public override string? WalkBlocked(Vector3 from, Vector3 player) => Walks.FirstObstacle(from, player, solids.Value, harbour.Value.Drawn);

    public override IEnumerable<Node> Air()
    {
        // An overcast sea sky, the haze thick over the water: the far quay and the shore fade into it.
        yield return new Node("Atmosphere").With("Atmosphere",
            ("ambientColor", new Vector3(0.56f, 0.6f, 0.64f)), ("ambientGroundColor", new Vector3(0.3f, 0.34f, 0.36f)),
            ("skyTopColor", new Vector3(0.42f, 0.52f, 0.62f)), ("skyHorizonColor", new Vector3(0.8f, 0.83f, 0.84f)),
            ("skyGroundColor", new Vector3(0.36f, 0.44f, 0.48f)),
            ("fogMode", "Exponential"), ("fogColor", new Vector3(0.76f, 0.8f, 0.82f)), ("fogDensity", 0.0021f), ("fogStart", 110));
        // A low sun from astern and to port, lighting the faces of the bridge's side of everything.
        yield return new Node("Sun").Turned(new Vector3(38, 20, 0)).With("Light", ("kind", "Directional"), ("color", new Vector3(1.0f, 0.96f, 0.9f)), ("intensity", 1.2f));
        // An onshore breeze across the ship from the sea, carrying the spray over the quay.
        yield return new Node("Wind").With("Wind", ("direction", new Vector3(-1, 0, 0.35f)), ("speed", 4f));
    }
}
