using System.Globalization;
using System.Text;

namespace Longshot.Engine;

/// <summary>
/// The game's debug log: keeps recent entries in memory and appends each one as a single
/// line to an optional log file. Safe to use from any thread.
/// </summary>
public sealed class DebugLog
{
    public const int MaxLinesKept = 10_000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly object _gate = new();
    private readonly LogLine[] _ring = new LogLine[MaxLinesKept];
    private readonly int[] _counts = new int[Enum.GetValues<LogLevel>().Length];
    private readonly string? _filePath;
    private readonly bool _echo;
    private readonly TextWriter? _standardError;
    private int _start;
    private int _count;
    private bool _fileFailed;

    public DebugLog(string? logFilePath = null, bool echoToStandardError = true)
        : this(logFilePath, echoToStandardError, standardError: null)
    {
    }

    /// <param name="standardError">Stands in for the process's standard error (tests).</param>
    internal DebugLog(string? logFilePath, bool echoToStandardError, TextWriter? standardError)
    {
        _echo = echoToStandardError;
        _standardError = standardError;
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
        var line = new LogLine(DateTime.UtcNow, level, message ?? string.Empty);
        string text = Format(line);
        lock (_gate)
        {
            Keep(line);
            bool lostFromFile = _filePath is not null && !TryAppendToFile(text);
            if (_echo || lostFromFile)
                StandardError.WriteLine(text);
        }
        Listener?.Invoke(line);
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
        _counts[(int)line.Level]++;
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
            using var stream = OpenForAppend(_filePath);
            stream.Write(Utf8.GetBytes(text + "\n"));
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
