/*
 * Checks how requests are redirected to another address and how they fail when they may not go
 * out. EndpointMapTests drives the map directly: an origin is tied to a base address, and
 * TryRewrite swaps the origin but keeps path and query. WebRequestRefusalTests goes through
 * WebRequest on a booted host, where a refusal arrives in a later frame as a connection error and
 * leaves a line in the HTTP log.
 */
using Engine;

namespace Platform.Core.Tests.Net;

[Collection("Host")]
public sealed class EndpointMapTests : HostTest
{
    /// <summary>
    /// An origin without a scheme counts as http. A path in the base address is put in front, so
    /// /mcc becomes /base/mcc, and a base without a final slash works like one with it. The port is
    /// part of the origin.
    /// </summary>
    [Theory]
    [InlineData("https://cfg.example.com", "http://127.0.0.1:5000/", "https://cfg.example.com/Api/getConfigList?a=1&b=2", "http://127.0.0.1:5000/Api/getConfigList?a=1&b=2")]
    [InlineData("cfg.example.com", "http://127.0.0.1:5000/", "http://cfg.example.com/x", "http://127.0.0.1:5000/x")]
    [InlineData("https://cfg.example.com", "http://127.0.0.1:5000/base/", "https://cfg.example.com/mcc?gclid=z", "http://127.0.0.1:5000/base/mcc?gclid=z")]
    [InlineData("https://cfg.example.com:8443", "http://127.0.0.1:5000", "https://cfg.example.com:8443/p", "http://127.0.0.1:5000/p")]
    public void A_mapped_origin_keeps_path_and_query(string origin, string baseUri, string request, string expected)
    {
        var map = new EndpointMap();
        map.Map(origin, new Uri(baseUri));

        Assert.True(map.TryRewrite(new Uri(request), out var target));
        Assert.Equal(expected, target.AbsoluteUri);
    }

    /// <summary>
    /// The second case has the same host, but 8443 is not the https default of 443, so the origins
    /// differ.
    /// </summary>
    [Theory]
    [InlineData("https://cfg.example.com", "https://other.example.com/x")]
    [InlineData("https://cfg.example.com:8443", "https://cfg.example.com/x")]
    public void Other_origins_are_not_rewritten(string origin, string request)
    {
        var map = new EndpointMap();
        map.Map(origin, new Uri("http://127.0.0.1:1/"));

        Assert.False(map.TryRewrite(new Uri(request), out var target));
        // On a miss the out value is the request itself, not null, so a caller can use it either
        // way.
        Assert.Equal(new Uri(request), target);
    }

    [Fact]
    public void Bad_entries_are_logged_and_skipped_while_good_ones_load()
    {
        Boot();
        var file = Path.Combine(App.PersistentDataPath, "e.json");
        // Three entries, one usable: b has a scheme that is not accepted and c is not a string,
        // which makes two errors. The text below adds d and a third error for "broken", and the
        // malformed file adds the fourth.
        File.WriteAllText(file, """{ "https://a.example.com": "http://127.0.0.1:7/", "https://b.example.com": "ftp://x/", "https://c.example.com": 3 }""");
        var map = new EndpointMap();
        map.LoadFile(file);
        map.LoadText("https://d.example.com=http://127.0.0.1:8/;broken");
        File.WriteAllText(file, "{ not json");
        map.LoadFile(file);

        // a and d remain, so a file that fails to parse does not clear entries loaded earlier.
        Assert.Equal(2, map.Count);
        Assert.Equal(4, Errors().Count);
        // Calling Map directly throws on a bad target, unlike the loaders, which log and skip.
        Assert.Throws<ArgumentException>(() => map.Map("x", new Uri("file:///etc/passwd")));
    }
}

[Collection("Host")]
public sealed class WebRequestRefusalTests : HostTest
{
    /// <summary>
    /// Each row gives a URL, the reachability and a fragment of the expected error. The second URL
    /// is unmapped too but reports the missing network, so that check comes before the mapping
    /// check.
    /// </summary>
    public static TheoryData<string, NetworkReachability, string> Refused => new()
    {
        { "https://cfg.example.com/Api/getConfigList", NetworkReachability.LocalNetwork, "not mapped" },
        { "https://cfg.example.com/x", NetworkReachability.None, "No network" },
        { "ftp://cfg.example.com/x", NetworkReachability.LocalNetwork, "Only http and https" },
        { "not a url", NetworkReachability.LocalNetwork, "Malformed URL" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Requests_that_must_not_go_out_fail_at_once_as_connection_errors(string url, NetworkReachability reachability, string error)
    {
        var host = Boot();
        App.InternetReachability = reachability;
        using var request = WebRequest.Get(url);
        var op = request.Send();

        // Even a request refused outright does not finish inside Send, so callers see the same
        // asynchronous flow as for a real one.
        Assert.False(op.IsDone);
        Assert.True(host.RunUntil(() => op.IsDone, 2_000_000));
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(error, request.Error);
        // No response ever existed, so the code is 0 and the text is null, not empty.
        Assert.Equal(0, request.ResponseCode);
        Assert.Null(request.Text);
    }

    [Fact]
    public void Refused_requests_are_logged_to_the_http_file()
    {
        var host = Boot();
        using var request = WebRequest.Get("https://cfg.example.com/Api/getConfigList?k=v");
        var op = request.Send();
        Assert.True(host.RunUntil(() => op.IsDone, 2_000_000));

        // Single also fails if the refusal is logged twice.
        var line = Assert.Single(File.ReadAllLines(Path.Combine(App.PersistentDataPath, "sim", "http.jsonl")));
        Assert.Contains("\"Url\":\"https://cfg.example.com/Api/getConfigList?k=v\"", line);
        Assert.Contains("not mapped", line);
    }
}
