using System.Globalization;
using System.Text;

namespace Longshot.Engine;

/// <summary>
/// The game's debug log: keeps recent entries in memory and appends each one as a single
/// line to an optional log file. Safe to use from any thread.
/// </summary>
/// <remarks>
/// A line repeated every frame would bury everything else and fill the disk, so the same level
/// and message is written at most <see cref="RepeatsPerWindow"/> times per <see cref="RepeatWindow"/>
/// (more than any player causes by hand: each quick press of a button keeps its line);
/// the rest are counted, not written, and the count follows in a line of its own once the window
/// is over (at the next entry, or at <see cref="ReportHeldBack"/>). The file is kept under a size
/// cap: when an entry would pass it, the file becomes NAME.1 (replacing the previous one) and a
/// new file begins.
/// </remarks>
public sealed class DebugLog
{
    public const int MaxLinesKept = 10_000;

    public const int RepeatsPerWindow = 20;
    public static readonly TimeSpan RepeatWindow = TimeSpan.FromSeconds(1);

    /// <summary>The log file's size cap unless one is given: plenty for a session, small on any disk.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Distinct lines tracked for repeats; past this, lines whose window is over are forgotten.</summary>
    private const int MaxTrackedLines = 512;

    private sealed class Repeats
    {
        public DateTime WindowStart;
        public int Written;
        public int Held;
    }

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly LogLine[] _ring = new LogLine[MaxLinesKept];
    private readonly int[] _counts = new int[Enum.GetValues<LogLevel>().Length];
    private readonly string? _filePath;
    private readonly bool _echo;
    private readonly TextWriter? _standardError;
    private readonly Func<DateTime> _clock;
    private readonly long _maxFileBytes;
    private readonly Dictionary<(LogLevel, string), Repeats> _repeats = new();
    private int _heldKinds;
    private int _start;
    private int _count;
    private bool _fileFailed;

    public DebugLog(string? logFilePath = null, bool echoToStandardError = true, long maxFileBytes = DefaultMaxFileBytes)
        : this(logFilePath, echoToStandardError, standardError: null, maxFileBytes: maxFileBytes)
    {
    }

    /// <summary>
    /// A log whose repeats are counted in another time than the wall clock's: a headless run's own
    /// time, so that a run logs the same lines however fast the machine steps it. Entries carry that time.
    /// </summary>
    public static DebugLog WithClock(Func<DateTime> clock, string? logFilePath = null, bool echoToStandardError = true, long maxFileBytes = DefaultMaxFileBytes) =>
        new(logFilePath, echoToStandardError, standardError: null, clock ?? throw new ArgumentNullException(nameof(clock)), maxFileBytes);

