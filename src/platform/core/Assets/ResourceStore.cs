/*
 * Loads assets by path and keeps them in a cache tied to the current host. Load answers from that
 * cache or goes through Read, which tries a registered template first and then files by extension,
 * and Convert, which picks the loader by extension and requested type. LoadAsync queues the same
 * Load on the host's AssetStore and reports through a ResourceRequest.
 */
using System.Text.Json;

namespace Engine;

/// <summary>A load from the resources folder; <see cref="Asset"/> is set on a later frame.</summary>
public sealed class ResourceRequest : AsyncOp
{
    private bool _done;

    internal ResourceRequest(string path) => Path = path;

    public string Path { get; }

    /// <summary>
    /// Null until done, and still null afterwards when the load found nothing, so IsDone alone does
    /// not mean success.
    /// </summary>
    public object? Asset { get; private set; }

    public override bool IsDone => _done;

    public event Action<ResourceRequest>? Completed;

    internal void Complete(object? asset)
    {
        Asset = asset;
        _done = true;
        var completed = Completed;
        // Handlers are dropped before the call, so they run once; one added after completion is
        // not called.
        Completed = null;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception e)
        {
            EngineLog.Exception(e, $"resource load of {Path}");
        }
    }
}

/// <summary>
/// Files under assets/resources by path without extension: JSON as typed data or text, .txt/.bytes as text,
/// .png as a texture or sprite, .wav as a clip; a template address gives its dormant template object. Main thread only.
/// </summary>
public static class ResourceStore
{
    /// <summary>
    /// The order matters: the first existing file decides, so with a.json and a.png both present
    /// only a.json is tried.
    /// </summary>
    private static readonly string[] Extensions = [".json", ".txt", ".bytes", ".png", ".wav"];

    public static T? Load<T>(string path) where T : class => Load(path, typeof(T)) as T;

    public static object? Load(string path, Type type)
    {
        MainThread.Assert();
        var cache = Cache.For(Host.Current);
        // The type is part of the key, so one path loaded as TextResource and as object gives two
        // entries.
        var key = $"{type.FullName}|{path}";
        if (cache.Loaded.TryGetValue(key, out var hit))
        {
            return hit;
        }

        var asset = Read(path, type);
        // A miss is not cached, so a later call searches again and can find a template registered
        // since.
        if (asset is null)
        {
            EngineLog.Warning($"Resource '{path}' ({type.Name}) not found.");
            return null;
        }

        cache.Loaded[key] = asset;
        return asset;
    }

    public static ResourceRequest LoadAsync<T>(string path) where T : class
    {
        MainThread.Assert();
        var request = new ResourceRequest(path);
        AssetStore.For(Host.Current).Enqueue(() => request.Complete(Load<T>(path)));
        return request;
    }

    /// <summary>Forgets a loaded resource; the next load reads it again.</summary>
    public static void Unload(object asset)
    {
        var cache = Cache.For(Host.Current);
        // The matching keys are copied to a list first, because the loop removes entries from the
        // dictionary being searched.
        foreach (var key in cache.Loaded.Where(p => ReferenceEquals(p.Value, asset)).Select(p => p.Key).ToList())
        {
            cache.Loaded.Remove(key);
            // A cached node is a live object built by Read, so forgetting it also destroys it.
            if (asset is SceneNode n && !n.IsDestroyed)
            {
                Nodes.Destroy(n);
            }
        }
    }

    private static object? Read(string path, Type type)
    {
        // This also holds for object, so a template wins over a file at the same path when either
        // object or SceneNode is asked for.
        if (type.IsAssignableFrom(typeof(SceneNode)) && Templates.TryGet(path, out var template))
        {
            // Kept dormant across scenes; callers copy it with Nodes.Instantiate.
            var node = template.Build();
            node.SetActive(false);
            Nodes.Persist(node);
            return node;
        }

        var root = System.IO.Path.Combine(Host.Current.AppInfo.AssetRoot, "resources");
        var manifest = new AssetManifest(root);
        foreach (var ext in Extensions)
        {
            if (manifest.ResolveFile(path + ext) is not { } file || !File.Exists(file))
            {
                continue;
            }

            try
            {
                return Convert(path, file, ext, type);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
            {
                EngineLog.Error($"Resource '{path}' unreadable: {file}: {e.Message}");
                return null;
            }
        }

        return null;
    }

    private static object? Convert(string path, string file, string ext, Type type)
    {
        var name = System.IO.Path.GetFileName(path);
        // A TextResource request takes the raw bytes of whichever file was found, even a .png; a
        // request for object gets text only for these three extensions.
        if (type == typeof(TextResource) || (type == typeof(object) && ext is ".json" or ".txt" or ".bytes"))
        {
            return new TextResource(name, File.ReadAllBytes(file));
        }

        switch (ext)
        {
            case ".png" when type.IsAssignableFrom(typeof(Texture)):
                return AssetFileLoader.LoadTexture(name, file);
            case ".png" when type == typeof(Sprite):
                return Sprite.Create(AssetFileLoader.LoadTexture(name, file), name);
            case ".wav" when type.IsAssignableFrom(typeof(SoundClip)):
                return AssetFileLoader.LoadSound(name, file);
            case ".json":
                return AssetFileLoader.LoadData(file, type);
            default:
                return null;
        }
    }

    private sealed class Cache
    {
        public Dictionary<string, object> Loaded { get; } = new(StringComparer.Ordinal);

        public static Cache For(Host host) => host.GetModule(static _ => new Cache());
    }
}
