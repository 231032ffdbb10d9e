namespace Velkit.ValueEvents;

/// <summary>
/// A map kept as a hash map at run time and stored as the parallel lists "keys" and "values" (insertion order).
/// After a load the map is rebuilt on first use: a missing value reads as the default, a repeated key keeps the later one.
/// </summary>
[Serializable]
public class SerializableDictionary<TKey, TValue>
    where TKey : notnull
{
    public List<TKey> keys = new();
    public List<TValue> values = new();

    [NonSerialized]
    private Dictionary<TKey, TValue>? _map;

    public List<TKey> Keys
    {
        get
        {
            Sync();
            return keys;
        }
        set
        {
            keys = value ?? new();
            _map = null;
        }
    }

    public List<TValue> Values
    {
        get
        {
            Sync();
            return values;
        }
        set
        {
            values = value ?? new();
            _map = null;
        }
    }

    public Dictionary<TKey, TValue> Dictionary
    {
        get => _map ??= Build();
        set => _map = value ?? new();
    }

    public int Count => Dictionary.Count;

    /// <summary>The stored value at a position of the lists.</summary>
    public TValue this[int index] => Values[index];

    public bool TryGetValue(TKey key, out TValue value) => Dictionary.TryGetValue(key, out value!);

    public TValue GetValueOrDefault(TKey key) => Dictionary.TryGetValue(key, out var v) ? v : default!;

    public void Set(TKey key, TValue value) => Dictionary[key] = value;

    public void Clear() => Dictionary.Clear();

    /// <summary>Refills the two lists from the map before a save.</summary>
    public void Sync()
    {
        if (_map is null)
        {
            return;
        }

        keys.Clear();
        values.Clear();
        foreach (var (k, v) in _map)
        {
            keys.Add(k);
            values.Add(v);
        }
    }

    private Dictionary<TKey, TValue> Build()
    {
        var map = new Dictionary<TKey, TValue>(keys.Count);
        for (var i = 0; i < keys.Count; i++)
        {
            if (keys[i] is { } key)
            {
                map[key] = i < values.Count ? values[i] : default!;
            }
        }

        return map;
    }
}
