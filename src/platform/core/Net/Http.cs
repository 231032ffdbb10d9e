namespace Engine;

/// <summary>
/// The shared HTTP client of the program [any thread]. It goes through <see cref="EndpointHandler"/>: outside hosts reach
/// only what <see cref="Endpoints"/> maps them to (endpoints.json in the data folder, --endpoints, or code), unless
/// the host runs with --online. Bound to the running host at first use; cleared when that host goes away.
/// </summary>
public static class Http
{
    private static readonly object Gate = new();
    private static HttpSettings _settings = new();
    private static HttpClient? _client;
    private static Host? _boundTo;

    /// <summary>The client for the program's own requests; its time-out is the handler's, per request.</summary>
    public static HttpClient Client
    {
        get
        {
            lock (Gate)
            {
                Bind();
                return _client ??= new HttpClient(new EndpointHandler(_settings), disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            }
        }
    }

    public static EndpointMap Endpoints
    {
        get
        {
            lock (Gate)
            {
                Bind();
                return _settings.Endpoints;
            }
        }
    }

    /// <summary>True (the default): a host that is not mapped fails at once instead of going to the internet.</summary>
    public static bool Offline
    {
        get => Settings.Offline;
        set => Settings.Offline = value;
    }

    /// <summary>
    /// The time-out of a request that sets none itself (<see cref="EndpointHandler.SetTimeout"/>): 30 s, headless 10 s (a loaded test machine must not time out a loopback reply).
    /// Real time, even on a fake clock: the network's latency is real, so frames stepped while waiting must not expire it.
    /// </summary>
    public static TimeSpan DefaultTimeout
    {
        get => Settings.Timeout;
        set
        {
            if (value <= TimeSpan.Zero)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A time-out must be positive.");
            }

            Settings.Timeout = value;
        }
    }

    private static HttpSettings Settings
    {
        get
        {
            lock (Gate)
            {
                Bind();
                return _settings;
            }
        }
    }

    /// <summary>Forgets the client, the endpoints and the settings (tests; a host going away).</summary>
    public static void Reset()
    {
        HttpClient? old;
        lock (Gate)
        {
            old = _client;
            _client = null;
            _settings = new HttpSettings();
            _boundTo = null;
        }

        old?.Dispose();
    }

    private static void Bind()
    {
        if (!Host.HasCurrent)
        {
            return;
        }

        var host = Host.Current;
        if (ReferenceEquals(host, _boundTo))
        {
            return;
        }

        _client?.Dispose();
        _client = null;
        _settings = new HttpSettings
        {
            Timeout = host.Options.Headless ? TimeSpan.FromSeconds(10) : TimeSpan.FromSeconds(30),
            Log = new HttpRequestLog(Path.Combine(host.AppInfo.PersistentDataPath, "sim", "http.jsonl"), host.Clock.Provider),
        };
        _boundTo = host;
        ReadOptions(host);
        host.Disposed += OnHostDisposed;
    }

    private static void ReadOptions(Host host)
    {
        var file = Path.Combine(host.AppInfo.PersistentDataPath, "endpoints.json");
        if (File.Exists(file))
        {
            _settings.Endpoints.LoadFile(file);
        }

        var extra = host.Options.Extra;
        for (var i = 0; i < extra.Count; i++)
        {
            switch (extra[i])
            {
                case "--online":
                    _settings.Offline = false;
                    break;
                case "--offline":
                    _settings.Offline = true;
                    break;
                case "--endpoints" when i + 1 < extra.Count:
                    var value = extra[++i];
                    if (File.Exists(value))
                    {
                        _settings.Endpoints.LoadFile(value);
                    }
                    else
                    {
                        _settings.Endpoints.LoadText(value);
                    }

                    break;
            }
        }
    }

    private static void OnHostDisposed(Host host)
    {
        lock (Gate)
        {
            if (!ReferenceEquals(host, _boundTo))
            {
                return;
            }
        }

        Reset();
    }
}
