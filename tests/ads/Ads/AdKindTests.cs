/*
 * Covers how the four loaded ad kinds use their client, and how ad payloads are parsed, created
 * and valued. Make pairs an ad with a RecordingClient, and the tests compare the recorded calls or
 * raise events through the client to see which subscribers hear them. The single kinds register
 * themselves as watchers of a unit, while the times kinds pass subscribers on to the client's own
 * events. Payload tests need a started host where the value depends on the build or the monitor
 * mode.
 */
using Adwyn.Core;
using Adwyn.Core.Debugger;

namespace Adwyn.Mediation.Tests;

public sealed class AdKindTests : EngineTestBase
{
    /// <summary>
    /// Dispose is where the kinds differ: a single ad just stops watching its unit, while a times
    /// ad destroys it. Destroy reaches the client for all four, and Hide does so for banners alone.
    /// </summary>
    public static TheoryData<string, string[], string[], string[]> Kinds => new()
    {
        // kind, Hide calls, Dispose calls, Destroy calls
        { "SingleFullScreen", [], ["StopWatch unit"], ["Destroy unit"] },
        { "TimesFullScreen", [], ["Destroy unit"], ["Destroy unit"] },
        { "SingleBanner", ["Hide unit"], ["StopWatch unit"], ["Destroy unit"] },
        { "TimesBanner", ["Hide unit"], ["Destroy unit"], ["Destroy unit"] },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Hide_dispose_and_destroy_per_kind(string kind, string[] hide, string[] dispose, string[] destroy)
    {
        StartHost();
        var (ad, client) = Make(kind);
        ad.Hide();
        Assert.Equal(hide, client.Calls);
        // Cleared between steps so that each comparison sees the calls of one method. The ad is
        // destroyed before it is disposed, although the data lists the dispose calls first.
        client.Calls.Clear();
        ad.Destroy();
        Assert.Equal(destroy, client.Calls);
        client.Calls.Clear();
        ad.Dispose();
        Assert.Equal(dispose, client.Calls);
    }

    [Fact]
    public void A_single_full_screen_ad_shown_twice_registers_once_and_hears_its_unit_while_watching()
    {
        StartHost();
        var (ad, client) = Make("SingleFullScreen");
        var fullScreen = (SingleFullScreenAd)ad;
        var paid = 0;
        fullScreen.OnAdPaidEvent += (_, _) => paid++;
        var trigger = new TriggerData(AdFormat.Reward, "s", 0);
        ad.Show(trigger);
        // The second Show must not register again: a doubled watcher would count each payment
        // twice.
        ad.Show(trigger);
        Assert.Equal(1, client.Calls.Count(c => c == "StartWatch unit"));
        foreach (var w in client.FullScreenWatchers)
        {
            w.OnAdPaid(new AdValue(), null);
        }

        ad.Dispose();
        // Dispose has removed the watcher, so this loop finds nobody to call and the count stays
        // at the 1 from the first loop. A watcher left behind would make it 2.
        foreach (var w in client.FullScreenWatchers)
        {
            w.OnAdPaid(new AdValue(), null);
        }

        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_times_ad_forwards_its_subscribers_to_its_client()
    {
        StartHost();
        var (ad, client) = Make("TimesFullScreen");
        var paid = 0;
        Action<AdValue, ExtraParams?> handler = (_, _) => paid++;
        ((TimesFullScreenAd)ad).OnAdPaidEvent += handler;
        // Heard once; the second raise comes after the handler is removed. A final count of 1
        // shows that both adding and removing reach the client's event.
        client.RaisePaid(new AdValue());
        ((TimesFullScreenAd)ad).OnAdPaidEvent -= handler;
        client.RaisePaid(new AdValue());
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_disposed_single_banner_hears_its_unit_until_another_registers()
    {
        StartHost();
        // With this flag StopWatch is recorded but the callback stays registered, so disposing the
        // first ad does not silence it.
        var client = new RecordingClient { BannerStopWatchIgnored = true };
        var first = new SingleBannerAd(StubRequest.Of(AdFormat.Banner, Platform.Applovin, client), new ValuedPayload("a", 1));
        var second = new SingleBannerAd(StubRequest.Of(AdFormat.Banner, Platform.Applovin, client), new ValuedPayload("b", 1));
        var heard = new List<string>();
        first.OnAdImpressionEvent += () => heard.Add("first");
        second.OnAdImpressionEvent += () => heard.Add("second");
        var trigger = new TriggerData(AdFormat.Banner, "s", 0);
        first.Show(trigger);
        first.Dispose();
        // The first ad still hears this impression after its Dispose. The second ad's Show then
        // replaces it as the unit's one watcher, so the next impression goes to the second ad
        // alone.
        client.BannerWatchers.ForEach(w => w.OnAdImpression());
        second.Show(trigger);
        client.BannerWatchers.ForEach(w => w.OnAdImpression());
        Assert.Equal(["first", "second"], heard);
    }

    [Fact]
    public void Payloads_from_the_native_ad_info()
    {
        var full = RevenuePluginAd.Parse("""{"id":"x1","revenue":0.012,"network_id":"3","network_name":"Mintegral","network_placement":"np","load_latency":"[1]"}""");
        Assert.Equal(("x1", 0.012, "3", "Mintegral", "np", "[1]"), (full.Id, full.Revenue, full.NetworkIdText, full.NetworkName, full.NetworkPlacement, full.LoadLatency));
        // Uses the constructor that takes the native info as an object. Absent network fields come
        // back as null, and the whole number 2 reads as 2.0.
        var bare = new RevenuePluginAd((object)"""{"id":"x2","revenue":2}""");
        Assert.Equal(("x2", 2.0, null, null, null), (bare.Id, bare.Revenue, bare.NetworkName, bare.NetworkPlacement, bare.LoadLatency));
        var copy = new RevenuePluginAd(full);
        Assert.Equal(full.ToString(), copy.ToString());
    }

    /// <summary>
    /// The cases are an array, text that is not JSON, a revenue given as text, and empty input; all
    /// four must end in the same exception type.
    /// </summary>
    [Theory]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    [InlineData("""{"id":"a","revenue":"high"}""")]
    [InlineData("")]
    public void Ad_info_that_is_not_an_object_with_a_numeric_revenue_is_a_format_error(string json) =>
        Assert.Throws<FormatException>(() => RevenuePluginAd.Parse(json));

    /// <summary>
    /// The same JSON goes to each platform. Admob and Aps ignore its revenue and return the shared
    /// empty instance, hence the check on identity and not just on type.
    /// </summary>
    [Theory]
    [InlineData(Platform.Admob, AdFormat.Interstitial, false)]
    [InlineData(Platform.Aps, AdFormat.Banner, false)]
    [InlineData(Platform.Facebook, AdFormat.Reward, true)]
    [InlineData(Platform.Adx, AdFormat.Banner, true)]
    [InlineData(Platform.Applovin, AdFormat.Interstitial, true)]
    public void The_payload_factory_per_platform(Platform platform, AdFormat format, bool revenue)
    {
        var made = IPluginAdFactory.Impl.Create(platform, format).Create("u", """{"id":"a","revenue":1}""");
        if (revenue)
        {
            Assert.IsType<RevenuePluginAd>(made);
        }
        else
        {
            Assert.Same(EmptyPluginAd.Instance, made);
        }
    }

    /// <summary>
    /// In a test build the monitor mode decides: PrefabAd returns the payload's 0.012, while None
    /// returns a made-up whole number from 1 to 99.
    /// </summary>
    [Theory]
    [InlineData(AdMonitorMode.PrefabAd, false)]
    [InlineData(AdMonitorMode.None, true)]
    public void GetRevenue_in_a_test_build(AdMonitorMode mode, bool random)
    {
        StartHost();
        AdMonitorHelper.AdMonitorMode = mode;
        var payload = new RevenuePluginAd("x", 0.012);
        var value = payload.GetRevenue();
        if (random)
        {
            Assert.InRange(value, 1, 99);
            // Equal to its own floor means a whole number, so the real 0.012 could not pass for
            // the random value.
            Assert.Equal(Math.Floor(value), value);
        }
        else
        {
            Assert.Equal(0.012, value);
        }
    }

    [Fact]
    public void GetRevenue_in_a_release_build_is_the_revenue()
    {
        // Booted under the release package, where the payload's own revenue comes back and no
        // random value replaces it.
        BootMediation(ReleasePackage);
        Assert.Equal(0.012, new RevenuePluginAd("x", 0.012).GetRevenue());
    }

    // An Applovin rewarded ad hears its show through its shared client: a throwing analytics subscriber must not cost the loader's.
    [Fact]
    public void A_shared_full_screen_ad_raises_each_show_subscriber_on_its_own()
    {
        BootMediation();
        var (ad, _) = Make("SingleFullScreen");
        var events = (IFullScreenAdContentEvent)ad;
        var callback = (IFullScreenCallback)ad;
        var heard = new List<string>();
        // The throwing subscriber is added first on purpose. A plain multicast invoke would stop
        // at it, and the second subscriber would hear nothing.
        events.OnAdClosedEvent += () => throw new InvalidOperationException("boom");
        events.OnAdClosedEvent += () => heard.Add("closed");
        events.OnAdFailedToShowEvent += _ => throw new InvalidOperationException("boom");
        events.OnAdFailedToShowEvent += _ => heard.Add("failed to show");
        events.OnUserEarnedRewardEvent += _ => throw new InvalidOperationException("boom");
        events.OnUserEarnedRewardEvent += _ => heard.Add("reward");

        callback.OnUserEarnedReward(Reward.KReward);
        callback.OnAdFailedToShow(new Adwyn.Core.Trace.SimpleErrorClient(1, "x"));
        callback.OnAdClosed();

        Assert.Equal(["reward", "failed to show", "closed"], heard);
    }

    /// <summary>
    /// Builds an ad of the named kind on a fresh client, with the platform and format that suit it:
    /// Applovin reward and banner for the single kinds, Admob for the times kinds. An unknown name
    /// falls through to TimesBanner, so a misspelt kind does not throw here.
    /// </summary>
    private static (MediationAd Ad, RecordingClient Client) Make(string kind)
    {
        var client = new RecordingClient();
        var payload = new ValuedPayload("p", 1);
        MediationAd ad = kind switch
        {
            "SingleFullScreen" => new SingleFullScreenAd(StubRequest.Of(AdFormat.Reward, Platform.Applovin, client), payload),
            "TimesFullScreen" => new TimesFullScreenAd(StubRequest.Of(AdFormat.Interstitial, Platform.Admob, client), payload),
            "SingleBanner" => new SingleBannerAd(StubRequest.Of(AdFormat.Banner, Platform.Applovin, client), payload),
            _ => new TimesBannerAd(StubRequest.Of(AdFormat.Banner, Platform.Admob, client), payload),
        };
        return (ad, client);
    }
}
