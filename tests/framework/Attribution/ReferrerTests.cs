/*
 * Boots the attribution package with a simulated install referrer and a loopback HTTP backend,
 * then checks the analytics events, the stored campaign data and the log. The booting tests go
 * through BootWith, which prepares the host and the backend's replies, and then step frames until
 * the referrer event or the conversion lookup has happened. A referrer with a gclid leads to a
 * POST to /mcc, and the reply served there decides which events follow. Two tests skip the boot
 * and call the address builder and the query reader directly.
 */
using Engine.Sim;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Velkit.Framework.Tests.Attribution;

/// <summary>The install referrer's two paths and the conversion lookup on the loopback backend.</summary>
public sealed class ReferrerTests : PackageTestBase
{
    private const string Domain = "api.tubrio.test";
    /// <summary>
    /// Assigned inside the environment callback of Boot, so it is null until BootWith has run.
    /// </summary>
    private LoopbackBackend _backend = null!;

    /// <summary>
    /// Registers the settings before Boot, because the module needs the domain when it starts. The
    /// extra callback runs last, when the backend exists and the domain is mapped to it, so a test
    /// can add its own replies or faults there.
    /// </summary>
    private void BootWith(string referrer, Action<LoopbackBackend>? backend = null)
    {
        SettingStore.RegisterSettings(new DaraDozurorUettings { Domain = Domain });
        Boot([() => new AttributeModule()], env =>
        {
            env.Override("referrer", new ReferrerSimOptions { Referrer = referrer, DelayMs = 100, Path = "?rdid=x&lat=1" });
            _backend = LoopbackBackend.Start(env);
            _backend.MapHost("https://" + Domain);
            backend?.Invoke(_backend);
        });
    }

    /// <summary>
    /// Null until a lookup has begun. Single also makes the test fail if the module holds no
    /// campaign service or more than one.
    /// </summary>
    private Task? Lookup => Package<AttributeModule>().Services.OfType<FirebaseCampaignService>().Single().ReferrerCallback.LastLookup;

    /// <summary>
    /// The first wait must come before the second, which dereferences the task. A failed lookup has
    /// to complete too, or the dropped connection test would run out of frames here.
    /// </summary>
    private void StepUntilLookupDone()
    {
        StepUntil(() => Lookup is not null, "the lookup to start");
        StepUntil(() => Lookup!.IsCompleted, "the lookup", maxFrames: 100_000);
        StepUntilAnalyticsStarted();
        H.StepFrames(3);
    }

    [Fact]
    public void A_campaign_tag_referrer_sends_its_tags_and_pieces_but_no_campaign()
    {
        BootWith("utm_source=google-play&utm_medium=organic");

        StepUntil(() => Named("analysis_referrer").Any(), "the referrer event");

        var tags = Assert.Single(Named("lib_google_install_referrer"));
        Assert.Equal(("google-play", "organic"), (Value(tags, "utm_source"), Value(tags, "utm_medium")));
        Assert.Null(Value(tags, "utm_campaign"));
        Assert.Equal("utm_source=google-play&utm_medium=organic", Value(Assert.Single(Named("analysis_referrer")), "referrer_0"));
        Assert.False(AttributionStorage.CampaignUser);
        Assert.Null(AttributionStorage.GetCampaign(AttributionPlatform.Firebase));
    }

    [Fact]
    public void A_long_referrer_is_cut_into_pieces_of_100()
    {
        // Two characters plus 248 make 250, which is cut into 100, 100 and 50. The text has no utm
        // tags, so the install referrer event must stay away.
        var referrer = "x=" + new string('r', 248);
        BootWith(referrer);

        StepUntil(() => Named("analysis_referrer").Any(), "the referrer event");

        var e = Assert.Single(Named("analysis_referrer"));
        Assert.Equal([100, 100, 50], new[] { "referrer_0", "referrer_1", "referrer_2" }.Select(k => Value(e, k)!.Length));
        Assert.Empty(Named("lib_google_install_referrer"));
    }

    [Fact]
    public void An_ad_click_marks_the_user_and_asks_the_lookup_with_the_click_id_last()
    {
        // A reply with code 0 yields no deeplink event, although the user is already marked as a
        // campaign user from the click id alone.
        BootWith("gclid=abc&x=1", b => b.Serve("/mcc", 200, "{\"code\":0}", "application/json"));

        StepUntilLookupDone();

        Assert.True(AttributionStorage.CampaignUser);
        Assert.Equal("gclid=abc", Value(Assert.Single(Named("lib_campaign_user")), "campaign"));
        var request = Assert.Single(_backend.Requests, r => r.Path == "/mcc");
        Assert.Equal("POST", request.Method);
        Assert.StartsWith("?rdid=x&lat=1&app_event_type=first_open&timestamp=", request.Query, StringComparison.Ordinal);
        Assert.EndsWith("&eea=0&market_referrer_gclid=abc&pkg=" + DebugId, request.Query, StringComparison.Ordinal);
        Assert.Empty(Named("lib_google_deeplink_server"));
    }

