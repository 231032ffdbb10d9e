/*
 * Sends real web requests to a backend on the local machine and checks what the engine's request
 * type and the shared HTTP client make of the answers. The constructor boots a headless host,
 * starts the backend and maps an example origin to it, so requests for that origin arrive locally.
 * Tests script a fault or a route first and send afterwards, because the backend answers from what
 * is registered by then. Nothing completes by itself: the host must be run until the operation is
 * done.
 */
using System.Collections;
using System.Text;
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Platform.Sim.Tests.Http;

[Collection("Host")]
public sealed class LoopbackBackendTests : IDisposable
{
    private const string Origin = "https://privacy.example.com";
    /// <summary>
    /// Upper bound handed to RunUntil, so a request that never completes fails its test and does
    /// not hang the run.
    /// </summary>
    private const int Budget = 2_000_000;
    private readonly HeadlessHost _host;
    private readonly SimEnvironment _sim;
    private readonly LoopbackBackend _backend;

    /// <summary>
    /// The host is static state shared with other tests, so it is reset before a new one boots. The
    /// backend needs the installed environment, and the mapping needs the running backend.
    /// </summary>
    public LoopbackBackendTests()
    {
        Host.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        _host = HeadlessHost.Boot();
        _host.ReleaseCallerContext();
        _sim = SimEnvironment.Install(_host.Host);
        _backend = LoopbackBackend.Start(_sim);
        _backend.MapHost(Origin);
    }

    /// <summary>
    /// Sends and runs the host until the operation ends, whatever its result; callers check Result
    /// themselves and own the returned request.
    /// </summary>
    private WebRequest Fetch(string url)
    {
        var request = WebRequest.Get(url);
        var op = request.Send();
        Assert.True(_host.RunUntil(() => op.IsDone, Budget), $"{url} did not finish");
        return request;
    }

    [Fact]
    public void The_version_page_is_served_through_a_mapped_host_and_a_routine_resumes_on_it()
    {
        WebRequest? seen = null;
        _host.Host.Routines.Start(Wait());
        Assert.True(_host.RunUntil(() => seen is not null, Budget));

        Assert.Equal(WebRequestResult.Success, seen!.Result);
        Assert.Equal(200, seen.ResponseCode);
        Assert.Contains("content=\"version1.1#", seen.Text);
        var logged = Assert.Single(_backend.Requests);
        Assert.Equal("/policy-version", logged.Path);
        Assert.Single(_sim.Calls.For("LoopbackBackend", "GET"));

        // The routine is suspended on the operation and sets seen only once resumed, so a non-null
        // seen proves both the answer and the resumption.
        IEnumerator Wait()
        {
            var request = WebRequest.Get(Origin + "/policy-version");
            yield return request.Send();
            seen = request;
        }
    }

