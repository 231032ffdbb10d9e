/*
 * Plays a remote-configuration client whose values pass through three layers: defaults, a fetched
 * set that waits, and the active set that readers see. FetchAsync reads the server document,
 * Answer turns it into a scheduled result, and Finish stores the values and completes the caller's
 * task; ActivateAsync then makes the waiting set active and saves it. While someone listens, Watch
 * reschedules itself and CheckServer puts an edited document into the same waiting set before
 * raising the event. Install comes first, and _gate guards the state that callers and scheduled
 * actions share.
 */
using System.Text;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>
/// The remote-configuration backend on the desktop. Server values and the fetch outcome come from the server
/// document (see <see cref="RemoteConfigServerDocument"/>); activated values persist in sim/remote_config_active.json,
/// as the real client keeps them between runs. Tasks complete on the SDK thread; edits of the server file while
/// someone listens raise <see cref="OnConfigUpdate"/> there too. Every call goes to the call log and sim/remote_config.jsonl.
/// </summary>
public sealed class RemoteConfigSim : IRemoteConfigBackend, IDisposable
{
    private const string Cls = "RemoteConfig";
    private readonly SimEnvironment _env;
    private readonly TimeProvider _time;
    private readonly JsonLines _file;
    /// <summary>
    /// Guards the value maps, settings, fetch state and watch flags. Tasks are completed and
    /// handlers called after it is released, so outside code does not run while it is held.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _defaults = new(StringComparer.Ordinal);
    /// <summary>
    /// Replaced as a whole and not edited in place, which lets SaveActive serialize the same
    /// dictionary after the lock is released.
    /// </summary>
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    /// <summary>
    /// Null means that nothing waits for activation. An empty dictionary is still a fetched set,
    /// and activating it clears the active values.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private ConfigSettings _settings = new();
    private LastFetchStatus _status = LastFetchStatus.Success;
    private FetchFailureReason _reason = FetchFailureReason.Invalid;
    /// <summary>
    /// The epoch lies in the past, so the first fetch is not refused.
    /// </summary>
    private DateTime _throttledUntil = DateTime.UnixEpoch;
    private DateTime _fetchTime = DateTime.UnixEpoch;
    /// <summary>
    /// Decides whether FetchAsync may answer from the cache. It is separate from _fetchTime because
    /// a pushed update moves that time but not this one.
    /// </summary>
    private DateTimeOffset? _lastSuccess;
    /// <summary>
    /// The running fetch that later callers join. Finish is what clears it, so a path that sets it
    /// must end there, or later fetches would wait on a dead task.
    /// </summary>
    private TaskCompletionSource? _inFlight;
    private EventHandler<ConfigUpdateEventArgs>? _onUpdate;
    private string? _lastSeenServer;
    /// <summary>
    /// True while a Watch chain is scheduled, so a second listener does not start another.
    /// </summary>
    private bool _watching;
    private bool _disposed;

    private RemoteConfigSim(SimEnvironment env, TimeProvider time)
    {
        _env = env;
        _time = time;
        _file = env.File("remote_config.jsonl");
        // LoadActive finds its path through _env, so the fields must be set before it.
        LoadActive();
    }

    public string ServerFile => Path.Combine(_env.Folder, "remote_config.json");

    public string ActiveFile => Path.Combine(_env.Folder, "remote_config_active.json");

    /// <summary>How many fetches reached the server (not answered from the cache or refused while throttled).</summary>
    public int ServerFetches { get; private set; }

    public ConfigSettings ConfigSettings
    {
        get
        {
            lock (_gate)
            {
                // A copy, so a caller who edits the result does not change the live settings;
                // changes go through SetConfigSettingsAsync.
                return new ConfigSettings { FetchTimeoutInMilliseconds = _settings.FetchTimeoutInMilliseconds, MinimumFetchIntervalInMilliseconds = _settings.MinimumFetchIntervalInMilliseconds };
            }
        }
    }

