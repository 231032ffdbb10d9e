/*
 * Keeps key-value pairs in a dictionary on the main thread and mirrors them to a file through pool
 * tasks. LoadingOnBackground reads the file, then PostLoading must publish the result before
 * values are used. SetValue updates memory and queues DataActions; SyncAsync drains them through
 * RunBatch, while CompactAsync rewrites everything through Rewrite and then requeues what arrived
 * meanwhile. The queue is shared between threads under its Gate, and _gcRequiredCount tells a
 * running batch to give way to a compaction. Code after each await touches the dictionary without
 * a lock, so it must resume on the main thread.
 */
using Engine;

namespace Keystel.Archive;

/// <summary>
/// Typed values kept in memory and in one record file. Sets change memory at once and queue small
/// writes that a pool task applies; more than 20 appends compact the file. Every background step
/// first keeps a complete copy of the file, so an interrupted step falls back to the file before it.
/// The record format carries no checksum: a damaged record ends the walk of its file, and what follows it is lost.
/// </summary>
public sealed class PreferenceArchive : IPreferenceArchive, ILoadable, IRecoveryFiles, IPendingWrites
{
    /// <summary>
    /// Counts appended records, plus deleted ones found at load. From an empty file, 20 new keys
    /// are appended normally and the 21st raises the counter to 21 and starts a compaction.
    /// </summary>
    internal const int GarbageLimit = 20;
    /// <summary>
    /// Shared with the walker, because a file longer than this would be refused at the next load.
    /// </summary>
    internal const int MaxFileLength = RecordWalker.MaxImageLength;

    private readonly Dictionary<string, Value> _keyValues = new();
    private readonly WriteQueue _pendingActions = new();
    private readonly string _tempPath;
    private readonly ArchiveIO _io;
    /// <summary>
    /// Offset for the next append. It includes records still in the queue, so it can be ahead of
    /// the real file length.
    /// </summary>
    private int _position;
    private int _garbageCounter;
    private bool _syncing;
    /// <summary>
    /// Non-zero asks for a compaction. The main thread raises it and RunBatch reads it on a pool
    /// thread, hence the Interlocked and Volatile access.
    /// </summary>
    private int _gcRequiredCount;
    /// <summary>
    /// While true, SetValue only updates memory and queues; the offsets it hands out are
    /// provisional and HandleAdditiveActions replaces them.
    /// </summary>
    private bool _gcRunning;

    /// <summary>
    /// Sum of FormatLength + 4 over _keyValues, which is the size the file would have right after a
    /// compaction.
    /// </summary>
    private long _liveBytes;
    /// <summary>
    /// The file may be partly written once this is set, so only a full rewrite may follow; a
    /// successful CompactAsync clears it.
    /// </summary>
    private bool _writeFailed;
    private volatile Task? _step;

    // Written by pool steps while the main thread waits for them; read after the wait.
    private bool _tempIsSafeImage;
    private bool _loadFailed;
    /// <summary>
    /// The existing file could not be read, so the next write must be a compaction, which moves
    /// that file away before creating a new one.
    /// </summary>
    private bool _setAsidePending;
    /// <summary>
    /// The file was read up to a damaged record; Rewrite copies it aside first, because the rewrite
    /// drops what follows the damage.
    /// </summary>
    private bool _keepDamagedCopy;

    public PreferenceArchive(string name)
        : this(name, ArchiveIO.Default)
    {
    }

    internal PreferenceArchive(string name, ArchiveIO io)
    {
        ArchiveNames.CheckPlain(name);
        _io = io;
        RootDir = Path.Combine(App.PersistentDataPath, "Preferences");
        Directory.CreateDirectory(RootDir);
        ArchiveName = name + ".prefs";
        FilePath = Path.Combine(RootDir, ArchiveName);
        _tempPath = Path.Combine(RootDir, name + ".tmp");
    }

    public string FilePath { get; }

    public string ArchiveName { get; }

    public string RootDir { get; }

    public bool IsDisposed { get; private set; }

    IEnumerable<string> IRecoveryFiles.RecoveryPaths => [_tempPath, ArchiveIO.ScratchPath(_tempPath)];

    internal string TempPath => _tempPath;

