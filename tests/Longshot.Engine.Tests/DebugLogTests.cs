using System.Globalization;
using System.Text.RegularExpressions;
using Longshot.Engine;

namespace Longshot.Engine.Tests;

public sealed class DebugLogTests : IDisposable
{
    /// <summary>
    /// Group 1 is the UTC time with three millisecond digits, group 2 the level in lower case,
    /// group 3 the message. The tests read these groups by number, so a new group has to go after
    /// them.
    /// </summary>
    private static readonly Regex FileLine = new(
        @"^(\d{4}-\d{2}-\d{2}T\d{2}:\d{2}:\d{2}\.\d{3}Z) \[(info|warning|error)\] (.*)$",
        RegexOptions.CultureInvariant);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("longshot-log-").FullName;

    /// <summary>
    /// The logs are not disposed by the tests, so on Windows this delete works only as long as a
    /// DebugLog does not keep its file open between writes.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_entry_is_appended_as_one_timestamped_line_and_reopening_never_truncates()
    {
        // Neither "logs" nor "nested" exists yet, so the log has to create the missing folders
        // itself.
        string path = Path.Combine(_root, "logs", "nested", "longshot.log");
        var log = new DebugLog(path, echoToStandardError: false);
        log.Info("scope zeroed at 300 m");
        log.Warning("wind gust above 12 m/s");
        log.Error("could not load level 'quarry'");
        // A second log opens the same path while the first object is still alive, and its entry
        // must land as line four, after the three already there.
        new DebugLog(path, echoToStandardError: false).Info("second session");

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        var parsed = lines.Select(line => FileLine.Match(line)).ToArray();
        Assert.All(parsed, match => Assert.True(match.Success, $"malformed line: {match.Value}"));
        Assert.Equal(
            ["info|scope zeroed at 300 m", "warning|wind gust above 12 m/s", "error|could not load level 'quarry'", "info|second session"],
            parsed.Select(m => $"{m.Groups[2].Value}|{m.Groups[3].Value}"));

        // The first log holds only its own three entries while the file has four lines, so the
        // loop runs over the kept entries and leaves out the second session's line.
        var kept = log.Lines;
        for (int i = 0; i < kept.Count; i++)
        {
            Assert.Equal(DateTimeKind.Utc, kept[i].Time.Kind);
            Assert.Equal(kept[i].Time.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture), parsed[i].Groups[1].Value);
        }
    }

    [Fact]
    public void A_sessions_heading_goes_to_the_file_alone_before_its_entries()
    {
        string path = Path.Combine(_root, "longshot.log");
        File.WriteAllText(path, "2027-01-01T00:00:00.000Z [info] an earlier session\n");
        var echoed = new StringWriter();
        var log = new DebugLog(path, echoToStandardError: true, standardError: echoed);
        var heard = new List<string>();
        log.Listener = line => heard.Add(line.Message);

        log.WriteHeading(GameVersion.Heading);
        log.Info("menu opened");

        var lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith($"[info] Longshot {GameVersion.Number} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}, .NET {Environment.Version}) started", lines[1]);
        Assert.Matches(FileLine, lines[1]);
        // The run's own lines, its trace and the console see only the entries.
        Assert.Equal(["menu opened"], log.Lines.Select(l => l.Message));
        Assert.Equal(["menu opened"], heard);
        Assert.DoesNotContain("started", echoed.ToString());
    }

    [Fact]
    public void Lines_keep_entries_in_order_and_levels_are_counted_until_cleared()
    {
        var log = new DebugLog(echoToStandardError: false);
        log.Info("a");
        log.Error("b");
        log.Write(LogLevel.Info, "c");
        log.Warning("d");
        log.Write(LogLevel.Error, "e");

        Assert.Equal(
            [(LogLevel.Info, "a"), (LogLevel.Error, "b"), (LogLevel.Info, "c"), (LogLevel.Warning, "d"), (LogLevel.Error, "e")],
            log.Lines.Select(line => (line.Level, line.Message)));
        Assert.Equal((2, 1, 2), (log.CountAt(LogLevel.Info), log.CountAt(LogLevel.Warning), log.CountAt(LogLevel.Error)));
        // Sorting the times must change nothing, which allows equal timestamps but none that goes
        // backwards.
        var times = log.Lines.Select(line => line.Time).ToArray();
        Assert.Equal(times.Order(), times);

        // Clearing resets the counts together with the lines; the counts are otherwise independent
        // of what is still in memory.
        log.ClearLines();
        Assert.Empty(log.Lines);
        Assert.All(Enum.GetValues<LogLevel>(), level => Assert.Equal(0, log.CountAt(level)));
    }

    [Fact]
    public void Only_the_most_recent_entries_stay_in_memory_but_all_are_counted()
    {
        var log = new DebugLog(echoToStandardError: false);
        // The loop runs one past the limit, writing "0" up to MaxLinesKept. That pushes out just
        // the oldest entry, so "1" becomes the first line kept while the count still includes the
        // "0".
        for (int i = 0; i <= DebugLog.MaxLinesKept; i++)
            log.Info(i.ToString(CultureInfo.InvariantCulture));

        var lines = log.Lines;
        Assert.Equal(DebugLog.MaxLinesKept, lines.Count);
        Assert.Equal("1", lines[0].Message);
        Assert.Equal(DebugLog.MaxLinesKept.ToString(CultureInfo.InvariantCulture), lines[^1].Message);
        Assert.Equal(DebugLog.MaxLinesKept + 1, log.CountAt(LogLevel.Info));
    }

    /// <summary>
    /// Line breaks are written as a backslash and an n or r, with "\r\n" becoming a single \n, so
    /// one entry stays one line for readers of the file. A backslash already in the message is not
    /// escaped, so a real line feed and a typed \n look the same in the file. The entry in memory
    /// keeps the message unchanged.
    /// </summary>
    [Theory]
    [InlineData("two\nlines", @"two\nlines")]
    [InlineData("windows\r\nline end", @"windows\nline end")]
    [InlineData("old\rmac", @"old\rmac")]
    [InlineData("trailing\n", @"trailing\n")]
    [InlineData(@"a literal \n stays", @"a literal \n stays")]
    public void A_message_with_line_breaks_stays_one_line_in_the_file(string message, string written)
    {
        string path = Path.Combine(_root, "longshot.log");
        var log = new DebugLog(path, echoToStandardError: false);
        log.Error(message);

        string line = Assert.Single(File.ReadAllLines(path));
        Assert.EndsWith("[error] " + written, line);
        Assert.Equal(message, Assert.Single(log.Lines).Message);
    }

    /// <summary>
    /// Covers two ways a file can't be opened: a parent that is a file, so no folder can be made
    /// there, and a path that is itself a folder. Entries must still be kept in memory and logging
    /// must not throw.
    /// </summary>
    [Theory]
    [InlineData("parent-is-a-file")]
    [InlineData("path-is-a-folder")]
    public void An_unusable_log_file_falls_back_to_standard_error_and_says_so_once(string setup)
    {
        string blocker = Path.Combine(_root, "blocker");
        string path;
        if (setup == "parent-is-a-file")
        {
            File.WriteAllText(blocker, "not a folder");
            path = Path.Combine(blocker, "longshot.log");
        }
        else
        {
            Directory.CreateDirectory(blocker);
            path = blocker;
        }
        var standardError = new StringWriter();

        var log = new DebugLog(path, echoToStandardError: false, standardError);
        log.Info("first");
        log.Error("second");

        Assert.Equal(["first", "second"], log.Lines.Select(line => line.Message));
        string[] printed = standardError.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One notice plus two entries makes three, although echo is off: standard error replaces
        // the file here, and the notice is not repeated for the second entry.
        Assert.Equal(3, printed.Length);
        Assert.Contains("standard error only", printed[0]);
        // StringWriter ends lines with the platform's newline, so after splitting at \n a \r can
        // remain on Windows.
        Assert.Matches(FileLine, printed[1].TrimEnd('\r'));
        Assert.EndsWith("[error] second", printed[2].TrimEnd('\r'));
    }

    [Fact]
    public void Echo_copies_each_line_to_standard_error_as_well_as_the_file()
    {
        string path = Path.Combine(_root, "longshot.log");
        var standardError = new StringWriter();
        var log = new DebugLog(path, echoToStandardError: true, standardError);
        log.Warning("low ammo");

        // Only \n is trimmed from the file but \r as well from standard error, so this also
        // requires the file to end its lines with a bare \n on each platform.
        Assert.Equal(File.ReadAllText(path).TrimEnd('\n'), standardError.ToString().TrimEnd('\r', '\n'));
    }

    [Fact]
    public void Listener_sees_each_entry_after_it_is_kept()
    {
        var log = new DebugLog(echoToStandardError: false);
        var heard = new List<(LogLine Line, bool AlreadyKept)>();
        // Reads Lines from inside the callback, so an entry must be stored before the listener is
        // called, and the log must allow that read during the call.
        log.Listener = line => heard.Add((line, log.Lines.Contains(line)));

        log.Info("one");
        log.Warning("two");

        Assert.Equal(log.Lines, heard.Select(h => h.Line));
        Assert.All(heard, h => Assert.True(h.AlreadyKept));
    }

    /// <summary>
    /// The barrier releases the four threads together to make their writes collide. Order is
    /// checked within each thread only, as the threads may take turns in any way.
    /// </summary>
    [Fact]
    public void Entries_from_several_threads_are_neither_lost_nor_interleaved()
    {
        const int Threads = 4, PerThread = 250;
        string path = Path.Combine(_root, "longshot.log");
        var log = new DebugLog(path, echoToStandardError: false);
        using var start = new Barrier(Threads);

        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int i = 0; i < PerThread; i++)
                log.Info($"t{t} #{i}");
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // The 1000 entries have to fit within DebugLog.MaxLinesKept and within the default file
        // size; lowering either below that breaks this test rather than the locking.
        Assert.Equal(Threads * PerThread, log.Lines.Count);
        string[] fileLines = File.ReadAllLines(path);
        Assert.Equal(Threads * PerThread, fileLines.Length);
        Assert.All(fileLines, line => Assert.Matches(@"^\S+ \[info\] t\d #\d+$", line));
        for (int t = 0; t < Threads; t++)
        {
            string prefix = $"t{t} #";
            var expected = Enumerable.Range(0, PerThread).Select(i => prefix + i);
            Assert.Equal(expected, log.Lines.Select(l => l.Message).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)));
            Assert.Equal(expected, fileLines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)));
        }
    }

    private sealed class FakeClock
    {
        public DateTime Now = new(2026, 12, 23, 12, 0, 0, DateTimeKind.Utc);

        public void Advance(double seconds) => Now = Now.AddSeconds(seconds);
    }

    /// <summary>
    /// Cuts at the first "] ", which closes the level, so brackets later in the message, as in
    /// "[repeated 47 more times ...]", survive.
    /// </summary>
    private static string[] Messages(string path) =>
        File.ReadAllLines(path).Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]).ToArray();

    [Fact]
    public void A_line_repeated_every_frame_is_written_twenty_times_a_second_with_a_count_of_the_rest()
    {
        string path = Path.Combine(_root, "longshot.log");
        var clock = new FakeClock();
        var log = new DebugLog(path, echoToStandardError: false, standardError: null, clock: () => clock.Now);
        var heard = new List<string>();
        log.Listener = line => heard.Add(line.Message);

        for (int frame = 0; frame < 100; frame++)
        {
            log.Error("Player (RigidBody): velocity is not finite");
            if (frame == 10) log.Info("checkpoint");
            clock.Advance(0.02);
        }
        log.Warning("after");

        const string flood = "Player (RigidBody): velocity is not finite";
        string[] expected =
        [
            .. Enumerable.Repeat(flood, 11), "checkpoint", .. Enumerable.Repeat(flood, DebugLog.RepeatsPerWindow - 11),
            flood + " [repeated 30 more times within 1 s, not written]",
            .. Enumerable.Repeat(flood, DebugLog.RepeatsPerWindow),
            flood + " [repeated 30 more times within 1 s, not written]",
            "after",
        ];
        Assert.Equal(expected, Messages(path));
        Assert.Equal(expected, log.Lines.Select(l => l.Message));
        Assert.Equal(expected, heard);
        Assert.Equal(100, log.CountAt(LogLevel.Error));
    }

    [Fact]
    public void A_line_a_player_causes_at_a_quick_human_pace_is_written_every_time()
    {
        string path = Path.Combine(_root, "longshot.log");
        var clock = new FakeClock();
        var log = new DebugLog(path, echoToStandardError: false, standardError: null, clock: () => clock.Now);

        // Ten presses a second for two seconds: faster than players press, slower than frames come.
        for (int press = 0; press < 20; press++)
        {
            log.Info("Loading Ad: video");
            clock.Advance(0.1);
        }
        log.ReportHeldBack();

        Assert.Equal(Enumerable.Repeat("Loading Ad: video", 20), Messages(path));
    }

    [Fact]
    public void Held_back_repeats_are_reported_at_the_end_and_other_levels_are_apart()
    {
        string path = Path.Combine(_root, "longshot.log");
        var clock = new FakeClock();
        var log = new DebugLog(path, echoToStandardError: false, standardError: null, clock: () => clock.Now);

        int limit = DebugLog.RepeatsPerWindow;
        for (int i = 0; i < limit + 2; i++) log.Warning("same text");
        for (int i = 0; i < limit + 1; i++) log.Error("same text");
        log.ReportHeldBack();
        log.ReportHeldBack();

        Assert.Equal(
        [
            .. Enumerable.Repeat("same text", 2 * limit),
            "same text [repeated 2 more times within 1 s, not written]",
            "same text [repeated 1 more time within 1 s, not written]",
        ], Messages(path));
        Assert.Equal((limit + 2, limit + 1), (log.CountAt(LogLevel.Warning), log.CountAt(LogLevel.Error)));
    }

    /// <summary>
    /// Each line takes about 75 bytes, so 400 of them come to some 30,000 and the 4096-byte cap is
    /// reached several times. One older file remains, and each rotation replaces it.
    /// </summary>
    [Fact]
    public void The_log_file_is_capped_and_rotated_once()
    {
        const long Cap = 4096;
        string path = Path.Combine(_root, "longshot.log");
        var log = new DebugLog(path, echoToStandardError: false, maxFileBytes: Cap);

        for (int i = 0; i < 400; i++) log.Info($"entry {i:D4} with some words to take up room");

        Assert.InRange(new FileInfo(path).Length, 1, Cap);
        Assert.InRange(new FileInfo(path + ".1").Length, Cap / 2, Cap);
        Assert.False(File.Exists(path + ".2"));
        var kept = Messages(path + ".1").Concat(Messages(path)).ToArray();
        Assert.Equal("entry 0399 with some words to take up room", kept[^1]);
        var numbers = kept.Select(m => int.Parse(m[6..10], CultureInfo.InvariantCulture)).ToArray();
        // The older file followed by the current one must give an unbroken run of numbers ending
        // at 399, so no entry is lost at the rotation between them.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Length), numbers);
    }
}