    public ConfigInfo Info
    {
        get
        {
            lock (_gate)
            {
                return new ConfigInfo { LastFetchStatus = _status, LastFetchFailureReason = _reason, ThrottledEndTime = _throttledUntil, FetchTime = _fetchTime };
            }
        }
    }

    public IDictionary<string, RemoteValue> AllValues
    {
        get
        {
            lock (_gate)
            {
                var all = new Dictionary<string, RemoteValue>(StringComparer.Ordinal);
                // A key in both maps comes up twice and gets the same entry, because ValueOf picks
                // the winner. Fetched values that are not yet activated do not appear.
                foreach (var key in _defaults.Keys.Concat(_active.Keys))
                {
                    all[key] = ValueOf(key);
                }

                return all;
            }
        }
    }

    /// <summary>
    /// Looked up on each use, so an override set in code while the game runs counts from the next
    /// read.
    /// </summary>
    private RemoteConfigSimOptions Options => _env.Options<RemoteConfigSimOptions>("remote_config");

    public event EventHandler<ConfigUpdateEventArgs> OnConfigUpdate
    {
        add
        {
            lock (_gate)
            {
                _onUpdate += value;
            }

            _env.Calls.Record(Cls, "OnConfigUpdate.add");
            // Comes after the handler is stored, so the first Watch finds a listener and does not
            // end the chain at once.
            StartWatching();
        }

        // Does not stop the watch chain: the next Watch sees that no listener is left and ends it.
        // A listener added before that tick simply keeps the old chain going.
        remove
        {
            lock (_gate)
            {
                _onUpdate -= value;
            }

            _env.Calls.Record(Cls, "OnConfigUpdate.remove");
        }
    }

    public static RemoteConfigSim Install(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        // Service returns the existing instance if there is one, so a second Install registers the
        // same simulation again with its state intact.
        var sim = env.Service(e => new RemoteConfigSim(e, Host.Current.Clock.Provider));
        RemoteConfigBackend.Sdk.Install(sim);
        return sim;
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        ArgumentNullException.ThrowIfNull(defaults);
        var converted = new Dictionary<string, string>(StringComparer.Ordinal);
        // The whole set is converted before anything is queued, so one bad value rejects the call
        // and leaves the defaults as they were. That failure comes back as a faulted task, while a
        // null dictionary throws at once.
        try
        {
            foreach (var (key, value) in defaults)
            {
                ArgumentException.ThrowIfNullOrEmpty(key, nameof(defaults));
                converted[key] = RemoteConfigServerDocument.ToText(value ?? throw new ArgumentException($"The default of {key} is missing."));
            }
        }
        catch (ArgumentException e)
        {
            Record(nameof(SetDefaultsAsync), $"{defaults.Count} keys", $"failed: {e.Message}");
            return Task.FromException(e);
        }

        Record(nameof(SetDefaultsAsync), string.Join(", ", converted.Select(kv => $"{kv.Key}={kv.Value}")), "queued");
        return Complete(() =>
        {
            lock (_gate)
            {
                // Merges into the earlier defaults: a key missing from this call keeps its old
                // value.
                foreach (var (k, v) in converted)
                {
                    _defaults[k] = v;
                }
            }
        });
    }