    /// <summary>No write or compaction is queued or running: everything set so far is on disk.</summary>
    internal bool IsIdle
    {
        get
        {
            lock (_pendingActions.Gate)
            {
                // An empty queue is not enough, since a batch may still be writing the last action
                // it took. After a failed write this is true as well, so WriteFailed has to be
                // read with it.
                return !_syncing && !_gcRunning && _pendingActions.Count == 0;
            }
        }
    }

    bool IPendingWrites.HasPendingWrites => !IsIdle;

    Task? IPendingWrites.RunningStep => _step;

    bool IPendingWrites.WriteFailed => _writeFailed;

    void IPendingWrites.RetryWrite()
    {
        RuntimeChecker.CheckMainThread();
        // The failed writes are no longer queued, so a retry is a full rewrite from memory. A
        // compaction already running makes it unnecessary.
        if (_writeFailed && !_gcRunning)
        {
            BeginCompaction();
        }
    }

    internal int Position => _position;

    internal int GarbageCounter => _garbageCounter;

    /// <summary>
    /// Counts file writes, not sets: replacing a value by one of another length queues a marker and
    /// a record.
    /// </summary>
    internal int PendingCount
    {
        get
        {
            lock (_pendingActions.Gate)
            {
                return _pendingActions.Count;
            }
        }
    }

    internal bool IsCompacting => _gcRunning;

    internal bool WriteFailed => _writeFailed;

    internal bool TryGetEntry(string key, out Value value) => _keyValues.TryGetValue(key, out value);

    internal Dictionary<string, object?> Contents() => _keyValues.ToDictionary(pair => pair.Key, pair => pair.Value.Data);

    public void SetInt(string key, int value) => SetValue(key, value);

    public void SetLong(string key, long value) => SetValue(key, value);

    public void SetBool(string key, bool value) => SetValue(key, value);

    public void SetText(string key, string value) => SetValue(key, value);

    public void SetFloat(string key, float value) => SetValue(key, value);

    /// <summary>
    /// The literal ids in these getters must equal GetTypeId of the coder for the same type, or
    /// GetValue throws for every stored key of that type.
    /// </summary>
    public int GetInt(string key, int defaultValue) => GetValue(key, 2, defaultValue);

    public long GetLong(string key, long defaultValue) => GetValue(key, 4, defaultValue);

    public bool GetBool(string key, bool defaultValue) => GetValue(key, 1, defaultValue);

    public string GetText(string key, string defaultValue) => GetValue(key, 6, defaultValue);

    public float GetFloat(string key, float defaultValue) => GetValue(key, 3, defaultValue);

    /// <summary>
    /// Queued writes are neither flushed nor dropped here: a running loop goes on draining them, as
    /// SyncAsync and BeginCompaction do not test IsDisposed. Later sets throw, while gets still
    /// answer from memory.
    /// </summary>
    public void Dispose()
    {
        IsDisposed = true;
        Archives.ReleaseArchive<IPreferenceArchive>(ArchiveName);
    }

    /// <summary>
    /// Returns the walked file without touching _keyValues, which PostLoading fills. A damaged
    /// record is no exception here but comes back as OccurError; an oversized file or an I/O error
    /// gives null.
    /// </summary>
    public object? LoadingOnBackground()
    {
        try
        {
            return LoadDataFromFileImp(restore: true);
        }
        catch (Exception e)
        {
            // The unread file is set aside before anything is written, never written over.
            _loadFailed = true;
            EngineLog.Error($"Preference archive {ArchiveName} could not be loaded and starts empty; its file is kept: {e.Message}");
            return null;
        }
    }

    public void PostLoading(object? result)
    {
        if (result is not FileHandle handle)
        {
            // For example, a file above the size limit leaves the archive empty with this flag
            // set, and the first set then goes to Rewrite instead of appending to the unread file.
            _setAsidePending = _loadFailed;
            return;
        }

        // This is the end of the last good record, not always the end of the file. After damage
        // the compaction below replaces the file before anything is appended.
        _position = handle.FileLength;
        _garbageCounter = handle.GarbageCount;
        if (handle.DataFromFile is { } table)
        {
            foreach (var (key, value) in table)
            {
                _keyValues[key] = value;
                _liveBytes += value.FormatLength + 4;
            }
        }

        if (handle.OccurError)
        {
            // Must be set before Compact, because the rewrite it starts reads the flag on a pool
            // thread.
            _keepDamagedCopy = true;
        }

        if (handle.OccurError || _garbageCounter > GarbageLimit)
        {
            Compact();
        }
    }

