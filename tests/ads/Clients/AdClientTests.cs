/*
 * Drives the per-request clients (the Times types) and the shared ones (the Single types) through
 * load, show, payment and close, and checks who hears about it and what reaches the plugin.
 * BootWith scripts the plugin's answer for one unit and routes paid ads into _paid. Some tests
 * call LoadAd or Show and step the clock until the plugin calls back; others invoke the OnAd
 * callbacks directly, which run at once on the main thread. Results are read from events, watcher
 * logs, _paid, Messages and the recorded bridge calls.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Engine;
using Engine.Sim;
using Keystel.Initializer;

namespace Adwyn.Mediation.Tests.Clients;

/// <summary>The ad clients over the real bridge and the simulated plug-in, on the fake clock.</summary>
public sealed class AdClientTests : AdsTestBase
{
    /// <summary>
    /// Filled by the subscription in BootWith. xUnit creates a new instance of the class for each
    /// test case, so counts start at zero.
    /// </summary>
    private readonly List<AdInfo> _paid = [];

    /// <summary>
    /// The default script answers after exactly 100 ms, as the minimum and maximum are equal, so a
    /// load needs that much fake time before its callback can arrive. The identifier chooses
    /// between the debug and the release package.
    /// </summary>
    private void BootWith(string unit = "u1", AdNetworkScript? script = null, string identifier = DebugPackage)
    {
        BootMediation(identifier, configure: e => e.Override("ads", new AdsSimOptions
        {
            Units = { [unit] = script ?? new AdNetworkScript { Fill = 1, LatencyMinMs = 100, LatencyMaxMs = 100, Network = "Pangle" } },
        }));
        ZoratMediation.Instance.OnAdRevenuePaidEvent += _paid.Add;
    }

    private int BridgeCalls(string method) => AdCalls(method).Count();

    [Fact]
    public void Clients_take_consecutive_ids_and_a_plugin_callback_is_handled_later_on_the_main_thread()
    {
        BootWith();
        // A revenue platform, so the payload carries the network that filled.
        var a = new TimesFullScreenClient(AdFormat.Interstitial, Platform.Applovin);
        var b = new TimesBannerClient(Platform.Admob);
        var c = new SingleFullScreenClient(AdFormat.Reward, Platform.Applovin);
        // Ids are compared relative to the first client, so the test does not depend on where the
        // numbering starts.
        Assert.Equal([a.UniqueId + 1, a.UniqueId + 2], new[] { b.UniqueId, c.UniqueId });

        var loaded = new List<(IPluginAd? Ad, bool OnMain)>();
        a.OnAdLoadedEvent += ad => loaded.Add((ad, GamehostSyncContext.IsGamehostThread));
        a.LoadAd("u1");
        // LoadAd returns before any result is raised; the 0.3 seconds stepped next cover the
        // scripted 100 ms and the hop to the main thread.
        Assert.Empty(loaded);
        StepSeconds(0.3);
        var (payload, onMain) = Assert.Single(loaded);
        Assert.True(onMain);
        Assert.Equal("Pangle", Assert.IsAssignableFrom<IRevenuePluginAd>(payload).NetworkName);

        // The same callback made on the main thread runs inside the call.
        var impressions = 0;
        a.OnAdImpressionEvent += () => impressions++;
        a.OnAdImpression("u1");
        Assert.Equal(1, impressions);
    }

    [Fact]
    public void A_per_request_client_is_destroyed_once_and_then_refuses_the_bridge_but_still_raises_late_callbacks()
    {
        BootWith();
        var client = new TimesFullScreenClient(AdFormat.Interstitial, Platform.Admob);
        var closed = 0;
        client.OnAdClosedEvent += () => closed++;
        // The close destroys the client by itself. The explicit Destroy that follows must add no
        // second bridge call, hence the count of 1.
        client.OnAdClosed("u1");
        client.Destroy("u1");
        Assert.Equal((1, true, 1), (closed, client.IsDestroyed, BridgeCalls("Client_Destroy")));

        IAdErrorClient? failure = null;
        client.OnAdFailedToLoadEvent += e => failure = e;
        // After destruction Show and SetExtraParameter do nothing, while LoadAd answers its
        // listener with code -1 without asking the plugin, so that a caller waiting for a result
        // still gets one.
        client.Show("u1");
        client.SetExtraParameter("u1", "k", "v");
        client.LoadAd("u1");
        Assert.Equal((-1, "destroyed"), (failure!.GetCode(), failure.GetMessage()));
        Assert.Equal(0, BridgeCalls("Client_Show") + BridgeCalls("Client_Load"));
        Assert.False(client.IsReady("u1"));

        // A payment can arrive after the close. It is still raised on the client and reported as
        // revenue, otherwise the income of the last impression would be lost.
        var paid = 0;
        client.OnAdPaidEvent += (_, _) => paid++;
        client.OnAdPaid("u1", 1234, "USD", null);
        Assert.Equal(1, paid);
        Assert.Single(_paid);
    }

    /// <summary>
    /// One shared client serves several units and watchers, so neither an explicit Destroy nor a
    /// closed ad may take it down.
    /// </summary>
    [Fact]
    public void A_shared_client_is_never_destroyed()
    {
        BootWith();
        var client = new SingleFullScreenClient(AdFormat.Reward, Platform.Applovin);
        client.Destroy("u1");
        client.OnAdClosed("u1");
        Assert.False(client.IsDestroyed);
        Assert.Equal(0, BridgeCalls("Client_Destroy"));
    }

    [Fact]
    public void Without_a_native_client_a_load_fails_with_the_create_failure_and_destroys_the_client()
    {
        // The desktop factory throws when asked for a client bridge, which leaves the client
        // without a native side. The load then reports the failure through the event rather than
        // by an exception.
        BootMediation(platform: RuntimePlatform.Desktop);
        var client = new TimesBannerClient(Platform.Admob);
        IAdErrorClient? failure = null;
        client.OnAdFailedToLoadEvent += e => failure = e;
        client.LoadAd("u1", AdSize.Banner, AdPosition.Bottom);
        Assert.Equal((-1, "ad client create failure", true), (failure!.GetCode(), failure.GetMessage(), client.IsDestroyed));
    }

    [Fact]
    public void Argument_errors_never_reach_the_caller_of_a_fire_and_forget_operation()
    {
        BootWith();
        var banner = new TimesBannerClient(Platform.Admob);
        var full = new TimesFullScreenClient(AdFormat.Interstitial, Platform.Admob);
        // Both calls have a bad unit id and no return value to carry the error, so it is written
        // to the log, once for each call.
        banner.Show("");
        full.OnAdLoaded(null!, null);
        Assert.Equal(2, Messages.Count(m => m.Contains(BaseAdClient.UnitIdMessage, StringComparison.Ordinal)));
        // A banner needs a size and a position and a full-screen ad takes neither, so the wrong
        // overload throws to its caller.
        Assert.Equal("Do not support Banner", Assert.Throws<NotSupportedException>(() => banner.LoadAd("u1")).Message);
        Assert.Equal("Do not support Interstitial", Assert.Throws<NotSupportedException>(() => full.LoadAd("u1", AdSize.Banner, AdPosition.Top)).Message);
        Assert.Equal("Banner not support isReady", Assert.Throws<NotSupportedException>(() => banner.IsReady("u1")).Message);
        // IsReady has to return an answer, so here an empty unit id does throw, unlike in the
        // calls above.
        Assert.Throws<ArgumentNullException>(() => full.IsReady(""));
        // The callback does not apply to a full-screen client. It comes from the plugin side, so
        // the refusal ends in the log and not in an exception.
        full.OnBannerDetailOpened("u1");
        Assert.Contains(Messages, m => m.Contains("OnBannerDetailOpened (u1) failed: NotSupportedException", StringComparison.Ordinal));
    }

    /// <summary>
    /// Facebook payments are dropped even with readable extras: no client event and no revenue. For
    /// Admob, missing, empty, broken or non-object JSON costs the extras but not the payment, and
    /// an object delivers both.
    /// </summary>
    [Theory]
    [InlineData(Platform.Facebook, "{\"network_name\":\"x\"}", false, false)]
    [InlineData(Platform.Admob, "", true, false)]
    [InlineData(Platform.Admob, null, true, false)]
    [InlineData(Platform.Admob, "[1,2]", true, false)]
    [InlineData(Platform.Admob, "{not json", true, false)]
    [InlineData(Platform.Admob, "{\"network_name\":\"Net\",\"placement_name\":\"pn\"}", true, true)]
    public void Paid_extras_are_parsed_or_passed_as_none_and_Facebook_revenue_is_ignored(Platform platform, string? json, bool reported, bool withExtras)
    {
        BootWith();
        var client = new TimesFullScreenClient(AdFormat.Reward, platform);
        var heard = new List<ExtraParams?>();
        client.OnAdPaidEvent += (_, e) => heard.Add(e);

        client.OnAdPaid("u1", 500_000, "USD", json);

        Assert.Equal(reported ? 1 : 0, heard.Count);
        Assert.Equal(reported ? 1 : 0, _paid.Count);
        if (reported)
        {
            Assert.Equal(withExtras, heard[0] is not null);
            Assert.Equal(withExtras ? "pn" : null, _paid[0].PlacementName);
        }
    }

    /// <summary>
    /// The ad is requested under test-id in place of the configured unit. The debug package maps
    /// the payment back to the configured id; the release package reports the id that the callback
    /// brought.
    /// </summary>
    [Theory]
    [InlineData(DebugPackage, "configured")]
    [InlineData(ReleasePackage, "test-id")]
    public void Revenue_is_reported_under_the_configured_unit_in_test_mode(string package, string expected)
    {
        BootWith(identifier: package);
        var times = new TimesFullScreenClient(AdFormat.Interstitial, Platform.Admob);
        var single = new SingleFullScreenClient(AdFormat.Reward, Platform.Applovin);
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("configured")]);
        var unit = new AdParameter(Ads.Unit("configured"), "test-id");
        // The mapping needs the load's parameter, so OnInstantUpdate has to come before the
        // payment.
        times.OnInstantUpdate(load, unit);
        single.OnInstantUpdate(load, unit);

        times.OnAdPaid("test-id", 200_000, "USD", null);
        single.OnAdPaid("test-id", 200_000, "USD", null);

        Assert.Equal([expected, expected], _paid.Select(p => p.UnitId));
    }

    [Fact]
    public void Shared_full_screen_lists_are_taken_or_kept_in_registration_order_and_a_throwing_watcher_is_isolated()
    {
        BootWith();
        var client = new SingleFullScreenClient(AdFormat.Reward, Platform.Applovin);
        var log = new List<string>();
        var first = new LoadWatcher("first", log);
        var second = new LoadWatcher("second", log, throws: true);
        var third = new LoadWatcher("third", log);
        client.SetLoadCallback("u1", first);
        client.SetLoadCallback("u1", second);
        client.SetLoadCallback("u1", third);
        client.SetLoadCallback("u1", first);
        client.SetLoadCallback("other", new LoadWatcher("other", log));
        // The watcher named first was registered twice and is stopped once. One registration
        // remains, the later one, which gives the order second, third, first.
        client.StopLoad("u1", first);

        client.OnAdLoaded("u1", new RevenuePluginAd("ad-1", 1.0));
        // The first load took the list of watchers, so this one notifies nobody, but it still
        // replaces the stored ad.
        client.OnAdLoaded("u1", new RevenuePluginAd("ad-2", 1.0));

        // The second watcher throws after logging, and the third and first are reached all the
        // same. The watcher of the other unit hears nothing.
        Assert.Equal(["second loaded", "third loaded", "first loaded"], log);
        Assert.Equal("ad-2", client.GetPluginAd("u1")!.Id);
        Assert.Null(client.GetPluginAd("other"));

        log.Clear();
        client.OnInstantUpdate(Ads.Load(AdFormat.Reward, [Ads.Unit("u1")]), new AdParameter(Ads.Unit("u1")));
        var shown = new ShowWatcher("a", log, throwsOnPaid: true);
        client.StartWatch("u1", shown);
        client.StartWatch("u1", new ShowWatcher("b", log));
        // A payment leaves the show watchers in place, so the close still reaches them. The close
        // takes the list, and so the second close and the impression find no one.
        client.OnAdPaid("u1", 300_000, "USD", null);
        client.OnAdClosed("u1");
        client.OnAdClosed("u1");
        client.OnAdImpression("u1");

        Assert.Equal(["a paid", "b paid", "a closed", "b closed"], log);
        // The exception thrown by watcher a during the payment does not stop watcher b or the
        // revenue report.
        Assert.Single(_paid);
    }

    /// <summary>
    /// Each of these callbacks ends the life of a per-request client. If a throwing handler could
    /// skip the cleanup, the native client would stay alive with nobody left to destroy it.
    /// </summary>
    [Theory]
    [InlineData("OnAdClosed")]
    [InlineData("OnAdFailedToShow")]
    [InlineData("OnAdFailedToLoad")]
    public void A_throwing_handler_still_destroys_the_per_request_client(string callback)
    {
        BootWith();
        var client = new TimesFullScreenClient(AdFormat.Interstitial, Platform.Admob);
        client.OnAdClosedEvent += () => throw new InvalidOperationException("boom");
        client.OnAdFailedToShowEvent += _ => throw new InvalidOperationException("boom");
        client.OnAdFailedToLoadEvent += _ => throw new InvalidOperationException("boom");
        const string error = "{\"code\":3,\"message\":\"none\"}";
        switch (callback)
        {
            case "OnAdClosed": client.OnAdClosed("u1"); break;
            case "OnAdFailedToShow": client.OnAdFailedToShow("u1", error); break;
            default: client.OnAdFailedToLoad("u1", error); break;
        }

        Assert.True(client.IsDestroyed);
        Assert.Equal(1, BridgeCalls("Client_Destroy"));
        // The exception is logged with the callback's name and the unit id instead of reaching the
        // plugin side.
        Assert.Contains(Messages, m => m.Contains(callback + " (u1) failed: InvalidOperationException: boom", StringComparison.Ordinal));
    }

    // The loader's show result is one subscriber among the analytics ones: an earlier one that throws must not cost it.
    [Theory]
    [InlineData("OnAdClosed")]
    [InlineData("OnAdFailedToShow")]
    [InlineData("OnUserEarnedReward")]
    public void A_throwing_show_subscriber_does_not_keep_the_later_ones_from_hearing(string callback)
    {
        BootWith();
        var client = new TimesFullScreenClient(AdFormat.Reward, Platform.Admob);
        var heard = new List<string>();
        // The throwing handler is added before the recording one on purpose: a plain multicast
        // invocation stops at the first exception, so the later handler would never hear the
        // callback.
        client.OnAdClosedEvent += () => throw new InvalidOperationException("boom");
        client.OnAdClosedEvent += () => heard.Add("closed");
        client.OnAdFailedToShowEvent += _ => throw new InvalidOperationException("boom");
        client.OnAdFailedToShowEvent += _ => heard.Add("failed to show");
        client.OnUserEarnedRewardEvent += _ => throw new InvalidOperationException("boom");
        client.OnUserEarnedRewardEvent += _ => heard.Add("reward");
        switch (callback)
        {
            case "OnAdClosed": client.OnAdClosed("u1"); break;
            case "OnAdFailedToShow": client.OnAdFailedToShow("u1", "{\"code\":3,\"message\":\"none\"}"); break;
            default: client.OnUserEarnedReward("u1"); break;
        }

        // One entry is expected because a single callback is invoked and its recording handler
        // adds one line.
        Assert.Single(heard);
        Assert.Contains(Messages, m => m.Contains(callback + " (u1) failed: InvalidOperationException: boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// A repeated load outcome is swallowed after the first. The two bidding outcomes share one
    /// shot, so the success after a failure is not raised, but bidding does not use up the load
    /// event, which is still heard once.
    /// </summary>
    [Fact]
    public void Per_request_load_and_banner_bidding_events_are_one_shot()
    {
        BootWith();
        var full = new TimesFullScreenClient(AdFormat.Interstitial, Platform.Admob);
        var banner = new TimesBannerClient(Platform.Admob);
        var heard = new List<string>();
        full.OnAdLoadedEvent += _ => heard.Add("full loaded");
        full.OnAdFailedToLoadEvent += _ => heard.Add("full failed");
        banner.OnAdBiddingFailureEvent += _ => heard.Add("banner bidding failed");
        banner.OnAdBiddingSuccessEvent += _ => heard.Add("banner bidding success");
        banner.OnAdLoadedEvent += _ => heard.Add("banner loaded");

        full.OnAdLoaded("u1", null);
        full.OnAdLoaded("u1", null);
        banner.OnAdBiddingFailure("u1", new SimpleErrorClient(3, "no bid"));
        banner.OnAdBiddingSuccess("u1", null);
        banner.OnAdLoaded("u1", null);
        banner.OnAdLoaded("u1", null);

        Assert.Equal(["full loaded", "banner bidding failed", "banner loaded"], heard);
    }

    [Fact]
    public void A_shared_banner_refreshed_three_times_reaches_its_watcher_three_times_and_a_per_request_banner_always_pays()
    {
        BootWith("b1", new AdNetworkScript { Fill = 1, LatencyMinMs = 10, LatencyMaxMs = 10 });
        var shared = new SingleBannerClient(Platform.Applovin);
        var log = new List<string>();
        shared.SetLoadCallback("b1", new LoadWatcher("w", log));
        // This is a different object with the same name, so stopping it leaves the registered
        // watcher in place.
        shared.StopLoad("b1", new LoadWatcher("w", log));
        // Banners refresh by themselves, so the shared banner client keeps its load watcher
        // between loads, where the shared full-screen client gives its list up after one.
        for (var i = 0; i < 3; i++)
        {
            shared.OnAdLoaded("b1", null);
        }

        Assert.Equal(3, log.Count);

        // The shared client reports no revenue for a unit without a watcher. The per-request
        // banner below has none either, and its payment is reported.
        shared.OnAdPaid("never-watched", 1, "USD", null);
        Assert.Empty(_paid);
        var banner = new TimesBannerClient(Platform.Admob);
        banner.OnAdPaid("b1", 400_000, "USD", null);
        Assert.Equal(AdFormat.Banner, Assert.Single(_paid).AdFormat);

        // A close is no banner callback: refused, and the client stays.
        banner.OnAdClosed("b1");
        Assert.False(banner.IsDestroyed);
    }

    [Fact]
    public void A_banner_loads_shows_and_pays_through_the_simulated_plugin()
    {
        BootWith("b1", new AdNetworkScript { Fill = 1, LatencyMinMs = 10, LatencyMaxMs = 10, Network = "Mintegral" });
        var banner = new TimesBannerClient(Platform.Admob);
        IPluginAd? loaded = null;
        banner.OnAdLoadedEvent += ad => loaded = ad;
        banner.LoadAd("b1", AdSize.Banner, AdPosition.Bottom);
        StepSeconds(0.2);
        Assert.NotNull(loaded);
        banner.Show("b1");
        // The payment is not raised by the test: it comes from the simulated plugin during the
        // half second after Show.
        StepSeconds(0.5);
        Assert.Equal(1, BridgeCalls("Client_Show"));
        Assert.Contains(_paid, p => p.AdFormat == AdFormat.Banner && p.Platform == Platform.Admob);
    }

    /// <summary>
    /// Admob's info is not read, so even a revenue of 0.5 ends in the shared empty payload.
    /// Applovin, Facebook and Adx need a JSON object: a missing revenue counts as 0, while text in
    /// its place, an array, broken JSON or null turns the loaded callback into a failed load.
    /// </summary>
    [Theory]
    [InlineData(Platform.Admob, """{"id":"a1","revenue":0.5}""", null, 0.0)]
    [InlineData(Platform.Applovin, """{"id":"a2","revenue":0.25,"network_name":"Pangle"}""", null, 0.25)]
    [InlineData(Platform.Facebook, """{"id":"a3"}""", null, 0.0)]
    [InlineData(Platform.Facebook, """{"id":"a4","revenue":"abc"}""", "The ad info's revenue is not a number.", 0.0)]
    [InlineData(Platform.Applovin, "[1,2]", "The ad info is not a JSON object.", 0.0)]
    [InlineData(Platform.Adx, "not json", "The ad info is not JSON", 0.0)]
    [InlineData(Platform.Applovin, null, "The ad info is empty.", 0.0)]
    public void Ad_info_becomes_the_platforms_payload_or_a_load_failure_that_destroys_the_client(Platform platform, string? info, string? failure, double revenue)
    {
        BootWith();
        var client = new TimesFullScreenClient(AdFormat.Interstitial, platform);
        IPluginAd? loaded = null;
        IAdErrorClient? failed = null;
        client.OnAdLoadedEvent += ad => loaded = ad;
        client.OnAdFailedToLoadEvent += e => failed = e;

        client.OnAdLoaded("u1", info);

        if (failure is null)
        {
            Assert.Null(failed);
            Assert.False(client.IsDestroyed);
            var isRevenuePlatform = platform is Platform.Applovin or Platform.Facebook or Platform.Adx;
            if (isRevenuePlatform)
            {
                Assert.Equal(revenue, Assert.IsType<RevenuePluginAd>(loaded).Revenue);
            }
            else
            {
                Assert.Same(EmptyPluginAd.Instance, loaded);
            }
        }
        else
        {
            Assert.Null(loaded);
            Assert.Equal(-1, failed!.GetCode());
            // Compared by prefix, so any detail that follows the expected text does not matter.
            Assert.StartsWith(failure, failed.GetMessage(), StringComparison.Ordinal);
            // An ad whose info cannot be used counts as a failed load, so the client is cleaned up
            // like after a failure sent by the plugin.
            Assert.True(client.IsDestroyed);
            Assert.Equal(1, BridgeCalls("Client_Destroy"));
        }
    }

    /// <summary>
    /// Logs before it throws, so the log proves that the watcher was reached even when its
    /// exception is swallowed by the client.
    /// </summary>
    private sealed class LoadWatcher(string name, List<string> log, bool throws = false) : ILoadCallback
    {
        public void OnLoadSuccess(IPluginAd? pluginAd)
        {
            log.Add(name + " loaded");
            if (throws)
            {
                throw new InvalidOperationException("watcher");
            }
        }

        public void OnLoadFailed(IAdErrorClient? errorClient) => log.Add(name + " failed");
    }

    /// <summary>
    /// Just the payment can be made to throw; the other callbacks log, so a test can see whether
    /// the watcher is still notified afterwards.
    /// </summary>
    private sealed class ShowWatcher(string name, List<string> log, bool throwsOnPaid = false) : IFullScreenCallback
    {
        public void OnAdFailedToShow(IAdErrorClient client) => log.Add(name + " failed to show");

        public void OnAdPaid(AdValue adValue, ExtraParams? extraParams)
        {
            log.Add(name + " paid");
            if (throwsOnPaid)
            {
                throw new InvalidOperationException("watcher");
            }
        }

        public void OnAdImpression() => log.Add(name + " impression");

        public void OnAdClicked() => log.Add(name + " clicked");

        public void OnAdClosed() => log.Add(name + " closed");

        public void OnUserEarnedReward(Reward reward) => log.Add(name + " reward");
    }
}
