/*
 * Keeps one archive object per kind and name, so callers asking for the same pair share its values
 * in memory. A get turns its argument into a plain name and a cache key; on a miss it builds the
 * archive through the creator table and wraps it in a loader that runs the load, on a hit it
 * unwraps the stored loader. Delete and release drop the entry, but hand an archive with
 * unfinished or failed writes to the released list, which Flush reads along with the cache. The
 * collections have no lock: the get, delete and release methods check for the main thread before
 * they touch them.
 */
using Engine;

namespace Keystel.Archive;

/// <summary>The registry: one cached, loaded archive per kind and name.</summary>
public static class Archives
{
    /// <summary>
    /// Generic kinds are keyed by their open definition, so a request for any closed form, such as
    /// IJsonArchive&lt;int&gt;, must first be reduced to IJsonArchive&lt;&gt; to be found.
    /// </summary>
    private static readonly Dictionary<Type, IArchiveCreator> Creators = new()
    {
        [typeof(IBinaryArchive<>)] = new BinaryArchiveCreator(),
        [typeof(IDataContractArchive<>)] = new DataContractArchiveCreator(),
        [typeof(IDataContractJsonArchive<>)] = new DcjArchiveCreator(),
        [typeof(IFileArchive)] = new FileArchiveCreator(),
        [typeof(IJsonArchive<>)] = new JsonArchiveCreator(),
        [typeof(IPreferenceArchive)] = new PreferenceArchiveCreator(),
        [typeof(ISqliteArchive)] = new SqliteArchiveCreator(),
        [typeof(IXmlArchive<>)] = new XmlArchiveCreator(),
    };

    /// <summary>
    /// The key is the kind's simple name without its type arguments, followed by the archive name:
    /// IJsonArchive&lt;int&gt; named "save" gives "IJsonArchivesave". Two element types therefore
    /// share one entry per name, and Cast refuses the one that does not fit.
    /// </summary>
    private static readonly Dictionary<string, ILoader> CachedArchives = new();

    // Archives let go of while still writing: a flush still waits for them.
    private static readonly List<IArchive> Released = new();

    internal static IReadOnlyDictionary<Type, IArchiveCreator> CreatorTable => Creators;

    /// <summary>
    /// Looks only, and starts no load: null when nothing is cached, while an invalid name still
    /// throws from Derive.
    /// </summary>
    internal static ILoader? CachedLoader(Type kind, string archive) =>
        CachedArchives.GetValueOrDefault(ArchiveNames.CacheKey(kind, ArchiveNames.Derive(archive)));

    public static T GetArchive<T>(string archive)
        where T : class, IArchive
    {
        RuntimeChecker.CheckMainThread();
        var name = ArchiveNames.Derive(archive);
        return GetCached<T>(name, () => CreateArchive<T>(name));
    }

    /// <summary>
    /// T picks the creator and the cache key; V is handed to creators that build object archives
    /// and plays no part in the key.
    /// </summary>
    public static T GetArchive<T, V>(string archive)
        where T : class, IArchive
    {
        RuntimeChecker.CheckMainThread();
        var name = ArchiveNames.Derive(archive);
        return GetCached<T>(name, () => CreateObjectArchive<T, V>(name));
    }

    public static IJsonArchive<T> GetJsonArchive<T>(string archive) => GetArchive<IJsonArchive<T>, T>(archive);

    public static async Task<T> GetArchiveAsync<T>(string archive)
        where T : class, IArchive
    {
        RuntimeChecker.CheckMainThread();
        WatchQuit();
        var name = ArchiveNames.Derive(archive);
        var key = ArchiveNames.CacheKey(typeof(T), name);
        if (!CachedArchives.TryGetValue(key, out var loader))
        {
            // Cached before the await, so a second request made during the load finds this loader
            // and waits for the same read instead of opening the file twice.
            var created = new AsyncLoader(CreateArchive<T>(name));
            CachedArchives[key] = created;
            await created.LoadingTask;
            // Runs the second load step even if the entry has been removed meanwhile, so this
            // caller still receives a loaded archive.
            var completed = created.WhenCompleted();

            // A delete or release while loading wins: the stale instance must not come back into the cache.
            if (CachedArchives.TryGetValue(key, out var current) && ReferenceEquals(current, created))
            {
                // The completed loader carries no loading task, so a flush from now on looks only
                // at the archive's writes.
                CachedArchives[key] = completed;
            }

            return Cast<T>(completed.Value, name);
        }

        switch (loader)
        {
            // The first caller may not have resumed yet. Whichever caller reads Value first runs
            // the second load step, and the loader's flag keeps the other from repeating it.
            case IAsyncLoader pending:
                await pending.LoadingTask;
                return Cast<T>(pending.Value, name);
            case ICompletedLoader done:
                return Cast<T>(done.Value, name);
            default:
                throw new NotSupportedException($"Unknown archive loader {loader.GetType().FullName}.");
        }
    }