    /// <summary>A read-only listing of an archive's file; moves, deletes and creates no file.</summary>
    public static (string Key, object? Value)[] LoadPreferenceOnly(string name)
    {
        var archive = new PreferenceArchive(name);
        // Load errors reach the caller here, unlike in LoadingOnBackground. With restore false, an
        // interrupted write is read from its copy but left as it is on disk.
        var handle = archive.LoadDataFromFileImp(restore: false);
        if (handle.DataFromFile is null)
        {
            // The table is null only when neither the file nor its copy exists; an empty file
            // gives an empty table.
            return [];
        }

        return handle.DataFromFile.Select(pair => (pair.Key, pair.Value.Data)).ToArray();
    }

    /// <summary>Walks a whole file image into a table.</summary>
    public static FileHandle Bytes2FileHandle(byte[] bytes) => RecordWalker.Walk(bytes);

    /// <summary>
    /// A whole copy wins even over an existing file, since a leftover copy means the last step did
    /// not finish. A damaged or empty copy is used only when there is no main file; otherwise the
    /// main file is read and, when restoring, the copy is set aside.
    /// </summary>
    internal FileHandle LoadDataFromFileImp(bool restore)
    {
        var hasMain = _io.Exists(FilePath);
        if (_io.Exists(_tempPath))
        {
            // The copy wins only when it is a whole file: an empty or damaged one beside the file of record is not the last good state.
            var copy = ReadImage(_tempPath);
            var fromCopy = RecordWalker.Walk(copy, quiet: true);
            // The length test is needed because walking zero bytes reports no error.
            var complete = copy.Length > 0 && !fromCopy.OccurError;
            if (complete || !hasMain)
            {
                if (!complete)
                {
                    // The first walk was quiet, so a damaged copy that has to be used is walked
                    // again to log the damage.
                    fromCopy = RecordWalker.Walk(copy);
                }

                if (restore)
                {
                    // If the process stops between the delete and the move, only the copy remains,
                    // and the next load picks it up again.
                    _io.Delete(FilePath);
                    _io.Move(_tempPath, FilePath);
                    EngineLog.Warning($"Preference archive {ArchiveName} restored its last good copy after an interrupted write.");
                }

                WarnIfEmpty(copy.Length, _tempPath);
                return fromCopy;
            }

            if (restore)
            {
                SetAside(_tempPath);
            }
        }

        if (!hasMain)
        {
            return new FileHandle();
        }

        var bytes = ReadImage(FilePath);
        WarnIfEmpty(bytes.Length, FilePath);
        return RecordWalker.Walk(bytes);
    }

    private byte[] ReadImage(string path)
    {
        // The length is checked before reading so that a huge file is not pulled into memory, and
        // again afterwards in case it grew in between.
        var length = _io.Length(path);
        if (length > MaxFileLength)
        {
            throw new NotSupportedException($"file is too large!=>{length}");
        }

        var bytes = _io.ReadAll(path);
        if (bytes.Length > MaxFileLength)
        {
            throw new NotSupportedException($"file is too large!=>{bytes.Length}");
        }

        return bytes;
    }

    private void WarnIfEmpty(int length, string path)
    {
        if (length == 0)
        {
            EngineLog.Warning($"Preference archive {ArchiveName}: its file {Path.GetFileName(path)} is empty; it starts with no values.");
        }
    }

    private T GetValue<T>(string key, byte typeId, T defaultValue)
    {
        if (!_keyValues.TryGetValue(key, out var entry))
        {
            return defaultValue;
        }

        // A type mismatch throws instead of returning the default. The cast below needs this,
        // since a boxed int cannot be unboxed as a long.
        if (entry.TypeId != typeId)
        {
            throw new FormatException("The value type of the key [" + key + "] is not matched.");
        }

        return (T)entry.Data!;
    }

