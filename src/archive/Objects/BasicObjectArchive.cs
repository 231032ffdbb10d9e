using Engine;

namespace Keystel.Archive;

public interface IObjectArchive<T> : IArchive
{
    Task Save();

    void Clear();

    T Value { get; set; }

    T MemoryValue { get; }
}

/// <summary>Raised by a kind whose read failed after it logged why; the base then treats the file as unreadable.</summary>
internal sealed class ArchiveReadException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// One object per file, written in the background. Saves coalesce into one write loop; each write goes to a
/// scratch file that is forced to disk and then renamed over the file of record, so the file of record is
/// always a complete value: the last one saved or the one before it.
/// </summary>
public abstract class BasicObjectArchive<T> : IObjectArchive<T>, ILoadable, IRecoveryFiles, IPendingWrites
{
    internal const int MaxFileLength = 1_048_576;

    private readonly string _tempPath;
    private readonly string _scratchPath;
    private int _modifier;
    private volatile Task? _syncTask;
    private volatile Task? _step;
    private volatile bool _writeFailed;
    private T _originValue = default!;
    private byte[]? _originBytes;
    private SpinLock _spinLock = new(enableThreadOwnerTracking: false);

    // Set by the load on whatever thread reads; read by the next write pass.
    private volatile bool _unreadFilesOnDisk;

    internal BasicObjectArchive(string fileName)
    {
        ArchiveNames.CheckPlain(fileName);
        ArchiveName = fileName;
        RootDir = Path.Combine(App.PersistentDataPath, "ObjectFiles");
        Directory.CreateDirectory(RootDir);
        FilePath = Path.Combine(RootDir, fileName);
        _tempPath = FilePath + ".tmp";
        _scratchPath = ArchiveIO.ScratchPath(FilePath);
    }

    public string FilePath { get; }

    public string RootDir { get; }

    public string ArchiveName { get; }

    public T MemoryValue { get; private set; } = default!;

    public bool IsDisposed { get; private set; }

    public virtual T Value
    {
        get
        {
            var saved = GetOriginValue();
            if (saved is null || typeof(T).IsValueType)
            {
                return saved;
            }

            return saved is ICloneable cloneable ? (T)cloneable.Clone() : Clone(saved);
        }

        set => MemoryValue = value;
    }

    IEnumerable<string> IRecoveryFiles.RecoveryPaths => [_tempPath, _scratchPath];

    internal string TempPath => _tempPath;

    internal bool IsSaving => _syncTask is { IsCompleted: false };

    bool IPendingWrites.HasPendingWrites => IsSaving;

    Task? IPendingWrites.RunningStep => _step;

    bool IPendingWrites.WriteFailed => _writeFailed;

    // The saved value is written again as it was saved; a change not yet saved stays in memory.
    void IPendingWrites.RetryWrite()
    {
        RuntimeChecker.CheckMainThread();
        if (_writeFailed && _syncTask is null or { IsCompleted: true })
        {
            Interlocked.CompareExchange(ref _modifier, 1, 0);
            _syncTask = SaveAsync();
        }
    }

    public Task Save()
    {
        if (IsDisposed)
        {
            return Task.FromException(new ArgumentException("Archive is Disposed!"));
        }

        return SaveCore(encodeNow: true);
    }

    /// <summary>
    /// Sets and saves a value that its caller hands over and never changes again; unlike <see cref="Save"/>, the
    /// value is encoded on the write pass, off the main thread, so a large value costs the frame nothing.
    /// </summary>
    public Task SaveDetached(T value)
    {
        if (IsDisposed)
        {
            return Task.FromException(new ArgumentException("Archive is Disposed!"));
        }

        MemoryValue = value;
        return SaveCore(encodeNow: false);
    }

    public virtual void Clear()
    {
        MemoryValue = default!;
        SetOriginValue(default!);
        if (_syncTask is { IsCompleted: false })
        {
            Interlocked.Exchange(ref _modifier, -1);
            return;
        }

        if (File.Exists(FilePath))
        {
            File.Delete(FilePath);
        }

        if (_writeFailed)
        {
            // The copy a failed write left would bring the cleared value back at the next load.
            if (File.Exists(_tempPath))
            {
                File.Delete(_tempPath);
            }

            _writeFailed = false;
        }
    }

