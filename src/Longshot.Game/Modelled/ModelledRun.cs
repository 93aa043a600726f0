using Longshot.Engine;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// Plays one mission of a gameplay scene headless at a fixed step with a <see cref="ModelledPlayer"/>
/// at the rig, from the scene's load until the mission-complete or game-over screen shows (or a
/// cap of game time runs out, counted as lost). The world's random numbers and the player's own are
/// both seeded by the run's seed.
/// </summary>
public static class ModelledRun
{
    public const float Step = 1f / 60f;

    /// <summary>Game seconds after which a mission still going counts as lost.</summary>
    public const double Cap = 420;

    /// <summary>Ad networks that answer on the next frame, so no ad holds a run up.</summary>
    private static readonly Ads.OfflineAdSettings QuickAds = Ads.OfflineAdSettings.Default with { Latency = 0f, InterstitialCloseDelay = 0f };

    public static ModelledResult Play(string contentRoot, string scene, int mission, PlayerSkill skill, int seed, ContrastTable contrast)
    {
        // Game statics live for the process: set them as a fresh start of the game would.
        KillCount.kill = 0;
        SelectLocation.checkLocation = 0;
        AdsManager.TamberadCallCount = 0;
        AdsManager.OrvexAdCallCount = 0;
        var world = new World(new WorldOptions
        {
            ContentRoots = [contentRoot],
            ComponentAssemblies = GameAssemblies.All,
            Modules = GameModules.With(QuickAds),
            Seed = seed,
        });
        world.Settings.Write(SettingKeys.Levelnumber(scene) ?? throw new ArgumentException($"{scene} plays no missions", nameof(scene)), mission - 1);
        // The final-shot replay would put the end screen away while it plays.
        world.Settings.Write("ReplayAutoPlay", 0);
        if (!world.LoadSceneNow(scene)) throw new InvalidOperationException($"{scene} did not load: {string.Join("\n", world.Log.Lines)}");

        var player = world.CreateObject("ModelledPlayer").AddComponent<ModelledPlayer>(p => p.seed = seed * 7919 + mission);
        player.Skill = skill;
        player.Eyes = new Eyesight(contrast, scene);
        player.Figures = new SoldierFigures(world);

        var complete = world.FindAnyAtPath("Screens/Complete") ?? throw new InvalidOperationException($"{scene}: no Screens/Complete");
        var gameOver = world.FindAnyAtPath("Screens/GameOver") ?? throw new InvalidOperationException($"{scene}: no Screens/GameOver");
        while (world.Time.Now < Cap && !complete.ActiveSelf && !gameOver.ActiveSelf) world.Step(Step);

        var health = world.FindAnyAtPath("Player/Body")?.GetComponent<PlayerHealth>();
        float damage = health is null ? 0f : MathF.Max(0f, health.maxHitpoint - MathF.Max(0f, health.Playerhealth));
        double start = double.IsNaN(player.FirstControlAt) ? 0 : player.FirstControlAt;
        int errors = 0;
        foreach (var line in world.Log.Lines) if (line.Level == LogLevel.Error) errors++;
        return new ModelledResult(scene, mission, skill.Name, seed, complete.ActiveSelf && !gameOver.ActiveSelf,
            world.Time.Now - start, player.ShotsFired, KillCount.kill, damage, player.FiguresSeen, errors);
    }
}