    private void SetValue<T>(string key, T value)
    {
        RuntimeChecker.CheckMainThread();
        if (IsDisposed)
        {
            throw new ArgumentException("Archive is Disposed!");
        }

        var coder = DataClient.GetDataCoder<T>();
        var typeId = coder.GetTypeId();
        var exists = _keyValues.TryGetValue(key, out var old);
        if (exists)
        {
            if (old.TypeId != typeId)
            {
                throw new ArgumentException("The different type of Key " + key + " already exist.");
            }

            // An equal value returns before anything is queued. Within the float tolerance the old
            // value stays in memory too.
            if (coder.ValueEquals((T)old.Data!, value))
            {
                return;
            }
        }

        // The encoding and the size check come before any state changes, so a failure in either
        // leaves the archive as it was.
        var record = DataClient.ToBytes(key, value);
        // Size after this set, counting live records only: with 100 live bytes, replacing a
        // 20-byte record (FormatLength 16) by a 24-byte one gives 104.
        var live = _liveBytes - (exists ? old.FormatLength + 4 : 0) + record.Length;
        if (live > MaxFileLength)
        {
            // A file over the limit could not be loaded again, so the value is refused before anything changes.
            throw new ArgumentException($"Preference archive {ArchiveName} would grow past {MaxFileLength} bytes; {key} is not stored.");
        }

        object boxed = value!;
        var entry = exists ? old : default;
        entry.TypeId = typeId;
        entry.Data = boxed;
        DataAction? marker = null;
        // A record of unchanged length is overwritten in place, so changing an int costs no
        // garbage. A new key or another length, such as text going from "ab" to "abc", is appended
        // at _position.
        if (!exists || record.Length != old.FormatLength + 4)
        {
            entry.Offset = _position;
            entry.FormatLength = record.Length - 4;
            _position += record.Length;
            _garbageCounter++;
            // During a compaction the old offset belongs to a layout being replaced, so no marker
            // is made here; HandleAdditiveActions makes one with the new offset.
            if (exists && !_gcRunning)
            {
                marker = new DataAction
                {
                    Delete = true,
                    Offset = old.Offset,
                    Data = DataClient.ToDeleteBytes(old.FormatLength),
                    Key = key,
                    Value = boxed,
                    TypeId = typeId,
                };
            }
        }

        var write = new DataAction { Offset = entry.Offset, Data = record, Key = key, Value = boxed, TypeId = typeId };

        // The marker and its replacing record go in together, so no batch can apply one without the other.
        lock (_pendingActions.Gate)
        {
            if (marker is not null)
            {
                _pendingActions.Enqueue(marker);
            }

            _pendingActions.Enqueue(write);
        }

        _keyValues[key] = entry;
        _liveBytes = live;
        // The running compaction picks up the queued write once its rewrite is done.
        if (_gcRunning)
        {
            return;
        }

        // The live bytes fit, but dead records can still push the end of the file past the limit;
        // a compaction removes them. The two flags mean the present file must not be appended to.
        if (_writeFailed || _setAsidePending || _position > MaxFileLength)
        {
            BeginCompaction();
        }
        else if (_garbageCounter <= GarbageLimit)
        {
            // A running loop looks at the queue again after its batch, so it will find this write.
            if (!_syncing)
            {
                _ = SyncAsync();
            }
        }
        else
        {
            _garbageCounter = 0;
            BeginCompaction();
        }
    }

    private void Compact()
    {
        RuntimeChecker.CheckMainThread();
        if (IsDisposed)
        {
            throw new ArgumentException("Archive is Disposed!");
        }

        BeginCompaction();
    }

    private void BeginCompaction()
    {
        // Raised before the test so the request is not lost: a running batch stops for it and
        // SyncAsync then starts the compaction, while a running compaction repeats its rewrite.
        Interlocked.Increment(ref _gcRequiredCount);
        if (_gcRunning || _syncing)
        {
            return;
        }

        _ = CompactAsync();
    }

    private async Task SyncAsync()
    {
        if (_syncing)
        {
            return;
        }

        _syncing = true;
        try
        {
            while (true)
            {
                await (_step = Task.Run(RunBatch));
                if (Volatile.Read(ref _gcRequiredCount) != 0)
                {
                    // Has to be cleared first, or BeginCompaction would see a sync still running
                    // and return without starting.
                    _syncing = false;
                    BeginCompaction();
                    return;
                }

                // A set may have queued more after the batch found the queue empty, so another
                // batch runs until nothing is left.
                lock (_pendingActions.Gate)
                {
                    if (_pendingActions.Count == 0)
                    {
                        return;
                    }
                }
            }
        }
        catch (Exception e)
        {
            OnWriteFailed(e);
        }
        finally
        {
            _syncing = false;
        }
    }