    public Task SetConfigSettingsAsync(ConfigSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // The change applies later, so the values are copied now; what the caller does to its
        // object in the meantime has no effect.
        var copy = new ConfigSettings { FetchTimeoutInMilliseconds = settings.FetchTimeoutInMilliseconds, MinimumFetchIntervalInMilliseconds = settings.MinimumFetchIntervalInMilliseconds };
        Record(nameof(SetConfigSettingsAsync), $"timeout={copy.FetchTimeoutInMilliseconds} ms, interval={copy.MinimumFetchIntervalInMilliseconds} ms", "queued");
        return Complete(() =>
        {
            lock (_gate)
            {
                _settings = copy;
            }
        });
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var now = _time.GetUtcNow();
        TaskCompletionSource source;
        lock (_gate)
        {
            // The checks run in this order: join a running fetch, refuse while throttled, answer
            // from the cache, and last ask the server. They share one lock with the marking of
            // _inFlight, so two simultaneous calls cannot both start a fetch.
            if (_inFlight is not null)
            {
                Record(nameof(FetchAsync), cacheExpiration.ToString(), "joined the running fetch");
                return _inFlight.Task;
            }

            source = new TaskCompletionSource();
            if (now.UtcDateTime < _throttledUntil)
            {
                Record(nameof(FetchAsync), cacheExpiration.ToString(), "throttled");
                // This source never becomes _inFlight, so a repeated call gets its own refusal.
                // The 0 seconds leave the end of the throttling where it was instead of pushing it
                // back.
                Schedule(0, () => Finish(source, LastFetchStatus.Failure, FetchFailureReason.Throttled, null, 0));
                return source.Task;
            }

            // With an expiration of one hour, a success 20 minutes ago is answered here and one 61
            // minutes ago is not. TimeSpan.Zero asks the server again. Status and waiting values
            // stay untouched.
            if (_lastSuccess is { } last && now - last < cacheExpiration)
            {
                Record(nameof(FetchAsync), cacheExpiration.ToString(), "served from the cache");
                Schedule(0, () => source.TrySetResult());
                return source.Task;
            }

            _inFlight = source;
            _status = LastFetchStatus.Pending;
            ServerFetches++;
        }

        var options = Options;
        Record(nameof(FetchAsync), cacheExpiration.ToString(), options.Url is { Length: > 0 } url ? $"asking {url}" : "asking the server file");
        if (!options.Available || App.InternetReachability == NetworkReachability.None)
        {
            Schedule(0, () => Finish(source, LastFetchStatus.Failure, FetchFailureReason.Error, null, 0, "the backend cannot be reached"));
        }
        else if (options.Url is { Length: > 0 } address)
        {
            // The network read runs on the thread pool so that the caller gets its task back
            // without waiting; the file below is read on the caller's thread.
            _ = Task.Run(async () => Answer(source, await ReadUrlAsync(address).ConfigureAwait(false)));
        }
        else
        {
            Answer(source, ReadFile());
        }

        return source.Task;
    }

    public Task<bool> ActivateAsync()
    {
        Record(nameof(ActivateAsync), string.Empty, "queued");
        var source = new TaskCompletionSource<bool>();
        Schedule(Options.CompletionDelayMs, () =>
        {
            Dictionary<string, string>? activated;
            lock (_gate)
            {
                // Looks at what is waiting when the action runs, not when the method was called,
                // so a fetch that finishes during the delay is included.
                activated = _fetched;
                if (activated is not null)
                {
                    // Replaces the whole set. A key that the new set lacks falls back to its
                    // default rather than keeping its old remote value.
                    _active = activated;
                    _fetched = null;
                }
            }

            if (activated is not null)
            {
                SaveActive(activated);
            }

            // Set after the save, so the file has been dealt with when the caller resumes. The
            // result is false if nothing was waiting, as in a second activation without a new
            // fetch.
            source.TrySetResult(activated is not null);
        });
        return source.Task;
    }

    public RemoteValue GetValue(string key)
    {
        lock (_gate)
        {
            // A null key is looked up like an empty one and does not throw.
            return ValueOf(key ?? string.Empty);
        }
    }

    /// <summary>Re-reads the server document now and tells the listeners what changed ("sim rc reload").</summary>
    public void ServerChanged() => Schedule(0, () => CheckServer(force: true));

    /// <summary>
    /// The caller must hold _gate. With a default of 30 and an active 45 for one key the result is
    /// 45 as RemoteValue; without the active entry it is 30 as DefaultValue; a key in neither map
    /// gives empty bytes as StaticValue.
    /// </summary>
    private RemoteValue ValueOf(string key) =>
        _active.TryGetValue(key, out var remote) ? new RemoteValue(Encoding.UTF8.GetBytes(remote), RemoteValueSource.RemoteValue)
        : _defaults.TryGetValue(key, out var local) ? new RemoteValue(Encoding.UTF8.GetBytes(local), RemoteValueSource.DefaultValue)
        : new RemoteValue([], RemoteValueSource.StaticValue);

