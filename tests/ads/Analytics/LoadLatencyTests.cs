/*
 * Checks how LoadLatencyEventHelper turns a mediation platform's JSON latency report into
 * analytics events, and when it sends them. A unit is first announced with OnInstantUpdate, and a
 * later load or failure for that unit carries the report. TransformLatencyEvent and CleanName are
 * tested directly for their output, while the sending rules are observed through Recorder, which
 * stands in as the event handler.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Adwyn.Extension.Analytics;
using Velkit.Analysis;
using Platform = Adwyn.Core.Platform;

namespace Adwyn.Mediation.Tests;

public sealed class LoadLatencyTests : AdsTestBase
{
    private static readonly LoadLatencyInfo Reward = new("unit", AdFormat.Reward, Platform.Applovin, "KEY_0");

    private sealed class Recorder : ILoadLatencyEventHandler
    {
        public List<List<EventParameter>> Events { get; } = [];

        /// <summary>
        /// Flattens the batches, so Events.Count is the number of events and not of calls. A null
        /// batch counts as empty.
        /// </summary>
        public void SendLatencyEvent(List<List<EventParameter>>? eventParams) => Events.AddRange(eventParams ?? []);
    }

    /// <summary>
    /// Builds a JSON array of n elements whose latency equals their index, which lets a test tell
    /// from a value which element it came from.
    /// </summary>
    private static string Report(int n, string name = "AdMob", string placement = "pl") =>
        "[" + string.Join(",", Enumerable.Range(0, n).Select(i => $$"""{"network_name":"{{name}}","placement_id":"{{placement}}","latency":{{i}},"load_status":"ok"}""")) + "]";

    [Theory]
    [InlineData(20, "0-15|16-19")]
    [InlineData(16, "0-15")]
    [InlineData(17, "0-15|16-16")]
    [InlineData(1, "0-0")]
    public void A_report_is_cut_into_events_of_sixteen_elements_with_the_three_tags(int n, string expected)
    {
        var events = LoadLatencyEventHelper.TransformLatencyEvent(Reward, Report(n))!;
        // Key[6..] drops "AdMob_" and leaves the element number. The last three parameters are the
        // tags, so e[^4] is the last element: 20 elements give 0-15 and then 16-19, with numbering
        // running on across events.
        Assert.Equal(expected, string.Join("|", events.Select(e => e[0].Key[6..] + "-" + e[^4].Key[6..])));
        Assert.All(events, e => Assert.Equal(["sdk_unit_id", "request_id", "ad_format"], e.TakeLast(3).Select(p => p.Key)));
        Assert.All(events, e => Assert.Equal(("unit", "KEY_0", (object)2L), ((string)e[^3].Value!, (string)e[^2].Value!, e[^1].Value)));
        // An element's value is placement, latency and status joined with bars.
        Assert.Equal("pl|0|ok", events[0][0].Value);
    }

    /// <summary>
    /// Spaces and punctuation are dropped, while underscores stay. A name that then does not start
    /// with a letter gets an "a" in front, so "?!." ends as just "a", whereas blank input becomes
    /// "empty". The 40-letter name is cut to 36.
    /// </summary>
    [Theory]
    [InlineData("AdMob", "AdMob")]
    [InlineData("Meta Audience", "MetaAudience")]
    [InlineData("9apps", "a9apps")]
    [InlineData("   ", "empty")]
    [InlineData("", "empty")]
    [InlineData("?!.", "a")]
    [InlineData("under_score", "under_score")]
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghij", "abcdefghijabcdefghijabcdefghijabcdef")]
    public void Network_names(string name, string cleaned) => Assert.Equal(cleaned, LoadLatencyEventHelper.CleanName(name));

    [Fact]
    public void A_null_name_is_empty_and_a_long_placement_is_cut_to_80()
    {
        var placement = new string('p', 100);
        var events = LoadLatencyEventHelper.TransformLatencyEvent(Reward, $$"""[{"network_name":null,"placement_id":"{{placement}}","latency":12,"load_status":null}]""")!;
        var first = Assert.Single(events)[0];
        // The null load_status leaves nothing after the last bar, so the value ends in "|12|".
        Assert.Equal(("empty_0", new string('p', 80) + "|12|"), (first.Key, (string)first.Value!));
    }

    /// <summary>
    /// Covers broken JSON, an empty list, a null element, an element lacking load_status and an
    /// object in place of the list. Null and an empty list both pass as "nothing to send".
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""[null]""")]
    [InlineData("""[{"network_name":"a","placement_id":"p","latency":1}]""")]
    [InlineData("""{"network_name":"a"}""")]
    public void A_report_that_cannot_be_read_sends_nothing_and_raises_nothing(string report)
    {
        var events = LoadLatencyEventHelper.TransformLatencyEvent(Reward, report);
        Assert.True(events is null || events.Count == 0);
    }

    [Fact]
    public void A_full_screen_payload_is_reported_once_and_a_banner_on_every_refresh()
    {
        var recorder = new Recorder();
        var reward = new LoadLatencyEventHelper(recorder);
        reward.OnInstantUpdate(Reward);
        // A second helper given the same payload object must stay silent too, so the once-only
        // rule reaches beyond a single helper instance.
        var other = new LoadLatencyEventHelper(recorder);
        other.OnInstantUpdate(Reward);
        var payload = new RevenuePluginAd("same", 1, loadLatency: Report(2));
        reward.OnAdLoaded("unit", payload);
        reward.OnAdLoaded("unit", payload);
        other.OnAdLoaded("unit", payload);
        Assert.Single(recorder.Events);

        var banner = new LoadLatencyEventHelper(recorder);
        banner.OnInstantUpdate(Reward with { AdFormat = AdFormat.Banner, UnitId = "b" });
        var refresh = new RevenuePluginAd("banner", 1, loadLatency: Report(1));
        banner.OnAdLoaded("b", refresh);
        banner.OnAdLoaded("b", refresh);
        // One event from the full-screen payload plus two from the banner, whose identical payload
        // is reported again on each call.
        Assert.Equal(3, recorder.Events.Count);
        LoadLatencyEventHelper.Reset();
    }

    [Theory]
    [InlineData(Platform.Applovin, 1)]
    [InlineData(Platform.Admob, 0)]
    public void A_load_failure_sends_its_report_for_the_mediation_platform_only(Platform platform, int events)
    {
        var recorder = new Recorder();
        var helper = new LoadLatencyEventHelper(recorder);
        helper.OnInstantUpdate(Reward);
        // Announces the same unit again, and the latest announcement decides: with Admob in place
        // of Applovin the failure's report is not sent.
        helper.OnInstantUpdate(Reward with { Platform = platform });
        helper.OnAdFailedToLoad("unit", new AdErrorClient(new SimpleErrorClient(3, "no fill")) { load_latency = Report(3) });
        Assert.Equal(events, recorder.Events.Count);
    }

    [Fact]
    public void An_unannounced_unit_sends_nothing()
    {
        var recorder = new Recorder();
        var helper = new LoadLatencyEventHelper(recorder);
        helper.OnInstantUpdate(Reward);
        helper.OnAdLoaded("other", new RevenuePluginAd("x", 1, loadLatency: Report(1)));
        Assert.Empty(recorder.Events);
    }
}
