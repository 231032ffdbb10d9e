/*
 * Loads assets and instantiates templates by address, handing out handles that a queued job
 * finishes on a later frame. Each request puts a job on the pending list, and the Pump routine
 * runs the jobs. An asset job goes through Acquire, which finds the location, takes a reference on
 * each dependency, calls Create and caches the result; an instance job goes through Build.
 * Releasing runs the other way: Unref drops an asset at zero references and then gives back its
 * dependencies. Data files can be parsed on a worker, but the dictionaries and lists here have no
 * locks and belong to the main thread.
 */
using System.Collections;
using System.Text.Json;

namespace Engine;

/// <summary>
/// The host's addressable assets: locations from the manifest and the templates, a reference-counted cache,
/// and the queue of pending operations, which finish at the routine step of a later frame.
/// </summary>
public sealed class AssetStore
{
    private readonly Host _host;
    /// <summary>
    /// Keyed by address, or by relative file path for a texture that has no address of its own.
    /// </summary>
    private readonly Dictionary<string, CacheEntry> _cache = new(StringComparer.Ordinal);
    /// <summary>
    /// The way back from an asset to its cache key, for Release(object). It compares by reference,
    /// so two assets that count as equal stay separate. Entries are added and removed together with
    /// those of the cache.
    /// </summary>
    private readonly Dictionary<object, string> _keyOf = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Remembers answers of Locate; a null value means the key was looked up and not found, or is
    /// being resolved right now.
    /// </summary>
    private readonly Dictionary<string, ResourceLocation?> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneNode, AssetHandle<SceneNode>> _instances = new();
    /// <summary>
    /// Worker reads that were started and whose result Create has not yet taken.
    /// </summary>
    private readonly Dictionary<string, Task<object>> _dataReads = new(StringComparer.Ordinal);
    /// <summary>
    /// Jobs waiting for the next pump step. Pump swaps this list with the running one, so a job can
    /// queue another while the running list is being walked.
    /// </summary>
    private List<Action> _pending = new();
    private List<Action> _running = new();
    private AssetManifest? _manifest;
    /// <summary>
    /// True while a Pump routine is alive, so that Enqueue does not start a second one.
    /// </summary>
    private bool _pumping;

    private sealed class CacheEntry(object asset, IReadOnlyList<ResourceLocation> dependencies)
    {
        public object Asset { get; } = asset;

        /// <summary>
        /// Each of these holds one reference taken for this entry, given back when the entry is
        /// dropped.
        /// </summary>
        public IReadOnlyList<ResourceLocation> Dependencies { get; } = dependencies;

        /// <summary>
        /// Starts at 1 for the caller whose request created the entry.
        /// </summary>
        public int Refs { get; set; } = 1;
    }

    private AssetStore(Host host)
    {
        _host = host;
        Root = host.AppInfo.AssetRoot;
    }

    public static AssetStore For(Host host) => host.GetModule(static h => new AssetStore(h));

    /// <summary>The asset folder the manifest is read from.</summary>
    public string Root { get; }

    /// <summary>
    /// Read from disk at first use, on the calling thread, and kept from then on. IsInitialized
    /// therefore turns true after any lookup that needs the manifest, even without InitializeAsync.
    /// </summary>
    public AssetManifest Manifest => _manifest ??= AssetManifest.Load(Root);

    public bool IsInitialized => _manifest is not null;

    /// <summary>Assets held by at least one handle.</summary>
    public int LoadedCount => _cache.Count;

    public int InstanceCount
    {
        get
        {
            ForgetDestroyedInstances();
            return _instances.Count;
        }
    }