    private void Answer(TaskCompletionSource source, (RemoteConfigServerDocument? Doc, string? Error) read)
    {
        var timeoutMs = (long)Math.Min(ConfigSettings.FetchTimeoutInMilliseconds, int.MaxValue);
        if (read.Doc is not { } doc)
        {
            Schedule(0, () => Finish(source, LastFetchStatus.Failure, FetchFailureReason.Error, null, 0, read.Error));
            return;
        }

        lock (_gate)
        {
            // Remembers the text this fetch has read, so the next timed check does not report the
            // same document as an edit.
            _lastSeenServer = doc.Source;
        }

        // The document's delay is compared up front instead of being cancelled midway. With a
        // delay of 5000 and a timeout of 3000 the fetch fails after 3000 ms; a delay equal to the
        // timeout still gets its answer.
        if (doc.DelayMs > timeoutMs)
        {
            Schedule(timeoutMs, () => Finish(source, LastFetchStatus.Failure, FetchFailureReason.Error, null, 0, $"the fetch timed out after {timeoutMs} ms"));
            return;
        }

        Schedule(doc.DelayMs, () =>
        {
            switch (doc.Outcome)
            {
                case RemoteFetchOutcome.Success:
                    Finish(source, LastFetchStatus.Success, FetchFailureReason.Invalid, doc.Values, 0);
                    break;
                case RemoteFetchOutcome.Pending:
                    // Completes the task without an exception but stores no values, so
                    // _lastSuccess does not move and this answer does not feed the cache.
                    Finish(source, LastFetchStatus.Pending, FetchFailureReason.Invalid, null, 0);
                    break;
                case RemoteFetchOutcome.Throttled:
                    // Starts the throttling: with 3600 seconds, FetchAsync refuses calls for an
                    // hour after this answer. With 0 just this one fetch fails.
                    Finish(source, LastFetchStatus.Failure, FetchFailureReason.Throttled, null, doc.ThrottleSeconds);
                    break;
                default:
                    Finish(source, LastFetchStatus.Failure, FetchFailureReason.Error, null, 0, "the server refused the fetch");
                    break;
            }
        });
    }

    private void Finish(TaskCompletionSource source, LastFetchStatus status, FetchFailureReason reason, Dictionary<string, string>? values, int throttleSeconds, string? error = null)
    {
        var now = _time.GetUtcNow();
        lock (_gate)
        {
            // A throttled call also ends here with a source of its own, which must not clear a
            // different fetch that is running.
            if (ReferenceEquals(_inFlight, source))
            {
                _inFlight = null;
            }

            _status = status;
            _reason = reason;
            if (reason == FetchFailureReason.Throttled && throttleSeconds > 0)
            {
                _throttledUntil = now.UtcDateTime.AddSeconds(throttleSeconds);
            }

            // Failures and pending answers pass null, so an earlier fetched set stays available
            // for activation.
            if (values is not null)
            {
                _fetched = new Dictionary<string, string>(values, StringComparer.Ordinal);
                _fetchTime = now.UtcDateTime;
                _lastSuccess = now;
            }
        }

        // Written before the task completes, so the line is already there when the waiting code
        // resumes.
        _file.Append(JsonSerializer.Serialize(new { t = now.ToUnixTimeMilliseconds(), kind = "fetch", status = status.ToString(), reason = reason.ToString(), error, keys = values?.Keys }));
        if (status == LastFetchStatus.Failure)
        {
            // Continuations may run right here on this thread, which is why the lock is released
            // first.
            source.TrySetException(new RemoteConfigFetchException(reason, reason == FetchFailureReason.Throttled ? "The fetch was throttled." : $"The fetch failed: {error}."));
        }
        else
        {
            source.TrySetResult();
        }
    }

