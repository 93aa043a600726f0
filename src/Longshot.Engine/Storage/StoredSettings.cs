using System.Text;

namespace Longshot.Engine;

/// <summary>
/// The game's persistent store of 32-bit integers by key. A write changes the value at once and is
/// saved a few milliseconds later by a background writer (latest values win), so the frame never
/// waits for the disk. Each save replaces the file atomically, so a crash or power loss leaves the
/// old file or the new one, never a mix; and it merges with what other copies of the game saved
/// meanwhile, so keys this copy did not change keep their newest value.
/// </summary>
public sealed class StoredSettings
{
    public const string FileName = SettingsFolder.FileName;
    public const string Header = SettingsText.Header;

    // Outcomes nobody takes (a store used without a world) are dropped past this many, oldest first.
    private const int OutcomesKept = 4096;
    private const int ProblemsKept = 256;
    private static readonly TimeSpan FlushTimeout = TimeSpan.FromSeconds(10);

    private readonly object _gate = new();
    // Held by whichever thread is saving: the pool's writer, or a flush that found the writer not yet running.
    private readonly object _saveLock = new();
    private readonly Dictionary<string, int> _values;
    private readonly DebugLog? _log;
    private readonly SettingsFolder? _folder;
    private readonly Saver? _saver;

    // Keys changed since the running save took its copy, and that copy.
    private Dictionary<string, int> _changed = new(StringComparer.Ordinal);
    private Dictionary<string, int> _saving = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _known = new(StringComparer.Ordinal);
    // Keys written as bests, and the copy the running save uses.
    private readonly HashSet<string> _best = new(StringComparer.Ordinal);
    private readonly HashSet<string> _savingBest = new(StringComparer.Ordinal);
    private readonly Queue<(string Key, int Value, long Serial)> _unsaved = new();
    private readonly Queue<SettingOutcome> _finished = new();
    private readonly List<string> _problems = new();
    private long _writeSerial;
    private bool _scheduled;
    // After a failed save, the next write tries again: a folder that refuses is not hammered.
    private bool _waitingForNextWrite;

    private StoredSettings(SettingsFolder? folder, DebugLog? log, Dictionary<string, int> values)
    {
        _folder = folder;
        _log = log;
        _values = values;
        if (folder is not null)
            _saver = new Saver(this);
    }

    /// <summary>The settings file, or null for a store kept only in memory.</summary>
    public string? FilePath => _folder?.FilePath;

    internal SettingsFolder? Folder => _folder;

    /// <summary>Called on the writing thread after each accepted <see cref="Write"/>, before it reaches the disk.</summary>
    public Action<string, int>? Written { get; set; }

