using System.Globalization;

namespace Longshot.Ads;

/// <summary>
/// How the offline networks behave: the share of loads they fill, how long (real seconds) a
/// response takes, which failures they produce, and the seed of their own random numbers. Read from
/// a settings file (<c>docs/ads.md</c>) or the command line.
/// </summary>
public sealed record OfflineAdSettings
{
    public const string FileHeader = "# longshot ads v1";

    public static OfflineAdSettings Default { get; } = new();

    /// <summary>Share of loads that are filled, 0 to 1.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Real seconds from a request to its response (at least the next frame).</summary>
    public float Latency { get; init; } = 0.5f;

    public AdFailures Failures { get; init; }

    public int Seed { get; init; }

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float InterstitialCloseDelay { get; init; } = 3f;

    /// <summary>Seconds a rewarded ad plays before it rewards.</summary>
    public float RewardedLength { get; init; } = 5f;

    /// <summary>What a rewarded ad that grants nothing says when it has run: it was watched to support the game.</summary>
    public string SupportThanks { get; init; } = "Thank you for supporting Longshot";

    /// <summary>A house ad of this kind shown once, one second into the run, for looking at the ad screen; no network is told.</summary>
    public AdKind? Preview { get; init; }

    public bool Fails(AdFailures failure) => (Failures & failure) != 0;

    /// <summary>Reads a settings file; throws <see cref="AdSettingsException"/> naming the file and line of a fault.</summary>
    public static OfflineAdSettings Load(string file)
    {
        if (Directory.Exists(file))
            throw new AdSettingsException($"{file}: a folder, not an ad settings file.");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdSettingsException($"{file}: cannot read the ad settings ({e.Message}).");
        }
        return Parse(text, file);
    }

    /// <summary>
    /// Reads settings text: the header line, then <c>key=value</c> lines (fill, latency, fail, seed,
    /// close-delay, rewarded-length, preview), each key once; # starts a comment, on a line of its
    /// own or after a value.
    /// </summary>
    public static OfflineAdSettings Parse(string text, string source)
    {
        if (text.StartsWith('\uFEFF')) text = text[1..];
        var lines = text.Split('\n');
        if (lines[0].Trim() != FileHeader)
        {
            string found = text.Trim().Length == 0 ? "an empty file" : $"\"{lines[0].Trim()}\"";
            throw new AdSettingsException($"{source}, line 1: expected the header \"{FileHeader}\", found {found}.");
        }
        var settings = Default;
        var firstLine = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length; i++)
        {
            var line = lines[i];
            int comment = line.IndexOf('#');
            if (comment >= 0) line = line[..comment];
            line = line.Trim();
            if (line.Length == 0) continue;
            int eq = line.IndexOf('=');
            string where = $"{source}, line {i + 1}";
            if (eq <= 0) throw new AdSettingsException($"{where}: expected key=value, not \"{line}\".");
            string key = line[..eq].Trim();
            if (firstLine.TryGetValue(key, out int first))
                throw new AdSettingsException($"{where}: {key} is set again (first on line {first}); expected each setting once.");
            settings = settings.With(key, line[(eq + 1)..].Trim(), where);
            firstLine.Add(key, i + 1);
        }
        return settings;
    }

    /// <summary>These settings with one value changed; <paramref name="where"/> names the file line or option in errors.</summary>
    public OfflineAdSettings With(string key, string value, string where) => key switch
    {
        "fill" => this with { FillRate = Number(value, 0f, 1f, where, "a fill rate from 0 to 1") },
        "latency" => this with { Latency = Number(value, 0f, 60f, where, "seconds from 0 to 60") },
        "close-delay" => this with { InterstitialCloseDelay = Number(value, 0f, 60f, where, "seconds from 0 to 60") },
        "rewarded-length" => this with { RewardedLength = Number(value, 0f, 120f, where, "seconds from 0 to 120") },
        "fail" => this with { Failures = ParseFailures(value, where) },
        "preview" => this with
        {
            Preview = value switch
            {
                "interstitial" => AdKind.Interstitial,
                "rewarded" => AdKind.Rewarded,
                "none" => null,
                _ => throw new AdSettingsException($"{where}: preview takes interstitial, rewarded or none, not \"{value}\"."),
            },
        },
        "seed" => this with
        {
            Seed = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                ? seed
                : throw new AdSettingsException($"{where}: seed takes a whole number, not \"{value}\"."),
        },
        _ => throw new AdSettingsException($"{where}: unknown ad setting \"{key}\" (known: fill, latency, fail, seed, close-delay, rewarded-length, preview)."),
    };

    /// <summary>A comma-separated list of init, nofill, show, empty, mixed, all or none.</summary>
    public static AdFailures ParseFailures(string list, string where)
    {
        if (list.Trim().Length == 0)
            throw new AdSettingsException($"{where}: expected a list of init, nofill, show, empty, all or none, not an empty value.");
        var failures = AdFailures.None;
        foreach (var raw in list.Split(',', StringSplitOptions.TrimEntries))
        {
            if (raw.Length == 0)
                throw new AdSettingsException($"{where}: expected a list of init, nofill, show, empty, all or none with a name between each two commas, not \"{list}\".");
            failures |= raw switch
            {
                "init" => AdFailures.Initialisation,
                "nofill" => AdFailures.NoFill,
                "show" => AdFailures.Show,
                "empty" => AdFailures.EmptyResponse,
                "mixed" => AdFailures.AdAndError,
                "all" => AdFailures.All,
                "none" => AdFailures.None,
                _ => throw new AdSettingsException($"{where}: unknown failure \"{raw}\" (known: init, nofill, show, empty, mixed, all, none)."),
            };
        }
        return failures;
    }

    private static float Number(string value, float min, float max, string where, string expected)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !(n >= min && n <= max))
            throw new AdSettingsException($"{where}: expected {expected}, not \"{value}\".");
        return n;
    }
}