    /// <param name="standardError">Stands in for the process's standard error (tests).</param>
    /// <param name="clock">Stands in for the UTC clock (tests).</param>
    internal DebugLog(string? logFilePath, bool echoToStandardError, TextWriter? standardError, Func<DateTime>? clock = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        _echo = echoToStandardError;
        _standardError = standardError;
        _clock = clock ?? (() => DateTime.UtcNow);
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        if (logFilePath is null)
            return;

        try
        {
            _filePath = Path.GetFullPath(logFilePath);
            string? folder = Path.GetDirectoryName(_filePath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            // Opening now reports an unusable path at startup rather than at the first entry.
            using var stream = OpenForAppend(_filePath);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            FallBackToStandardError(e);
        }
    }

    /// <summary>Called after each entry, outside the log's lock, on the thread that wrote it.</summary>
    public Action<LogLine>? Listener { get; set; }

    /// <summary>The most recent entries (at most <see cref="MaxLinesKept"/>), oldest first; a copy.</summary>
    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_gate)
            {
                var copy = new LogLine[_count];
                for (int i = 0; i < _count; i++)
                    copy[i] = _ring[(_start + i) % MaxLinesKept];
                return copy;
            }
        }
    }

    /// <summary>Entries of this level since creation or the last <see cref="ClearLines"/>,
    /// including those no longer kept in memory.</summary>
    public int CountAt(LogLevel level)
    {
        lock (_gate)
            return _counts[(int)level];
    }

    public void ClearLines()
    {
        lock (_gate)
        {
            Array.Clear(_ring);
            Array.Clear(_counts);
            _start = 0;
            _count = 0;
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        message ??= string.Empty;
        List<LogLine>? written = null;
        lock (_gate)
        {
            var now = _clock();
            _counts[(int)level]++;
            if (_heldKinds > 0) ReportEndedWindows(now, ref written);
            if (!_repeats.TryGetValue((level, message), out var seen))
            {
                if (_repeats.Count >= MaxTrackedLines) ForgetEndedWindows(now);
                _repeats[(level, message)] = seen = new Repeats { WindowStart = now };
            }
            else if (now - seen.WindowStart >= RepeatWindow)
            {
                if (seen.Held > 0) ReportHeld(level, message, seen, now, ref written);
                seen.WindowStart = now;
                seen.Written = 0;
            }
            if (seen.Written < RepeatsPerWindow)
            {
                seen.Written++;
                Emit(new LogLine(now, level, message), ref written);
            }
            else if (seen.Held++ == 0) _heldKinds++;
        }
        if (written is not null && Listener is { } listener)
            foreach (var line in written) listener(line);
    }

    /// <summary>
    /// Writes one line to the file alone, as an entry of the info level: a session's heading (which
    /// build wrote what follows). It is not kept, echoed or passed on, so a run's lines and trace are as they were.
    /// </summary>
    public void WriteHeading(string text)
    {
        lock (_gate) TryAppendToFile(Format(new LogLine(_clock(), LogLevel.Info, text)));
    }

    /// <summary>Writes the counts of lines held back so far, windows over or not: at the end of a run.</summary>
    public void ReportHeldBack()
    {
        List<LogLine>? written = null;
        lock (_gate)
        {
            if (_heldKinds == 0) return;
            var now = _clock();
            foreach (var ((level, message), seen) in _repeats)
                if (seen.Held > 0) ReportHeld(level, message, seen, now, ref written);
        }
        if (written is not null && Listener is { } listener)
            foreach (var line in written) listener(line);
    }

    private void ReportEndedWindows(DateTime now, ref List<LogLine>? written)
    {
        foreach (var ((level, message), seen) in _repeats)
            if (seen.Held > 0 && now - seen.WindowStart >= RepeatWindow) ReportHeld(level, message, seen, now, ref written);
    }

    private void ReportHeld(LogLevel level, string message, Repeats seen, DateTime now, ref List<LogLine>? written)
    {
        Emit(new LogLine(now, level, string.Create(CultureInfo.InvariantCulture,
            $"{message} [repeated {seen.Held} more time{(seen.Held == 1 ? "" : "s")} within {RepeatWindow.TotalSeconds:0.#} s, not written]")), ref written);
        seen.Held = 0;
        // A report starts no new window of its own: the next repeat is written as usual.
        seen.WindowStart = now - RepeatWindow;
        _heldKinds--;
    }

    private void ForgetEndedWindows(DateTime now)
    {
        var ended = new List<(LogLevel, string)>();
        foreach (var (key, seen) in _repeats)
            if (seen.Held == 0 && now - seen.WindowStart >= RepeatWindow) ended.Add(key);
        foreach (var key in ended) _repeats.Remove(key);
        // All still in their window: keep tracking the newest rather than growing without end.
        if (_repeats.Count >= MaxTrackedLines)
        {
            foreach (var (key, seen) in _repeats)
                if (seen.Held == 0) { _repeats.Remove(key); break; }
        }
    }

    private void Emit(LogLine line, ref List<LogLine>? written)
    {
        string text = Format(line);
        Keep(line);
        bool lostFromFile = _filePath is not null && !TryAppendToFile(text);
        if (_echo || lostFromFile)
            StandardError.WriteLine(text);
        (written ??= new List<LogLine>(1)).Add(line);
    }

    /// <summary>The file form of an entry: <c>2026-12-22T23:15:00.123Z [info] message</c>.</summary>
    internal static string Format(LogLine line)
    {
        string time = line.Time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        string level = line.Level switch
        {
            LogLevel.Info => "info",
            LogLevel.Warning => "warning",
            LogLevel.Error => "error",
            _ => line.Level.ToString().ToLowerInvariant(),
        };
        return $"{time} [{level}] {EscapeLineBreaks(line.Message)}";
    }

    private TextWriter StandardError => _standardError ?? Console.Error;

    private static string EscapeLineBreaks(string message)
    {
        if (message.AsSpan().IndexOfAny('\r', '\n') < 0)
            return message;
        return message.Replace("\r\n", "\\n").Replace("\n", "\\n").Replace("\r", "\\r");
    }

    private void Keep(LogLine line)
    {
        if (_count < MaxLinesKept)
        {
            _ring[(_start + _count) % MaxLinesKept] = line;
            _count++;
        }
        else
        {
            _ring[_start] = line;
            _start = (_start + 1) % MaxLinesKept;
        }
    }

    private bool TryAppendToFile(string text)
    {
        if (_filePath is null || _fileFailed)
            return false;
        try
        {
            // Open per entry: entries are rare, and nothing stays open that would need closing.
            var bytes = Utf8.GetBytes(text + "\n");
            var stream = OpenForAppend(_filePath);
            if (stream.Length > 0 && stream.Length + bytes.Length > _maxFileBytes)
            {
                stream.Dispose();
                File.Move(_filePath, _filePath + ".1", overwrite: true);
                stream = OpenForAppend(_filePath);
            }
            using (stream) stream.Write(bytes);
            return true;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            FallBackToStandardError(e);
            return false;
        }
    }

    private void FallBackToStandardError(Exception e)
    {
        _fileFailed = true;
        StandardError.WriteLine($"debug log: cannot write {_filePath ?? "the log file"} ({e.Message}); logging to standard error only");
    }

    private static FileStream OpenForAppend(string path) =>
        new(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException
            or System.Security.SecurityException;
}