    /// <summary>Loads <c>settings.txt</c> from <paramref name="directory"/>. The folder is created on the first save.</summary>
    public static StoredSettings Open(string directory, DebugLog log)
    {
        ArgumentException.ThrowIfNullOrEmpty(directory);
        ArgumentNullException.ThrowIfNull(log);
        var values = new Dictionary<string, int>(StringComparer.Ordinal);
        var folder = new SettingsFolder(Path.GetFullPath(directory));
        string? problem = folder.Load(values);
        if (problem is not null)
            log.Error(problem);
        return new StoredSettings(folder, log, values);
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
    /// Stores the value now and has it saved in the background. A key the file cannot hold is refused
    /// with <see cref="ArgumentException"/>; a failed save is logged, reported as an outcome and the
    /// value kept in memory.
    /// </summary>
    public void Write(string key, int value) => Store(key, value, best: false);

    /// <summary>
    /// Stores a best (stars, a score, a record): when <paramref name="value"/> beats what this copy
    /// holds it is written as <see cref="Write"/> does, and the save keeps the larger of it and what
    /// another copy of the game may have saved meanwhile, so a best on disk is never lowered.
    /// Returns false, writing nothing, when the value held is as large already.
    /// </summary>
    public bool WriteBest(string key, int value)
    {
        ValidateKey(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out int held) && held >= value)
                return false;
        }
        Store(key, value, best: true);
        return true;
    }

    private void Store(string key, int value, bool best)
    {
        ValidateKey(key);
        bool start = false;
        lock (_gate)
        {
            if (best)
                _best.Add(key);
            _values[key] = value;
            long serial = ++_writeSerial;
            if (_folder is null)
                Finish(new SettingOutcome(key, value, null));
            else
            {
                _changed[key] = value;
                _unsaved.Enqueue((key, value, serial));
                _waitingForNextWrite = false;
                if (!_scheduled)
                    start = _scheduled = true;
            }
        }
        if (start)
            ThreadPool.UnsafeQueueUserWorkItem(_saver!, preferLocal: false);
        Written?.Invoke(key, value);
    }

    /// <summary>
    /// Waits (up to ten seconds) for the background writer to finish, then logs what it found wrong.
    /// Returns true when every write so far is on disk. Exit and scene loads call this.
    /// </summary>
    public bool Flush()
    {
        bool saved;
        bool pending;
        lock (_gate)
            pending = _scheduled;
        // A busy thread pool can leave the writer queued for a long time; the exit must not depend on it.
        if (pending)
            SaveChanges();
        lock (_gate)
        {
            long giveUp = Environment.TickCount64 + (long)FlushTimeout.TotalMilliseconds;
            while (_scheduled)
            {
                long left = giveUp - Environment.TickCount64;
                if (left <= 0)
                    break;
                Monitor.Wait(_gate, (int)left);
            }
            saved = !_scheduled && _changed.Count == 0;
        }
        DeliverProblems();
        return saved;
    }

    /// <summary>
    /// Hands back the next finished write, in the order they were made, after logging what the writer
    /// found wrong. Call it on the game's thread; false when none is waiting.
    /// </summary>
    public bool TryTakeOutcome(out SettingOutcome outcome)
    {
        DeliverProblems();
        lock (_gate)
            return _finished.TryDequeue(out outcome);
    }

    private void Finish(SettingOutcome outcome)
    {
        if (_finished.Count == OutcomesKept)
            _finished.Dequeue();
        _finished.Enqueue(outcome);
    }

    private void Report(string problem)
    {
        if (_problems.Count < ProblemsKept)
            _problems.Add(problem);
    }

    private void DeliverProblems()
    {
        string[] problems;
        lock (_gate)
        {
            if (_problems.Count == 0)
                return;
            problems = _problems.ToArray();
            _problems.Clear();
        }
        foreach (string problem in problems)
            _log?.Error(problem);
    }

    /// <summary>Runs on a pool thread (or in a flush) until no change is left to save (or a save failed).</summary>
    private void SaveChanges()
    {
        lock (_saveLock)
            SaveChangesLocked();
    }

    private void SaveChangesLocked()
    {
        while (true)
        {
            long through;
            lock (_gate)
            {
                if (_changed.Count == 0 || _waitingForNextWrite)
                {
                    _scheduled = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                (_changed, _saving) = (_saving, _changed);
                _known.Clear();
                foreach (var (key, value) in _values)
                    _known.Add(key, value);
                _savingBest.Clear();
                _savingBest.UnionWith(_best);
                through = _writeSerial;
            }

            Dictionary<string, int>? merged = null;
            string? problem = null, failure = null;
            try
            {
                merged = _folder!.SaveMerged(_saving, _known, _savingBest, out problem);
            }
            catch (Exception e)
            {
                failure = FileProblems.Is(e) ? FileProblems.Describe(e, _folder!.FilePath) : e.Message;
                problem = $"Could not save settings to {_folder!.FilePath}: {e.Message}";
            }

            lock (_gate)
            {
                if (problem is not null)
                    Report(problem);
                if (merged is not null)
                {
                    // What other copies of the game saved becomes ours, unless we changed it since.
                    foreach (var (key, value) in merged)
                        if (!_changed.ContainsKey(key))
                            _values[key] = value;
                }
                else
                {
                    foreach (var (key, value) in _saving)
                        _changed.TryAdd(key, value);
                    if (_writeSerial == through)
                        _waitingForNextWrite = true;
                }
                _saving.Clear();
                while (_unsaved.TryPeek(out var write) && write.Serial <= through)
                {
                    _unsaved.Dequeue();
                    Finish(new SettingOutcome(write.Key, write.Value, failure));
                }
            }
        }
    }

    private static void ValidateKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
            throw new ArgumentException("A settings key may not be empty.", nameof(key));
        if (key[0] == '#')
            throw new ArgumentException($"A settings key may not start with '#': {SettingsText.Preview(key)}", nameof(key));
        if (key.AsSpan().IndexOfAny('=', '\r', '\n') >= 0)
            throw new ArgumentException($"A settings key may not contain '=' or a line break: {SettingsText.Preview(key)}", nameof(key));
        // The file reader trims spaces around keys, so such a key would come back as another.
        if (key[0] is ' ' or '\t' || key[^1] is ' ' or '\t')
            throw new ArgumentException($"A settings key may not start or end with a space or tab: '{SettingsText.Preview(key)}'", nameof(key));
        try
        {
            SettingsText.StrictUtf8.GetByteCount(key);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException($"A settings key must be valid Unicode text: {SettingsText.Preview(key)}", nameof(key));
        }
    }

    private sealed class Saver(StoredSettings store) : IThreadPoolWorkItem
    {
        public void Execute() => store.SaveChanges();
    }
}