    [Fact]
    public void Outside_text_in_the_lookup_address_is_escaped_and_cannot_move_the_host()
    {
        var uri = FirebaseReferrerCallback.BuildLookupUri("https://" + Domain, "@evil.example/?a=1", "a b#c&d", "com.x", 1.5);

        Assert.Equal(Domain, uri.Host);
        Assert.Equal("/mcc", uri.AbsolutePath);
        Assert.EndsWith("&market_referrer_gclid=a%20b%23c%26d&pkg=com.x", uri.Query, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_ad_events_send_two_events_and_store_only_the_first_campaign()
    {
        // The second event carries only a name, so the test also covers missing fields. Both are
        // sent, but the stored campaign stays "first".
        var data = "{\"ad_events\":[{\"campaign_name\":\"first\",\"campaign_id\":12,\"timestamp\":1.5},{\"campaign_name\":\"second\"}]}";
        BootWith("gclid=abc", b => b.Serve("/mcc", 200, Reply(data), "application/json"));

        StepUntilLookupDone();

        var events = Named("lib_google_deeplink_server").ToArray();
        Assert.Equal(["first", "second"], events.Select(e => Value(e, "campaign_name")));
        Assert.Equal(18, events[0].Parameters.Count(p => !p.Key.StartsWith("lib_", StringComparison.Ordinal)));
        Assert.Equal(12L, events[0].Parameters.Single(p => p.Key == "campaign_id").Value);
        Assert.Equal("first", AttributionStorage.GetCampaign(AttributionPlatform.Firebase));
        Assert.Contains(Package<AttributeModule>().Campaigns, c => c == new CampaignObj(AttributionPlatform.Firebase, CampaignState.SdkReturned, "first"));
    }

    [Fact]
    public void A_reply_without_ad_events_reports_its_errors_and_warnings()
    {
        BootWith("gclid=abc", b => b.Serve("/mcc", 200, Reply("{\"ad_events\":[],\"errors\":[\"a\",\"b\"],\"warnings\":[\"w\"]}"), "application/json"));

        StepUntilLookupDone();

        var e = Assert.Single(Named("lib_google_deeplink_server"));
        Assert.Equal(("a|b", "w"), (Value(e, "errors"), Value(e, "warnings")));
    }

    /// <summary>
    /// The bodies break at different depths: no JSON at all, a readable envelope whose data string
    /// is broken JSON, and a code that is text instead of a number.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"code\":1,\"data\":\"{broken\"}")]
    [InlineData("{\"code\":\"one\"}")]
    public void A_malformed_reply_is_logged_and_sends_nothing(string body)
    {
        BootWith("gclid=abc", b => b.Serve("/mcc", 200, body, "application/json"));

        StepUntilLookupDone();

        Assert.Empty(Named("lib_google_deeplink_server"));
        var log = File.ReadAllText(Path.Combine(H.Host.AppInfo.PersistentDataPath, "logcat.txt"));
        Assert.Contains(" E Tubrio-Lib[Firebase]: |[Attribution-Campaign]:", log, StringComparison.Ordinal);
        Assert.True(AttributionStorage.CampaignUser);
    }

    [Fact]
    public void A_dropped_connection_is_logged_and_keeps_the_campaign_user_mark()
    {
        // The connection is cut without a reply, so the mark can come only from the referrer
        // itself.
        BootWith("gclid=abc", b => b.Fault("/mcc", new LoopbackFault { Drop = true }));

        StepUntilLookupDone();

        Assert.Empty(Named("lib_google_deeplink_server"));
        Assert.Contains(Messages, m => m.StartsWith("conversion lookup failed", StringComparison.Ordinal));
        Assert.True(AttributionStorage.CampaignUser);
    }

    /// <summary>
    /// The cases show that a leading question mark is optional, "+" is not decoded to a space while
    /// "%41" becomes "A", a bare key gives an empty string, "k=1=2" is dropped, keys ignore case,
    /// and repeated keys are joined with a comma.
    /// </summary>
    [Theory]
    [InlineData("?a=1&b=x+y&c", "a", "1")]
    [InlineData("a=1&b=x+y&c", "b", "x+y")]
    [InlineData("a=1&c", "c", "")]
    [InlineData("k=1=2&j=%41", "k", null)]
    [InlineData("k=1=2&j=%41", "J", "A")]
    [InlineData("r=1&r=2", "r", "1,2")]
    public void The_referrer_query_reader_keeps_plus_drops_double_equals_and_joins_repeats(string query, string key, string? expected) =>
        Assert.Equal(expected, HttpUtils.ParseQueryImpl(query)[key]);

    /// <summary>
    /// Serializing a string adds quotes and escapes, so data arrives as JSON text inside a JSON
    /// field and has to be parsed a second time.
    /// </summary>
    private static string Reply(string data) => "{\"code\":1,\"data\":" + System.Text.Json.JsonSerializer.Serialize(data) + "}";
}
