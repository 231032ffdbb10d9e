/*
 * Covers the behaviour that loaded ads have in common: value, expiry, the winner flag, duplicate
 * detection, and which calls on the ad reach its client. Make picks the ad class from the platform
 * and format by the IsSingleAd rule, and RecordingClient shows what arrived. Time is moved by hand
 * through the host's clock, so a host is started before an ad is created. ValuedPayload keeps the
 * revenue fixed, where a RevenuePluginAd in a test build may return a random number.
 */
using Adwyn.Core;
using Adwyn.Core.Debugger;
using Adwyn.Core.Utils;
using Adwyn.Extension.Analytics;
using Adwyn.Mediation.Tests.Analytics;

namespace Adwyn.Mediation.Tests;

public sealed class LoadedAdTests : EngineTestBase
{
    [Theory]
    [InlineData(Platform.Admob, false, false, 1.5)]
    [InlineData(Platform.Admob, false, true, 0.8)]
    [InlineData(Platform.Applovin, true, false, 3.25)]
    [InlineData(Platform.Applovin, true, true, 3.25)]
    public void The_value_is_the_revenue_of_a_revenue_payload_else_the_configured_price(Platform platform, bool revenue, bool monitorOn, double expected)
    {
        StartHost();
        AdMonitorHelper.AdMonitorMode = monitorOn ? AdMonitorMode.NormalAd : AdMonitorMode.None;
        IPluginAd payload = revenue ? new ValuedPayload("n1", 3.25) : EmptyPluginAd.Instance;
        var ad = new TimesFullScreenAd(StubRequest.Of(AdFormat.Interstitial, platform, new RecordingClient()), payload);
        // Compared to 5 decimals because the prices are floats: 0.8f widened to double is about
        // 0.80000001, not exactly 0.8.
        Assert.Equal(expected, ad.GetValue(), 5);
    }

    [Fact]
    public void An_ad_expires_at_thirty_minutes()
    {
        StartHost();
        var ad = new TimesFullScreenAd(StubRequest.Of(AdFormat.Interstitial, Platform.Admob, new RecordingClient()), EmptyPluginAd.Instance);
        // Thirty minutes are 1,800,000 ms. One millisecond short the ad is still valid, and the
        // next one invalidates it, so the limit itself counts as expired.
        H.Time.Advance(TimeSpan.FromMilliseconds(1_799_999));
        Assert.False(ad.Invalidate);
        H.Time.Advance(TimeSpan.FromMilliseconds(1));
        Assert.True(ad.Invalidate);
    }

    [Fact]
    public void The_winner_event_fires_once()
    {
        StartHost();
        var ad = new TimesFullScreenAd(StubRequest.Of(AdFormat.Interstitial, Platform.Admob, new RecordingClient()), EmptyPluginAd.Instance);
        var raised = 0;
        ad.OnWinnerEvent += _ => raised++;
        // Setting false first raises nothing, the first true raises the event, and the later true
        // and false change nothing. Once won, the flag stays true.
        ad.IsWinner = false;
        ad.IsWinner = true;
        ad.IsWinner = true;
        ad.IsWinner = false;
        Assert.Equal(1, raised);
        Assert.True(ad.IsWinner);
    }

    [Theory]
    [InlineData(Platform.Applovin, AdFormat.Reward, true)]
    [InlineData(Platform.Applovin, AdFormat.Banner, true)]
    [InlineData(Platform.Applovin, AdFormat.Interstitial, false)]
    [InlineData(Platform.Admob, AdFormat.Reward, false)]
    [InlineData(Platform.Facebook, AdFormat.Banner, false)]
    public void Only_a_single_ad_pair_seen_twice_is_a_duplicate(Platform platform, AdFormat format, bool secondIsDuplicate)
    {
        StartHost();
        // ToList creates the ads right away and in order, so the first is the one seen first. Both
        // have the payload id "same", which counts as a repeat just for the single ad pairs.
        var ads = Enumerable.Range(0, 2).Select(_ => Make(format, platform, new ValuedPayload("same", 1))).ToList();
        Assert.False(ads[0].IsDuplicateAd);
        Assert.Equal(secondIsDuplicate, ads[1].IsDuplicateAd);
        Assert.Equal(secondIsDuplicate, ads[0].IsSameTo(ads[1]));
    }

