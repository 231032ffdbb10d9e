/*
 * Caches loaded assets by key and counts how many requests hold each one. LoadAssetAsync answers
 * from the cache, joins a load already running, or starts a new one through LoadEntryAsync, which
 * creates the entry with a count of one. LoadAsset does the same work by blocking, but without
 * joining. Each successful load should be paired with one ReleaseAsset, which gives the handle
 * back when the count reaches zero. PreloadGroup feeds the keys of a configured group through the
 * same path.
 */
using Engine;

namespace Tubrio.Game.Services;

/// <summary>A named group of address keys to preload.</summary>
public sealed class AssetGroup
{
    public string groupName = "";
    public List<string> assetKeys = [];
}

/// <summary>The preload groups, an editor-made data asset.</summary>
public sealed class AssetGroupConfig
{
    public List<AssetGroup> groups = [];

    /// <summary>
    /// Names are matched exactly and the first match wins. On false the out value is null despite
    /// its non-null type, so check the result first.
    /// </summary>
    public bool TryGetGroup(string name, out AssetGroup group)
    {
        group = groups.FirstOrDefault(g => g.groupName == name)!;
        return group is not null;
    }
}

/// <summary>One cached asset with its reference count and the keys it depends on.</summary>
public sealed class AssetEntry
{
    public object? Asset { get; set; }

    public int RefCount { get; set; }

    public List<string> Dependencies { get; set; } = [];

    internal AssetHandle? Handle { get; set; }
}

/// <summary>A reference-counted asset cache with preloading by named groups.</summary>
public sealed class AssetManagerNew : Script
{
    private static AssetManagerNew? _instance;
    /// <summary>
    /// Holds finished loads only; a key still being loaded is found in _loading instead.
    /// </summary>
    private readonly Dictionary<string, AssetEntry> _assetHandles = [];

    // A second request for a key still loading joins the first load instead of loading it twice.
    private readonly Dictionary<string, Task<object?>> _loading = [];

    public static AssetManagerNew? Instance => _instance;

    public AssetGroupConfig GroupConfig { get; set; } = new();

    public IReadOnlyDictionary<string, AssetEntry> Entries => _assetHandles;

    public static void ResetInstance() => _instance = null;

    public async Task<T?> LoadAssetAsync<T>(string key, Action<T?>? onComplete = null)
        where T : class
    {
        if (_assetHandles.TryGetValue(key, out var entry))
        {
            // Every hit takes another reference, even when the cached asset is not a T and the
            // caller receives null.
            entry.RefCount++;
            var cached = entry.Asset as T;
            onComplete?.Invoke(cached);
            return cached;
        }

        if (_loading.TryGetValue(key, out var running))
        {
            // The first request creates the entry before its task ends, so after this await the
            // entry is normally there to be counted. Three overlapping requests thus end at a
            // count of 3: one from the creation and one from each of the two that joined.
            var shared = await running;
            // A failed shared load, or an entry released in the meantime, gives null without
            // running the callback.
            if (shared is null || !_assetHandles.TryGetValue(key, out var joined))
            {
                return null;
            }

            joined.RefCount++;
            onComplete?.Invoke(shared as T);
            return shared as T;
        }

        var load = LoadEntryAsync<T>(key);
        // Stored before the await, so requests arriving while the load is suspended find the
        // running task.
        _loading[key] = load;
        object? result;
        try
        {
            result = await load;
        }
        finally
        {
            // Runs on failure and on exceptions too; otherwise a finished task would stay behind
            // and later requests would join it instead of trying again.
            _loading.Remove(key);
        }

        if (result is null)
        {
            return null;
        }

        onComplete?.Invoke(result as T);
        return result as T;
    }

    /// <summary>
    /// Blocks until the asset and its dependency list are ready. A failed load leaves no entry, so
    /// the next call tries again.
    /// </summary>
    public T? LoadAsset<T>(string key)
        where T : class
    {
        if (_assetHandles.TryGetValue(key, out var entry))
        {
            entry.RefCount++;
            return entry.Asset as T;
        }

        var handle = AssetSystem.LoadAssetAsync<T>(key);
        var asset = handle.WaitForCompletion();
        if (asset is null)
        {
            return null;
        }

        _assetHandles[key] = new AssetEntry { Asset = asset, RefCount = 1, Dependencies = DependenciesNow(key), Handle = handle };
        return asset;
    }

    public void ReleaseAsset(string key)
    {
        // A key without an entry is ignored, so releasing something that never loaded is harmless.
        if (!_assetHandles.TryGetValue(key, out var entry))
        {
            return;
        }

        entry.RefCount--;
        // With a count of 2, the first release stops here at 1 and the second goes on to give the
        // handle back.
        if (entry.RefCount > 0)
        {
            return;
        }

        foreach (var dependency in entry.Dependencies)
        {
            ReleaseAsset(dependency);
        }

        if (entry.Handle is not null)
        {
            AssetSystem.Release(entry.Handle);
        }

        _assetHandles.Remove(key);
    }

    public async Task PreloadGroup(string groupName)
    {
        // An unknown group name ends the preload quietly.
        if (!GroupConfig.TryGetGroup(groupName, out var group))
        {
            return;
        }

        foreach (var key in group.assetKeys)
        {
            // Keys load one after another, and each takes a reference that keeps its asset cached
            // until a matching ReleaseAsset.
            await LoadAssetAsync<object>(key);
        }
    }

    /// <summary>
    /// Resolves the key to locations, then the dependencies of each to their primary keys, listed
    /// once each in the order found.
    /// </summary>
    public async Task<List<string>> GetDependencies(string key)
    {
        var list = new List<string>();
        var locations = await AssetSystem.LoadResourceLocationsAsync(key).Task;
        foreach (var location in locations ?? [])
        {
            var deps = await AssetSystem.LoadResourceLocationsAsync(location.Dependencies).Task;
            foreach (var dep in deps ?? [])
            {
                if (!list.Contains(dep.PrimaryKey))
                {
                    list.Add(dep.PrimaryKey);
                }
            }
        }

        return list;
    }

    protected override void OnCreate()
    {
        // The manager created last becomes the shared instance.
        _instance = this;
        _ = AssetSystem.InitializeAsync();
    }

    protected override void OnDestroyed()
    {
        // Only the current instance clears the field, so destroying an older manager does not
        // unset a newer one.
        if (ReferenceEquals(_instance, this))
        {
            _instance = null;
        }
    }

    private async Task<object?> LoadEntryAsync<T>(string key)
        where T : class
    {
        var handle = AssetSystem.LoadAssetAsync<T>(key);
        var asset = await handle.Task;
        if (asset is null)
        {
            EngineLog.Error("资源加载失败: " + key);
            return null;
        }

        var deps = await GetDependencies(key);
        // The entry is published only after its dependencies are known, so a cache hit never sees
        // it half filled.
        _assetHandles[key] = new AssetEntry { Asset = asset, RefCount = 1, Dependencies = deps, Handle = handle };
        return asset;
    }

    /// <summary>
    /// Blocking twin of GetDependencies, for LoadAsset, which cannot await.
    /// </summary>
    private static List<string> DependenciesNow(string key)
    {
        var list = new List<string>();
        foreach (var location in AssetSystem.LoadResourceLocationsAsync(key).WaitForCompletion() ?? [])
        {
            foreach (var dep in AssetSystem.LoadResourceLocationsAsync(location.Dependencies).WaitForCompletion() ?? [])
            {
                if (!list.Contains(dep.PrimaryKey))
                {
                    list.Add(dep.PrimaryKey);
                }
            }
        }

        return list;
    }
}