    private void StartWatching()
    {
        lock (_gate)
        {
            if (_watching || _disposed)
            {
                return;
            }

            _watching = true;
            // In file mode the present text becomes the baseline, so only later edits are
            // reported; a text that a fetch has already seen is kept. An address gets no baseline
            // because Watch does not poll it.
            _lastSeenServer ??= Options.Url is { Length: > 0 } ? null : ReadFile().Doc?.Source;
        }

        // The floor of 10 ms keeps an interval of 0 or less from rescheduling without a pause.
        Schedule(Math.Max(10, Options.WatchIntervalMs), Watch);
    }

    private void Watch()
    {
        lock (_gate)
        {
            // The test and the reset share one lock. A listener added at that moment is either
            // seen here or finds _watching false and starts a new chain.
            if (_onUpdate is null || _disposed)
            {
                _watching = false;
                return;
            }
        }

        // An address is left out of the timed checks; its changes are noticed through
        // ServerChanged.
        if (Options.Url is not { Length: > 0 })
        {
            CheckServer(force: false);
        }

        // Rescheduled after the check has finished, so a slow read delays the next check instead
        // of overlapping with it.
        Schedule(Math.Max(10, Options.WatchIntervalMs), Watch);
    }

    // Runs on the SDK thread: a changed server document is fetched at once, as the real-time listener does.
    private void CheckServer(bool force)
    {
        // Blocks this thread until the document is read, but before _gate is taken, so readers of
        // values do not wait for the network.
        var (doc, error) = Options.Url is { Length: > 0 } url ? ReadUrlAsync(url).GetAwaiter().GetResult() : ReadFile();
        EventHandler<ConfigUpdateEventArgs>? handlers;
        List<string> changed;
        lock (_gate)
        {
            handlers = _onUpdate;
            // A timed check stops at an unchanged text, while a forced one goes on to compare the
            // values. The warning is kept for forced checks.
            if (doc is null || handlers is null || (!force && doc.Source == _lastSeenServer))
            {
                if (doc is null && handlers is not null && force)
                {
                    EngineLog.Warning($"remote config: the server document could not be read for an update: {error}");
                }

                return;
            }

            // Stored before the comparison, so an edit that changes just the formatting is not
            // examined again on the next tick.
            _lastSeenServer = doc.Source;
            if (doc.UpdateError != RemoteConfigError.None)
            {
                changed = [];
            }
            else
            {
                // Compares with the waiting set if there is one, so changes already announced are
                // not announced again. From a=1, b=2 to a=1, b=3, c=4 the changed keys are b and
                // c; a document with a=1 alone yields b, as removed keys count too.
                var basis = _fetched ?? _active;
                changed = doc.Values.Where(kv => !basis.TryGetValue(kv.Key, out var old) || old != kv.Value).Select(kv => kv.Key)
                    .Concat(basis.Keys.Where(k => !doc.Values.ContainsKey(k))).ToList();
                if (changed.Count == 0)
                {
                    return;
                }

                // The new values only wait here; listeners see them through GetValue after
                // ActivateAsync.
                _fetched = new Dictionary<string, string>(doc.Values, StringComparer.Ordinal);
                _fetchTime = _time.GetUtcNow().UtcDateTime;
            }
        }

        Record("OnConfigUpdate", doc.UpdateError == RemoteConfigError.None ? string.Join(", ", changed) : doc.UpdateError.ToString(), "raised");
        // Uses the handlers captured under the lock, so one that is removed in the meantime can
        // still get this call.
        handlers(this, new ConfigUpdateEventArgs(changed, doc.UpdateError));
    }

