using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Longshot.Engine;
using Xunit.Abstractions;

namespace Longshot.Engine.Tests;

public sealed class StoredSettingsCrashTests : IDisposable
{
    private const int Writers = 6;
    private const int RoundsPerWriter = 40;
    /// <summary>
    /// Six writers of 40 rounds make 240 kills when all rounds complete, which is above this floor.
    /// </summary>
    private const int MinimumKills = 200;

    private static readonly string[] Keys = Enumerable.Range(0, 8).Select(k => $"k{k}").ToArray();
    /// <summary>
    /// Stricter than the store's own reader: no plus sign, no leading zeros, no spaces around the
    /// number and no carriage return, so any stray form in a saved file shows up.
    /// </summary>
    private static readonly Regex SettingLine = new(@"^([^#=\r\n][^=\r\n]*)=(-?(?:0|[1-9][0-9]*))$", RegexOptions.CultureInvariant);

    private readonly string _root = Directory.CreateTempSubdirectory("longshot-crash-").FullName;
    private readonly ITestOutputHelper _output;

    public StoredSettingsCrashTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_writer_killed_at_random_moments_always_leaves_a_whole_consistent_file()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        Assert.True(File.Exists(writer), $"the settings writer should be built next to the tests: {writer}");
        var clock = Stopwatch.StartNew();

        // Each worker blocks on processes and sleeps, so `LongRunning` asks for a thread of its
        // own rather than holding up the pool. The fixed seeds repeat the same delays on each run,
        // though not the exact instant of a kill.
        var workers = Enumerable.Range(0, Writers)
            .Select(w => Task.Factory.StartNew(
                () => KillRepeatedly(writer, Path.Combine(_root, $"writer{w}"), new Random(7_000 + w)),
                TaskCreationOptions.LongRunning))
            .ToArray();
        var results = await Task.WhenAll(workers);

