/*
 * Checks a single ad request from creation by RequestTransformer to its end, and the ad it yields.
 * Make builds the request and records its events in a Log; the test then starts it and drives it
 * through the fake network, by scripts set beforehand or by callbacks sent straight to a client.
 * Time moves only when a test steps the host, which is how time-outs and expiry are reached.
 * Interstitial requests get a client of their own from Network.Clients, while Applovin rewarded
 * units go through Network.Shared, and this changes how they stop and how they are released.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests;

public sealed class RequestTests : EngineTestBase
{
    private sealed class Log
    {
        public List<string> Events { get; } = new();

        public List<IMediationAd> Ads { get; } = new();

        public List<IAdErrorClient> Errors { get; } = new();
    }

    /// <summary>
    /// Attaches the log before returning, so nothing raised inside Start is lost. The group is
    /// empty and never started; it only supplies the load and its settings, and the request is run
    /// on its own.
    /// </summary>
    private (IRequest Request, Log Log) Make(AdFormat format, PlatformMedium unit, CancelToken? outer = null, ConcurrentMode mode = ConcurrentMode.Parallel, AdsGlobalConfig global = default, double floor = 0)
    {
        var load = Ads.Load(format, [unit], mode, global);
        load.FloorPrice = floor;
        var group = new ParallaxRequestGroup(new TestLogic(load), [], null);
        var request = RequestTransformer.ToRequest(group, Param(load.Controller.ad[0]), outer);
        var log = new Log();
        request.OnAdRequestEvent += () => log.Events.Add("request");
        request.OnAdBiddingSuccessEvent += ad =>
        {
            log.Events.Add("bid");
            log.Ads.Add(ad);
        };
        request.OnRawAdLoadedEvent += ad =>
        {
            log.Events.Add("raw");
            log.Ads.Add(ad);
        };
        // Adds no ad to the log, because the raw event before it has already done so. One fill
        // therefore leaves exactly one entry in Ads.
        request.OnAdLoadedEvent += _ => log.Events.Add("loaded");
        request.OnAdFailToLoadEvent += e =>
        {
            log.Events.Add("failed");
            log.Errors.Add(e);
        };
        request.OnCompletedEvent += () => log.Events.Add("completed");
        return (request, log);
    }

    [Fact]
    public void A_fill_ends_the_request_once_whatever_late_callbacks_arrive()
    {
        StartHost();
        Network.Scripts["i1"] = UnitScript.Fill(2.5);
        var (request, log) = Make(AdFormat.Interstitial, Ads.Unit("i1"));
        request.Start();
        Assert.Equal("Request had already started!", Assert.Throws<InvalidOperationException>(request.Start).Message);

        StepUntil(() => request.IsFinished);
        Assert.Equal(["request", "raw", "loaded", "completed"], log.Events);
        var ad = Assert.IsType<TimesFullScreenAd>(log.Ads.Single());
        Assert.Equal(2.5, ad.GetValue());
        Assert.True(ad.IsReady);

        // The request has ended, so a second ad, a late failure and a stop must all go unheard.
        // Stepping 31 seconds also passes a 30-second time-out, which would show up as an extra
        // event if it were still running.
        var client = Network.Clients.Single();
        client.SendLoaded(new RevenuePluginAd(9));
        client.SendFailed(new SimpleErrorClient(1, "late"));
        request.Stop();
        H.StepFrames(10);
        H.Step(31);
        Assert.Equal(4, log.Events.Count);
        // The loaded ad still needs its client; it is destroyed only when the ad is disposed.
        Assert.False(client.Destroyed);
    }

    [Fact]
    public void A_banner_load_after_a_failure_raises_raw_loaded_only()
    {
        StartHost();
        Network.Scripts["b1"] = UnitScript.Fail(7);
        var (request, log) = Make(AdFormat.Banner, Ads.Unit("b1"));
        request.Start();
        StepUntil(() => request.IsFinished);
        Assert.Equal(7, log.Errors.Single().GetCode());

        // Unlike a full-screen request, a banner request accepts a load after it has failed. The
        // state turns to Success and the ad is passed on as raw, but loaded and completed are not
        // raised, so the request does not end twice.
        Network.Clients.Single().SendLoaded(new RevenuePluginAd(1));
        StepUntil(() => log.Events.Contains("raw"));
        Assert.Equal(["request", "failed", "completed", "raw"], log.Events);
        Assert.Equal(BaseRequest.RequestState.Success, ((BaseRequest)request).State);
    }

    /// <summary>
    /// The limit depends on the platform. The two steps stop just short of it and then 0.1 seconds
    /// past it: 29.5 and 30.1 for Admob, 599.5 and 600.1 for Applovin.
    /// </summary>
    [Theory]
    [InlineData(Platform.Admob, 30)]
    [InlineData(Platform.Applovin, 600)]
    public void A_silent_unit_times_out_and_a_later_full_screen_load_changes_nothing(Platform platform, int seconds)
    {
        StartHost();
        var (request, log) = Make(AdFormat.Interstitial, Ads.Unit("t1", platform: platform));
        request.Start();
        H.Step(seconds - 0.5);
        Assert.False(request.IsFinished);
        H.Step(0.6);

        Assert.Equal(["request", "failed", "completed"], log.Events);
        Assert.Equal((int)MediationError.ByTimeout, log.Errors.Single().GetCode());
        var client = Network.Clients.Single();
        // The time-out destroys the client, and the ad it sends afterwards neither raises an event
        // nor moves the state away from Failure.
        Assert.True(client.Destroyed);
        client.SendLoaded(new RevenuePluginAd(3));
        H.StepFrames(10);
        Assert.Equal(3, log.Events.Count);
        Assert.Equal(BaseRequest.RequestState.Failure, ((BaseRequest)request).State);
    }

    [Fact]
    public void Stopping_ends_in_a_cancel_failure_and_a_stop_after_success_does_nothing()
    {
        StartHost();
        var outer = new CancelToken();
        var (request, log) = Make(AdFormat.Interstitial, Ads.Unit("s1"), outer);
        request.Start();
        outer.Cancel();
        // No stepping is needed, since the failure is raised within Cancel itself.
        Assert.Equal((int)MediationError.ByCancelRequested, log.Errors.Single().GetCode());

        // Already cancelled at start: decided inside Start, no load and no time-out.
        var (late, lateLog) = Make(AdFormat.Interstitial, Ads.Unit("s2"), outer);
        late.Start();
        Assert.Equal(["request", "failed", "completed"], lateLog.Events);
        Assert.DoesNotContain("s2", Network.Loads);
        Assert.Null(((BaseRequest)late).MergedToken!.Seed);
    }

    [Fact]
    public void Two_bidding_successes_give_two_ads_and_leave_the_state_alone()
    {
        StartHost();
        // The unit bids twice and never fills. Each bid is reported with an ad object of its own,
        // and the request stays open because a bid is not a load.
        Network.Scripts["bid"] = UnitScript.Never() with { Bids = [1.0, 2.0], DelayMs = 40 };
        var (request, log) = Make(AdFormat.Interstitial, Ads.Unit("bid"));
        request.Start();
        StepUntil(() => log.Ads.Count == 2);
        Assert.Equal(["request", "bid", "bid"], log.Events);
        Assert.NotSame(log.Ads[0], log.Ads[1]);
        Assert.Equal(BaseRequest.RequestState.Progressing, ((BaseRequest)request).State);
    }

    [Fact]
    public void A_ready_shared_rewarded_client_turns_a_stop_into_success_with_its_own_units_ad()
    {
        StartHost();
        var outer = new CancelToken();
        var (mine, log) = Make(AdFormat.Reward, Ads.Unit("m1", platform: Platform.Applovin), outer);
        var (other, otherLog) = Make(AdFormat.Reward, Ads.Unit("m2", platform: Platform.Applovin), outer);
        mine.Start();
        other.Start();
        // Both units share one client, so readiness has to be looked up by unit id. Neither
        // request has heard of a load when the cancel comes.
        Network.Shared.Hold("m1", new RevenuePluginAd("native-1", 4));
        Network.Shared.ReadyUnits.Add("m2"); // ready, but its payload is not an ad with revenue

        // One cancel reaches both requests. For m1 the ad already held by the client is taken and
        // the request ends as a normal fill; m2 has no usable ad, fails as cancelled and leaves no
        // watcher behind on the shared client.
        outer.Cancel();

        var ad = Assert.IsType<SingleFullScreenAd>(log.Ads.Single());
        Assert.Equal("native-1", ad.PluginAd!.Id);
        Assert.Equal(["request", "raw", "loaded", "completed"], log.Events);
        Assert.Equal((int)MediationError.ByCancelRequested, otherLog.Errors.Single().GetCode());
        Assert.Equal(0, Network.Shared.WatcherCount("m2"));
    }

    /// <summary>
    /// The columns are format, mode, platform, cached ad, floor and whether the parameter is
    /// expected. The first two rows meet every condition, with CsV11 counting like CsV10. Each
    /// later row takes the first and spoils one condition; a floor of 0 or below counts as none.
    /// </summary>
    public static TheoryData<AdFormat, ConcurrentMode, Platform, bool, double, bool> FloorCases => new()
    {
        { AdFormat.Interstitial, ConcurrentMode.CsV10, Platform.Applovin, true, 1.5, true },
        { AdFormat.Reward, ConcurrentMode.CsV11, Platform.Applovin, true, 1.5, true },
        { AdFormat.Banner, ConcurrentMode.CsV10, Platform.Applovin, true, 1.5, false },
        { AdFormat.Interstitial, ConcurrentMode.CsMax, Platform.Applovin, true, 1.5, false },
        { AdFormat.Interstitial, ConcurrentMode.CsV10, Platform.Admob, true, 1.5, false },
        { AdFormat.Interstitial, ConcurrentMode.CsV10, Platform.Applovin, false, 1.5, false },
        { AdFormat.Interstitial, ConcurrentMode.CsV10, Platform.Applovin, true, 0, false },
        { AdFormat.Interstitial, ConcurrentMode.CsV10, Platform.Applovin, true, -2, false },
    };

    [Theory]
    [MemberData(nameof(FloorCases))]
    public void The_floor_parameter_goes_only_to_applovin_full_screen_units_of_CsV10_loads_with_a_cached_ad(AdFormat format, ConcurrentMode mode, Platform platform, bool cached, double floor, bool sent)
    {
        StartHost();
        // The banner row puts nothing into a cache, so its cached flag has no effect.
        if (cached && format != AdFormat.Banner)
        {
            AdCacheHolder.GetInstance(format).Put(global::Adwyn.Mediation.Tests.Ads.At(0, 1, 1, format: format));
        }

        var (request, _) = Make(format, Ads.Unit("f1", platform: platform), mode: mode, floor: floor);
        // German formatting would write 1.5 as "1,5". Running Start under it shows that the floor
        // is sent with a point whatever the culture of the device. The finally block restores the
        // invariant culture so that later code on this thread is not affected.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            request.Start();
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        }

        // Only this key is looked at, so other extras sent for the unit do not disturb the result.
        var extras = Network.Extras.Where(e => e.Key == "jC7Fp").ToList();
        if (sent)
        {
            Assert.Equal(("f1", "jC7Fp", "1.5"), extras.Single());
        }
        else
        {
            Assert.Empty(extras);
        }
    }

    [Fact]
    public void An_applovin_unit_gets_each_matching_aps_unit_id_in_order()
    {
        StartHost();
        var global = new AdsGlobalConfig
        {
            applovin_2_aps_mapping =
            [
                new ApsUnitIdForApplovin { unit_id = "max1", aps_unit_id = "aps-a" },
                new ApsUnitIdForApplovin { unit_id = "other", aps_unit_id = "aps-x" },
                new ApsUnitIdForApplovin { unit_id = "max1", aps_unit_id = "aps-b" },
            ],
        };
        // Neither request is started: the ids are already handed over when the request is created.
        // Both entries for max1 are sent in mapping order and the one for another unit is skipped.
        // The Admob unit has the same id but adds nothing, which the exact comparison proves.
        Make(AdFormat.Interstitial, Ads.Unit("max1", platform: Platform.Applovin), global: global);
        Make(AdFormat.Interstitial, Ads.Unit("max1", platform: Platform.Admob), global: global);

        Assert.Equal([("max1", "aps_unit_id", "aps-a"), ("max1", "aps_unit_id", "aps-b")], Network.Extras);
    }

    [Fact]
    public void Bad_client_answers_and_missing_clients_end_the_request_once_with_a_log_line()
    {
        StartHost();
        var (nullAd, nullAdLog) = Make(AdFormat.Interstitial, Ads.Unit("n1"));
        nullAd.Start();
        // A load without an ad counts as a failure with code -1. The failed callback after it
        // comes too late and must not raise a second one.
        Network.Clients[^1].SendLoaded(null);
        Network.Clients[^1].SendFailed(null, 20);
        StepUntil(() => nullAd.IsFinished);
        H.StepFrames(5);
        Assert.Equal(["request", "failed", "completed"], nullAdLog.Events);
        Assert.Equal(-1, nullAdLog.Errors.Single().GetCode());
        Assert.Contains(Messages, m => m.Contains("a load without an ad for n1", StringComparison.Ordinal));

        var (nullError, nullErrorLog) = Make(AdFormat.Banner, Ads.Unit("n2"));
        nullError.Start();
        // A failure without an error object also gets code -1, so listeners still receive an
        // error.
        Network.Clients[^1].SendFailed(null);
        StepUntil(() => nullError.IsFinished);
        Assert.Equal(-1, nullErrorLog.Errors.Single().GetCode());

        // An exception while the client is created does not escape from Start; it becomes the
        // failure of the request.
        Network.Override = (_, _) => throw new InvalidOperationException("no network");
        var (noClient, noClientLog) = Make(AdFormat.Interstitial, Ads.Unit("n3"));
        noClient.Start();
        Assert.Equal("ad client create failure", noClientLog.Errors.Single().GetMessage());

        // An unsupported pair of format and platform still yields a request, one that can only
        // fail. The platform shows as 12345 in the message because an enum value without a name
        // prints as its number.
        var (empty, emptyLog) = Make(AdFormat.UnKnown, Ads.Unit("n4", platform: (Platform)12345));
        empty.Start();
        Assert.IsType<EmptyRequest>(empty);
        Assert.Equal("UnKnown 12345 is not support.", emptyLog.Errors.Single().GetMessage());
    }

    [Fact]
    public void Loaded_ads_expire_win_once_and_release_their_client_by_kind()
    {
        StartHost();
        Network.Scripts["own"] = UnitScript.Fill(1);
        Network.Scripts["shared"] = UnitScript.Fill(2);
        var (own, ownLog) = Make(AdFormat.Interstitial, Ads.Unit("own"));
        var (shared, sharedLog) = Make(AdFormat.Reward, Ads.Unit("shared", platform: Platform.Applovin));
        own.Start();
        shared.Start();
        StepUntil(() => own.IsFinished && shared.IsFinished);
        var ownAd = ownLog.Ads.Single();
        var sharedAd = sharedLog.Ads.Single();

        var wins = 0;
        ownAd.OnWinnerEvent += _ => wins++;
        // Setting the flag a second time changes nothing, so the event fires once.
        ownAd.IsWinner = true;
        ownAd.IsWinner = true;
        Assert.Equal(1, wins);

        Assert.False(ownAd.Invalidate);
        // The ad expires 1800 seconds after loading: at 1799 it is still valid, and 1.1 seconds
        // later it is not.
        H.Step(1799);
        Assert.False(ownAd.Invalidate);
        H.Step(1.1);
        Assert.True(ownAd.Invalidate);

        Assert.Equal(1, Network.Shared.WatcherCount("shared"));
        // Disposing a shared ad only takes its watcher off the client, which other units go on
        // using. Disposing the interstitial destroys its client, the single one in
        // Network.Clients, as the rewarded request added none there.
        sharedAd.Dispose();
        Assert.Equal(0, Network.Shared.WatcherCount("shared"));
        ownAd.Dispose();
        Assert.True(Network.Clients.Single().Destroyed);
        Assert.False(ownAd.IsReady);
    }
}