    // Instances destroyed another way (a scene unload, Nodes.Destroy) are released here, so they are not kept alive.
    private void ForgetDestroyedInstances()
    {
        // Destroyed nodes are collected first and removed after the loop, so the dictionary is not
        // changed while it is enumerated. The list is created only when there is something to
        // remove.
        List<SceneNode>? gone = null;
        foreach (var node in _instances.Keys)
        {
            if (node.IsDestroyed)
            {
                (gone ??= new List<SceneNode>()).Add(node);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var node in gone)
        {
            _instances.Remove(node, out var handle);
            // Marking the handle makes a later Release of it do nothing.
            handle!.IsReleased = true;
        }
    }

    public int ReferenceCount(string key) => _cache.TryGetValue(key, out var e) ? e.Refs : 0;

    public bool IsLoaded(object asset) => _keyOf.ContainsKey(asset);

    /// <summary>Raised when an asset's last reference goes (back ends free what they uploaded).</summary>
    public event Action<object>? Unloaded;

    /// <summary>
    /// Succeeds even when the manifest file is missing, because the load then yields an empty
    /// manifest.
    /// </summary>
    public AssetHandle<AssetManifest> InitializeAsync()
    {
        var handle = new AssetHandle<AssetManifest>("initialize");
        Schedule(handle, () => handle.Finish(Manifest, null));
        return handle;
    }

    public AssetHandle<T> LoadAssetAsync<T>(string key) where T : class
    {
        MainThread.Assert();
        // A null key becomes an empty one, since the dictionary lookups below would throw on null.
        var handle = new AssetHandle<T>(key ?? string.Empty);
        // Started right away rather than in the queued job, so the worker has the time until the
        // next pump step for itself.
        var read = StartDataRead(handle.Key);
        void Load()
        {
            var (asset, error) = Acquire(handle.Key, typeof(T));
            handle.Finish(asset, error);
            if (handle.IsReleased && error is null)
            {
                Unref(handle.Key);
            }
        }

        if (read is null)
        {
            Schedule(handle, Load);
            return handle;
        }

        // A data file is read and parsed on a worker; the handle finishes on the main thread once the read is in.
        handle.RunNow = Load;
        // Runs once per pump step until the read is complete, then loads. WaitForCompletion may
        // have finished the handle in between, hence the first check.
        void Poll()
        {
            if (handle.IsDone)
            {
                return;
            }

            if (!read.IsCompleted && !_host.Options.Headless)
            {
                Enqueue(Poll);
                return;
            }

            // Headless runs wait for the worker here, so frames on the fake clock see the same order every run.
            handle.RunNow = null;
            // Create takes the worker's result from the table of reads. When two handles wait for
            // the same read, the first one takes it and the second finds the asset in the cache;
            // after a failed read the second reads the file itself.
            Load();
        }

        Enqueue(Poll);
        return handle;
    }

    /// <summary>
    /// Starts reading a data asset on a worker when it is not loaded or being read yet; null for other kinds.
    /// Loading it early (at boot) lets a later load find it ready.
    /// </summary>
    private Task<object>? StartDataRead(string key)
    {
        if (_cache.ContainsKey(key))
        {
            return null;
        }

        // A second request for the same key shares the read already under way.
        if (_dataReads.TryGetValue(key, out var running))
        {
            return running;
        }

        // Data with dependencies, of an unknown type or without a file goes through the plain
        // queue instead, where Create either loads it on the main thread or reports the failure.
        if (Locate(key) is not { HasDependencies: false } loc || loc.ResourceType == typeof(object)
            || !Manifest.TryGet(key, out var entry) || entry.Kind != AssetKind.Data || entry.File is null)
        {
            return null;
        }

        var path = Manifest.ResolveFile(entry.File);
        if (path is null)
        {
            // No error is logged here; the queued load fails on the same path and reports it
            // through the handle.
            return null;
        }

        // The worker is given just the path and the type, so it does not touch the store's
        // dictionaries.
        var type = loc.ResourceType;
        // Its own thread: a parse of a large file is long work, and a waiting main thread must not run it inline.
        var read = Task.Factory.StartNew(
            () => AssetFileLoader.LoadData(path, type),
            CancellationToken.None,
            TaskCreationOptions.LongRunning,
            TaskScheduler.Default);
        _dataReads[key] = read;
        return read;
    }

    public AssetHandle<SceneNode> InstantiateAsync(string key, NodeTransform? parent = null, bool inWorldSpace = false)
    {
        MainThread.Assert();
        var handle = new AssetHandle<SceneNode>(key ?? string.Empty);
        Schedule(handle, () =>
        {
            var (node, error) = Build(handle.Key, parent, inWorldSpace);
            if (node is not null)
            {
                // Clearing out dead nodes on each new instance keeps the map from growing when
                // scenes destroy instances without releasing them.
                ForgetDestroyedInstances();
                // Registered before Finish, so a completion handler can already release the
                // instance.
                _instances[node] = handle;
            }

            handle.Finish(node, error);
        });
        return handle;
    }

    public AssetHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(string key)
    {
        MainThread.Assert();
        var handle = new AssetHandle<IList<ResourceLocation>>(key ?? string.Empty);
        Schedule(handle, () =>
        {
            // An unknown address gives an empty list and a succeeded handle, so callers can test
            // whether an address exists without causing an error.
            IList<ResourceLocation> found = Locate(handle.Key) is { } loc ? [loc] : [];
            handle.Finish(found, null);
        });
        return handle;
    }

    /// <summary>The locations of the given locations' keys (a dependency not in the manifest stands for itself).</summary>
    public AssetHandle<IList<ResourceLocation>> LoadResourceLocationsAsync(IEnumerable<ResourceLocation> locations)
    {
        MainThread.Assert();
        // Copied now, because the job runs on a later frame, when the caller's sequence may have
        // changed.
        var list = locations.ToList();
        var handle = new AssetHandle<IList<ResourceLocation>>(string.Join(",", list.Select(l => l.PrimaryKey)));
        Schedule(handle, () =>
        {
            IList<ResourceLocation> found = list.Select(l => Locate(l.PrimaryKey) ?? l).ToList();
            handle.Finish(found, null);
        });
        return handle;
    }

    /// <summary>Gives a handle's asset back (an instance handle destroys its instance). A second release does nothing.</summary>
    public void Release(AssetHandle handle)
    {
        ArgumentNullException.ThrowIfNull(handle);
        if (handle.IsReleased)
        {
            return;
        }

        // A live instance has no cache entry or reference count; it is destroyed, and
        // ReleaseInstance marks the handle.
        if (handle is AssetHandle<SceneNode> && handle.ResultObject is SceneNode node && _instances.ContainsKey(node))
        {
            ReleaseInstance(node);
            return;
        }

        // A pending asset load just gets the mark here. Its job still runs, and gives the
        // reference back after finishing the handle.
        handle.IsReleased = true;
        if (handle.Status == AssetStatus.Succeeded && _cache.ContainsKey(handle.Key))
        {
            Unref(handle.Key);
        }
    }

    /// <summary>Gives back one reference to a loaded asset (or an instance).</summary>
    public void Release(object asset)
    {
        // Handles typed as plain objects also arrive here, so they are sorted out before the
        // lookup by asset. A node that is not a live instance falls through to the warning.
        switch (asset)
        {
            case null:
                return;
            case AssetHandle h:
                Release(h);
                return;
            case SceneNode n when _instances.ContainsKey(n):
                ReleaseInstance(n);
                return;
        }

        if (_keyOf.TryGetValue(asset, out var key))
        {
            Unref(key);
        }
        else
        {
            EngineLog.Warning($"Release: '{asset}' was not loaded by address.");
        }
    }

    /// <summary>Destroys an instance made by <see cref="InstantiateAsync"/>; false for any other object.</summary>
    public bool ReleaseInstance(SceneNode? node)
    {
        // Removing the entry is also the test, so a second call for the same node returns false.
        if (node is null || !_instances.Remove(node, out var handle))
        {
            return false;
        }

        handle.IsReleased = true;
        // A scene unload may have destroyed the node already; the entry is still cleared and the
        // result is true.
        if (!node.IsDestroyed)
        {
            Nodes.Destroy(node);
        }

        return true;
    }

    /// <summary>The location of an address: a manifest row, a template, or null.</summary>
    public ResourceLocation? Locate(string key)
    {
        if (_locations.TryGetValue(key, out var known))
        {
            return known;
        }

        ResourceLocation? loc = null;
        // The manifest is asked first, so its row hides a template with the same key.
        if (Manifest.TryGet(key, out var entry))
        {
            // Marked before the dependencies are walked, so a cycle ends as a missing dependency instead of recursing for ever.
            _locations[key] = null;
            // With A needing B and B needing A, locating A walks to B, which looks up A and gets
            // the null mark. B is stored without A, and A is then stored with B as its dependency.
            loc = LocationOf(entry);
        }
        else if (Templates.Contains(key))
        {
            loc = new ResourceLocation(key, typeof(SceneNode), null, []);
        }

        _locations[key] = loc;
        return loc;
    }

    internal void Enqueue(Action job)
    {
        _pending.Add(job);
        if (!_pumping)
        {
            _pumping = true;
            _host.Routines.Start(Pump());
        }
    }

    /// <summary>
    /// The same work can be started by the queue or by WaitForCompletion through RunNow. Whichever
    /// comes second finds the handle done or RunNow empty.
    /// </summary>
    private void Schedule(AssetHandle handle, Action run)
    {
        handle.RunNow = run;
        Enqueue(() =>
        {
            if (!handle.IsDone)
            {
                // Cleared before the run, so a WaitForCompletion from inside the job cannot start
                // it again.
                handle.RunNow = null;
                run();
            }
        });
    }

    // Jobs queued during a frame run at the routine step of the next; jobs their callbacks queue wait one more.
    private IEnumerator Pump()
    {
        while (_pending.Count > 0)
        {
            // Yielding before the first job is what keeps a handle from completing inside the call
            // that made it.
            yield return null;
            (_pending, _running) = (_running, _pending);
            for (var i = 0; i < _running.Count; i++)
            {
                // Caught per job, so one that throws does not stop the others in the list.
                try
                {
                    _running[i]();
                }
                catch (Exception e)
                {
                    EngineLog.Exception(e, "asset operation");
                }
            }

            _running.Clear();
        }

        // Nothing yields between the empty check and this line, so no job can be queued in the gap
        // and left without a pump.
        _pumping = false;
    }

    /// <summary>
    /// Builds the dependency list in the order Create expects: the texture or atlas the asset is
    /// cut from goes to index 0, before those listed in the manifest. Listed dependencies that are
    /// unknown or name the entry itself are left out.
    /// </summary>
    private ResourceLocation? LocationOf(ManifestEntry e)
    {
        var deps = new List<ResourceLocation>();
        foreach (var d in e.Dependencies)
        {
            if (d != e.Address && Locate(d) is { } dl)
            {
                deps.Add(dl);
            }
        }

        switch (e.Kind)
        {
            case AssetKind.Atlas:
                var texture = AtlasTexturePath(e);
                if (texture is not null)
                {
                    deps.Insert(0, new ResourceLocation(texture, typeof(Texture), texture, []));
                }

                return new ResourceLocation(e.Address, typeof(Atlas), e.File, deps);
            case AssetKind.Sprite when e.Atlas is not null:
                // With an unknown atlas nothing is inserted, and Create reports it when the sprite
                // is loaded.
                if (Locate(e.Atlas) is { } atlas)
                {
                    deps.Insert(0, atlas);
                }

                return new ResourceLocation(e.Address, typeof(Sprite), e.File, deps);
            case AssetKind.Sprite:
                // Keyed by the file path rather than an address, so sprites made from the same
                // image share one cached texture.
                deps.Insert(0, new ResourceLocation(e.File!, typeof(Texture), e.File, []));
                return new ResourceLocation(e.Address, typeof(Sprite), e.File, deps);
            case AssetKind.Data:
                var type = e.TypeName is null ? null : TypeRegistry.Find(e.TypeName);
                // The type object marks a data type that was not found; Create turns it into an
                // error.
                return new ResourceLocation(e.Address, type ?? typeof(object), e.File, deps);
            default:
                return new ResourceLocation(e.Address, TypeOf(e.Kind), e.File, deps);
        }
    }

    /// <summary>
    /// Gives the atlas's texture path relative to the asset folder. An atlas file "ui/icons.json"
    /// naming "icons.png" gives "ui/icons.png"; an atlas at the top level gives the texture name
    /// unchanged. This reads the atlas file, so locating an atlas touches the disk.
    /// </summary>
    private string? AtlasTexturePath(ManifestEntry e)
    {
        if (Manifest.ResolveFile(e.File!) is not { } full || !File.Exists(full))
        {
            return null;
        }

        try
        {
            var texture = AtlasFile.Read(full).TextureFile;
            var dir = Path.GetDirectoryName(e.File!.Replace('\\', '/')) ?? string.Empty;
            return dir.Length == 0 ? texture : dir.Replace('\\', '/') + "/" + texture;
        }
        catch (Exception ex) when (IsFileError(ex))
        {
            // Not logged here, as Create reads the same file again when the atlas is loaded and
            // reports the failure then.
            return null;
        }
    }

    private static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Atlas => typeof(Atlas),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Sound => typeof(SoundClip),
        AssetKind.Font => typeof(FontAsset),
        AssetKind.Text => typeof(TextResource),
        _ => typeof(object),
    };

