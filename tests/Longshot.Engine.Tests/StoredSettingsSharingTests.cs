/*
 * Checks that several users of one settings folder merge their saves instead of overwriting each
 * other. One test runs three real writer processes at once and looks for all of their keys in the
 * final file; the other two open two stores in this process and interleave `Write` and `Flush` by
 * hand, so the order of saves is fixed. All tests share a temporary folder that is created per
 * test and deleted in `Dispose`.
 */
using System.Diagnostics;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

/// <summary>Copies of the game sharing one settings folder keep each other's keys.</summary>
public sealed class StoredSettingsSharingTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("longshot-sharing-").FullName;
    private readonly DebugLog _log = new(echoToStandardError: false);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    [Trait("Category", "Slow")]
    public void Processes_unlocking_at_the_same_time_keep_every_unlock_of_each_other()
    {
        const int unlocksEach = 200;
        string[] prefixes = ["city", "desert", "range"];
        string writer = Path.Combine(AppContext.BaseDirectory, "SettingsWriter.dll");
        var processes = prefixes.Select(prefix => Start(writer, prefix, unlocksEach)).ToArray();
        try
        {
            // Waiting for "ready" from all three before the first "go" keeps process start-up time
            // from spreading the writers apart.
            foreach (var p in processes)
                Assert.Equal("ready", p.StandardOutput.ReadLine());
            // Both start saving together, so their read-merge-write rounds interleave.
            foreach (var p in processes)
                p.StandardInput.WriteLine("go");
            foreach (var p in processes)
            {
                Assert.True(p.WaitForExit(TimeSpan.FromSeconds(120)), "a writer hung");
                Assert.True(p.ExitCode == 0, $"a writer failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
            }
        }
        finally
        {
            // A failed assertion above can leave writers still waiting for "go", so whatever has
            // not exited is killed before the folder is deleted.
            foreach (var p in processes)
            {
                if (!p.HasExited)
                    p.Kill(entireProcessTree: true);
                p.Dispose();
            }
        }

        var stored = StoredSettingsCrashTests.ParseStrictly(Path.Combine(_root, StoredSettings.FileName));
        // Three prefixes with 200 numbers each make 600 keys, city0 to range199; a single lost
        // merge leaves a key missing here.
        var expected = prefixes.SelectMany(prefix => Enumerable.Range(0, unlocksEach).Select(i => $"{prefix}{i}")).Order(StringComparer.Ordinal);
        Assert.Equal(expected, stored.Keys.Order(StringComparer.Ordinal));
        Assert.All(stored.Values, value => Assert.Equal(1, value));
    }

    [Fact]
    public void A_key_only_the_other_copy_wrote_survives_this_copy_s_saves_and_is_read_back()
    {
        var first = StoredSettings.Open(_root, _log);
        // Both stores open while the folder is still empty, so neither can know the other's key
        // from its first reading.
        var second = StoredSettings.Open(_root, _log);

        first.Write("CityLevel2", 1);
        first.Flush();
        second.Write("DesertLevel3", 1);
        second.Flush();
        first.Write("volume", 40);
        first.Flush();

        var reopened = StoredSettings.Open(_root, _log);
        Assert.Equal((1, 1, 40), (reopened.Read("CityLevel2"), reopened.Read("DesertLevel3"), reopened.Read("volume")));
        // Each copy sees what the other saved once it has saved itself.
        Assert.Equal(1, first.Read("DesertLevel3"));
        // The second store saved after the first had stored CityLevel2, so that one save was
        // enough to pick the key up.
        Assert.Equal(1, second.Read("CityLevel2"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_key_this_copy_changed_wins_and_one_it_did_not_change_keeps_the_other_copy_s_newer_value()
    {
        var first = StoredSettings.Open(_root, _log);
        var second = StoredSettings.Open(_root, _log);
        first.Write("volume", 10);
        first.Write("zoom", 2);
        first.Flush();

        second.Write("volume", 20);
        second.Flush();
        // The first store still holds volume 10 from its earlier save but has changed only zoom
        // since, so its next save must write zoom 3 and take over the 20 on disk.
        first.Write("zoom", 3);
        first.Flush();

        var reopened = StoredSettings.Open(_root, _log);
        Assert.Equal(20, reopened.Read("volume"));
        Assert.Equal(3, reopened.Read("zoom"));
        Assert.Equal(20, first.Read("volume"));

        // After the merge, a fresh change to volume counts as this store's own again and replaces
        // the 20.
        first.Write("volume", 30);
        first.Flush();
        Assert.Equal(30, StoredSettings.Open(_root, _log).Read("volume"));
    }

    private Process Start(string writer, string prefix, int count)
    {
        var process = new Process
        {
            StartInfo = new ProcessStartInfo(StoredSettingsCrashTests.DotnetHost())
            {
                ArgumentList = { writer, _root, "--unlock", prefix, count.ToString(System.Globalization.CultureInfo.InvariantCulture) },
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            },
        };
        process.Start();
        return process;
    }
}
