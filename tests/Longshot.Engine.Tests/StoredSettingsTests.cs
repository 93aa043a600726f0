using System.Text;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("longshot-settings-").FullName;
    /// <summary>
    /// Collects what the store logs so that tests can demand silence or one exact error.
    /// </summary>
    private readonly DebugLog _log = new(echoToStandardError: false);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string SettingsPath => Path.Combine(_root, StoredSettings.FileName);

    [Fact]
    public void Values_survive_a_reopen_in_a_sorted_plain_text_file()
    {
        var settings = StoredSettings.Open(_root, _log);
        settings.Write("volume", 80);
        settings.Write("Zoom", int.MaxValue);
        settings.Write("wind", int.MinValue);
        settings.Write("ärger", -1);
        settings.Write("k 10", 0);
        // A second write to the same key replaces the first, so a single volume line with 75 is
        // expected.
        settings.Write("volume", 75);
        Assert.True(settings.Flush());

        var reopened = StoredSettings.Open(_root, _log);

        var expected = new Dictionary<string, int> { ["volume"] = 75, ["Zoom"] = int.MaxValue, ["wind"] = int.MinValue, ["ärger"] = -1, ["k 10"] = 0 };
        // Snapshots are sorted before comparing because the order in which a dictionary lists its
        // entries is not part of the contract.
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(-1, reopened.Read("ärger"));
        // Ordinal order compares character codes, which puts the capital Z before the small
        // letters and ä after them. A culture-aware sort would give a different file on different
        // machines.
        Assert.Equal(
            "# longshot settings v1\nZoom=2147483647\nk 10=0\nvolume=75\nwind=-2147483648\närger=-1\n",
            Encoding.UTF8.GetString(File.ReadAllBytes(SettingsPath)));
        Assert.Equal(SettingsPath, reopened.FilePath);
        Assert.Empty(_log.Lines);
        Assert.Equal([StoredSettings.FileName], Directory.GetFiles(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_the_folder_appears_only_on_the_first_write()
    {
        string folder = Path.Combine(_root, "config", "longshot");
        var settings = StoredSettings.Open(folder, _log);

        // `Read` gives 0 for a missing key as well as for a stored zero; `Contains` is what tells
        // the two apart, as the end of this test shows.
        Assert.Equal(0, settings.Read("never-written"));
        Assert.False(settings.Contains("never-written"));
        Assert.Empty(settings.Snapshot());
        // Opening and reading must leave the disk untouched, even when two levels of folders are
        // missing.
        Assert.False(Directory.Exists(folder));

        settings.Write("written-as-zero", 0);
        Assert.True(settings.Flush());
        Assert.True(settings.Contains("written-as-zero"));
        Assert.False(settings.Contains("never-written"));
        Assert.True(File.Exists(Path.Combine(folder, StoredSettings.FileName)));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void The_in_memory_store_keeps_values_reports_writes_and_touches_no_file()
    {
        var settings = StoredSettings.InMemory();
        var written = new List<(string, int)>();
        settings.Written = (key, value) => written.Add((key, value));

        settings.Write("sensitivity", 7);
        settings.Write("sensitivity", -3);
        // Taken before fov is written, to prove that a snapshot is detached from later changes.
        var snapshot = settings.Snapshot();
        settings.Write("fov", 60);

        Assert.Null(settings.FilePath);
        Assert.Equal(-3, settings.Read("sensitivity"));
        // The callback fires once per write and in order, including the repeated key, rather than
        // once per final value.
        Assert.Equal([("sensitivity", 7), ("sensitivity", -3), ("fov", 60)], written);
        Assert.False(snapshot.ContainsKey("fov"));
    }

    /// <summary>
    /// Each of these would not come back from the file as written: an equals sign splits the line
    /// early, a line break ends it, a leading # makes it a comment, and blanks at either end are
    /// trimmed by the reader.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a=b")]
    [InlineData("=")]
    [InlineData("trailing=")]
    [InlineData("line\nbreak")]
    [InlineData("carriage\rreturn")]
    [InlineData("#comment")]
    [InlineData("# longshot settings v1")]
    [InlineData(" leading space")]
    [InlineData("trailing space ")]
    [InlineData("\ttab")]
    public void A_key_the_file_cannot_hold_is_refused_and_nothing_changes(string key)
    {
        var settings = StoredSettings.Open(_root, _log);
        int reported = 0;
        settings.Written = (_, _) => reported++;

        // `Assert.Throws` wants exactly this exception type, not a derived one. The refusal has to
        // come before the value is stored or the callback runs, and the flush that follows has
        // nothing to save, so no file appears.
        Assert.Throws<ArgumentException>(() => settings.Write(key, 1));
        settings.Flush();

        Assert.Empty(settings.Snapshot());
        Assert.Equal(0, reported);
        Assert.False(File.Exists(SettingsPath));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_key_that_is_not_valid_unicode_is_refused()
    {
        var settings = StoredSettings.InMemory();
        // A lone surrogate has no valid UTF-8 form, so the key could not be read back. Even the
        // store without a file refuses it, which keeps the key rules the same for both kinds.
        Assert.Throws<ArgumentException>(() => settings.Write("half\uD800pair", 1));
        Assert.Throws<ArgumentNullException>(() => settings.Write(null!, 1));
        Assert.Empty(settings.Snapshot());
    }

    public static TheoryData<string, byte[], string[], int> DamagedFiles => new()
    {
        { "garbage bytes", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0xFF, 0xFE, 0x00, 0x7F, 0x0A, 0xC0, 0xAF], [], 1 },
        { "empty file", [], [], 1 },
        { "truncated header", Utf8("# longshot sett"), [], 1 },
        { "bad header", Utf8("# longshot settings v2\nalpha=1\nbeta=2\n"), ["alpha=1", "beta=2"], 1 },
        { "no header", Utf8("alpha=1\nbeta=2\n"), ["alpha=1", "beta=2"], 1 },
        { "line without '='", Utf8("# longshot settings v1\nalpha=1\njunk\nbeta=2\n"), ["alpha=1", "beta=2"], 3 },
        { "missing key", Utf8("# longshot settings v1\n=5\nbeta=2\n"), ["beta=2"], 2 },
        { "non-number", Utf8("# longshot settings v1\nalpha=1\nbeta=ten\ngamma=3\n"), ["alpha=1", "gamma=3"], 3 },
        { "out of range", Utf8("# longshot settings v1\nalpha=2147483648\nbeta=-2147483649\ngamma=3\n"), ["gamma=3"], 2 },
        { "space inside the value", Utf8("# longshot settings v1\nalpha=1 0\nbeta=2\n"), ["beta=2"], 2 },
        { "only spaces before '='", Utf8("# longshot settings v1\n  = 5\nbeta=2\n"), ["beta=2"], 2 },
        { "duplicate key", Utf8("# longshot settings v1\nalpha=1\nbeta=2\nalpha=3\n"), ["alpha=1", "beta=2"], 4 },
        { "invalid UTF-8", [.. Utf8("# longshot settings v1\nalpha=1\n"), 0xC3, 0x28, .. Utf8("=5\ngamma=3\n")], ["alpha=1", "gamma=3"], 3 },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_is_moved_aside_reported_once_and_written_back_at_once_with_what_could_be_read(
        string damage, byte[] contents, string[] kept, int firstBadLine)
    {
        File.WriteAllBytes(SettingsPath, contents);

        var settings = StoredSettings.Open(_root, _log);

        Assert.Equal(kept, settings.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key}={p.Value}"));
        LogLine error = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(SettingsPath, error.Message);
        Assert.Contains($"line {firstBadLine}: expected", error.Message);
        string movedAside = Assert.Single(Directory.GetFiles(_root, StoredSettings.FileName + ".damaged-*"));
        Assert.Matches(@"\.damaged-\d{8}-\d{6}$", movedAside);
        Assert.Equal(contents, File.ReadAllBytes(movedAside));
        Assert.True(kept.SequenceEqual(StoredSettingsCrashTests.ParseStrictly(SettingsPath).Select(p => $"{p.Key}={p.Value}")), damage);
        Assert.EndsWith($"and wrote the {kept.Length} setting(s) back to {SettingsPath}", error.Message);

        settings.Write("fresh", 7);
        Assert.True(settings.Flush());
        _log.ClearLines();
        var reopened = StoredSettings.Open(_root, _log);

        Assert.Empty(_log.Lines);
        Assert.Equal(settings.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal));
        Assert.Equal(reopened.Snapshot(), StoredSettingsCrashTests.ParseStrictly(SettingsPath));
        Assert.Equal(contents, File.ReadAllBytes(movedAside));
    }

    public static TheoryData<string, string> NotRegularFiles => new()
    {
        { "link to /dev/zero", "(a link to /dev/zero) is a character device, not a regular file" },
        { "link to /dev/urandom", "(a link to /dev/urandom) is a character device, not a regular file" },
        { "named pipe", "is a named pipe (FIFO), not a regular file" },
        { "larger than 1 MB", "is larger than the 1 MB it may hold" },
    };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public void A_settings_file_that_is_not_a_regular_file_or_is_too_large_is_named_left_alone_and_the_game_goes_on(string kind, string reason)
    {
        if (kind.StartsWith("link", StringComparison.Ordinal))
            File.CreateSymbolicLink(SettingsPath, kind["link to ".Length..]);
        else if (kind == "named pipe")
            System.Diagnostics.Process.Start("mkfifo", [SettingsPath])!.WaitForExit();
        else
            File.WriteAllText(SettingsPath, StoredSettings.Header + "\n" + string.Concat(Enumerable.Range(0, 120_000).Select(i => $"key{i}=1\n")));
        var before = new FileInfo(SettingsPath);
        (string? Link, long Length) entry = (before.LinkTarget, kind == "named pipe" ? 0 : before.Length);

        // On a worker, so that a start that hangs fails the test instead of holding it.
        var opening = Task.Run(() => StoredSettings.Open(_root, _log));
        Assert.True(opening.Wait(TimeSpan.FromSeconds(20)), $"{kind}: the start did not come back");
        var settings = opening.Result;

        Assert.Empty(settings.Snapshot());
        LogLine error = Assert.Single(_log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"{SettingsPath} {reason}", error.Message);
        settings.Write("CityLevel2", 1);
        Assert.False(settings.Flush());
        Assert.Equal(1, settings.Read("CityLevel2"));
        var after = new FileInfo(SettingsPath);
        Assert.Equal(entry, (after.LinkTarget, kind == "named pipe" ? 0 : after.Length));
        Assert.Empty(Directory.GetFiles(_root, "*.damaged-*"));
    }

    [Fact]
    public void Damage_found_twice_keeps_both_damaged_copies()
    {
        File.WriteAllText(SettingsPath, "first damage");
        StoredSettings.Open(_root, _log);
        // Both openings can fall within the same second, so the second copy needs a name that does
        // not collide with the first, or the earlier damage would be overwritten.
        File.WriteAllText(SettingsPath, "second damage");
        StoredSettings.Open(_root, _log);

        var copies = Directory.GetFiles(_root, StoredSettings.FileName + ".damaged-*").Select(File.ReadAllText).Order();
        Assert.Equal(["first damage", "second damage"], copies);
        Assert.Equal(2, _log.CountAt(LogLevel.Error));
    }

    /// <summary>
    /// These variants count as valid input: line ends of any kind, comments, blanks around keys and
    /// values, and any key order. Unlike the damaged files above, they must cause neither a log
    /// line nor a copy set aside.
    /// </summary>
    [Theory]
    [InlineData("byte order mark", "\uFEFF# longshot settings v1\nalpha=1\n")]
    [InlineData("windows line ends", "# longshot settings v1\r\nalpha=1\r\n")]
    [InlineData("comments and blank lines", "# longshot settings v1\n\n# player's note\nalpha=1\n\n")]
    [InlineData("unsorted keys and a plus sign", "# longshot settings v1\nzeta=+2\nalpha=1\n")]
    [InlineData("no line break after the last line", "# longshot settings v1\nzeta=2\nalpha=1")]
    [InlineData("spaces around '='", "# longshot settings v1\nzeta = 2\nalpha =1\n")]
    [InlineData("spaces and tabs around key and value", "# longshot settings v1 \n  zeta\t=  2  \n\talpha= 1\t\n")]
    [InlineData("old Mac line ends", "# longshot settings v1\rzeta=2\ralpha=1\r")]
    [InlineData("mixed line ends, none at the end", "# longshot settings v1\r\nzeta=2\ralpha=1")]
    public void Harmless_hand_edits_are_read_without_complaint_and_saved_back_in_the_plain_form(string edit, string contents)
    {
        // The encoding adds no byte order mark of its own, so the row that carries one in its text
        // is the only case with it.
        File.WriteAllText(SettingsPath, contents, new UTF8Encoding(false));

        var settings = StoredSettings.Open(_root, _log);

        Assert.Equal(1, settings.Read("alpha"));
        Assert.True(_log.Lines.Count == 0, edit);
        Assert.Empty(Directory.GetFiles(_root, "*.damaged-*"));

        // Writing the value alpha already has must still save the file; that save is what brings
        // the keys into order and drops comments and extra blanks.
        settings.Write("alpha", 1);
        Assert.True(settings.Flush());
        string expected = contents.Contains("zeta") ? "# longshot settings v1\nalpha=1\nzeta=2\n" : "# longshot settings v1\nalpha=1\n";
        Assert.Equal(expected, File.ReadAllText(SettingsPath));
    }

    [Fact]
    public void Temporary_files_left_by_a_crashed_writer_are_ignored_and_removed()
    {
        File.WriteAllText(SettingsPath, "# longshot settings v1\nalpha=1\n");
        // No process can have this id, so its writer is certainly gone.
        string stale = SettingsPath + $".{int.MaxValue}.1.tmp";
        // The leftover has a valid start with a different alpha, so reading 1 below proves that
        // the store did not take values from it.
        File.WriteAllText(stale, "# longshot settings v1\nalpha=99\nhalf-writ");

        var settings = StoredSettings.Open(_root, _log);

        Assert.Equal(1, settings.Read("alpha"));
        Assert.Empty(_log.Lines);
        Assert.False(File.Exists(stale));
    }

    [Fact]
    public void A_failed_save_keeps_the_value_in_memory_and_logs_each_failure()
    {
        // A regular file where the folder should be stops even root from saving.
        string blocker = Path.Combine(_root, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var settings = StoredSettings.Open(Path.Combine(blocker, "longshot"), _log);
        var written = new List<string>();
        settings.Written = (key, _) => written.Add(key);

        settings.Write("volume", 40);
        // `Flush` returns false when the save fails, yet the values stay readable and `Written`
        // has run for both.
        Assert.False(settings.Flush());
        settings.Write("zoom", 4);
        Assert.False(settings.Flush());

        Assert.Equal((40, 4), (settings.Read("volume"), settings.Read("zoom")));
        Assert.Equal(["volume", "zoom"], written);
        // Two failed flushes give two lines; opening below the blocker adds none, and a repeated
        // failure is not silenced.
        Assert.Equal(2, _log.Lines.Count);
        Assert.All(_log.Lines, line =>
        {
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith($"Could not save settings to {settings.FilePath}: ", line.Message);
        });
        Assert.Equal(["blocker"], Directory.GetFileSystemEntries(_root).Select(Path.GetFileName));
    }

    [Fact]
    public void A_write_returns_at_once_and_reaches_the_disk_on_its_own_with_the_latest_values()
    {
        var settings = StoredSettings.Open(_root, _log);
        // The loop makes 501 writes and ends on i = 500, so pausemenu finishes at 0; with
        // CityLevel2 that makes the 502 outcomes expected below.
        for (int i = 0; i <= 500; i++)
            settings.Write("pausemenu", i % 2);
        settings.Write("CityLevel2", 1);

        // No flush: the background writer gets there by itself (the wait only guards a hung test).
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // CityLevel2 was written last, so once it is on disk the final pausemenu value must be
        // there too.
        while (!HasOnDisk("CityLevel2") && clock.Elapsed < TimeSpan.FromSeconds(10))
            Thread.Sleep(1);

        Assert.Equal(new Dictionary<string, int> { ["CityLevel2"] = 1, ["pausemenu"] = 0 }, StoredSettingsCrashTests.ParseStrictly(SettingsPath));
        Assert.True(settings.Flush());
        var outcomes = TakeOutcomes(settings);
        // Each write gets its own outcome, in order, no matter how many saves of the file it took.
        Assert.Equal(502, outcomes.Count);
        Assert.All(outcomes, o => Assert.True(o.Stored));
        Assert.Equal(("CityLevel2", 1), (outcomes[^1].Key, outcomes[^1].Value));
        Assert.Empty(_log.Lines);
    }

    /// <summary>
    /// Each row names the obstacle, builds it in the test's folder before the store opens, and
    /// gives the words the reported reason must contain.
    /// </summary>
    public static TheoryData<string, Action<string>, string> SaveFailures => new()
    {
        { "a folder in place of the file", root => Directory.CreateDirectory(Path.Combine(root, "longshot", StoredSettings.FileName)), "settings.txt is a folder, not a file" },
        { "a file in place of the folder", root => File.WriteAllText(Path.Combine(root, "longshot"), "not a folder"), "longshot is a file where a folder should be" },
        { "a file in place of a folder above", root => File.WriteAllText(Path.Combine(root, "longshot"), "x"), "is a file where a folder should be" },
    };

    [Theory]
    [MemberData(nameof(SaveFailures))]
    public void A_failed_save_is_reported_as_an_outcome_with_a_reason_the_player_can_act_on(string failure, Action<string> block, string reason)
    {
        block(_root);
        // The row name picks the path: for the one with "above", the blocking file longshot sits
        // one level over the settings folder, as in longshot/config.
        string folder = failure.Contains("above") ? Path.Combine(_root, "longshot", "config") : Path.Combine(_root, "longshot");
        var settings = StoredSettings.Open(folder, _log);

        settings.Write("CityLevel3", 1);
        Assert.False(settings.Flush());

        SettingOutcome outcome = Assert.Single(TakeOutcomes(settings));
        Assert.Equal(("CityLevel3", 1, false), (outcome.Key, outcome.Value, outcome.Stored));
        Assert.Contains(reason, outcome.Failure);
        Assert.Equal(1, settings.Read("CityLevel3"));
        // Looks at the last line rather than a single one, which leaves room for an error logged
        // while opening; the check below still requires each line to be an error.
        Assert.StartsWith($"Could not save settings to {settings.FilePath}: ", _log.Lines[^1].Message);
        Assert.All(_log.Lines, line => Assert.Equal(LogLevel.Error, line.Level));
    }

    /// <summary>
    /// The same trouble arrives with different codes and messages on Linux and Windows, so both
    /// disk-full rows must lead to one wording. `unchecked` is needed because 0x80070070 is too
    /// large for a positive `int`. The last row shows the fallback: a problem without a wording of
    /// its own keeps the system's message.
    /// </summary>
    public static TheoryData<Exception, string> FailureReasons => new()
    {
        { new IOException("No space left on device", 28), "the disk is full" },
        { new IOException("There is not enough space on the disk.", unchecked((int)0x80070070)), "the disk is full" },
        { new IOException("Read-only file system", 30), "is read-only" },
        { new UnauthorizedAccessException("Access to the path is denied."), "is read-only for this user" },
        { new IOException("Input/output error", 5), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(FailureReasons))]
    public void What_the_file_system_said_becomes_a_reason_in_plain_words(Exception problem, string reason)
    {
        Assert.Contains(reason, FileProblems.Describe(problem, SettingsPath));
    }

    private bool HasOnDisk(string key)
    {
        try
        {
            // The leading line break ties the match to the start of a line, so a longer key ending
            // in the same letters does not count. The header takes the first line, so each key has
            // a break before it.
            return File.ReadAllText(SettingsPath).Contains($"\n{key}=");
        }
        catch (IOException)
        {
            // A file that does not exist yet or is briefly locked by a save means "not there yet",
            // and the caller polls again.
            return false;
        }
    }

    private static List<SettingOutcome> TakeOutcomes(StoredSettings settings)
    {
        var outcomes = new List<SettingOutcome>();
        // Taking an outcome removes it, so a second call returns just what has been added since.
        // Callers flush first, so that the results of earlier writes are already queued.
        while (settings.TryTakeOutcome(out var outcome))
            outcomes.Add(outcome);
        return outcomes;
    }

    /// <summary>
    /// `GetBytes` adds no byte order mark, so the rows above hold exactly the bytes of their text.
    /// </summary>
    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
}
