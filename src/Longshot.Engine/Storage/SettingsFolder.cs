using System.Diagnostics;
using System.Globalization;

namespace Longshot.Engine;

/// <summary>
/// The settings file on disk and the folder that holds it. Every copy of the game that shares the
/// folder reads, merges and replaces the file under the folder's lock, so none loses another's keys.
/// </summary>
internal sealed class SettingsFolder
{
    public const string FileName = "settings.txt";

    /// <summary>Far above what the game's keys take (some 30 bytes each); a larger file is not read.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private const string TempSuffix = ".tmp";
    private static readonly TimeSpan LockTimeout = TimeSpan.FromSeconds(5);
    private static int s_tempCounter;

    public SettingsFolder(string directory)
    {
        Directory = directory;
        FilePath = Path.Combine(directory, FileName);
    }

    public string Directory { get; }
    public string FilePath { get; }

    /// <summary>Runs on the writer's thread just before the file is replaced (tests slow a save down with it).</summary>
    internal Action? BeforeReplace { get; set; }

    /// <summary>
    /// Reads the file into <paramref name="values"/> and returns what was wrong with it, for the log
    /// (null when it was whole or absent). A damaged file is moved aside and the settings that could
    /// be read from it are written back at once, so a run that saves nothing still leaves them on
    /// disk; one that cannot be read is left alone.
    /// </summary>
    public string? Load(Dictionary<string, int> values)
    {
        if (!System.IO.Directory.Exists(Directory))
            return null;
        DeleteStaleTempFiles();
        FolderLock? held = null;
        try
        {
            held = FolderLock.Acquire(Directory, LockTimeout);
        }
        catch (Exception e) when (FileProblems.Is(e))
        {
            // Reading is safe without the lock (the file is only ever renamed into place), moving it aside is not.
        }
        using (held)
        {
            var read = ReadInto(values, mayMoveAside: held is not null);
            if (!read.MovedAside)
                return read.Problem;
            try
            {
                Replace(values);
                return $"{read.Problem}, and wrote the {values.Count} setting(s) back to {FilePath}";
            }
            catch (Exception e) when (FileProblems.Is(e))
            {
                return $"{read.Problem}; could not write them back to {FilePath} yet ({FileProblems.Describe(e, FilePath)}), so they are saved at the next change";
            }
        }
    }

    /// <summary>
    /// Replaces the file with what is on disk now, overlaid by <paramref name="changes"/>, with the
    /// keys of <paramref name="known"/> the file lacks (nothing this copy knows is ever dropped), and
    /// returns that merge. A key of <paramref name="best"/> keeps the larger of the stored and the
    /// changed value. Damage found on the way is reported through <paramref name="problem"/>.
    /// </summary>
    public Dictionary<string, int> SaveMerged(IReadOnlyDictionary<string, int> changes, IReadOnlyDictionary<string, int> known,
                                              IReadOnlySet<string> best, out string? problem)
    {
        System.IO.Directory.CreateDirectory(Directory);
        using var held = FolderLock.Acquire(Directory, LockTimeout);
        var merged = new Dictionary<string, int>(StringComparer.Ordinal);
        var read = ReadInto(merged, mayMoveAside: true);
        problem = read.Problem;
        if (read.SaveBlocked is not null)
            throw new IOException(read.SaveBlocked);
        foreach (var (key, value) in known)
            merged.TryAdd(key, value);
        foreach (var (key, value) in changes)
        {
            // A best is never lowered, whichever copy of the game saved it.
            if (best.Contains(key) && merged.TryGetValue(key, out int stored) && stored > value)
                continue;
            merged[key] = value;
        }
        BeforeReplace?.Invoke();
        Replace(merged);
        return merged;
    }

    private void Replace(IReadOnlyDictionary<string, int> values)
    {
        int serial = Interlocked.Increment(ref s_tempCounter);
        string temp = Path.Combine(Directory, $"{FileName}.{Environment.ProcessId}.{serial}{TempSuffix}");
        DurableFile.Replace(FilePath, temp, SettingsText.Serialize(values));
    }

    /// <summary>
    /// Reads what the file holds. Returns a description of what was wrong (null when nothing was),
    /// whether a damaged file was moved aside, and, when the file must not be replaced (unreadable,
    /// not a regular file, or damaged and not moved aside), why not.
    /// </summary>
    private (string? Problem, string? SaveBlocked, bool MovedAside) ReadInto(Dictionary<string, int> values, bool mayMoveAside)
    {
        if (System.IO.Directory.Exists(FilePath))
        {
            string reason = $"{FilePath} is a folder, not a file";
            return ($"Settings file {FilePath} is a folder, not a file; settings will not be saved until it is moved away", reason, false);
        }
        byte[] data;
        try
        {
            data = RegularFile.ReadAll(FilePath, MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (null, null, false);
        }
        catch (RefusedFileException e)
        {
            // Not ours to move or replace: a link to a device or a pipe may be there on purpose.
            string reason = $"the settings file was not read: {e.Message}";
            return ($"Settings file not read: {e.Message}; settings will not be saved while it is there, so it is left as it is", reason, false);
        }
        catch (Exception e) when (FileProblems.Is(e))
        {
            string reason = $"the settings file {FilePath} could not be read ({e.Message})";
            return ($"Could not read settings from {FilePath}: {e.Message}; settings will not be saved while it cannot be read, so the file is left as it is", reason, false);
        }

        string? damage = SettingsText.Parse(data, values);
        if (damage is null)
            return (null, null, false);

        string? moveFailure = "the folder could not be locked";
        string movedTo = mayMoveAside ? MoveAside(out moveFailure) : FilePath;
        string outcome = moveFailure is null
            ? $"moved it to {movedTo}"
            : $"could not move it aside ({moveFailure}), so settings will not be saved";
        string problem = $"Settings file {FilePath} is damaged at {damage}; kept the {values.Count} setting(s) that could be read and {outcome}";
        return (problem, moveFailure is null ? null : $"the damaged settings file {FilePath} could not be moved aside ({moveFailure})", moveFailure is null);
    }

    /// <summary>Renames the damaged file to <c>settings.txt.damaged-YYYYMMDD-HHMMSS</c> (UTC), never over another one.</summary>
    private string MoveAside(out string? failure)
    {
        string stem = $"{FilePath}.damaged-{DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        failure = null;
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            string target = attempt == 0 ? stem : $"{stem}-{attempt}";
            if (File.Exists(target) || System.IO.Directory.Exists(target))
                continue;
            try
            {
                File.Move(FilePath, target, overwrite: false);
                return target;
            }
            catch (Exception e) when (FileProblems.Is(e))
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
            candidates = System.IO.Directory.GetFiles(Directory, $"{FileName}.*{TempSuffix}");
        }
        catch (Exception e) when (FileProblems.Is(e))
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
                DurableFile.TryDelete(candidate);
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
}