    private (RemoteConfigServerDocument? Doc, string? Error) ReadFile()
    {
        try
        {
            // A missing file counts as a default document: the fetch succeeds with no values. Read
            // and format errors become a null document with a text, which Answer turns into a
            // failed fetch.
            return File.Exists(ServerFile) ? (RemoteConfigServerDocument.Parse(File.ReadAllText(ServerFile)), null) : (new RemoteConfigServerDocument(), null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            EngineLog.Error($"remote config: {ServerFile} is not a valid server document ({e.Message}); the fetch fails.");
            return (null, e.Message);
        }
    }

    private static async Task<(RemoteConfigServerDocument?, string?)> ReadUrlAsync(string url)
    {
        try
        {
            using var response = await Http.Client.GetAsync(url).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode
                ? (RemoteConfigServerDocument.Parse(text), null)
                : (null, $"HTTP {(int)response.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or FormatException or InvalidOperationException)
        {
            // TaskCanceledException is how HttpClient reports its own timeout, so that too ends as
            // a failed fetch.
            return (null, e.Message);
        }
    }

    private void LoadActive()
    {
        if (!File.Exists(ActiveFile))
        {
            return;
        }

        try
        {
            var stored = JsonSerializer.Deserialize<StoredConfig>(File.ReadAllText(ActiveFile));
            if (stored?.Values is { } values)
            {
                _active = new Dictionary<string, string>(values, StringComparer.Ordinal);
                _fetchTime = DateTimeOffset.FromUnixTimeMilliseconds(stored.FetchTimeMs).UtcDateTime;
                // A stored time of 0 means that no fetch time was known, so the cache stays empty
                // and the next fetch goes to the server.
                _lastSuccess = stored.FetchTimeMs > 0 ? DateTimeOffset.FromUnixTimeMilliseconds(stored.FetchTimeMs) : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentOutOfRangeException)
        {
            EngineLog.Warning($"remote config: {ActiveFile} could not be read ({e.Message}); starting without activated values.");
        }
    }

    private void SaveActive(Dictionary<string, string> values)
    {
        try
        {
            long fetchMs;
            lock (_gate)
            {
                // The zero offset requires a time that is not marked as local, so _fetchTime must
                // be assigned in UTC.
                fetchMs = new DateTimeOffset(_fetchTime, TimeSpan.Zero).ToUnixTimeMilliseconds();
            }

            var temp = ActiveFile + ".tmp";
            File.WriteAllText(temp, JsonSerializer.Serialize(new StoredConfig { Values = values, FetchTimeMs = fetchMs }));
            // Writing beside the file and then moving it over keeps the previous values whole if
            // the write breaks off.
            File.Move(temp, ActiveFile, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning($"remote config: {ActiveFile} not written: {e.Message}");
        }
    }

    private Task Complete(Action apply)
    {
        var source = new TaskCompletionSource();
        Schedule(Options.CompletionDelayMs, () =>
        {
            // Applied before the task completes, so a caller that awaits it sees the change; until
            // then the old state stays visible.
            apply();
            source.TrySetResult();
        });
        return source.Task;
    }

    private void Schedule(long delayMs, Action action) =>
        _env.Scheduler.Schedule(TimeSpan.FromMilliseconds(Math.Max(0, delayMs)), SimThread.Worker, action, "remote config");

    private void Record(string method, string args, string result)
    {
        // Also called with _gate held, so nothing reached from here may wait for another thread
        // that needs that lock.
        _env.Calls.Record(Cls, method, args, result);
        _file.Append(JsonSerializer.Serialize(new { t = _time.GetUtcNow().ToUnixTimeMilliseconds(), kind = "call", method, args, result }));
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Ends the watch chain at its next tick and keeps StartWatching from beginning
            // another. The file stays open because SimEnvironment owns it.
            _disposed = true;
        }

        RemoteConfigBackend.Sdk.Uninstall(this);
    }

    /// <summary>
    /// The JSON shape of the saved file. The property names are the format, so renaming one makes
    /// existing files lose that part.
    /// </summary>
    private sealed class StoredConfig
    {
        public Dictionary<string, string>? Values { get; set; }

        public long FetchTimeMs { get; set; }
    }
}