    private void RunBatch()
    {
        // The copy is made before the first byte is written. When no file exists yet there is
        // nothing to copy.
        if (!_tempIsSafeImage && _io.Exists(FilePath))
        {
            _io.CopyComplete(FilePath, _tempPath);
            _tempIsSafeImage = true;
        }

        var leftHalfApplied = false;
        using (var stream = _io.OpenForUpdate(FilePath))
        {
            while (true)
            {
                DataAction? action;
                // The lock is held only to take one action, not during the disk write, so a set on
                // the main thread waits briefly at most.
                lock (_pendingActions.Gate)
                {
                    if (Volatile.Read(ref _gcRequiredCount) != 0)
                    {
                        // If the queue is already empty, the file holds every write and its copy
                        // can go; otherwise a marker may be applied without its replacing record.
                        leftHalfApplied = _pendingActions.Count > 0;
                        break;
                    }

                    action = _pendingActions.TryDequeue();
                }

                if (action is null)
                {
                    break;
                }

                _io.WriteAt(stream, action.Offset, action.Data!);
            }

            // Must finish before the copy is deleted, or a crash could leave neither a complete
            // file nor a copy.
            _io.FlushToDisk(stream);
        }

        // A batch cut short for a compaction keeps its copy: the compaction restores from it, not from the half-applied file.
        if (!leftHalfApplied && _tempIsSafeImage)
        {
            _io.Delete(_tempPath);
            _tempIsSafeImage = false;
        }
    }

    private async Task CompactAsync()
    {
        _gcRunning = true;
        FileHandle result;
        try
        {
            do
            {
                // Reset before the snapshot, so a request made during the rewrite survives and
                // runs the loop again.
                Interlocked.Exchange(ref _gcRequiredCount, 0);
                lock (_pendingActions.Gate)
                {
                    // Everything queued is already in _keyValues, which the snapshot below takes
                    // whole, so nothing is lost.
                    _pendingActions.Clear();
                }

                // Copied on the main thread because sets may change the dictionary while the pool
                // task enumerates the entries.
                var snapshot = _keyValues.ToArray();
                var rewrite = Task.Run(() => Rewrite(snapshot));
                _step = rewrite;
                result = await rewrite;
            }
            while (Volatile.Read(ref _gcRequiredCount) != 0);
        }
        catch (Exception e)
        {
            _gcRunning = false;
            OnWriteFailed(e);
            return;
        }

        var table = result.DataFromFile!;
        var cursor = result.FileLength;
        var more = HandleAdditiveActions(table, ref cursor);
        // Offsets given out during the rewrite were provisional, so the whole dictionary is
        // replaced by the table with the real ones; values set meanwhile were merged into it just
        // above.
        _keyValues.Clear();
        _liveBytes = 0;
        foreach (var (key, value) in table)
        {
            _keyValues[key] = value;
            _liveBytes += value.FormatLength + 4;
        }

        _gcRunning = false;
        _writeFailed = false;
        _position = cursor;
        // Records added after the rewrite can leave dead bytes that pass the limit; another
        // compaction writes just the live ones.
        if (cursor > MaxFileLength)
        {
            BeginCompaction();
        }
        else if (more && !_syncing)
        {
            _ = SyncAsync();
        }
    }