    /// <summary>
    /// The exception comes out of the constructor, and its message names the format and platform,
    /// so an ad without a usable id does not come into being.
    /// </summary>
    [Theory]
    [InlineData("", "Reward_Applovin PluginAd.Id can not be null or empty or whitespace")]
    [InlineData("  ", "Reward_Applovin PluginAd.Id can not be null or empty or whitespace")]
    public void A_single_ad_pair_without_a_payload_id_cannot_be_made(string id, string message)
    {
        StartHost();
        var e = Assert.Throws<InvalidOperationException>(() => Make(AdFormat.Reward, Platform.Applovin, new ValuedPayload(id, 1)));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// The deciding factor is Applovin with a full-screen format, not the single or times kind:
    /// Applovin interstitials are a times kind and rewards a single kind, yet both get the
    /// parameters.
    /// </summary>
    [Theory]
    [InlineData(Platform.Applovin, AdFormat.Interstitial, true)]
    [InlineData(Platform.Applovin, AdFormat.Reward, true)]
    [InlineData(Platform.Applovin, AdFormat.Banner, false)]
    [InlineData(Platform.Admob, AdFormat.Interstitial, false)]
    public void Show_sets_the_scene_and_custom_data_only_on_Applovin_full_screen_ads(Platform platform, AdFormat format, bool expected)
    {
        StartHost();
        var client = new RecordingClient();
        var ad = Make(format, platform, new ValuedPayload("p", 1), client);
        ad.Show(new TriggerData(format, "level_end", 0));
        // StartWatch entries are dropped because single kinds record one and times kinds do not.
        // What remains also proves the order: both parameters are set before Show.
        var shown = client.Calls.Where(c => !c.StartsWith("StartWatch", StringComparison.Ordinal)).ToList();
        Assert.Equal(expected ? ["SetExtraParameter unit show_scene", "SetExtraParameter unit custom_data", "Show unit"] : ["Show unit"], shown);
    }

    [Fact]
    public void A_second_show_stamps_nothing_and_raises_nothing_but_the_banners_show_event()
    {
        StartHost();
        var seen = new List<string>();
        MediationAnalyticApi.Handler = new RecordingEventHandler(seen);
        var ad = Make(AdFormat.Banner, Platform.Admob, EmptyPluginAd.Instance);
        var raised = 0;
        ad.OnCallShowMethodEvent += () => raised++;
        var trigger = new TriggerData(AdFormat.Banner, "s", 0);
        ad.Show(trigger);
        var first = ad.GetCallShowTime();
        // Time is moved on between the shows so that a second stamp would differ from the first
        // and be noticed.
        H.Time.Advance(TimeSpan.FromSeconds(5));
        ad.Show(trigger);
        Assert.Equal(1, raised);
        Assert.Equal(first, ad.GetCallShowTime());
        // Guards the comparison above, which would also hold if the time had never been set and
        // both reads gave 0.
        Assert.NotEqual(0, first);
        // The analytics handler hears both banner shows, while the ad's own event was raised once.
        Assert.Equal(["show", "show"], seen);
    }

    [Theory]
    [InlineData(Platform.Facebook, true)]
    [InlineData(Platform.Applovin, false)]
    [InlineData(Platform.Admob, false)]
    public void Bidding_and_creative_calls_reach_only_Facebook_clients(Platform platform, bool reaches)
    {
        StartHost();
        var client = new RecordingClient();
        var ad = Make(AdFormat.Interstitial, platform, new ValuedPayload("p", 1), client);
        var reasons = new List<RequestFacebookCreativeReason>();
        ad.OnBiddingCreativeRequestEvent += reasons.Add;
        ad.NotifyWin("w");
        ad.NotifyLoss("l");
        // Reading this property asks a Facebook client, which adds the
        // IsInterceptAdCreativeRequest entry to the expected list. For other platforms it must be
        // false without asking, since the recorder would have answered true.
        Assert.Equal(reaches, ad.IsInterceptAdCreativeRequest);
        ad.NotifyLoadAdCreative(RequestFacebookCreativeReason.AfterWaiting);
        ad.NotifyNotLoadAdCreative();
        string[] expected = ["NotifyWin w", "NotifyLoss l", "IsInterceptAdCreativeRequest unit", "NotifyLoadAdCreative unit", "NotifyNotLoadAdCreative unit"];
        Assert.Equal(reaches ? expected : [], client.Calls);
        // The creative event follows the same rule as the calls: on other platforms the load
        // notification raises nothing.
        Assert.Equal(reaches ? [RequestFacebookCreativeReason.AfterWaiting] : [], reasons);
    }

    /// <summary>
    /// Values outside the enum, such as 3 and -1, give an empty name and must not throw.
    /// </summary>
    [Theory]
    [InlineData(AdFormat.Banner, "banner")]
    [InlineData(AdFormat.Interstitial, "interstitial")]
    [InlineData(AdFormat.Reward, "reward")]
    [InlineData((AdFormat)3, "")]
    [InlineData((AdFormat)(-1), "")]
    public void Format_names(AdFormat format, string name) => Assert.Equal(name, AdFormatName.Name(format));

    [Fact]
    public void An_Applovin_revenue_payload_fills_the_network_data()
    {
        StartHost();
        var payload = RevenuePluginAd.Parse("""{"id":"a","revenue":0.5,"network_id":"7","network_name":"AdMob","network_placement":"np","load_latency":"[]"}""");
        var ad = Make(AdFormat.Interstitial, Platform.Applovin, payload);
        Assert.Equal(("AdMob", "np"), (ad.ExtraData.NetworkName, ad.ExtraData.NetworkPlacement));
        // The expected id is mapped from the network name "AdMob", with -1 passed as the id; the
        // payload's own "7" plays no part in it. Formatting with the invariant culture keeps the
        // text the same on any machine.
        Assert.Equal(NetworkMapping.TransformNetworkId(Platform.Applovin, -1, "AdMob").ToString(System.Globalization.CultureInfo.InvariantCulture), ad.ExtraData.NetworkId);
        // Replaces the payload of an existing ad, so its value is now the new payload's 2. A
        // ValuedPayload makes that exact, whatever the monitor mode.
        ad.OverridePluginAd(new ValuedPayload("b", 2));
        Assert.Equal(2, ad.GetValue());
    }

    /// <summary>
    /// Without a client each ad gets a recorder of its own, so pass one in when the calls matter.
    /// The banner arms must stay ahead of the general ones, or a single banner would be built as a
    /// full-screen ad.
    /// </summary>
    private static MediationAd Make(AdFormat format, Platform platform, IPluginAd payload, RecordingClient? client = null)
    {
        client ??= new RecordingClient();
        var request = StubRequest.Of(format, platform, client);
        var single = Adwyn.Core.Mediation.IsSingleAd(platform, format);
        return (format, single) switch
        {
            (AdFormat.Banner, true) => new SingleBannerAd(request, payload),
            (AdFormat.Banner, false) => new TimesBannerAd(request, payload),
            (_, true) => new SingleFullScreenAd(request, payload),
            _ => new TimesFullScreenAd(request, payload),
        };
    }
}

/// <summary>A payload whose ranking revenue is fixed, whatever the build.</summary>
internal sealed class ValuedPayload(string id, double revenue) : IRevenuePluginAd
{
    public string Id { get; } = id;

    public double Revenue { get; } = revenue;

    public string? NetworkName => null;

    public string? NetworkPlacement => null;

    /// <summary>
    /// Returns the given revenue directly, without looking at the build or the monitor mode, so
    /// tests can expect exact values.
    /// </summary>
    public double GetRevenue() => Revenue;
}
