using System.Globalization;
using System.Numerics;
using Longshot.Engine;
using Longshot.Game;
using Longshot.WeaponKit;

namespace Longshot.Bench;

/// <summary>
/// Mission 10 of a location as a player meets it, a minute in: every group out, nobody shot, the
/// front soldiers close enough to fire at the player while the rest still walk in. Nothing plays
/// for the player; the player cannot fall and the mission's clock does not run out, so it stays in
/// play however long a benchmark runs. The view is the rig's: from the hip as the mission places
/// it, or scoped at the highest zoom onto the nearest firing soldier.
/// </summary>
internal sealed class LiveMission
{
    public const int MissionIndex = 9;
    private const float Step = 1f / 60f;
    // Soldiers start 180 m and more out and walk at 2 m/s: the first are within firing range after about 80 s.
    private const int MostFramesToFirst = 120 * 60;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private LiveMission(World world, string scene)
    {
        World = world;
        Scene = scene;
        Rig = world.FindAnyAtPath("Player")!.GetComponent<SniperRig>()!;
    }

    public World World { get; }
    public string Scene { get; }
    public SniperRig Rig { get; }
    public bool Scoped { get; private set; }

    /// <summary>The location's name as the player picks it.</summary>
    public string Location => Scene.Replace("Gameplay", "", StringComparison.Ordinal).ToLowerInvariant();

    public string View => Scoped ? $"scoped at {Rig.Zoom.ToString("0.#", Inv)}x onto the nearest firing soldier" : "from the hip";

    public static string[] Scenes(string content)
    {
        var probe = new World(Options(content, 0, 0));
        return new[] { "GameplayCity", "GameplayDesert", "GameplayWarship", "GameplayIsland" }.Where(s => probe.Content.Catalogue.Scenes.Contains(s)).ToArray();
    }

    /// <summary>
    /// The mission loaded and played forward until its front soldiers fire, or only past its intro
    /// (everyone still walking in); <paramref name="withoutSoldiers"/> takes every soldier away (the
    /// baseline), <paramref name="moreSoldiers"/> adds copies of them.
    /// </summary>
    public static LiveMission Start(string content, string scene, int width = 1280, int height = 720, bool withoutSoldiers = false, int moreSoldiers = 0, bool untilFiring = true)
    {
        var world = new World(Options(content, width, height));
        world.Settings.Write(SettingKeys.Levelnumber(scene) ?? throw new ArgumentException($"{scene} is no location", nameof(scene)), MissionIndex);
        if (!world.LoadSceneNow(scene)) throw new InvalidOperationException(string.Join("\n", world.Log.Lines.Select(l => l.Message)));
        var mission = world.FindAnyAtPath($"Missions/Mission{MissionIndex + 1}") ?? throw new InvalidOperationException($"{scene} has no mission 10");
        for (int g = 2; mission.Child($"Group{g}") is { } group; g++) group.SetActive(true);
        var script = mission.GetComponent<Level10>()!;
        script.totalEnimiesCount = int.MaxValue;
        script.time = 1e9f;
        world.FindAnyAtPath("Player/Body")!.GetComponent<PlayerHealth>()!.Playerhealth = float.MaxValue;
        var live = new LiveMission(world, scene);
        if (moreSoldiers > 0) live.AddSoldiers(moreSoldiers);
        if (withoutSoldiers || !untilFiring)
        {
            if (withoutSoldiers)
                foreach (var soldier in live.Soldiers()) world.Destroy(soldier.Object);
            // Past the intro: the player is in place.
            for (int i = 0; i < 600; i++) world.Step(Step);
            return live;
        }
        for (int i = 0; i < MostFramesToFirst && live.Firing() == 0; i++) world.Step(Step);
        // A few seconds more, so the first shots are in the air.
        for (int i = 0; i < 180; i++) world.Step(Step);
        return live;
    }

