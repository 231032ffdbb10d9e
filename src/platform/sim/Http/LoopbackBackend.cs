/*
 * Runs a small HTTP server inside the process and redirects chosen origins to it. The constructor
 * opens the listener, starts AcceptLoopAsync and then maps the configured hosts; each accepted
 * request gets its own HandleAsync task, which first takes a scripted fault, then asks Answer for
 * the content, records the request and sends the reply. Content set with Serve comes before the
 * built-in routes, which in turn come before plain files. Routes, faults, requests and mapped
 * origins are shared between callers and handler tasks under one lock. Dispose stops the loop and
 * removes the mappings.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Engine.Sim;

/// <summary>What the loopback backend does to one route instead of answering normally.</summary>
public sealed class LoopbackFault
{
    /// <summary>Answer with this status (0: the route's own).</summary>
    public int Status { get; set; }

    /// <summary>Wait this long on the host clock before answering.</summary>
    public int DelayMs { get; set; }

    /// <summary>Answer 200 with this body instead of the route's.</summary>
    public string? Body { get; set; }

    /// <summary>Close the connection without an answer.</summary>
    public bool Drop { get; set; }

    /// <summary>Apply only this many times (0: until cleared).</summary>
    public int Times { get; set; }
}

/// <summary>
/// Read from the "loopback" options once, while the backend is being constructed; origins added
/// later go through MapHost.
/// </summary>
public sealed class LoopbackOptions
{
    /// <summary>Origins ("https://cfg.example.com") mapped to the backend when it starts.</summary>
    public List<string> Hosts { get; set; } = new();
}

/// <summary>One request the loopback backend received.</summary>
public sealed record LoopbackRequest(long TimeMs, string Method, string Path, string Query, string? UserAgent, long BodyLength, int Status, string? Fault);

/// <summary>
/// The game's backend on 127.0.0.1 and a free port: ad configuration, conversion lookup, the privacy-policy
/// version page, terms and privacy pages, and files under sim/backend/. Faults are scripted per route;
/// every request is kept and appended to sim/loopback.jsonl.
/// </summary>
public sealed partial class LoopbackBackend : IDisposable
{
    public const string DefaultVersionPage =
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><meta property=\"og:description\" content=\"version1.1#Privacy Policy\"><title>Privacy Policy</title></head><body>Privacy Policy</body></html>";

    /// <summary>
    /// The relaxed encoder leaves characters such as "&amp;" and "&lt;" unescaped, which keeps
    /// query strings readable in the log.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly HttpListener _listener;
    private readonly SimEnvironment _env;
    private readonly TimeProvider _time;
    private readonly JsonLines _log;
    /// <summary>
    /// Guards _faults, _served, _requests and _mapped, which callers and handler tasks use at the
    /// same time. No request is awaited while it is held.
    /// </summary>
    private readonly object _gate = new();
    private readonly Dictionary<string, LoopbackFault> _faults = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (int Status, string Body, string ContentType)> _served = new(StringComparer.Ordinal);
    private readonly List<LoopbackRequest> _requests = new();
    private readonly List<string> _mapped = new();
    private readonly CancellationTokenSource _stop = new();

    private LoopbackBackend(SimEnvironment env, TimeProvider time)
    {
        _env = env;
        _time = time;
        _log = env.File("loopback.jsonl");
        (_listener, Port) = Listen();
        // Must be set before the hosts are mapped below, because MapHost passes it on as the
        // target address.
        BaseUri = new Uri($"http://127.0.0.1:{Port}/");
        // The loop's task is not awaited; it ends when Dispose closes the listener.
        _ = Task.Run(AcceptLoopAsync);
        foreach (var origin in env.Options<LoopbackOptions>("loopback").Hosts)
        {
            MapHost(origin);
        }
    }

    public int Port { get; }

    public Uri BaseUri { get; }

    /// <summary>The folder whose files the backend serves (sim/backend).</summary>
    public string ContentFolder => Path.Combine(_env.Folder, "backend");

    /// <summary>
    /// Returns a copy made under the lock, so the caller can walk it while new requests arrive.
    /// </summary>
    public IReadOnlyList<LoopbackRequest> Requests
    {
        get
        {
            lock (_gate)
            {
                return _requests.ToList();
            }
        }
    }

    /// <summary>Starts the backend of this host once; later calls return it.</summary>
    public static LoopbackBackend Start(SimEnvironment env)
    {
        ArgumentNullException.ThrowIfNull(env);
        return env.Service(e => new LoopbackBackend(e, Host.Current.Clock.Provider));
    }

    /// <summary>Sends requests for this origin here (the program keeps its own address and path).</summary>
    public void MapHost(string origin)
    {
        Http.Endpoints.Map(origin, BaseUri);
        lock (_gate)
        {
            _mapped.Add(origin);
        }
    }

    /// <summary>Answers a route with fixed content. A route is a path ("/mcc") or "*" and a suffix ("*-version").</summary>
    public void Serve(string route, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        lock (_gate)
        {
            // Replaces earlier content of the same route. Answer looks here first, so a served
            // route also hides a built-in one such as "/terms".
            _served[route] = (status, body, contentType);
        }
    }

    /// <summary>
    /// Sets the fault of a route, replacing an earlier one. The object is stored, not copied, so
    /// its Times value counts down in the caller's instance.
    /// </summary>
    public void Fault(string route, LoopbackFault fault)
    {
        ArgumentNullException.ThrowIfNull(fault);
        lock (_gate)
        {
            _faults[route] = fault;
        }
    }

    public void ClearFaults()
    {
        lock (_gate)
        {
            _faults.Clear();
        }
    }

    private static (HttpListener, int) Listen()
    {
        // HttpListener needs a definite port, so a TcpListener on port 0 lets the system choose
        // one and is then stopped. Another process can take the port in between; five failed
        // starts are retried with a new port, and the sixth failure goes to the caller.
        for (var attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                return (listener, port);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    /// <summary>
    /// GetContextAsync takes no cancellation token, so a waiting loop is ended by the exception
    /// that closing the listener causes; the flag only stops it between two requests.
    /// </summary>
    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            // Handled on a task of its own, so that a delayed answer does not keep the loop from
            // accepting the next request.
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        var request = context.Request;
        var path = request.Url?.AbsolutePath ?? "/";
        var response = context.Response;
        string? faultText = null;
        // Stays 0 until the answer's status code is known. The catch block tests it to record a
        // request that failed earlier, for example when Dispose cancels a scripted delay.
        var status = 0;
        try
        {
            // One use of the fault is consumed here, before the delay, even if the answer later
            // fails.
            var fault = TakeFault(path);
            if (fault is not null)
            {
                faultText = Describe(fault);
                if (fault.DelayMs > 0)
                {
                    // Measured by the host's time provider rather than the system timer, and cut
                    // short when the backend stops.
                    await Task.Delay(TimeSpan.FromMilliseconds(fault.DelayMs), _time, _stop.Token).ConfigureAwait(false);
                }

                if (fault.Drop)
                {
                    // The listener cannot close a socket unanswered, so the answer breaks off mid-body instead.
                    Record(request, path, 0, faultText);
                    response.StatusCode = 200;
                    // Announces 4096 bytes but sends only the 7 of "partial" before the abort, so
                    // the client sees a body that ends too early.
                    response.ContentLength64 = 4096;
                    await response.OutputStream.WriteAsync("partial"u8.ToArray(), _stop.Token).ConfigureAwait(false);
                    await response.OutputStream.FlushAsync(_stop.Token).ConfigureAwait(false);
                    response.Abort();
                    return;
                }
            }

            // The normal answer is worked out even under a fault, because its content type is kept
            // and a fault may replace only part of it.
            var (code, body, type) = Answer(path);
            if (fault is { Body: { } bad })
            {
                (code, body) = (200, bad);
            }

            // Comes after the body fault so that both can combine: Body "x" with Status 503
            // answers 503 with "x", while Body alone answers 200.
            if (fault is { Status: > 0 })
            {
                code = fault.Status;
            }

            status = code;
            var bytes = Encoding.UTF8.GetBytes(body);
            response.StatusCode = code;
            response.ContentType = type;
            // The length is counted in UTF-8 bytes, not characters; with non-ASCII text the two
            // differ.
            response.ContentLength64 = bytes.Length;
            // Recorded before the body is sent, so a client that has the whole answer can already
            // find its request in Requests.
            Record(request, path, code, faultText);
            await response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            if (status == 0)
            {
                Record(request, path, 0, faultText ?? e.GetType().Name);
            }

            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Returns the first fault whose route matches, in dictionary order; an exact route gets no
    /// preference over a wildcard. Returns null when none matches.
    /// </summary>
    private LoopbackFault? TakeFault(string path)
    {
        lock (_gate)
        {
            foreach (var (route, fault) in _faults)
            {
                if (!Matches(route, path))
                {
                    continue;
                }

                // With Times 2 the first request lowers it to 1 and the second to 0, which removes
                // the entry; both get the fault. Times 0 skips the countdown and lasts until
                // cleared. The return right after the removal ends the enumeration.
                if (fault.Times > 0 && --fault.Times == 0)
                {
                    _faults.Remove(route);
                }

                return fault;
            }
        }

        return null;
    }

    private (int Status, string Body, string ContentType) Answer(string path)
    {
        lock (_gate)
        {
            foreach (var (route, served) in _served)
            {
                if (Matches(route, path))
                {
                    return served;
                }
            }
        }

        const string html = "text/html; charset=utf-8";
        const string json = "application/json; charset=utf-8";
        // Tested before the fixed paths, so any path with this ending gets the version page: the
        // one from the content folder if present, otherwise the default.
        if (path.EndsWith("-version", StringComparison.Ordinal))
        {
            return FromFile("privacy-version.html", html) ?? (200, DefaultVersionPage, html);
        }

        // FromFile returns null for a missing file, and "??" turns that into a 404 whose text
        // names the file to add.
        return path switch
        {
            "/Api/getConfigList" => FromFile("ad_config.json", json) ?? (404, "no backend/ad_config.json", "text/plain; charset=utf-8"),
            "/mcc" => FromFile("conversion.json", json) ?? (404, "no backend/conversion.json", "text/plain; charset=utf-8"),
            "/terms" => (200, Page("Terms of Service"), html),
            "/privacy" => (200, Page("Privacy Policy"), html),
            _ => FromContentPath(path) ?? (404, "not found", "text/plain; charset=utf-8"),
        };
    }

    // Serves sim/backend/<path> for a path that stays inside that folder.
    private (int, string, string)? FromContentPath(string path)
    {
        // The leading slash has to go, because Path.Combine would treat the rest as a rooted path
        // and drop the folder. "/img/a%20b.html" becomes "img/a b.html".
        var relative = Uri.UnescapeDataString(path.TrimStart('/'));
        if (relative.Length == 0)
        {
            return null;
        }

        // The separator at the end matters for the prefix test: without it a neighbouring folder
        // such as "backend2" would also count as inside "backend".
        var root = Path.GetFullPath(ContentFolder) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            return null;
        }

        return FromFile(relative, relative.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "application/json; charset=utf-8" : "text/html; charset=utf-8");
    }

    /// <summary>
    /// Gives null when the file does not exist, so that callers choose the fallback, but a 500
    /// answer when it exists and cannot be read. The file is read at each request, so edits show at
    /// once.
    /// </summary>
    private (int, string, string)? FromFile(string name, string contentType)
    {
        var file = Path.Combine(ContentFolder, name);
        try
        {
            return File.Exists(file) ? (200, File.ReadAllText(file), contentType) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (500, $"backend file {name} could not be read", "text/plain; charset=utf-8");
        }
    }

    private static string Page(string title) =>
        $"<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>{title}</title></head><body><h1>{title}</h1></body></html>";

    /// <summary>
    /// "*-version" matches "/en/privacy-version" by its ending; a route without the star must equal
    /// the whole path, case included.
    /// </summary>
    private static bool Matches(string route, string path) =>
        route.StartsWith('*') ? path.EndsWith(route[1..], StringComparison.Ordinal) : route == path;

    /// <summary>
    /// Names only the strongest effect, in the order in which HandleAsync lets one override
    /// another's outcome: a fault with both Drop and DelayMs reads "drop".
    /// </summary>
    private static string Describe(LoopbackFault f) =>
        f.Drop ? "drop" : f.Body is not null ? "bad body" : f.Status > 0 ? $"status {f.Status}" : $"delay {f.DelayMs} ms";

    private void Record(HttpListenerRequest request, string path, int status, string? fault)
    {
        // HttpListener gives a length of -1 when the request does not state one; it is recorded as
        // 0.
        var entry = new LoopbackRequest(_time.GetUtcNow().ToUnixTimeMilliseconds(), request.HttpMethod, path, request.Url?.Query ?? string.Empty,
            request.UserAgent, request.ContentLength64 < 0 ? 0 : request.ContentLength64, status, fault);
        lock (_gate)
        {
            _requests.Add(entry);
        }

        // The file keeps no device or advertising ids (GUID-shaped query values); the in-memory list keeps the query whole.
        _log.Append(JsonSerializer.Serialize(entry with { Query = GuidValue().Replace(entry.Query, "$1***") }, Json));
        _env.Calls.Record("LoopbackBackend", request.HttpMethod, path, status.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Finds GUID-shaped query values, with or without dashes, and keeps the parameter name as
    /// group 1: "?id=01234567-89ab-cdef-0123-456789abcdef&amp;v=1" is logged as "?id=***&amp;v=1".
    /// </summary>
    [System.Text.RegularExpressions.GeneratedRegex("([?&][^=&#]+=)[0-9A-Fa-f]{8}(?:-?[0-9A-Fa-f]{4}){3}-?[0-9A-Fa-f]{12}(?=[&#]|$)")]
    private static partial System.Text.RegularExpressions.Regex GuidValue();

    public void Dispose()
    {
        // Cancelled first so that handlers waiting in a delay or a write give up; closing the
        // listener then releases the accept loop.
        _stop.Cancel();
        try
        {
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }

        lock (_gate)
        {
            // The mappings are removed one by one only while a host is current; the own list is
            // emptied either way, so a second Dispose unmaps nothing.
            if (Host.HasCurrent)
            {
                foreach (var origin in _mapped)
                {
                    Http.Endpoints.Unmap(origin);
                }
            }

            _mapped.Clear();
        }
    }
}