    /// <summary>
    /// On success the caller owns one new reference and must give it back through Unref. On failure
    /// no reference is kept, and the error is already logged.
    /// </summary>
    private (object? Asset, Exception? Error) Acquire(string key, Type wanted)
    {
        if (_cache.TryGetValue(key, out var cached))
        {
            // Checked before counting, so a request for the wrong type leaves the count unchanged.
            if (!wanted.IsInstanceOfType(cached.Asset))
            {
                return Fail(key, $"it holds a {cached.Asset.GetType().Name}, not a {wanted.Name}");
            }

            cached.Refs++;
            return (cached.Asset, null);
        }

        var loc = Locate(key);
        if (loc is null || loc.ResourceType == typeof(SceneNode))
        {
            return Fail(key, loc is null ? "no such address" : "it is a template: instantiate it");
        }

        // Rejects a mismatch before any dependency is loaded. A location typed as object is let
        // through so that Create can name the unknown data type.
        if (!wanted.IsAssignableFrom(loc.ResourceType) && loc.ResourceType != typeof(object))
        {
            return Fail(key, $"it holds a {loc.ResourceType.Name}, not a {wanted.Name}");
        }

        // References taken so far; the failure exits below give them back, or those assets would
        // stay loaded with no owner.
        var acquired = new List<(string Key, object Asset)>();
        foreach (var dep in loc.Dependencies)
        {
            // A dependency with an address recurses. Any other is a bare texture path that
            // LocationOf added, which has no manifest row for Acquire to find.
            var (asset, error) = Manifest.TryGet(dep.PrimaryKey, out _) || Templates.Contains(dep.PrimaryKey)
                ? Acquire(dep.PrimaryKey, dep.ResourceType)
                : AcquireFile(dep);
            if (error is not null)
            {
                foreach (var a in acquired)
                {
                    Unref(a.Key);
                }

                return Fail(key, $"its dependency {dep.PrimaryKey} failed", error);
            }

            acquired.Add((dep.PrimaryKey, asset!));
        }

        object? result;
        try
        {
            result = Create(loc, acquired);
        }
        catch (Exception e) when (IsFileError(e))
        {
            result = null;
            foreach (var a in acquired)
            {
                Unref(a.Key);
            }

            return Fail(key, $"{loc.InternalId} could not be read: {e.Message}", e);
        }

        // The earlier check saw just the declared type; this one tests the object that was
        // actually made.
        if (result is null || !wanted.IsInstanceOfType(result))
        {
            foreach (var a in acquired)
            {
                Unref(a.Key);
            }

            return Fail(key, result is null ? "nothing was loaded" : $"it holds a {result.GetType().Name}, not a {wanted.Name}");
        }

        // The references in the acquired list now belong to this entry, and its own count of 1
        // belongs to the caller.
        _cache[key] = new CacheEntry(result, loc.Dependencies);
        _keyOf[result] = key;
        return (result, null);
    }

