using System.Collections.Concurrent;
using System.Text;

namespace Engine;

public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// The engine's web request [main thread]: sent through <see cref="Http.Client"/> on the pool; its outcome becomes
/// visible at a frame's event step, so a routine waiting on <see cref="Send"/> resumes in that frame.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private WebRequestOp? _op;

    private WebRequest(string url, HttpMethod method)
    {
        Url = url ?? string.Empty;
        Method = method;
    }

    public string Url { get; }

    public HttpMethod Method { get; }

    /// <summary>This request's own time-out; null: the client's default.</summary>
    public TimeSpan? Timeout { get; set; }

    public bool IsDone { get; private set; }

    public bool IsDisposed { get; private set; }

    public WebRequestResult Result { get; private set; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>What went wrong, or null after a success.</summary>
    public string? Error { get; private set; }

    /// <summary>The body as text (UTF-8), or null when none arrived.</summary>
    public string? Text { get; private set; }

    public byte[]? Data { get; private set; }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get);

    /// <summary>Starts the request once; later calls return the same operation.</summary>
    public WebRequestOp Send()
    {
        MainThread.Assert();
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        if (_op is not null)
        {
            return _op;
        }

        _op = new WebRequestOp(this);
        var pump = WebRequestPump.For(Host.Current);
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            pump.Finished(this, new Outcome(WebRequestResult.ConnectionError, 0, $"Malformed URL: {Url}", null));
            return _op;
        }

        var client = Http.Client;
        var abort = _abort.Token;
        _ = Task.Run(() => RunAsync(client, uri, pump, abort));
        return _op;
    }

    private async Task RunAsync(HttpClient client, Uri uri, WebRequestPump pump, CancellationToken abort)
    {
        Outcome outcome;
        try
        {
            using var message = new HttpRequestMessage(Method, uri);
            if (Timeout is { } t)
            {
                EndpointHandler.SetTimeout(message, t);
            }

            using var response = await client.SendAsync(message, abort).ConfigureAwait(false);
            var data = await response.Content.ReadAsByteArrayAsync(abort).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            outcome = code is >= 200 and < 300
                ? new Outcome(WebRequestResult.Success, code, null, data)
                : new Outcome(WebRequestResult.ProtocolError, code, $"HTTP/1.1 {code} {response.ReasonPhrase}", data);
        }
        catch (HttpRequestException e) when (e.HttpRequestError == HttpRequestError.ConfigurationLimitExceeded)
        {
            outcome = new Outcome(WebRequestResult.DataProcessingError, 0, e.Message, null);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, "Request aborted", null);
        }
        catch (TaskCanceledException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null);
        }
        catch (HttpRequestException e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, e.Message, null);
        }
        catch (Exception e)
        {
            outcome = new Outcome(WebRequestResult.ConnectionError, 0, $"{e.GetType().Name}: {e.Message}", null);
        }

        pump.Finished(this, outcome);
    }

    internal void Publish(Outcome o)
    {
        if (IsDone)
        {
            return;
        }

        Result = o.Result;
        ResponseCode = o.Code;
        Error = o.Error;
        Data = o.Data;
        Text = o.Data is null ? null : Decode(o.Data);
        IsDone = true;
    }

    // A BOM is not part of the text; bytes that are not UTF-8 become replacement characters.
    private static string Decode(byte[] data)
    {
        var span = data.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            span = span[3..];
        }

        return Encoding.UTF8.GetString(span);
    }

    /// <summary>Aborts a request still running; its outcome is then a connection error.</summary>
    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }

        IsDisposed = true;
        _abort.Cancel();
    }

    internal sealed record Outcome(WebRequestResult Result, int Code, string? Error, byte[]? Data);
}

/// <summary>What a routine waits on for a <see cref="WebRequest"/>.</summary>
public sealed class WebRequestOp : AsyncOp
{
    internal WebRequestOp(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public override bool IsDone => Request.IsDone;
}

/// <summary>Hands finished requests back to the main thread at the event step of one host.</summary>
internal sealed class WebRequestPump
{
    private static WebRequestPump? _current;
    private readonly ConcurrentQueue<(WebRequest Request, WebRequest.Outcome Outcome)> _finished = new();
    private readonly Host _host;

    private WebRequestPump(Host host)
    {
        _host = host;
        host.AddPhaseHandler(FramePhase.PlatformEvents, Publish);
        host.Disposed += _ => Interlocked.CompareExchange(ref _current, null, this);
    }

    public static WebRequestPump For(Host host)
    {
        var p = Volatile.Read(ref _current);
        if (p is not null && ReferenceEquals(p._host, host))
        {
            return p;
        }

        p = new WebRequestPump(host);
        Volatile.Write(ref _current, p);
        return p;
    }

    public void Finished(WebRequest request, WebRequest.Outcome outcome) => _finished.Enqueue((request, outcome));

    private void Publish()
    {
        while (_finished.TryDequeue(out var f))
        {
            f.Request.Publish(f.Outcome);
        }
    }
}