    public static void DeleteArchive<T>(string archive)
        where T : class, IArchive
    {
        RuntimeChecker.CheckMainThread();
        var name = ArchiveNames.Derive(archive);
        var key = ArchiveNames.CacheKey(typeof(T), name);
        IArchive target;
        if (CachedArchives.Remove(key, out var loader))
        {
            // The archive is taken through the holder, not through Value, which would wait for a
            // running load and take its result in just to delete the file.
            target = loader is IArchiveHolder holder ? holder.Archive : CreateArchive<T>(name);
            KeepIfWriting(target);
        }
        else
        {
            // Nothing is cached, so an archive is created only to learn its file path and recovery
            // paths; no loader wraps it and it does not enter the cache.
            target = CreateArchive<T>(name);
        }

        // File.Delete accepts a file that does not exist, so an archive that was never written
        // needs no check here.
        File.Delete(target.FilePath);

        // A left-over copy would bring the deleted archive back at its next load.
        if (target is IRecoveryFiles recovery)
        {
            foreach (var path in recovery.RecoveryPaths)
            {
                File.Delete(path);
            }
        }
    }

    public static void ReleaseArchive<T>(string archive)
        where T : class, IArchive
    {
        RuntimeChecker.CheckMainThread();
        var name = ArchiveNames.Derive(archive);
        // An unknown name is ignored. The archive is forgotten, not disposed, and the next get for
        // this name creates a new instance.
        if (CachedArchives.Remove(ArchiveNames.CacheKey(typeof(T), name), out var loader) && loader is IArchiveHolder holder)
        {
            KeepIfWriting(holder.Archive);
        }
    }

    /// <summary>
    /// Waits until no archive the registry holds (or let go of while it was writing) has a load or write queued
    /// or running; on the main thread the main-thread queue runs meanwhile, so the writes' follow-ups go on.
    /// False, with an error logged, when the time ran out or a write failed.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        MainThreadQueue? queue = null;
        // The queue is passed only when this thread may run it: the main thread, or code running
        // under the host queue's own context. Without a queue the flush just waits, and neither
        // drains follow-ups nor retries failed writes.
        if (Host.HasCurrent && (MainThread.IsCurrent || ReferenceEquals(SynchronizationContext.Current, Host.Current.Queue)))
        {
            queue = Host.Current.Queue;
        }

