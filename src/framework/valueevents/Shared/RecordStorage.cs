using Velkit.Core.Model;

namespace Velkit.ValueEvents;

/// <summary>A record that keeps run-time forms of its stored fields (maps, times) and syncs them around the file.</summary>
public interface IStoredRecord
{
    void OnBeforeSave();

    void OnAfterLoad();
}

/// <summary>A <see cref="JsonStorage{T}"/> whose record is told before each save and after its load.</summary>
public class RecordStorage<T> : JsonStorage<T>
    where T : class, IStoredRecord, new()
{
    public RecordStorage(string key)
        : base(key)
    {
    }

    public override T Load()
    {
        var record = base.Load();
        record.OnAfterLoad();
        return record;
    }

    public override void Save()
    {
        Data.OnBeforeSave();
        base.Save();
    }
}
