using System.Numerics;
using Longshot.Engine;
using Longshot.Game;

namespace Longshot.Desktop.Tests;

/// <summary>
/// A gameplay scene loaded with one mission chosen, every group of its enemies out and half a second
/// into their walks, the scene's own cameras off and one camera of the test's own at the player's post.
/// </summary>
public sealed class MissionStage
{
    public const float EyeHeight = 1.55f;

    public sealed class Walker(SceneObject soldier, Vector3 start)
    {
        public SceneObject Soldier { get; } = soldier;
        public Vector3 Start { get; } = start;
    }

    public World World { get; }
    public Vector3 Player { get; }
    public Vector3 Eye => Player + new Vector3(0, EyeHeight, 0);
    public List<Walker> Walkers { get; }
    public Camera Camera { get; }

    private MissionStage(World world, Vector3 player, List<Walker> walkers, Camera camera)
    {
        World = world;
        Player = player;
        Walkers = walkers;
        Camera = camera;
    }

    public static MissionStage Load(string scene, int mission)
    {
        KillCount.kill = 0;
        SelectLocation.checkLocation = 0;
        var world = new World(new WorldOptions { ContentRoots = [ContentRoot()], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder });
        world.Settings.Write(SettingKeys.Levelnumber(scene) ?? throw new ArgumentException($"{scene} is no gameplay scene", nameof(scene)), mission - 1);
        Assert.True(world.LoadSceneNow(scene), string.Join("\n", world.Log.Lines));
        var missionObject = world.FindAnyAtPath($"Missions/Mission{mission}") ?? throw new InvalidOperationException($"{scene} has no mission {mission}");
        var script = missionObject.Components.First(c => c.GetType().Name == $"Level{mission}");
        float F(string name) => (float)script.GetType().GetField(name)!.GetValue(script)!;
        var player = new Vector3(F("xposition"), F("yposition"), F("zposition"));

        var walkers = new List<Walker>();
        var groups = new List<SceneObject>();
        foreach (var group in missionObject.Children)
        {
            if (!group.Name.StartsWith("Group", StringComparison.Ordinal)) continue;
            groups.Add(group);
            foreach (var soldier in group.Children)
                if (soldier.GetComponent<Enemy>() is not null) walkers.Add(new Walker(soldier, soldier.Transform.Position));
        }
        Assert.NotEmpty(walkers);
        for (int i = 0; i < 3; i++) world.Step(1f / 60f);
        foreach (var group in groups) group.SetActive(true);
        // Half a second of walking: the figures take the stride they are seen in for most of their walk.
        for (int i = 0; i < 30; i++) world.Step(1f / 60f);

        var cameras = new List<Camera>();
        RenderRegistry.Of(world).ActiveCameras(cameras);
        foreach (var c in cameras) c.Object.SetActive(false);
        var probeObject = world.CreateObject("ContrastProbe");
        var camera = probeObject.AddComponent<Camera>(c => { c.nearClip = 0.05f; c.farClip = 2500f; });
        return new MissionStage(world, player, walkers, camera);
    }

    private static string ContentRoot() => RepositoryRoot.Content();
}