        return Flush(timeout, queue);
    }

    /// <summary>Forgets every cached archive (tests and host restarts).</summary>
    public static void Reset()
    {
        // Neither waits nor disposes: writes still running at this point are no longer seen by a
        // later flush.
        CachedArchives.Clear();
        Released.Clear();
    }

    /// <summary>
    /// PendingWork is passed as a method because the wait calls it again each round, and so sees
    /// writes that began or ended since the last look.
    /// </summary>
    internal static bool Flush(TimeSpan timeout, MainThreadQueue? queue) => ArchiveFlush.Run(PendingWork, queue, timeout);

    /// <summary>
    /// Each call builds a new list and, as a side effect, prunes released archives that have
    /// finished without a failure.
    /// </summary>
    private static List<PendingArchive> PendingWork()
    {
        // A released archive whose last write failed is kept too: the flush writes it once more.
        Released.RemoveAll(a => a is not IPendingWrites { HasPendingWrites: true } and not IPendingWrites { WriteFailed: true });
        var work = new List<PendingArchive>(CachedArchives.Count + Released.Count);
        foreach (var loader in CachedArchives.Values)
        {
            // Value would block on a running load and run its second step, so the archive is read
            // through the holder instead.
            var archive = loader is IArchiveHolder holder ? holder.Archive : null;
            var load = loader is IAsyncLoader pending ? pending.LoadingTask : null;
            // An archive without background writes gives null here and then counts as busy only
            // while its load runs.
            work.Add(new PendingArchive(Path.GetFileName(loader.FilePath), load, archive as IPendingWrites));
        }

        foreach (var archive in Released)
        {
            // The cast holds because the pruning above leaves only archives that implement
            // IPendingWrites.
            work.Add(new PendingArchive(Path.GetFileName(archive.FilePath), null, (IPendingWrites)archive));
        }

        return work;
    }

    private static void KeepIfWriting(IArchive archive)
    {
        // A failed write counts as well as a pending one, since its values exist only in memory
        // and the flush can still retry it.
        if (archive is (IPendingWrites { HasPendingWrites: true } or IPendingWrites { WriteFailed: true }) && !Released.Contains(archive))
        {
            Released.Add(archive);
        }
    }

    // The first registry use on a host makes its quit wait for the archives' writes.
    private static void WatchQuit()
    {
        if (Host.HasCurrent)
        {
            // The module needs no further call, because its constructor subscribes to the host's
            // Quitting event.
            Host.Current.GetModule(host => new FlushOnQuit(host));
        }
    }

    /// <summary>
    /// Creation comes as a delegate so that a cache hit builds nothing.
    /// </summary>
    private static T GetCached<T>(string name, Func<T> create)
        where T : class, IArchive
    {
        WatchQuit();
        var key = ArchiveNames.CacheKey(typeof(T), name);
        if (!CachedArchives.TryGetValue(key, out var loader))
        {
            var archive = create();
            // The SyncLoader constructor reads the file before the entry is stored, so a load that
            // throws leaves the cache without one.
            CachedArchives[key] = new SyncLoader(archive);
            return archive;
        }

        switch (loader)
        {
            case IAsyncLoader pending:
                // A synchronous get cannot await, so it blocks until the background read has
                // ended; reading Value then runs the second step on this thread. A failed read
                // rethrows its own exception here.
                pending.LoadingTask.GetAwaiter().GetResult();
                return Cast<T>(pending.Value, name);
            case ICompletedLoader done:
                return Cast<T>(done.Value, name);
            default:
                throw new NotSupportedException($"Unknown archive loader {loader.GetType().FullName}.");
        }
    }

    /// <summary>
    /// Guards the shared cache key: if "save" is open with one element type and is asked for with
    /// another, the caller gets an exception naming both types. Null passes through as the default.
    /// </summary>
    private static T Cast<T>(object? value, string name)
    {
        if (value is null)
        {
            return default!;
        }

        if (value is T typed)
        {
            return typed;
        }

        throw new InvalidCastException($"Archive \"{name}\" is open as {value.GetType().FullName} and cannot be used as {typeof(T).FullName}.");
    }

    private static T CreateArchive<T>(string name)
    {
        var type = typeof(T);
        var kind = type.IsGenericType ? type.GetGenericTypeDefinition() : type;
        // IObjectArchive<T> is looked up by its closed type, which the table does not hold, so
        // asking for that general interface ends in the exception below.
        var lookup = kind == typeof(IObjectArchive<>) ? type : kind;
        if (!Creators.TryGetValue(lookup, out var creator))
        {
            throw new KeyNotFoundException($"{type.FullName}'s creator not found.");
        }

        return creator.CreateInstance<T>(name) ?? throw new InvalidOperationException("Create instance for " + name + " failed.");
    }

    private static T CreateObjectArchive<T, V>(string name)
    {
        var type = typeof(T);
        // Only generic kinds pass; a request such as GetArchive<IFileArchive, int> is refused even
        // though IFileArchive has a creator.
        if (!type.IsGenericType || !Creators.TryGetValue(type.GetGenericTypeDefinition(), out var creator))
        {
            throw new KeyNotFoundException($"{type.FullName}'s creator not found.");
        }

        // An object creator is given V and never sees T, so the Cast at the end is what checks
        // that the result fits the requested type.
        object? created = creator is IObjectArchiveCreator objectCreator
            ? objectCreator.CreateObjectInstance<V>(name)
            : creator.CreateInstance<T>(name);
        if (created is null)
        {
            throw new InvalidOperationException("Create instance for " + name + " failed.");
        }

        return Cast<T>(created, name);
    }
}
