/*
 * Sends each request through Route, which rewrites or refuses its address, then through one of two
 * socket handlers, and returns the response with its body already buffered by ReadCappedAsync. One
 * linked token, fired by the caller or by a timer, covers both the sending and the reading.
 * Success and failure alike end in a log entry when a log is set. The settings object is shared
 * with Http and can change while the handler lives, so its values are read during each send.
 */
using System.Net;

namespace Engine;

/// <summary>
/// The only way the program reaches the network on the desktop: maps outside hosts to their configured
/// stand-ins, refuses what must not go out (no network, an unmapped host while offline, other schemes),
/// caps responses, enforces the time-out on the host's clock and never follows redirects.
/// </summary>
public sealed class EndpointHandler : HttpMessageHandler
{
    /// <summary>
    /// Inclusive: a body of exactly 1,048,576 bytes passes, one byte more fails.
    /// </summary>
    public const long MaxResponseBytes = 1024 * 1024;

    private static readonly HttpRequestOptionsKey<TimeSpan> TimeoutKey = new("engine.timeout");

    private readonly HttpMessageInvoker _direct;
    private readonly HttpMessageInvoker _proxied;
    private readonly HttpSettings _settings;

    internal EndpointHandler(HttpSettings settings)
    {
        _settings = settings;
        // Each invoker owns its socket handler, so disposing the invoker also closes the pooled
        // connections.
        _direct = new HttpMessageInvoker(NewSockets(useProxy: false));
        _proxied = new HttpMessageInvoker(NewSockets(useProxy: true));
    }

    /// <summary>Gives one request its own time-out instead of the default.</summary>
    public static void SetTimeout(HttpRequestMessage request, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(request);
        // This also refuses Timeout.InfiniteTimeSpan, which is -1 ms, so a request cannot switch
        // its limit off.
        if (timeout <= TimeSpan.Zero)
        {
            throw new ArgumentOutOfRangeException(nameof(timeout), "A time-out must be positive.");
        }

        request.Options.Set(TimeoutKey, timeout);
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var original = request.RequestUri ?? throw new InvalidOperationException("The request has no address.");
        var time = _settings.Time;
        var started = time.GetTimestamp();
        Uri? target = null;
        var timeout = request.Options.TryGetValue(TimeoutKey, out var t) ? t : _settings.Timeout;
        using var timer = new CancellationTokenSource(timeout, time);
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, timer.Token);
        try
        {
            // Routing runs inside the try so that a refusal is logged too; target is then still
            // null.
            target = Route(original);
            request.RequestUri = target;
            var invoker = target.IsLoopback ? _direct : _proxied;
            var response = await invoker.SendAsync(request, linked.Token).ConfigureAwait(false);
            var body = await ReadCappedAsync(response, linked.Token).ConfigureAwait(false);
            _settings.Log?.Write(request.Method.Method, original, target, (int)response.StatusCode, body, Elapsed(time, started), null);
            return response;
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested && !cancellationToken.IsCancellationRequested)
        {
            // Only the handler's own timer leads here; a caller's cancellation falls to the
            // general catch and is rethrown unchanged. WebRequest shows this message as its error.
            var message = $"The request to {original.Host} timed out after {timeout.TotalSeconds:0.###} s.";
            _settings.Log?.Write(request.Method.Method, original, target, 0, 0, Elapsed(time, started), message);
            throw new TaskCanceledException(message, new TimeoutException(message));
        }
        catch (Exception e)
        {
            _settings.Log?.Write(request.Method.Method, original, target, 0, 0, Elapsed(time, started), e.Message);
            throw;
        }
    }

    private Uri Route(Uri uri)
    {
        if (!uri.IsAbsoluteUri || uri.Scheme is not ("http" or "https"))
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, $"Only http and https can be requested, not '{uri.Scheme}'.");
        }

        // Checked before the map, so with reachability None even mapped and loopback addresses
        // fail.
        if (Host.HasCurrent && App.InternetReachability == NetworkReachability.None)
        {
            throw new HttpRequestException(HttpRequestError.ConnectionError, "No network connection.");
        }

        // When nothing matches, TryRewrite returns the address itself as target, so an unmapped
        // loopback address passes unchanged, even offline.
        if (_settings.Endpoints.TryRewrite(uri, out var target) || uri.IsLoopback)
        {
            return target;
        }

        if (_settings.Offline)
        {
            throw new HttpRequestException(HttpRequestError.NameResolutionError, $"Offline: {uri.Host} is not mapped to an endpoint.");
        }

        return uri;
    }

    // Buffers the body under the cap, so no caller can read past it.
    private static async Task<long> ReadCappedAsync(HttpResponseMessage response, CancellationToken ct)
    {
        var content = response.Content;
        // An absent length compares as false here and is left to the counting loop below.
        if (content.Headers.ContentLength is > MaxResponseBytes)
        {
            response.Dispose();
            throw new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded, $"The response is larger than {MaxResponseBytes} bytes.");
        }

        using var buffer = new MemoryStream();
        await using (var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false))
        {
            var chunk = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(chunk, ct).ConfigureAwait(false)) > 0)
            {
                // Tested before the write, so the buffer never outgrows the cap. The bytes counted
                // are already decompressed, so a small gzip body that expands too far is stopped
                // as well.
                if (buffer.Length + read > MaxResponseBytes)
                {
                    response.Dispose();
                    throw new HttpRequestException(HttpRequestError.ConfigurationLimitExceeded, $"The response is larger than {MaxResponseBytes} bytes.");
                }

                buffer.Write(chunk, 0, read);
            }
        }

        var copy = new ByteArrayContent(buffer.ToArray());
        foreach (var h in content.Headers)
        {
            // The old length may not fit the buffered bytes; ByteArrayContent works out its own.
            if (!h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                copy.Headers.TryAddWithoutValidation(h.Key, h.Value);
            }
        }

        // Disposed only after its headers are copied; callers then read the body from memory.
        content.Dispose();
        response.Content = copy;
        return buffer.Length;
    }

    private static double Elapsed(TimeProvider time, long started) => time.GetElapsedTime(started).TotalMilliseconds;

    /// <summary>
    /// Redirects stay off because the socket handler would follow them without passing Route again;
    /// a 302 reaches the caller as an ordinary response.
    /// </summary>
    private static SocketsHttpHandler NewSockets(bool useProxy) => new()
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        UseProxy = useProxy,
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        ConnectTimeout = TimeSpan.FromSeconds(30),
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    };

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _direct.Dispose();
            _proxied.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>How requests go out for the current host; read by the handler at send time.</summary>
internal sealed class HttpSettings
{
    public EndpointMap Endpoints { get; } = new();

    /// <summary>
    /// Volatile because Http.Offline may set it on one thread while Route reads it on another.
    /// </summary>
    public volatile bool Offline = true;

    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Drives the time-out timer and the elapsed time with real time; the log gets its own provider
    /// for its timestamps.
    /// </summary>
    public TimeProvider Time { get; } = TimeProvider.System;

    public HttpRequestLog? Log { get; set; }
}
