using System.Numerics;
using Longshot.Desktop;
using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// One enemy from the shipped templates facing a player stand-in on flat ground, with the game's
/// content and component classes, a score keeper unless told otherwise, and the kill count reset.
/// </summary>
internal sealed class EnemyScene
{
    public const float Step = 1f / 60f;

    public static string RepositoryContent { get; } = RepositoryRoot.Content();

    public EnemyScene(Vector3 playerAt, string template = "EnemyCity", bool scoreKeeper = true, int seed = 1)
    {
        // The count is static, so building a second scene also resets it for the first; a test
        // that wants another value sets it after its last constructor call.
        KillCount.kill = 0;
        World = new World(new WorldOptions { ContentRoots = [RepositoryContent], ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder, Seed = seed });
        var ground = World.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, which puts its top at height 0, where the enemy
        // stands.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>(b => b.size = new Vector3(4000, 1, 4000));
        Player = World.CreateObject("Player");
        Player.Transform.Position = playerAt;
        if (scoreKeeper) Keeper = World.CreateObject("Score").AddComponent<ScoreKeeper>();
        EnemyObject = World.Copy(World.Content.Template(template), Vector3.Zero, Quaternion.Identity);
        Enemy = EnemyObject.GetComponent<Enemy>()!;
        // Has to happen before the first frame: an enemy without a player logs an error and stands
        // still.
        Enemy.playerSniper = Player;
    }

    public World World { get; }
    public SceneObject Player { get; }
    public SceneObject EnemyObject { get; }
    public Enemy Enemy { get; }
    public ScoreKeeper? Keeper { get; }

    public ClipPlayer Clips => EnemyObject.GetComponent<ClipPlayer>()!;
    public SceneObject GunBarrel => Enemy.gunBarrel!;

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>Live copies of a template in the world (dead bodies).</summary>
    public int CountOf(string name)
    {
        // Looks at root objects alone and matches the name exactly; a copy under a parent isn't
        // counted.
        int n = 0;
        foreach (var root in World.Roots)
            if (root.Name == name && !root.IsDestroyed) n++;
        return n;
    }

    public IEnumerable<LogLine> Errors => World.Log.Lines.Where(l => l.Level == LogLevel.Error);

}
