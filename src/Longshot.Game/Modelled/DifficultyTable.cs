using System.Globalization;
using System.Text;
using Longshot.WeaponKit;

namespace Longshot.Game;

/// <summary>
/// The difficulty table: every modelled skill over seeds, every location and a spread of missions,
/// and how the results read as one row per location, mission and skill.
/// </summary>
public static class DifficultyTable
{
    public static readonly string[] Scenes = [SceneNames.GameplayCity, SceneNames.GameplayDesert, SceneNames.GameplayWarship, SceneNames.GameplayIsland];
    public static readonly int[] Missions = [1, 2, 5, 10];
    public const int Seeds = 10;

    /// <summary>Where the measured contrast of the rendered soldiers is kept, from the repository's root.</summary>
    public static readonly string ContrastPath = Path.Combine("tests", "Longshot.Game.Tests", "Fixtures", "perception", "contrast.tsv");

    public readonly record struct Run(string Scene, int Mission, PlayerSkill Skill, int Seed);

    public readonly record struct Row(string Scene, int Mission, string Skill, int Runs, int Wins, double MedianSecondsToWin, double ShotsPerKill, double MedianDamage, int Errors);

    /// <summary>Every run of the table, in a fixed order (scene, mission, skill, seed).</summary>
    public static List<Run> AllRuns()
    {
        var runs = new List<Run>();
        foreach (var scene in Scenes)
            foreach (int mission in Missions)
                foreach (var skill in PlayerSkill.All)
                    for (int seed = 1; seed <= Seeds; seed++) runs.Add(new Run(scene, mission, skill, seed));
        return runs;
    }

    /// <summary>The measured contrast table under <paramref name="repositoryRoot"/>; an empty one (nothing stands out) when it is not there yet.</summary>
    public static ContrastTable LoadContrast(string repositoryRoot, out bool found)
    {
        var path = Path.Combine(repositoryRoot, ContrastPath);
        found = File.Exists(path);
        return found ? ContrastTable.Load(path) : ContrastTable.Empty;
    }

    public static List<Row> Summarise(IEnumerable<ModelledResult> results)
    {
        var rows = new List<Row>();
        foreach (var group in results.GroupBy(r => (r.Scene, r.Mission, r.Skill)))
        {
            var all = group.ToList();
            var wins = all.Where(r => r.Won).ToList();
            int kills = all.Sum(r => r.Kills);
            rows.Add(new Row(group.Key.Scene, group.Key.Mission, group.Key.Skill, all.Count, wins.Count,
                Median(wins.Select(r => r.SecondsToEnd)), kills > 0 ? (double)all.Sum(r => r.Shots) / kills : double.NaN,
                Median(all.Select(r => (double)r.DamageTaken)), all.Sum(r => r.Errors)));
        }
        return rows;
    }

    /// <summary>The rows as a Markdown table.</summary>
    public static string Markdown(IEnumerable<Row> rows)
    {
        var text = new StringBuilder();
        text.AppendLine("| location | mission | skill | wins | median s to win | shots per kill | median damage taken |");
        text.AppendLine("|---|---:|---|---:|---:|---:|---:|");
        foreach (var r in rows)
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Scene.Replace("Gameplay", "", StringComparison.Ordinal).ToLowerInvariant()} | {r.Mission} | {r.Skill} | {r.Wins}/{r.Runs} | {Figure(r.MedianSecondsToWin, "0")} | {Figure(r.ShotsPerKill, "0.0")} | {Figure(r.MedianDamage, "0")} |"));
        return text.ToString();
    }

    /// <summary>One result as a tab-separated line, and back (a child process hands its runs over this way).</summary>
    public static string Line(ModelledResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Scene}\t{r.Mission}\t{r.Skill}\t{r.Seed}\t{(r.Won ? 1 : 0)}\t{r.SecondsToEnd:R}\t{r.Shots}\t{r.Kills}\t{r.DamageTaken:R}\t{r.FiguresSeen}\t{r.Errors}");

    public static ModelledResult Parse(string line)
    {
        var c = line.Split('\t');
        if (c.Length != 11) throw new FormatException($"a result line of 11 tab-separated cells, not \"{line}\"");
        var inv = CultureInfo.InvariantCulture;
        return new ModelledResult(c[0], int.Parse(c[1], inv), c[2], int.Parse(c[3], inv), c[4] == "1", double.Parse(c[5], inv),
            int.Parse(c[6], inv), int.Parse(c[7], inv), float.Parse(c[8], inv), int.Parse(c[9], inv), int.Parse(c[10], inv));
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return double.NaN;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) * 0.5;
    }

    private static string Figure(double value, string format) => double.IsNaN(value) ? "–" : value.ToString(format, CultureInfo.InvariantCulture);
}
