using System.Runtime.ExceptionServices;
using Engine;
using Keystel.DaraDozuroru;

namespace Velkit.Core.Model;

public interface IStorage<T>
{
    string Key { get; }

    T Load();
}

/// <summary>
/// One record kept as one compact JSON file named by its key in the persistent data folder, read on first use
/// and written whole by <see cref="Save"/>, on the pool, through a temporary file, so an interrupted save leaves the last record.
/// A record may be a class or a structure; <see cref="Data"/> is the stored record itself, so either is changed in place.
/// </summary>
public class JsonStorage<T> : IStorage<T> where T : new()
{
    /// <summary>A record that cannot be read is moved to its file name plus this, never deleted.</summary>
    public const string CorruptSuffix = ".corrupt";

    public const string TempSuffix = ".tmp";

    private static readonly char[] PathCharacters = ['/', '\\', ':', '\0'];

    private readonly object _gate = new();
    private volatile bool _loaded;
    private ExceptionDispatchInfo? _loadFailure;
    private T _record = default!;

    public JsonStorage(string key)
    {
        CheckKey(key);
        Key = key;
    }

    /// <summary>The record, loaded once on first use; a failed load fails every later use as well.</summary>
    public ref T Data
    {
        get
        {
            if (!_loaded)
            {
                LoadOnce();
            }

            return ref _record;
        }
    }

    public Func<T>? Create { get; set; }

    public virtual string Key { get; }

    /// <summary>A key names a file directly in the data folder; anything that could reach elsewhere is refused.</summary>
    internal static void CheckKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (key is "." or ".." || key.IndexOfAny(PathCharacters) >= 0 || key.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || Path.IsPathRooted(key))
        {
            throw new ArgumentException($"JsonStorage key '{key}' is not a plain file name: it must not hold folders or path characters.", nameof(key));
        }
    }

    public virtual T Load()
    {
        var path = this.StoragePath();
        StorageWrites.WaitFor(path);
        return File.Exists(path) && TryReadRecord(path, out var record) ? record : NewRecord();
    }

    /// <summary>
    /// Takes the record's text now, on the calling thread, and writes it on the pool: a save while an earlier one of
    /// this file is still being written replaces any text waiting behind it, so the latest text is written last.
    /// </summary>
    public virtual void Save()
    {
        var text = EngineJson.ToJson(Data);
        Vk.Log("Save: " + text, LogLevel.Debug);
        var path = this.StoragePath();
        StorageWrites.Post(path, Utf8NoBom.GetBytes(text), content => WriteFile(path, content));
    }

    private void WriteFile(string path, byte[] content)
    {
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);

                // On disk before it replaces the record, so a power cut cannot leave an empty file in its place.
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e, "JsonStorage save of " + Key);
            TryDelete(temp);
        }
    }

    private static readonly System.Text.UTF8Encoding Utf8NoBom = new(false);

    private bool TryReadRecord(string path, out T record)
    {
        record = default!;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e, "JsonStorage load of " + Key);
            KeepAside(path);
            return false;
        }

        Vk.Log("Load: " + text, LogLevel.Debug);
        if (string.IsNullOrWhiteSpace(text) || text.Trim() == "null")
        {
            // Nothing in it to lose, but a record that existed and came back empty is worth a line.
            EngineLog.Warning($"JsonStorage: the record '{Key}' in '{Path.GetFileName(path)}' is empty; a new record started.");
            TryDelete(path);
            return false;
        }

        try
        {
            // Taken as an object, so a structure record that reads as nothing is not unboxed.
            if (EngineJson.FromJson(text, typeof(T)) is T read)
            {
                record = read;
                return true;
            }

            TryDelete(path);
            return false;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            EngineLog.Exception(e, "JsonStorage load of " + Key);
            KeepAside(path);
            return false;
        }
    }

    private void LoadOnce()
    {
        lock (_gate)
        {
            _loadFailure?.Throw();
            if (_loaded)
            {
                return;
            }

            try
            {
                _record = Load();
            }
            catch (Exception e)
            {
                _loadFailure = ExceptionDispatchInfo.Capture(e);
                throw;
            }

            _loaded = true;
        }
    }

    private T NewRecord()
    {
        if (Create is { } create)
        {
            Vk.Log("Load : Create", LogLevel.Debug);
            return create();
        }

        Vk.Log("Load : New", LogLevel.Debug);
        return new T();
    }

    private void KeepAside(string path)
    {
        var aside = path + CorruptSuffix;
        try
        {
            File.Move(path, aside, overwrite: true);
            EngineLog.Warning($"JsonStorage: the record '{Key}' could not be read; it was kept as '{Path.GetFileName(aside)}' and a new record started.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"JsonStorage: the record '{Key}' could not be read or moved aside ({e.Message}); a new record started.");
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"JsonStorage: could not delete '{Path.GetFileName(path)}': {e.Message}");
        }
    }
}

public static class StorageExtension
{
    public static string StoragePath<T>(this IStorage<T> storage) => Path.Combine(App.PersistentDataPath, storage.Key);

    public static bool Exists<T>(this IStorage<T> storage)
    {
        var path = storage.StoragePath();
        StorageWrites.WaitFor(path);
        return File.Exists(path);
    }
}