    /// <summary>
    /// A fault can replace the status, replace the body or drop the connection. The byte order mark
    /// in the third body must not show in Text, which is why "versionNaN" is expected without it. A
    /// dropped connection has no status, hence code 0; a null text means the body is not checked.
    /// </summary>
    public static TheoryData<LoopbackFault, WebRequestResult, long, string?> Faults => new()
    {
        { new LoopbackFault { Status = 503 }, WebRequestResult.ProtocolError, 503, null },
        { new LoopbackFault { Body = "<html>no meta here" }, WebRequestResult.Success, 200, "<html>no meta here" },
        { new LoopbackFault { Body = "\uFEFFversionNaN" }, WebRequestResult.Success, 200, "versionNaN" },
        { new LoopbackFault { Drop = true }, WebRequestResult.ConnectionError, 0, null },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Scripted_faults_reach_the_request_as_the_engine_reports_them(LoopbackFault fault, WebRequestResult result, long code, string? text)
    {
        _backend.Fault("*-version", fault);

        using var request = Fetch(Origin + "/policy-version");

        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        if (text is not null)
        {
            Assert.Equal(text, request.Text);
        }

        // Error is null exactly when the result is Success, so a 503 with a complete answer
        // carries an error too.
        Assert.Equal(result == WebRequestResult.Success, request.Error is null);
    }

    [Fact]
    public void A_fault_applied_a_number_of_times_then_gives_way_to_the_route()
    {
        // Times = 1 uses the fault up on the first request; the second falls through to the
        // ordinary route for the same path.
        _backend.Fault("*-version", new LoopbackFault { Status = 500, Times = 1 });

        using var first = Fetch(Origin + "/a-version");
        using var second = Fetch(Origin + "/a-version");

        Assert.Equal(500, first.ResponseCode);
        Assert.Equal(WebRequestResult.Success, second.Result);
    }

    [Fact]
    public void A_slow_answer_waits_for_game_time_and_a_hung_one_hits_the_time_out()
    {
        // This fault sets only a delay, so the body still comes from the served route.
        _backend.Fault("/slow", new LoopbackFault { DelayMs = 500 });
        _backend.Serve("/slow", 200, "late");
        var slow = WebRequest.Get(Origin + "/slow");
        var op = slow.Send();
        _host.StepFrames(10);
        Assert.False(op.IsDone);
        Assert.True(_host.RunUntil(() => op.IsDone, Budget));
        Assert.Equal("late", slow.Text);

        // int.MaxValue milliseconds is over 24 days, so the 200 ms time-out has to end the
        // request. The result is the same ConnectionError as for a dropped connection; only the
        // error text tells them apart.
        _backend.Fault("/hang", new LoopbackFault { DelayMs = int.MaxValue });
        var hung = WebRequest.Get(Origin + "/hang");
        hung.Timeout = TimeSpan.FromMilliseconds(200);
        var hop = hung.Send();
        Assert.True(_host.RunUntil(() => hop.IsDone, 1_000_000));
        Assert.Equal(WebRequestResult.ConnectionError, hung.Result);
        Assert.Contains("timed out", hung.Error);
    }

    [Fact]
    public void Bodies_over_the_cap_are_refused_and_redirects_are_not_followed()
    {
        // One byte over the cap: 'x' takes a single byte in UTF-8, so the string length equals the
        // body size.
        _backend.Serve("/big", 200, new string('x', (int)EndpointHandler.MaxResponseBytes + 1));
        _backend.Serve("/moved", 302, "");
        using var big = Fetch(Origin + "/big");
        using var moved = Fetch(Origin + "/moved");

        Assert.Equal(WebRequestResult.DataProcessingError, big.Result);
        Assert.Equal(302, moved.ResponseCode);
        // Following the 302 would have added a third request.
        Assert.Equal(2, _backend.Requests.Count);
    }

    [Fact]
    public async Task The_shared_client_posts_with_only_its_user_agent_and_reads_the_conversion_file()
    {
        Directory.CreateDirectory(_backend.ContentFolder);
        File.WriteAllText(Path.Combine(_backend.ContentFolder, "conversion.json"), """{"campaign":"c1"}""");
        _backend.MapHost("https://conv.example.com");
        using var message = new HttpRequestMessage(HttpMethod.Post, "https://conv.example.com/mcc?gclid=abc");
        message.Headers.TryAddWithoutValidation("User-Agent", "Mozilla/5.0 (Linux; Android 14)");

        var send = Engine.Http.Client.SendAsync(message);
        // The host has to run while the send is pending; awaiting first would leave nobody to
        // drive it.
        Assert.True(_host.RunUntil(() => send.IsCompleted, Budget));
        using var response = await send;

        Assert.Equal("""{"campaign":"c1"}""", Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync()));
        var logged = Assert.Single(_backend.Requests);
        // The user agent is compared whole, so anything appended by the client would fail here.
        Assert.Equal(("POST", "/mcc", "?gclid=abc", "Mozilla/5.0 (Linux; Android 14)"), (logged.Method, logged.Path, logged.Query, logged.UserAgent));
        // The HTTP log shows the local address that the mapped host was sent to.
        Assert.Contains("\"Target\":\"http://127.0.0.1:", File.ReadAllText(Path.Combine(_sim.Folder, "http.jsonl")));
    }

    [Fact]
    public void Files_outside_the_content_folder_are_never_served()
    {
        File.WriteAllText(Path.Combine(_sim.Folder, "secret.json"), "{}");

        // The slash is encoded so that ".." is not a path segment of its own, which Uri would
        // collapse before sending; the server therefore receives the climb and has to refuse it.
        using var request = Fetch(Origin + "/..%2Fsecret.json");

        Assert.Equal(404, request.ResponseCode);
    }

    public void Dispose() => Host.Reset();
}