        int kills = results.Sum(r => r.Kills);
        _output.WriteLine($"{kills} kills ({results.Sum(r => r.MidRound)} mid-round) in {clock.Elapsed.TotalSeconds:F1} s; " +
                          $"last rounds reached: {string.Join(", ", results.Select(r => r.LastRound))}");
        Assert.True(kills >= MinimumKills, $"only {kills} kills happened");
    }

    [Fact]
    public void A_damaged_file_s_readable_keys_are_on_disk_again_as_soon_as_the_game_has_started()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        string path = Path.Combine(_root, StoredSettings.FileName);
        File.WriteAllText(path, "# longshot settings v1\nCityLevel2=1\nhalf a li\nGameplayCityStars1=3\nvol=loud\n");
        using var process = new Process
        {
            StartInfo = new ProcessStartInfo(DotnetHost())
            {
                ArgumentList = { writer, _root, "--open" },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        process.Start();
        var said = process.StandardError.ReadToEndAsync();
        try
        {
            var ready = process.StandardOutput.ReadLineAsync();
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), "the writer never became ready");
            Assert.Equal("ready", ready.Result);
        }
        finally
        {
            // Killed before it saves anything of its own.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        Assert.Equal(new Dictionary<string, int> { ["CityLevel2"] = 1, ["GameplayCityStars1"] = 3 }, ParseStrictly(path));
        string damaged = Assert.Single(Directory.GetFiles(_root, StoredSettings.FileName + ".damaged-*"));
        Assert.Contains("half a li", File.ReadAllText(damaged));
        string log = said.Result;
        Assert.Contains("line 3: expected key=value, found 'half a li'", log);
        Assert.Contains("line 5: expected a whole number", log);
        Assert.Contains($"wrote the 2 setting(s) back to {path}", log);
    }

    /// <summary>Reads a settings file exactly as the store writes it, failing on anything else.</summary>
    internal static Dictionary<string, int> ParseStrictly(string path)
    {
        // Invalid bytes throw here instead of turning into replacement characters, and a byte
        // order mark stays in the text, where it makes the header comparison fail.
        string text = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true).GetString(File.ReadAllBytes(path));
        Assert.EndsWith("\n", text);
        // Dropping the final line break first keeps `Split` from yielding an empty last entry; any
        // other blank line then fails the pattern.
        string[] lines = text[..^1].Split('\n');
        Assert.Equal(StoredSettings.Header, lines[0]);

        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (string line in lines.Skip(1))
        {
            Match match = SettingLine.Match(line);
            Assert.True(match.Success, $"not a settings line: '{line}'");
            string key = match.Groups[1].Value;
            Assert.True(values.TryAdd(key, int.Parse(match.Groups[2].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture)), $"duplicate key '{key}'");
            order.Add(key);
        }
        Assert.Equal(order.Order(StringComparer.Ordinal), order);
        return values;
    }

    private static (int Kills, int MidRound, int LastRound) KillRepeatedly(string writer, string folder, Random random)
    {
        var start = StoredSettings.Open(folder, new DebugLog(echoToStandardError: false));
        foreach (string key in Keys)
            start.Write(key, 0);
        // On disk before the first writer starts: a save of these zeros that came late, on a busy
        // thread pool, would merge them over the writer's first round.
        Assert.True(start.Flush(), $"{folder}: the starting values were not saved");

        int[] previous = new int[Keys.Length];
        int kills = 0, midRound = 0;
        for (int round = 0; round < RoundsPerWriter; round++)
        {
            KillOnceWritingHasBegun(writer, folder, random.Next(0, 31));
            kills++;

            int[] now = Inspect(folder);
            for (int k = 0; k < Keys.Length; k++)
                Assert.True(now[k] >= previous[k], $"{folder}: {Keys[k]} went back from {previous[k]} to {now[k]}");
            bool previousWasWhole = previous[0] == previous[^1];
            Assert.True(!previousWasWhole || now[0] > previous[0],
                $"{folder}: the write made before 'ready' is not on disk (k0 still {now[0]})");
            if (now[0] != now[^1])
                midRound++;
            previous = now;
        }
        return (kills, midRound, previous[0]);
    }

    private static void KillOnceWritingHasBegun(string writer, string folder, int delayMilliseconds)
    {
        using var process = new Process
        {
            StartInfo = new ProcessStartInfo(DotnetHost())
            {
                ArgumentList = { writer, folder },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        var errors = new StringBuilder();
        // Standard error is drained in the background so a full pipe cannot stall the writer. The
        // handler runs on another thread, hence the lock, and a null `Data` marks the end of the
        // stream.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (errors)
                    errors.AppendLine(e.Data);
        };
        process.Start();
        process.BeginErrorReadLine();
        try
        {
            var ready = process.StandardOutput.ReadLineAsync();
            // Only a guard against a hung writer; a healthy one is ready in well under a second.
            Assert.True(ready.Wait(TimeSpan.FromSeconds(60)), $"{folder}: the writer never became ready");
            Assert.True(ready.Result == "ready", $"{folder}: the writer said '{ready.Result}' instead of 'ready'; {errors}");
            Thread.Sleep(delayMilliseconds);
        }
        finally
        {
            // In the `finally` so that a failed wait leaves no writer running. `WaitForExit`
            // without a timeout also waits for the redirected error output to finish, so `errors`
            // is complete when it is checked below.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        lock (errors)
            Assert.True(errors.Length == 0, $"{folder}: the writer reported: {errors}");
    }

    private static int[] Inspect(string folder)
    {
        string path = Path.Combine(folder, StoredSettings.FileName);
        // The strict reading comes before `StoredSettings.Open`, because opening can move a
        // damaged file aside and delete leftover temporary files, which would hide what the kill
        // left.
        var strict = ParseStrictly(path);
        Assert.Equal(Keys, strict.Keys.Order(StringComparer.Ordinal));

        var log = new DebugLog(echoToStandardError: false);
        var opened = StoredSettings.Open(folder, log);
        Assert.Empty(log.Lines);
        Assert.Equal(strict.OrderBy(p => p.Key, StringComparer.Ordinal), opened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        // Checked after the opening: any temporary file of the killed writer has to be gone by
        // then.
        Assert.Equal([StoredSettings.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));

        int[] values = Keys.Select(key => strict[key]).ToArray();
        // A round may be cut off between keys, so 6,6,5,5 is accepted, while 5,6 (out of order)
        // and 7,6,5 (more than one round apart) are not.
        for (int k = 1; k < values.Length; k++)
            Assert.True(values[k - 1] >= values[k], $"{folder}: keys out of step: {string.Join(", ", values)}");
        Assert.True(values[0] - values[^1] <= 1, $"{folder}: keys out of step: {string.Join(", ", values)}");
        return values;
    }

    // The writer runs on the same host that runs the tests.
    internal static string DotnetHost()
    {
        // Prefers the host named by the environment, then the current process if that is dotnet
        // itself, and otherwise leaves the bare name to be found on the search path.
        string? host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
            return host;
        string? current = Environment.ProcessPath;
        return current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
