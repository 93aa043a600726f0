using System.Collections.Concurrent;
using System.Diagnostics;
using Longshot.WeaponKit;

namespace Longshot.Game.Tests;

/// <summary>
/// The modelled players' runs, 10 seeds for each location, mission and skill asked for, played once
/// per test run and shared by the difficulty targets, with the measured contrast table (a band
/// missing from it, or the table itself, counts as not seen). The game keeps its kill count in a
/// static, so the runs are shared out among a few ModelledRunner processes side by side instead of
/// worlds on threads.
/// </summary>
public sealed class DifficultyRuns
{
    private const int SeedsPerProcess = 2;
    private static readonly int Processes = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
    private readonly ConcurrentDictionary<(string, int, string), List<ModelledResult>> played = new();
    private readonly string contrastArgument;

    public DifficultyRuns()
    {
        var path = Path.Combine(RepositoryRoot.AboveBuild(), DifficultyTable.ContrastPath);
        contrastArgument = File.Exists(path) ? path : "-";
    }

    public List<ModelledResult> Of(string scene, int mission, PlayerSkill skill)
    {
        Play([(scene, mission, skill)]);
        return played[(scene, mission, skill.Name)];
    }

    /// <summary>Plays every set not played yet, all at once.</summary>
    public void Play(IEnumerable<(string Scene, int Mission, PlayerSkill Skill)> sets)
    {
        var jobs = new List<(string Scene, int Mission, PlayerSkill Skill, int First)>();
        foreach (var (scene, mission, skill) in sets)
            if (!played.ContainsKey((scene, mission, skill.Name)))
                for (int first = 1; first <= DifficultyTable.Seeds; first += SeedsPerProcess) jobs.Add((scene, mission, skill, first));
        var lines = new ConcurrentBag<ModelledResult>();
        Parallel.ForEach(jobs, new ParallelOptions { MaxDegreeOfParallelism = Processes }, job =>
        {
            foreach (var r in Runner(job.Scene, job.Mission, job.Skill, job.First, Math.Min(DifficultyTable.Seeds, job.First + SeedsPerProcess - 1))) lines.Add(r);
        });
        foreach (var group in lines.GroupBy(r => (r.Scene, r.Mission, r.Skill)))
            played[group.Key] = group.OrderBy(r => r.Seed).ToList();
    }

    private List<ModelledResult> Runner(string scene, int mission, PlayerSkill skill, int first, int last)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "ModelledRunner.dll"));
        foreach (var a in new[] { CityScene.Content(), contrastArgument, scene, mission.ToString(), skill.Name, first.ToString(), last.ToString() }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var results = new List<ModelledResult>();
        while (process.StandardOutput.ReadLine() is { } line) results.Add(DifficultyTable.Parse(line));
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ModelledRunner {scene} {mission} {skill.Name} {first}-{last} failed ({process.ExitCode}): {errors.Result}");
        Assert.Equal(last - first + 1, results.Count);
        return results;
    }

    public static int Wins(List<ModelledResult> results) => results.Count(r => r.Won);

    public static string Describe(List<ModelledResult> results) =>
        $"{Wins(results)}/{results.Count} won; " + string.Join(", ", results.Select(r => $"seed {r.Seed}: {(r.Won ? "won" : "lost")} {r.SecondsToEnd:0} s, {r.Kills} kills, {r.Shots} shots"));
}