    /// <summary>Copies of the first group's first soldier, spread over the ground its groups stand on (4 m beyond them on either side).</summary>
    private void AddSoldiers(int count)
    {
        var group = World.FindAnyAtPath($"Missions/Mission{MissionIndex + 1}/Group1")!;
        var source = group.Child(0);
        var soldiers = Soldiers().Select(e => e.Transform.Position).ToArray();
        var min = soldiers.Aggregate(Vector3.Min);
        var max = soldiers.Aggregate(Vector3.Max);
        var random = new Random(23);
        for (int i = 0; i < count; i++)
        {
            var at = new Vector3(min.X - 4f + (max.X - min.X + 8f) * (float)random.NextDouble(), min.Y, min.Z + (max.Z - min.Z) * (float)random.NextDouble());
            World.Copy(source, at, source.Transform.Rotation, group);
        }
    }

    private static WorldOptions Options(string content, int width, int height) => new()
    {
        ContentRoots = [content],
        ComponentAssemblies = GameAssemblies.All, Modules = GameModules.InFrameOrder,
        ScreenWidth = width > 0 ? width : 1280,
        ScreenHeight = height > 0 ? height : 720,
    };

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Step(Step);
    }

    /// <summary>From the hip as the mission placed the rig, or scoped at the rifle's highest zoom onto the nearest firing soldier.</summary>
    public void Aim(bool scoped)
    {
        if (scoped == Scoped) return;
        Scoped = scoped;
        if (!scoped)
        {
            Rig.Look(-Rig.Yaw, -Rig.Pitch);
            Rig.SetZoomLevel(0);
            return;
        }
        Enemy? nearest = null;
        float best = float.MaxValue;
        var eye = Rig.view!.Transform.Position;
        foreach (var e in Soldiers())
        {
            if (e.gunBarrel is not { ActiveSelf: true }) continue;
            float d = Vector3.DistanceSquared(e.Transform.Position, eye);
            if (d < best) (best, nearest) = (d, e);
        }
        nearest ??= Soldiers().FirstOrDefault();
        Rig.SetZoomLevel(int.MaxValue);
        if (nearest is null) return;
        var chest = nearest.Transform.Position + new Vector3(0f, 1.3f, 0f);
        var local = Vector3.Transform(Vector3.Normalize(chest - eye), Quaternion.Inverse(Rig.Transform.Rotation));
        float yaw = MathF.Atan2(local.X, local.Z) * Rotations.RadToDeg;
        float pitch = MathF.Asin(Math.Clamp(local.Y, -1f, 1f)) * Rotations.RadToDeg;
        Rig.Look(yaw - Rig.Yaw, pitch - Rig.Pitch);
    }

    public IEnumerable<Enemy> Soldiers()
    {
        var mission = World.FindAnyAtPath($"Missions/Mission{MissionIndex + 1}")!;
        for (int g = 1; mission.Child($"Group{g}") is { } group; g++)
            for (int i = 0; i < group.ChildCount; i++)
                if (group.Child(i) is { IsDestroyed: false } o && o.GetComponentInChildren<Enemy>() is { } e) yield return e;
    }

    public int Firing() => Soldiers().Count(e => e.Object.ActiveInHierarchy && e.gunBarrel is { ActiveSelf: true });

    public int Walking() => Soldiers().Count(e => e.Object.ActiveInHierarchy && e.gunBarrel is { ActiveSelf: false });

    /// <summary>Soldiers whose middle the player's camera sees (inside its view, ignoring what stands in between).</summary>
    public int InView(int width, int height)
    {
        var camera = Rig.view!;
        var frustum = camera.Frustum(camera.AspectRatio(width, height));
        return Soldiers().Count(e => e.Object.ActiveInHierarchy && frustum.Intersects(e.Transform.Position + new Vector3(0f, 0.9f, 0f), 1f));
    }

    public int EnemyShots()
    {
        int shots = 0;
        foreach (var e in Soldiers())
            if (e.gunBarrel?.GetComponent<gunBarrel>() is { } gun) shots += gun.ShotsFired;
        return shots;
    }

    /// <summary>What the run's output says about the scene and the view.</summary>
    public string Describe(int width, int height) =>
        $"{Scene} mission {MissionIndex + 1} {View}: {Walking()} soldiers walking, {Firing()} firing, {KillCount.kill} down, {InView(width, height)} in view";
}