    public void Dispose()
    {
        IsDisposed = true;
        OnDisposed();
        GC.SuppressFinalize(this);
    }

    public object? LoadingOnBackground()
    {
        // A scratch file left by a killed write is never read (its value was never reported saved) and the next
        // write replaces it; it is not deleted here, as a released instance of this archive may still be writing it.
        var hadTemp = File.Exists(_tempPath);
        var mainUnreadable = false;
        if (File.Exists(FilePath))
        {
            if (TryRead(FilePath, out var value, out mainUnreadable))
            {
                if (hadTemp)
                {
                    // A copy left by an older write beside a readable file is kept, never preferred.
                    TrySetAside(_tempPath);
                }

                WarnIfEmpty(FilePath);
                return value;
            }
        }

        if (!hadTemp)
        {
            _unreadFilesOnDisk = mainUnreadable;
            return null;
        }

        if (!TryRead(_tempPath, out var fromTemp, out var tempUnreadable) || fromTemp is null)
        {
            _unreadFilesOnDisk = mainUnreadable || tempUnreadable;
            return null;
        }

        try
        {
            if (File.Exists(FilePath))
            {
                File.Move(FilePath, ArchiveIO.AsidePath(FilePath));
            }

            File.Move(_tempPath, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Object archive {ArchiveName} could not restore its temporary copy: {e.Message}");
            _unreadFilesOnDisk = true;
            return null;
        }

        EngineLog.Warning($"Object archive {ArchiveName} restored its last good copy from {Path.GetFileName(_tempPath)}.");
        return fromTemp;
    }

    public void PostLoading(object? result)
    {
        if (result is T value)
        {
            MemoryValue = value;
            SetOriginValue(value);
        }
    }

    protected abstract void ObjectSerialize(string filePath, T data);

    /// <summary>The file content for a value, when the kind can make it in memory; none leaves the writing to <see cref="ObjectSerialize"/>.</summary>
    internal virtual byte[]? EncodeForWrite(T data) => null;

    protected abstract T DeserializeObject(string filePath);

    protected abstract void OnDisposed();

    /// <summary>The default deep copy: through the engine's JSON field model, never a type-constructing formatter.</summary>
    protected virtual T Clone(T obj) => CloneInstance(obj);

    /// <summary>Replaces a file with bytes that are on disk when this returns; refuses content over the size limit.</summary>
    protected static void WriteFileBytes(string filePath, byte[] bytes)
    {
        if (bytes.Length > MaxFileLength)
        {
            throw new IOException($"file is too large!=>{bytes.Length}");
        }

        using var stream = new FileStream(filePath, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes, 0, bytes.Length);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Reads a whole file; a file over the size limit is refused unread.</summary>
    protected static byte[] ReadFileBytes(string filePath)
    {
        using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > MaxFileLength)
        {
            throw new IOException($"file is too large!=>{stream.Length}");
        }

        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Kinds that log their own read errors rethrow through this, so the base knows the file was unreadable.</summary>
    protected static Exception Unreadable(Exception inner) => new ArchiveReadException(inner.Message, inner);

    private static T CloneInstance(T obj)
    {
        var text = EngineJson.ToJson(obj);
        return (T)EngineJson.FromJson(text, obj!.GetType())!;
    }

    private bool TryRead(string path, out T? value, out bool unreadable)
    {
        unreadable = false;
        try
        {
            value = DeserializeObject(path);
            return true;
        }
        catch (ArchiveReadException)
        {
            unreadable = true;
        }
        catch (Exception e)
        {
            unreadable = true;
            EngineLog.Error($"Object archive {ArchiveName} could not read {Path.GetFileName(path)}: {e.Message}");
        }

        value = default;
        return false;
    }

    private void WarnIfEmpty(string path)
    {
        try
        {
            if (new FileInfo(path).Length == 0)
            {
                EngineLog.Warning($"Object archive {ArchiveName}: its file {Path.GetFileName(path)} is empty; it starts with no value.");
            }
        }
        catch (IOException)
        {
            // Gone since it was read: nothing to report.
        }
    }

    private void TrySetAside(string path)
    {
        try
        {
            SetAside(path, "older copy");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"Object archive {ArchiveName} could not keep {Path.GetFileName(path)} aside: {e.Message}");
        }
    }

