using Skyfling.Platform.Core;

namespace Skyfling.Platform.Storage;

/// <summary>What reading a stored file found.</summary>
public enum StoredFileState
{
    /// <summary>There is no such file yet: start from defaults.</summary>
    Missing,
    /// <summary>The bytes were read; whether they make sense is the reader's business.</summary>
    Read,
    /// <summary>Something is there but could not be read (a folder, no permission, an I/O error): leave it alone.</summary>
    Unreadable,
    /// <summary>It was read and makes no sense: it has been moved aside, and play starts from defaults.</summary>
    Damaged,
}

/// <summary>
/// The folder the game keeps its files in (settings, progress, the log), and the one way those files
/// are written: a temporary file of its own per write, flushed to disk, renamed over the old file, and
/// the folder synced so the rename survives a power cut. A write that fails keeps the old file, removes
/// its temporary file and reports once; the caller's values stay in memory and play goes on.
///
/// One game at a time owns the folder: <see cref="Open"/> takes a lock on it, and a second game on the
/// same folder gets a read-only folder (it says so once and never writes). A file that exists but
/// could not be read is never written over in this run.
/// </summary>
public sealed partial class DataFolder : IDisposable
{
    public const string LockFileName = "skyfling.lock";

    private readonly FileStream? _lock;
    private readonly FolderLock? _folderLock;
    private readonly HashSet<string> _protected = new(StringComparer.Ordinal);
    private readonly List<string> _reports = new();
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);
    private string? _writeFailure;

    private DataFolder(string path, FileStream? lockStream, string? readOnlyReason, FolderLock? folderLock = null)
    {
        Path = path;
        _lock = lockStream;
        _folderLock = folderLock;
        ReadOnlyReason = readOnlyReason;
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>Why nothing is written in this run (another game holds the folder, it cannot be made); null when writes are allowed.</summary>
    public string? ReadOnlyReason { get; }

    public bool IsReadOnly => ReadOnlyReason != null;

    /// <summary>Every problem reported to the player in this run, short lines for the screen, oldest first (a copy: saves in the background may add more).</summary>
    public IReadOnlyList<string> Reports
    {
        get { lock (_reports) return _reports.ToArray(); }
    }

    /// <summary>The latest problem worth showing the player; null while there has been none.</summary>
    public string? LastReport
    {
        get { lock (_reports) return _reports.Count > 0 ? _reports[^1] : null; }
    }

    /// <summary>How many problems have been reported, so a host can tell the fresh ones from those it showed.</summary>
    public int ReportCount => _reports.Count;

    /// <summary>
    /// Opens the temporary file of a write. Tests replace it with a stream that fails the way a full
    /// disk does; the rest of the write path is the real one.
    /// </summary>
    internal Func<string, Stream> OpenTemporary { get; set; } =
        path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);

    /// <summary>The syncs and the rename of a write; tests put in ones that fail the way a dying disk does.</summary>
    internal DiskCalls Disk { get; set; } = DiskCalls.Real;

    /// <summary>
    /// Makes the folder if needed and takes its lock. Never throws: a folder that cannot be made, or
    /// one another game holds, gives a read-only folder that has reported why.
    /// </summary>
    public static DataFolder Open(string path)
    {
        path = System.IO.Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ReadOnly(path, "Progress cannot be saved: the data folder cannot be made.",
                $"The data folder {path} cannot be made ({e.Message}); progress will not be saved.");
        }

        // The folder's own lock decides; the lock file is still taken too, for games of earlier versions,
        // which look only at it.
        // A lock can look held for a moment after its owner let it go: a program another thread of the
        // owner is starting holds copies of its descriptors until it has started. A short wait tells
        // that apart from a second game, which holds on.
        FolderLock.Outcome outcome = FolderLock.Outcome.Unsupported;
        FolderLock? folderLock = null;
        for (int attempt = 0; attempt < LockAttempts; attempt++)
        {
            outcome = FolderLock.TryTake(path, out folderLock);
            if (outcome != FolderLock.Outcome.HeldByAnother) break;
            Thread.Sleep(LockRetryMilliseconds);
        }
        if (outcome == FolderLock.Outcome.HeldByAnother) return HeldByAnother(path);
        string lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            // On Unix an exclusive share mode is an advisory lock on the file; it goes with the process.
            FileStream lockStream = OpenLockFile(lockPath);
            var folder = new DataFolder(path, lockStream, null, folderLock);
            folder.RemoveLeftoverTemporaries();
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsHeldByAnother(lockPath))
            {
                folderLock?.Dispose();
                return HeldByAnother(path);
            }
            if (folderLock != null) // no lock file can be made, but the folder's own lock holds
            {
                var folder = new DataFolder(path, null, null, folderLock);
                folder.RemoveLeftoverTemporaries();
                return folder;
            }
            // No lock can be taken (a read-only or full disk): play on, and let each write find out.
            Log.Warning($"Cannot lock the data folder {path} ({e.Message}); a second game on it would not be noticed.");
            return new DataFolder(path, null, null);
        }
    }

    private const int LockAttempts = 10, LockRetryMilliseconds = 25;

    private static FileStream OpenLockFile(string lockPath)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException) when (attempt < LockAttempts && IsHeldByAnother(lockPath))
            {
                Thread.Sleep(LockRetryMilliseconds);
            }
        }
    }

    private static DataFolder HeldByAnother(string path) =>
        ReadOnly(path, "Another Skyfling is running: this one plays without saving.",
            $"Another Skyfling is running with the data folder {path}; this one plays without saving.");

    /// <summary>A folder that is never written to; <paramref name="reason"/> is shown to the player, <paramref name="detail"/> logged.</summary>
    public static DataFolder ReadOnly(string path, string reason, string? detail = null)
    {
        var folder = new DataFolder(System.IO.Path.GetFullPath(path), null, reason);
        folder.Report(reason, detail ?? reason);
        return folder;
    }

    public string PathOf(string fileName) => System.IO.Path.Combine(Path, fileName);

    /// <summary>Reads a whole file. <paramref name="error"/> says why when the file is there but unreadable.</summary>
    public StoredFileState TryRead(string fileName, out byte[] content, out string? error)
    {
        string file = PathOf(fileName);
        content = [];
        error = null;
        if (Directory.Exists(file))
        {
            error = "it is a folder, not a file";
            return StoredFileState.Unreadable;
        }
        if (!File.Exists(file)) return StoredFileState.Missing;
        try
        {
            content = BoundedFile.ReadAllBytes(file, BoundedFile.StoredFileLimit);
            return StoredFileState.Read;
        }
        catch (FileNotFoundException)
        {
            return StoredFileState.Missing;
        }
        catch (BoundedFileException e)
        {
            error = e.Reason;
            return StoredFileState.Unreadable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return StoredFileState.Unreadable;
        }
    }

    /// <summary>
    /// How a store reads its file: the bytes go to <paramref name="parse"/>, which throws a
    /// <see cref="System.Text.Json.JsonException"/> or <see cref="FormatException"/> for a file that makes no
    /// sense. A missing file gives <see cref="StoredFileState.Missing"/>; one that cannot be read is
    /// protected and gives <see cref="StoredFileState.Unreadable"/>; a damaged one is moved aside
    /// (<paramref name="backup"/> is its new path, null when it could not be moved), logged, and gives
    /// <see cref="StoredFileState.Damaged"/>: the caller then starts from its defaults.
    /// </summary>
    public StoredFileState Load(string fileName, string what, Action<byte[]> parse, out string? backup)
    {
        backup = null;
        StoredFileState state = TryRead(fileName, out byte[] content, out string? error);
        if (state == StoredFileState.Unreadable) Protect(fileName, error ?? "unknown error");
        if (state != StoredFileState.Read) return state;
        try
        {
            // An editor may start the file with a byte-order mark: it is not part of the text.
            parse(content.AsSpan().StartsWith(Utf8Bom) ? content[Utf8Bom.Length..] : content);
            return StoredFileState.Read;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or FormatException)
        {
            backup = MoveAside(fileName);
            if (backup == null && !IsReadOnly) Protect(fileName, $"damaged, and it could not be moved aside: {e.Message}");
            Log.Warning($"The {what} file {PathOf(fileName)} is damaged ({e.Message}); " +
                (backup != null ? $"it was kept as {backup} and play starts from defaults." : "play starts from defaults."));
            return StoredFileState.Damaged;
        }
    }

    /// <summary>Marks a file this run must not write over (it is there but could not be read) and reports it.</summary>
    public void Protect(string fileName, string reason)
    {
        _protected.Add(fileName);
        Report(UnreadableLine(fileName), $"{PathOf(fileName)} could not be read ({reason}); it is left as it is, and progress will not be saved over it.");
    }

    public bool IsProtected(string fileName) => _protected.Contains(fileName);

    /// <summary>
    /// Moves a file that was read and found damaged aside as <c>NAME.damaged-DATE</c>, so nothing is
    /// lost. Returns the backup's path, or null when it could not be moved (or the folder is read-only,
    /// when the file belongs to the other game).
    /// </summary>
    public string? MoveAside(string fileName)
    {
        if (IsReadOnly) return null;
        string file = PathOf(fileName);
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string backup = $"{file}.damaged-{stamp}";
        for (int i = 1; File.Exists(backup); i++) backup = $"{file}.damaged-{stamp}-{i}";
        if (Disk.Rename(file, backup) != 0) return null;
        Disk.SyncFolder(Path); // the damaged file is kept either way; only its new name might not last
        return backup;
    }

    /// <summary>
    /// Whether <see cref="Save"/> writes on a thread of its own, so a save never holds up a frame (the
    /// game turns it on; tests that read the file at once leave it off). Saves still land one after
    /// another, each file's newest last, and <see cref="Flush"/> (and so <see cref="Dispose"/>) waits
    /// for every one.
    /// </summary>
    public bool SavesInBackground { get; set; }

    private readonly List<(string File, Func<byte[]> Content)> _queue = new();
    private bool _draining;

    /// <summary>
    /// Saves what <paramref name="content"/> makes as <paramref name="fileName"/> (see <see cref="Write"/>),
    /// now or, with <see cref="SavesInBackground"/>, on the save thread: there it is made and written
    /// there, and a save not yet begun is replaced by a newer one of the same file. Returns false when
    /// nothing will be written (reported once); a background save that fails later is reported then.
    /// </summary>
    public bool Save(string fileName, Func<byte[]> content)
    {
        if (!SavesInBackground || ReadOnlyReason != null || _protected.Contains(fileName)) return Write(fileName, content());
        lock (_queue)
        {
            int pending = _queue.FindIndex(q => q.File == fileName);
            if (pending >= 0) _queue[pending] = (fileName, content);
            else _queue.Add((fileName, content));
            if (!_draining)
            {
                _draining = true;
                ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
            }
        }
        return true;
    }

    /// <summary>Waits until every save asked for so far is on disk (or has failed and been reported).</summary>
    public void Flush()
    {
        lock (_queue)
            while (_draining) Monitor.Wait(_queue);
    }

    private void Drain()
    {
        while (true)
        {
            (string File, Func<byte[]> Content) next;
            lock (_queue)
            {
                if (_queue.Count == 0)
                {
                    _draining = false;
                    Monitor.PulseAll(_queue);
                    return;
                }
                next = _queue[0];
                _queue.RemoveAt(0);
            }
            try
            {
                Write(next.File, next.Content());
            }
            catch (Exception e) // the save thread must not die: the next save would wait for ever
            {
                Log.Error($"Saving {PathOf(next.File)} failed: {e}");
            }
        }
    }

    /// <summary>
    /// Replaces <paramref name="fileName"/> with <paramref name="content"/> safely. Returns false when
    /// nothing was written (the folder is read-only, the file is protected, or the write failed); the
    /// old file is then as it was and the problem has been reported once.
    /// </summary>
    public bool Write(string fileName, ReadOnlySpan<byte> content)
    {
        if (ReadOnlyReason != null)
        {
            Report(ReadOnlyReason, ReadOnlyReason);
            return false;
        }
        if (_protected.Contains(fileName))
        {
            Report(UnreadableLine(fileName), $"{PathOf(fileName)} could not be read at start, so it is not written over; progress is kept until the game closes.");
            return false;
        }

        string file = PathOf(fileName);
        // A name of its own per write: two writers never truncate each other's temporary file.
        string temp = $"{file}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
        try
        {
            using (Stream stream = OpenTemporary(temp))
            {
                stream.Write(content);
                stream.Flush();
                // Only bytes known to be on the disk may replace the old file.
                if (stream is FileStream fileStream) Check(Disk.SyncFile(fileStream));
            }
            Check(Disk.Rename(temp, file));
            // The new file is in place; a folder that cannot be synced may still lose the rename to a power cut, so it is reported.
            Check(Disk.SyncFolder(System.IO.Path.GetDirectoryName(file) ?? Path));
            lock (_reports)
            {
                if (_writeFailure != null) _said.Remove(_writeFailure); // a later failure is news again
                _writeFailure = null;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            // The reason without the temporary file's name, so the same trouble reads the same every time.
            string reason = e.Message.Replace($" : '{temp}'", "", StringComparison.Ordinal).Replace(temp, file, StringComparison.Ordinal);
            _writeFailure = $"Progress could not be saved ({reason}). Play goes on.";
            Report(_writeFailure, $"Progress could not be saved to {file} ({reason}); the old file is kept, and progress stays in memory until the game closes.");
            return false;
        }
    }

    private static void Check(int error)
    {
        if (error != 0) throw new IOException(DiskCalls.Describe(error), error);
    }

    private static string UnreadableLine(string fileName) => $"{fileName} could not be read: it is left as it is, and this run does not save over it.";

    /// <summary>
    /// Offers <paramref name="screenLine"/> (short, for the player) to the screen and logs
    /// <paramref name="logLine"/>, once: the same trouble again says nothing (a failed write is news
    /// again after a write that worked).
    /// </summary>
    private void Report(string screenLine, string logLine, LogLevel level = LogLevel.Error)
    {
        lock (_reports)
        {
            if (!_said.Add(screenLine)) return;
            _reports.Add(screenLine);
        }
        Log.Write(level, logLine);
    }

    /// <summary>
    /// Reports, once per file and key, a value of a file that was read but is not what the key takes
    /// (<paramref name="expected"/>); the caller uses <paramref name="fallback"/> in its place and the
    /// rest of the file stands. The value is shown short and escaped: the file may hold anything.
    /// </summary>
    public void ReportBadValue(string fileName, string key, string expected, string found, string fallback) =>
        Report(BadValueLine(fileName, key, expected, found, fallback), BadValueLine(PathOf(fileName), key, expected, found, fallback), LogLevel.Warning);

    /// <summary>The line for a bad value (see <see cref="ReportBadValue"/>), also for stores with no folder.</summary>
    public static string BadValueLine(string fileName, string key, string expected, string found, string fallback)
    {
        static string Short(string text) => text.Length > 32 ? text[..29] + "..." : text;
        // A key is shown as JSON writes it (control characters escaped); a value's own text, already
        // JSON, has only layout to flatten.
        string shownKey = Short(System.Text.Json.JsonEncodedText.Encode(key).ToString());
        string shownValue = Short(string.Concat(found.Select(c => char.IsControl(c) ? ' ' : c)));
        return $"{fileName}: \"{shownKey}\" should be {expected}, not {shownValue}; {fallback} is used.";
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>Lets the folder go when the game closes: pending saves land first, then the locks are released.</summary>
    public void Dispose()
    {
        Flush();
        _lock?.Dispose();
        _folderLock?.Dispose();
    }

    // .NET locks every file it opens (shared for reading): if even a shared lock is refused, another
    // game holds the exclusive one. A read that works means the first failure was something else
    // (a read-only disk, say).
    private static bool IsHeldByAnother(string lockPath)
    {
        if (!File.Exists(lockPath)) return false;
        try
        {
            using var probe = new FileStream(lockPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;
        }
        catch (IOException e) when (e.GetType() == typeof(IOException))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Temporary files left by a game that stopped mid-write; only the lock holder may remove them.</summary>
    private void RemoveLeftoverTemporaries()
    {
        try
        {
            // Only names this writer makes (NAME.PID-GUID.tmp, and the older NAME.tmp): the folder may be shared.
            foreach (string temp in Directory.EnumerateFiles(Path, "*.json*.tmp"))
                if (LeftoverName().IsMatch(System.IO.Path.GetFileName(temp))) TryDelete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^[^/]+\.json(\.[0-9]+-[0-9a-f]{32})?\.tmp$")]
    private static partial System.Text.RegularExpressions.Regex LeftoverName();
}
