using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Longshot.Engine;

/// <summary>
/// The game's persistent store of 32-bit integers by key. Every write replaces the settings
/// file atomically, so a crash or power loss leaves the old file or the new one, never a mix.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = "settings.txt";
    public const string Header = "# longshot settings v1";

    private const string TempSuffix = ".tmp";
    private const int PreviewLength = 40;
    private const int NativeReadOnly = 0;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static int s_tempCounter;

    private readonly object _gate = new();
    private readonly Dictionary<string, int> _values;
    private readonly DebugLog? _log;
    private readonly string? _directory;

    // Set when saving would destroy a file we could neither read nor move aside.
    private string? _saveBlockedReason;

    private StoredSettings(string? directory, DebugLog? log, Dictionary<string, int> values)
    {
        _directory = directory;
        _log = log;
        _values = values;
        FilePath = directory is null ? null : Path.Combine(directory, FileName);
    }

    /// <summary>The settings file, or null for a store kept only in memory.</summary>
    public string? FilePath { get; }

    /// <summary>Called after each accepted <see cref="Write"/>, whether or not it reached the disk.</summary>
    public Action<string, int>? Written { get; set; }

    /// <summary>Loads <c>settings.txt</c> from <paramref name="directory"/>. The folder is created on the first write.</summary>
    public static StoredSettings Open(string directory, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        var store = new StoredSettings(Path.GetFullPath(directory), log, new Dictionary<string, int>(StringComparer.Ordinal));
        store.Load();
        return store;
    }

    public static StoredSettings InMemory() => new(null, null, new Dictionary<string, int>(StringComparer.Ordinal));

    /// <summary>The stored value, or 0 for a key never written.</summary>
    public int Read(string key)
    {
        lock (_gate)
            return _values.GetValueOrDefault(key);
    }

    public bool Contains(string key)
    {
        lock (_gate)
            return _values.ContainsKey(key);
    }

    public IReadOnlyDictionary<string, int> Snapshot()
    {
        lock (_gate)
            return new Dictionary<string, int>(_values, StringComparer.Ordinal);
    }

    /// <summary>
    /// Stores the value and saves the file at once. A key the file cannot hold is refused with
    /// <see cref="ArgumentException"/>; a failed save is logged and the value kept in memory.
    /// </summary>
    public void Write(string key, int value)
    {
        ValidateKey(key);
        lock (_gate)
        {
            _values[key] = value;
            if (FilePath is not null && _saveBlockedReason is null)
            {
                try
                {
                    Save();
                }
                catch (Exception e) when (IsFileProblem(e))
                {
                    _log?.Error($"Could not save settings to {FilePath}: {e.Message}");
                }
            }
        }
        Written?.Invoke(key, value);
    }

    private static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
            throw new ArgumentException("A settings key may not be empty.", nameof(key));
        if (key[0] == '#')
            throw new ArgumentException($"A settings key may not start with '#': {Preview(key)}", nameof(key));
        if (key.AsSpan().IndexOfAny('=', '\r', '\n') >= 0)
            throw new ArgumentException($"A settings key may not contain '=' or a line break: {Preview(key)}", nameof(key));
        try
        {
            StrictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"A settings key must be valid Unicode text: {Preview(key)}", nameof(key));
        }
    }

    private void Save()
    {
        Debug.Assert(_directory is not null && FilePath is not null);
        Directory.CreateDirectory(_directory);
        int serial = Interlocked.Increment(ref s_tempCounter);
        string temp = Path.Combine(_directory, $"{FileName}.{Environment.ProcessId}.{serial}{TempSuffix}");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(Serialize());
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        // The rename is only durable once the folder's entry is on disk too.
        TryFlushFolder(_directory);
    }

    private byte[] Serialize()
    {
        var text = new StringBuilder(Header.Length + 1 + _values.Count * 16);
        text.Append(Header).Append('\n');
        foreach (var (key, value) in _values.OrderBy(pair => pair.Key, StringComparer.Ordinal))
            text.Append(key).Append('=').Append(value.ToString(CultureInfo.InvariantCulture)).Append('\n');
        return StrictUtf8.GetBytes(text.ToString());
    }

    private void Load()
    {
        Debug.Assert(_directory is not null && FilePath is not null && _log is not null);
        DeleteStaleTempFiles();

        byte[] data;
        try
        {
            data = File.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            _saveBlockedReason = e.Message;
            _log.Error($"Could not read settings from {FilePath}: {e.Message}; settings will not be saved this session so the file is left as it is");
            return;
        }

        var damage = Parse(data, _values);
        if (damage is null)
            return;

        string movedTo = MoveAside(out string? moveFailure);
        string outcome = moveFailure is null
            ? $"moved it to {movedTo}"
            : $"could not move it aside ({moveFailure}), so settings will not be saved this session";
        if (moveFailure is not null)
            _saveBlockedReason = moveFailure;
        _log.Error($"Settings file {FilePath} is damaged at {damage}; kept the {_values.Count} setting(s) that could be read and {outcome}");
    }

    /// <summary>Reads every well-formed line into <paramref name="values"/>; returns a description
    /// of the first damage found (with a count of further damaged lines), or null if there is none.</summary>
    private static string? Parse(ReadOnlySpan<byte> data, Dictionary<string, int> values)
    {
        string? firstDamage = null;
        int damagedLines = 0;
        int lastDamagedLine = 0;
        void Damage(int lineNumber, string what)
        {
            if (lineNumber != lastDamagedLine)
                damagedLines++;
            lastDamagedLine = lineNumber;
            firstDamage ??= $"line {lineNumber}: {what}";
        }

        if (data.Length == 0)
            Damage(1, $"expected the header '{Header}', found an empty file");
        // Hand-edited files may carry a byte order mark or Windows line ends; neither is damage.
        if (data.StartsWith("\uFEFF"u8))
            data = data[3..];

        var firstLineOfKey = new Dictionary<string, int>(StringComparer.Ordinal);
        int lineNumber = 0;
        while (data.Length > 0)
        {
            lineNumber++;
            int end = data.IndexOf((byte)'\n');
            if (end < 0)
            {
                Damage(lineNumber, "expected a line break at the end of the line (the file stops mid-line)");
                break;
            }
            var raw = data[..end];
            data = data[(end + 1)..];
            if (raw.Length > 0 && raw[^1] == (byte)'\r')
                raw = raw[..^1];

            string line;
            try
            {
                line = StrictUtf8.GetString(raw);
            }
            catch (DecoderFallbackException)
            {
                Damage(lineNumber, "expected UTF-8 text, found bytes that are not");
                continue;
            }

            if (lineNumber == 1)
            {
                if (line == Header)
                    continue;
                // Without its header the line may still be a setting worth keeping.
                Damage(lineNumber, $"expected the header '{Header}', found '{Preview(line)}'");
            }
            if (line.Length == 0 || line[0] == '#')
                continue;

            int equals = line.IndexOf('=');
            if (equals < 0)
            {
                Damage(lineNumber, $"expected key=value, found '{Preview(line)}'");
                continue;
            }
            if (equals == 0)
            {
                Damage(lineNumber, $"expected a key before '=', found '{Preview(line)}'");
                continue;
            }
            string key = line[..equals];
            if (!int.TryParse(line.AsSpan(equals + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            {
                Damage(lineNumber, $"expected a whole number from {int.MinValue} to {int.MaxValue} after '=', found '{Preview(line)}'");
                continue;
            }
            if (firstLineOfKey.TryGetValue(key, out int firstLine))
            {
                Damage(lineNumber, $"expected each key once, found '{Preview(key)}' again (first on line {firstLine})");
                continue;
            }
            firstLineOfKey.Add(key, lineNumber);
            values.Add(key, value);
        }

        if (firstDamage is null)
            return null;
        return damagedLines == 1 ? firstDamage : $"{firstDamage} ({damagedLines - 1} more damaged line(s))";
    }

    /// <summary>Renames the damaged file to <c>settings.txt.damaged-YYYYMMDD-HHMMSS</c> (UTC), never over another one.</summary>
    private string MoveAside(out string? failure)
    {
        string stem = $"{FilePath}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        failure = null;
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (File.Exists(target) || Directory.Exists(target))
                continue;
            try
            {
                File.Move(FilePath!, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                // Another process may have taken this name between the check and the move.
                if (File.Exists(target))
                    continue;
                failure = e.Message;
                return target;
            }
        }
        failure = $"every name from {stem} to {stem}-999 is taken";
        return stem;
    }

    // A writer that crashed mid-save leaves its temporary file behind; a live writer's is left alone.
    private void DeleteStaleTempFiles()
    {
        string[] candidates;
        try
        {
            if (!Directory.Exists(_directory))
                return;
            candidates = Directory.GetFiles(_directory!, $"{FileName}.*{TempSuffix}");
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return;
        }

        foreach (string candidate in candidates)
        {
            string middle = Path.GetFileName(candidate)[(FileName.Length + 1)..^TempSuffix.Length];
            int dot = middle.IndexOf('.');
            string pidText = dot < 0 ? middle : middle[..dot];
            if (int.TryParse(pidText, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                && pid != Environment.ProcessId
                && !IsProcessRunning(pid))
            {
                TryDelete(candidate);
            }
        }
    }

    private static bool IsProcessRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
        }
    }

    private static string Preview(string text)
    {
        var preview = new StringBuilder(Math.Min(text.Length, PreviewLength) + 3);
        foreach (char c in text.Length > PreviewLength ? text[..PreviewLength] : text)
            preview.Append(char.IsControl(c) || char.IsSurrogate(c) ? '?' : c);
        if (text.Length > PreviewLength)
            preview.Append("...");
        return preview.ToString();
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException;

    /// <summary>Flushes a folder's entries to disk where the system allows it (Linux, macOS); failures are ignored.</summary>
    private static void TryFlushFolder(string directory)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        try
        {
            int fd = NativeOpen(directory, NativeReadOnly | NativeDirectoryFlag());
            if (fd < 0)
                return;
            NativeFsync(fd);
            NativeClose(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    // O_DIRECTORY differs between systems and processor families.
    private static int NativeDirectoryFlag()
    {
        if (OperatingSystem.IsMacOS())
            return 0x100000;
        return RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le
            ? 0x4000
            : 0x10000;
    }

    [DllImport("libc", EntryPoint = "open")]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "fsync")]
    private static extern int NativeFsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int NativeClose(int fd);
}
