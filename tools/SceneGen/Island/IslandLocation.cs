using System.Numerics;

namespace Longshot.SceneGen.Island;

/// <summary>The island: a lighthouse on a headland over palms, a fishing village and a landing beach, in warm late light with the surf and the wind in the palms, and its ten missions.</summary>
public sealed class IslandLocation : Location
{
    private readonly Lazy<(Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Footprint> Drawn)> coast = new(IslandCoast.Build);
    private readonly Lazy<(IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids)> props = new(IslandProps.Build);
    private readonly Lazy<IReadOnlyList<Footprint>> solids;

    public IslandLocation() => solids = new(() => [.. coast.Value.Solids, .. props.Value.Solids]);

    public override string SceneName => "GameplayIsland";
    public override string DressingTemplate => "IslandCoast";
    public override PictureView? PictureView => new(new Vector3(-58, 4, 250), 70, 30, 14);
    public override int Code => 4;
    public override string ChooserClass => "IslandIngamelevel";
    public override string EnemyTemplate => "EnemyCity";
    public override string AmbienceSound => "ambience_island";
    public override IReadOnlyList<Mission> Missions => IslandMissions.All;
    public override string Hint => "They are coming ashore. Hold the lighthouse.";

    public override Node Dressing() => coast.Value.Root;

    public override IEnumerable<Node> Props() => props.Value.Nodes;

    public override string? WalkBlocked(Vector3 from, Vector3 player) => Walks.FirstObstacle(from, player, solids.Value, coast.Value.Drawn);

    public override IEnumerable<Node> Air()
    {
        // A warm late-afternoon sky, clear overhead, a golden haze over the sea that takes the far islands' edges away.
        yield return new Node("Atmosphere").With("Atmosphere",
            ("ambientColor", new Vector3(0.64f, 0.58f, 0.5f)), ("ambientGroundColor", new Vector3(0.46f, 0.4f, 0.3f)),
            ("skyTopColor", new Vector3(0.3f, 0.52f, 0.78f)), ("skyHorizonColor", new Vector3(0.98f, 0.84f, 0.64f)),
            ("skyGroundColor", new Vector3(0.5f, 0.6f, 0.6f)),
            ("fogMode", "Exponential"), ("fogColor", new Vector3(0.95f, 0.84f, 0.68f)), ("fogDensity", 0.0016f), ("fogStart", 140));
        // A low sun from behind the lighthouse and to the west: warm light on the faces toward the shooter.
        yield return new Node("Sun").Turned(new Vector3(34, 30, 0)).With("Light", ("kind", "Directional"), ("color", new Vector3(1.0f, 0.88f, 0.7f)), ("intensity", 1.3f));
        // The sea breeze, blowing onshore and a little across, up the island toward the headland.
        yield return new Node("Wind").With("Wind", ("direction", new Vector3(0.45f, 0, -1)), ("speed", 4.5f));
    }
}