    private Task SaveCore(bool encodeNow)
    {
        // The bytes are taken here, on the main thread, so a write never sees a change half made; a detached
        // value is never changed, so its write pass encodes it.
        byte[]? bytes;
        try
        {
            bytes = encodeNow ? EncodeForWrite(MemoryValue) : null;
        }
        catch (Exception e)
        {
            EngineLog.Error($"Object archive {ArchiveName} could not serialise its value ({e.GetType().Name}: {e.Message}); the file is left as it was.");
            return Task.CompletedTask;
        }

        SetOriginValue(MemoryValue, bytes);
        Interlocked.Exchange(ref _modifier, 1);

        // Every save carried by one loop shares the loop's task, so they all complete in the same step.
        // A recorded loop that has ended will not look at the flag again, so it counts as none.
        if (_syncTask is null || _syncTask.IsCompleted)
        {
            _syncTask = SaveAsync();
        }

        return _syncTask;
    }

    private async Task SaveAsync()
    {
        try
        {
            do
            {
                await (_step = Task.Run(WritePass));
            }
            while (Volatile.Read(ref _modifier) != 0);
            _writeFailed = false;
        }
        catch (Exception e)
        {
            _writeFailed = true;
            // The value stays in memory; the next save writes it.
            EngineLog.Error($"Object archive {ArchiveName} could not be written ({e.GetType().Name}: {e.Message}); the value stays in memory and is written at the next save.");
        }
        finally
        {
            _syncTask = null;
        }
    }

    private void WritePass()
    {
        do
        {
            Write2Disk();
        }
        while (Volatile.Read(ref _modifier) != 0);
    }

    private void Write2Disk()
    {
        if (_unreadFilesOnDisk)
        {
            // Files the load could not read are kept under another name, never written over.
            SetAside(FilePath);
            SetAside(_tempPath);
            _unreadFilesOnDisk = false;
        }

        var taken = Interlocked.Exchange(ref _modifier, 0);
        if (taken < 0)
        {
            if (File.Exists(FilePath))
            {
                File.Delete(FilePath);
            }

            return;
        }

        var (value, bytes) = GetOrigin();
        bytes ??= EncodeForWrite(value);
        if (bytes is not null)
        {
            WriteFileBytes(_scratchPath, bytes);
        }
        else
        {
            ObjectSerialize(_scratchPath, value);
            using var written = new FileStream(_scratchPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            written.Flush(flushToDisk: true);
        }

        File.Move(_scratchPath, FilePath, overwrite: true);
    }

    private void SetAside(string path, string what = "unreadable file")
    {
        if (!File.Exists(path))
        {
            return;
        }

        var aside = ArchiveIO.AsidePath(path);
        File.Move(path, aside);
        EngineLog.Warning($"Object archive {ArchiveName}: the {what} {Path.GetFileName(path)} is kept as {Path.GetFileName(aside)}.");
    }

    private void SetOriginValue(T value, byte[]? bytes = null)
    {
        var taken = false;
        try
        {
            _spinLock.Enter(ref taken);
            _originValue = value;
            _originBytes = bytes;
        }
        finally
        {
            if (taken)
            {
                _spinLock.Exit(useMemoryBarrier: false);
            }
        }
    }

    private T GetOriginValue() => GetOrigin().Value;

    private (T Value, byte[]? Bytes) GetOrigin()
    {
        var taken = false;
        try
        {
            _spinLock.Enter(ref taken);
            return (_originValue, _originBytes);
        }
        finally
        {
            if (taken)
            {
                _spinLock.Exit(useMemoryBarrier: false);
            }
        }
    }
}