    // Files that only an atlas or a sprite names (their textures) are cached under their path.
    private (object? Asset, Exception? Error) AcquireFile(ResourceLocation loc)
    {
        if (_cache.TryGetValue(loc.PrimaryKey, out var cached))
        {
            cached.Refs++;
            return (cached.Asset, null);
        }

        var name = Path.GetFileNameWithoutExtension(loc.PrimaryKey);
        // A file that is missing, outside the folder or not a PNG gives a placeholder texture,
        // cached like a real one, so the atlas or sprite still loads.
        var texture = AssetFileLoader.LoadTexture(name, Manifest.ResolveFile(loc.PrimaryKey));
        _cache[loc.PrimaryKey] = new CacheEntry(texture, []);
        _keyOf[texture] = loc.PrimaryKey;
        return (texture, null);
    }

    /// <summary>
    /// Makes the object for a manifest row without caching it. The dependencies come already loaded
    /// and in location order, so index 0 is the texture or atlas.
    /// </summary>
    private object? Create(ResourceLocation loc, List<(string Key, object Asset)> deps)
    {
        var e = Manifest.TryGet(loc.PrimaryKey, out var entry) ? entry : throw new InvalidOperationException("not in the manifest");
        var path = e.File is null ? null : Manifest.ResolveFile(e.File);
        switch (e.Kind)
        {
            case AssetKind.Texture:
                return AssetFileLoader.LoadTexture(e.Address, path);
            case AssetKind.Atlas:
                // Unlike a texture or sound, a missing atlas file is a failure, since without it
                // there are no sprite names or rectangles.
                if (path is null || !File.Exists(path))
                {
                    throw new FileNotFoundException($"atlas file missing: {path ?? e.File}");
                }

                var texture = deps.Count > 0 && deps[0].Asset is Texture t ? t : Texture.Placeholder(e.Address);
                return AssetFileLoader.LoadAtlas(e.Address, AtlasFile.Read(path), texture);
            case AssetKind.Sprite when e.Atlas is not null:
                if (deps.Count == 0 || deps[0].Asset is not Atlas atlas)
                {
                    throw new InvalidOperationException($"atlas '{e.Atlas}' is not an address");
                }

                if (!atlas.TryGetSprite(e.Sprite!, out var sprite))
                {
                    throw new InvalidOperationException($"Atlas '{atlas.Name}' has no sprite named '{e.Sprite}'");
                }

                // The sprite belongs to the atlas object. The atlas reference held by the sprite's
                // cache entry keeps the atlas loaded along with it.
                return sprite;
            case AssetKind.Sprite:
                // The prefix has seven characters, so "Sprite/ok" becomes "ok"; an address without
                // it is used whole.
                return Sprite.Create((Texture)deps[0].Asset, e.Address.StartsWith("Sprite/", StringComparison.Ordinal) ? e.Address[7..] : e.Address);
            case AssetKind.Sound:
                return AssetFileLoader.LoadSound(e.Address.StartsWith("Sound/", StringComparison.Ordinal) ? e.Address[6..] : e.Address, path);
            case AssetKind.Font:
                return AssetFileLoader.LoadFont(e.Address, path);
            case AssetKind.Text:
                return new TextResource(e.Address, File.ReadAllBytes(path ?? throw new FileNotFoundException(e.File)));
            case AssetKind.Data:
                if (loc.ResourceType == typeof(object))
                {
                    throw new InvalidOperationException($"data type '{e.TypeName}' is not known");
                }

                // Removing the read hands it out once. GetResult blocks if the worker is still
                // busy, and rethrows the worker's own exception rather than an AggregateException,
                // so Acquire can recognise a file error.
                if (_dataReads.Remove(loc.PrimaryKey, out var read))
                {
                    // The worker's result (or its failure); a failed read is not kept, so a later load reads again.
                    return read.GetAwaiter().GetResult();
                }

                // Reached when no worker read is waiting, for example for data with dependencies.
                return AssetFileLoader.LoadData(path ?? throw new FileNotFoundException(e.File), loc.ResourceType);
            default:
                return null;
        }
    }