    private FileHandle Rewrite(KeyValuePair<string, Value>[] snapshot)
    {
        if (_setAsidePending)
        {
            // Moving both files away leaves no main file, so no safety copy is needed and the flag
            // is cleared.
            SetAside(FilePath);
            SetAside(_tempPath);
            _tempIsSafeImage = false;
            _setAsidePending = false;
        }
        else
        {
            if (_keepDamagedCopy && _io.Exists(FilePath))
            {
                var aside = ArchiveIO.AsidePath(FilePath);
                _io.CopyComplete(FilePath, aside);
                EngineLog.Warning($"Preference archive {ArchiveName} had a damaged record; the file as found is kept as {Path.GetFileName(aside)}.");
            }

            _keepDamagedCopy = false;
            // After a batch was cut short, _tempPath already holds the last good state; copying
            // the half-applied file over it would destroy that.
            if (!_tempIsSafeImage && _io.Exists(FilePath))
            {
                _io.CopyComplete(FilePath, _tempPath);
                _tempIsSafeImage = true;
            }
        }

        var table = new Dictionary<string, Value>(snapshot.Length);
        var written = 0;
        using (var stream = _io.CreateNew(FilePath))
        {
            foreach (var (key, value) in snapshot)
            {
                var record = DataClient.ToBytes(key, value.Data, value.TypeId);
                _io.Append(stream, record);
                // Offsets follow from the running total: records of 16 and 20 bytes get offsets 0
                // and 16 with FormatLength 12 and 16, and written ends at 36.
                table[key] = new Value { TypeId = value.TypeId, Offset = written, FormatLength = record.Length - 4, Data = value.Data };
                written += record.Length;
            }

            _io.FlushToDisk(stream);
        }

        // Until the flush above returns, the copy is what a load falls back to, so it is removed
        // only now.
        if (_tempIsSafeImage)
        {
            _io.Delete(_tempPath);
            _tempIsSafeImage = false;
        }

        return new FileHandle { DataFromFile = table, FileLength = written };
    }

    private void SetAside(string path)
    {
        if (!_io.Exists(path))
        {
            return;
        }

        var aside = ArchiveIO.AsidePath(path);
        _io.Move(path, aside);
        EngineLog.Warning($"Preference archive {ArchiveName}: the unread file {Path.GetFileName(path)} is kept as {Path.GetFileName(aside)}.");
    }

    /// <summary>
    /// Sets made during the rewrite carry offsets of the old layout, so they are taken out and
    /// queued again with offsets that continue after the rewritten file. Returns whether there is
    /// anything to write.
    /// </summary>
    private bool HandleAdditiveActions(Dictionary<string, Value> table, ref int cursor)
    {
        lock (_pendingActions.Gate)
        {
            var queued = _pendingActions.TakeAll();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var last = new List<DataAction>(queued.Count);
            // Going backwards keeps the latest write per key: a=1, b=2, a=3 yields a=3, b=2, and
            // the Reverse below restores the order to b=2, a=3.
            for (var i = queued.Count - 1; i >= 0; i--)
            {
                if (seen.Add(queued[i].Key!))
                {
                    last.Add(queued[i]);
                }
            }

            last.Reverse();
            foreach (var action in last)
            {
                var key = action.Key!;
                var record = DataClient.ToBytes(key, action.Value, action.TypeId);
                // The rewritten record is marked deleted even if the length is unchanged. With a
                // 36-byte file and the key at offset 0, a 16-byte record gives a marker at 0, a
                // record at 36 and a cursor of 52.
                if (table.TryGetValue(key, out var old))
                {
                    _pendingActions.Enqueue(new DataAction
                    {
                        Delete = true,
                        Offset = old.Offset,
                        Data = DataClient.ToDeleteBytes(old.FormatLength),
                        Key = key,
                        Value = action.Value,
                        TypeId = action.TypeId,
                    });
                }

                _pendingActions.Enqueue(new DataAction { Offset = cursor, Data = record, Key = key, Value = action.Value, TypeId = action.TypeId });
                table[key] = new Value { TypeId = action.TypeId, Offset = cursor, FormatLength = record.Length - 4, Data = action.Value };
                cursor += record.Length;
            }

            return _pendingActions.Count > 0;
        }
    }

    private void OnWriteFailed(Exception e)
    {
        // Sends the next set to BeginCompaction. The safety copy and its flag are left alone, so
        // that rewrite still has the last good state behind it.
        _writeFailed = true;
        lock (_pendingActions.Gate)
        {
            // The retry rewrites the whole file from memory, so the queued writes are not needed.
            _pendingActions.Clear();
        }

        EngineLog.Error($"Preference archive {ArchiveName} could not be written ({e.GetType().Name}: {e.Message}); the values stay in memory and the file is rewritten at the next change.");
    }
}
