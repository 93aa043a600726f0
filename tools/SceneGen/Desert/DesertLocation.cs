using System.Numerics;

namespace Longshot.SceneGen.Desert;

/// <summary>The desert: an outpost in a sand basin under a white noon haze, the wind over the dunes, and its ten missions.</summary>
public sealed class DesertLocation : Location
{
    private readonly Lazy<(Node Root, IReadOnlyList<Footprint> Solids, IReadOnlyList<Footprint> Drawn)> outpost = new(DesertOutpost.Build);
    private readonly Lazy<(IReadOnlyList<Node> Nodes, IReadOnlyList<Footprint> Solids)> props = new(DesertProps.Build);
    private readonly Lazy<IReadOnlyList<Footprint>> solids;

    public DesertLocation() => solids = new(() => [.. outpost.Value.Solids, .. props.Value.Solids]);

    public override string SceneName => "GameplayDesert";
    public override string DressingTemplate => "DesertOutpost";
    public override PictureView? PictureView => new(new Vector3(-48, 3, 196), 85, 28, 11);
    public override int Code => 2;
    public override string ChooserClass => "DesertIngamelevel";
    public override string EnemyTemplate => "EnemyDesert";
    public override string AmbienceSound => "ambience_desert";
    public override IReadOnlyList<Mission> Missions => DesertMissions.All;
    public override string Hint => "They will come to you. Hold the ridge.";

    public override Node Dressing() => outpost.Value.Root;

    public override IEnumerable<Node> Props() => props.Value.Nodes;

    public override string? WalkBlocked(Vector3 from, Vector3 player) => Walks.FirstObstacle(from, player, solids.Value, outpost.Value.Drawn);

    public override IEnumerable<Node> Air()
    {
        // A pale sky thick with dust low down: the haze takes the far dunes' edges away.
        yield return new Node("Atmosphere").With("Atmosphere",
            ("ambientColor", new Vector3(0.62f, 0.58f, 0.52f)), ("ambientGroundColor", new Vector3(0.5f, 0.4f, 0.3f)),
            ("skyTopColor", new Vector3(0.36f, 0.55f, 0.78f)), ("skyHorizonColor", new Vector3(0.9f, 0.84f, 0.72f)),
            ("skyGroundColor", new Vector3(0.72f, 0.6f, 0.44f)),
            ("fogMode", "Exponential"), ("fogColor", new Vector3(0.88f, 0.8f, 0.66f)), ("fogDensity", 0.0019f), ("fogStart", 120));
        // A high sun from behind the ridge, a little west, lighting the camp's faces toward the shooter.
        yield return new Node("Sun").Turned(new Vector3(58, 24, 0)).With("Light", ("kind", "Directional"), ("color", new Vector3(1.0f, 0.95f, 0.82f)), ("intensity", 1.3f));
        yield return new Node("Wind").With("Wind", ("direction", new Vector3(1, 0, 0.2f)), ("speed", 3.5f));
    }
}