    private (SceneNode? Node, Exception? Error) Build(string key, NodeTransform? parent, bool inWorldSpace)
    {
        if (!Templates.TryGet(key, out var template))
        {
            var (_, error) = Fail(key, Manifest.TryGet(key, out _) ? "it is an asset, not a template" : "no such template");
            return (null, error);
        }

        SceneNode root;
        try
        {
            root = template.Build();
        }
        catch (Exception e)
        {
            // A builder can throw anything, so every exception becomes a failed handle here.
            EngineLog.Exception(e, $"template {key}");
            return (null, new InvalidKeyException(key, "its builder threw", e));
        }

        // The parent may have been destroyed since the request; the new node then stays without
        // one.
        if (parent is not null && !parent.Node.IsDestroyed)
        {
            root.Transform.SetParent(parent, inWorldSpace);
        }

        // Activated after parenting, so whatever reacts to the activation sees the node in its
        // final place.
        if (template.Active)
        {
            root.SetActive(true);
        }

        return (root, null);
    }

    private void Unref(string key)
    {
        if (!_cache.TryGetValue(key, out var entry))
        {
            return;
        }

        // With two references, the first call leaves the asset loaded and the second goes on to
        // unload it.
        if (--entry.Refs > 0)
        {
            return;
        }

        // Both maps are cleared before the event is raised, so a handler already sees the asset as
        // not loaded.
        _cache.Remove(key);
        _keyOf.Remove(entry.Asset);
        Unloaded?.Invoke(entry.Asset);
        // Works down the chain after the owner is gone: dropping the last sprite can drop its
        // atlas, which can drop its texture. A dependency with other users just loses one
        // reference.
        foreach (var dep in entry.Dependencies)
        {
            Unref(dep.PrimaryKey);
        }
    }

    /// <summary>
    /// Logs the reason and returns it as a pair for the caller to pass on. A failed dependency is
    /// logged once for itself and again for each asset that needed it.
    /// </summary>
    private static (object? Asset, Exception? Error) Fail(string key, string reason, Exception? inner = null)
    {
        EngineLog.Error($"Invalid key {key} ({reason})");
        return (null, new InvalidKeyException(key, reason, inner));
    }

    /// <summary>
    /// The exceptions treated as a bad file or row. KeyNotFoundException and
    /// InvalidOperationException come from JSON with missing or wrongly typed properties, and the
    /// latter also from the checks in Create.
    /// </summary>
    private static bool IsFileError(Exception e) =>
        e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException or NotSupportedException or ArgumentException;
}
