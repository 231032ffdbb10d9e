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
/// and written whole by <see cref="Save"/> through a temporary file, so an interrupted save leaves the last record.
/// </summary>
public class JsonStorage<T> : IStorage<T> where T : class, new()
{
    /// <summary>A record that cannot be read is moved to its file name plus this, never deleted.</summary>
    public const string CorruptSuffix = ".corrupt";

    public const string TempSuffix = ".tmp";

    private readonly Lazy<T> _data;

    public JsonStorage(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        Key = key;
        _data = new Lazy<T>(Load, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public T Data => _data.Value;

    public Func<T>? Create { get; set; }

    public virtual string Key { get; }

    public virtual T Load()
    {
        var path = this.StoragePath();
        if (File.Exists(path))
        {
            var record = ReadRecord(path);
            if (record is not null)
            {
                return record;
            }
        }

        return NewRecord();
    }

    public virtual void Save()
    {
        var text = EngineJson.ToJson(Data);
        Vk.Log("Save: " + text, LogLevel.Debug);
        var path = this.StoragePath();
        var temp = path + TempSuffix;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(temp, text, Utf8NoBom);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e, "JsonStorage save of " + Key);
            TryDelete(temp);
        }
    }

    private static readonly System.Text.UTF8Encoding Utf8NoBom = new(false);

    private T? ReadRecord(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Exception(e, "JsonStorage load of " + Key);
            KeepAside(path);
            return null;
        }

        Vk.Log("Load: " + text, LogLevel.Debug);
        if (string.IsNullOrWhiteSpace(text) || text.Trim() == "null")
        {
            // Nothing in it to lose, but a record that existed and came back empty is worth a line.
            EngineLog.Warning($"JsonStorage: the record '{Key}' in '{Path.GetFileName(path)}' is empty; a new record started.");
            TryDelete(path);
            return null;
        }

        try
        {
            var record = EngineJson.FromJson<T>(text);
            if (record is null)
            {
                TryDelete(path);
            }

            return record;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or NotSupportedException or InvalidOperationException)
        {
            EngineLog.Exception(e, "JsonStorage load of " + Key);
            KeepAside(path);
            return null;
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

    public static bool Exists<T>(this IStorage<T> storage) => File.Exists(storage.StoragePath());
}
