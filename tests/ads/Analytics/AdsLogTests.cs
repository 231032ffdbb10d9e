/*
 * Checks the adslog events by attaching AdsLogEventHandler to fake request groups and raising the
 * groups' events by hand. The handler has to be attached before the first event, since a group
 * keeps no record of events nobody heard. What it reports goes into the queue of
 * AdsLogAnalyticsExecutor, which sends one entry per frame, so the tests call Flush before they
 * read the journal.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;
using Adwyn.Extension.AdAnalytics.AdsLog;
using Adwyn.Extension.Analytics.AdsLog;

namespace Adwyn.Mediation.Tests.Analytics;

/// <summary>The ads-log events of a load's requests, sent one per frame.</summary>
public sealed class AdsLogTests : LoaderHostBase
{
    /// <summary>
    /// Falls back to a single unit "u1" when none is passed, so a group made from the result has at
    /// least one request to raise.
    /// </summary>
    private static RequestParameter Load(AdFormat format, ConcurrentMode mode = ConcurrentMode.Parallel, params PlatformMedium[] units) =>
        Ads.Load(format, units.Length == 0 ? [Ads.Unit("u1")] : units, mode);

    /// <summary>
    /// Steps frames until the queue is empty, then two more so that the last event can reach the
    /// journal. The limit of 40 frames keeps a queue that never empties from hanging the test; it
    /// then fails on the missing events.
    /// </summary>
    private void Flush()
    {
        for (var i = 0; i < 40 && AdsLogAnalyticsExecutor.Pending > 0; i++)
        {
            H.Step();
        }

        H.StepFrames(2);
    }

    /// <summary>
    /// The names in journal order, so comparing the list checks order and count at once.
    /// </summary>
    private List<string> Sent() => EventsStartingWith("adslog_").Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>
    /// The banner is attached and requested like the interstitial, yet the four expected names all
    /// belong to the interstitial's two requests.
    /// </summary>
    [Fact]
    public void A_banner_load_sends_nothing_and_a_request_without_bidding_goes_to_fill_or_error()
    {
        BootAds();
        var banner = new FakeGroup(Ads.Load(AdFormat.Banner, [Ads.Unit("b")]));
        new AdsLogEventHandler(banner.ReqParam).NotifyBeforeStartRequestGroups([banner]);
        banner.Request(0);

        var req = Load(AdFormat.Interstitial, ConcurrentMode.Parallel, Ads.Unit("a", 1), Ads.Unit("b", 2));
        var group = new FakeGroup(req);
        new AdsLogEventHandler(req).NotifyBeforeStartRequestGroups([group]);
        group.Request(0);
        group.Request(1);
        // This is 30 frames at 60 per second. It becomes the duration of the fill, checked as 400
        // to 600 milliseconds to leave room for whole frames.
        StepSeconds(0.5);
        group.Loaded(0, NewAd(req, Platform.Admob, "a", 1, 0));
        group.Failed(1, new SimpleErrorClient(3, "none"));
        Flush();

        Assert.Equal(["adslog_request", "adslog_request", "adslog_filled", "adslog_error"], Sent());
        var request = EventsStartingWith("adslog_request")[0];
        Assert.Equal(["config_id", "ad_format", "load_method", "placement_id", "request_id", "platform", "step", "sdk_app_id", "sdk_unit_id"], Names(request));
        // The id joins the load's key and the position of the unit, so requests of one load stay
        // apart.
        Assert.Equal(req.RequestKey + "_0", Param(request, "request_id"));
        var filled = EventsStartingWith("adslog_filled")[0];
        Assert.Equal("1", Param(filled, "filled_value"));
        Assert.InRange(long.Parse(Param(filled, "duration"), System.Globalization.CultureInfo.InvariantCulture), 400, 600);
        var error = EventsStartingWith("adslog_error")[0];
        // The error text joins code and message, so SimpleErrorClient(3, "none") gives "3_none".
        Assert.Equal(("0", "3_none", "b"), (Param(error, "err_type"), Param(error, "err_msg"), Param(error, "sdk_unit_id")));
    }

    /// <summary>
    /// Follows a bidding load, where the bid response and the request for the creative come between
    /// request and fill. Click and impression are raised in the unusual order to show what the
    /// click reports then.
    /// </summary>
    [Fact]
    public void A_shown_ad_reports_impression_and_click_and_a_click_first_has_no_duration()
    {
        BootAds();
        var req = Load(AdFormat.Reward, ConcurrentMode.CsMax, Ads.Unit("fb", 1, Platform.Facebook));
        var group = new FakeGroup(req);
        new AdsLogEventHandler(req).NotifyBeforeStartRequestGroups([group]);
        group.Request(0);
        var ad = NewAd(req, Platform.Facebook, "fb", 1, 0);
        group.BiddingSuccess(ad);
        ad.RequestCreative(RequestFacebookCreativeReason.AfterWaiting);
        group.Loaded(0, ad);
        ad.Show(new TriggerData(AdFormat.Reward, "shop", 0));
        ad.Click();
        ad.Impression();
        // The second impression must not be reported: the expected list holds a single adslog_imp.
        ad.Impression();
        Flush();

        Assert.Equal(["adslog_request", "adslog_bidding_response", "adslog_bidding_ad_request", "adslog_filled", "adslog_click", "adslog_imp"], Sent());
        Assert.Equal("after_waiting", Param(EventsStartingWith("adslog_bidding_ad_request")[0], "request_opportunity"));
        var click = EventsStartingWith("adslog_click")[0];
        // A click's duration counts from the impression. None has come yet, so it is -1, while the
        // scene is already known from the trigger data passed to Show.
        Assert.Equal(("-1", "shop"), (Param(click, "duration"), Param(click, "scene")));
        var imp = EventsStartingWith("adslog_imp")[0];
        Assert.Equal("0", Param(imp, "upward"));
        Assert.DoesNotContain("filled_value", Names(imp));
        // In this bidding load the fill carries no filled_value, unlike the one in the test above.
        Assert.DoesNotContain("filled_value", Names(EventsStartingWith("adslog_filled")[0]));
        Assert.DoesNotContain("duration", Names(EventsStartingWith("adslog_request")[0]));
    }

    /// <summary>
    /// Both groups share the load, the step and the unit, so only the group itself tells them
    /// apart. The first starts at 0 seconds and the second at 1; the first then fills after about
    /// 1000 milliseconds. A start time kept per step and unit would be overwritten by the second
    /// request and give about 0.
    /// </summary>
    [Fact]
    public void Two_groups_with_the_same_step_and_unit_keep_their_own_handlers()
    {
        BootAds();
        var req = Load(AdFormat.Interstitial, ConcurrentMode.Parallel, Ads.Unit("same"));
        var (first, second) = (new FakeGroup(req), new FakeGroup(req));
        new AdsLogEventHandler(req).NotifyBeforeStartRequestGroups([first, second]);
        first.Request(0);
        StepSeconds(1);
        second.Request(0);
        first.Loaded(0, NewAd(req, Platform.Admob, "same"));
        Flush();
        var filled = EventsStartingWith("adslog_filled")[0];
        Assert.InRange(long.Parse(Param(filled, "duration"), System.Globalization.CultureInfo.InvariantCulture), 900, 1100);
    }

    [Fact]
    public void Ten_events_queued_in_one_frame_go_out_over_the_next_ten_frames_in_order()
    {
        BootAds();
        var ran = new List<(int Event, int Frame)>();
        var frame = 0;
        for (var i = 0; i < 10; i++)
        {
            // The loop variable is shared by the lambdas, so each needs its own copy of the
            // number. The frame is shared deliberately: it is read when the action runs and so
            // records the frame of sending.
            var n = i;
            AdsLogAnalyticsExecutor.Execute(() => ran.Add((n, frame)));
        }

        // Execute only queues; nothing runs within the call.
        Assert.Empty(ran);
        for (frame = 1; frame <= 12; frame++)
        {
            H.Step();
        }

        Assert.Equal(Enumerable.Range(0, 10), ran.Select(r => r.Event));
        // Ten different frames for ten events means no frame sent two. The loop steps twelve, two
        // more than needed.
        Assert.Equal(10, ran.Select(r => r.Frame).Distinct().Count());
    }

    /// <summary>A request group whose per-request events the test raises.</summary>
    private sealed class FakeGroup(RequestParameter reqParam) : IRequestGroup
    {
        private readonly TestLogic _logic = new(reqParam);

        public event Action<IRequest>? OnSingleRequestEvent;

        public event Action<IMediationAd>? OnSingleBiddingSuccessEvent;

        public event Action<IRequest, IAdErrorClient>? OnSingleBiddingFailureEvent;

        /// <summary>
        /// The interface asks for this event, but the fake doesn't raise it, so subscribers are
        /// accepted and dropped.
        /// </summary>
        public event Action<IMediationAd>? OnRawAdLoadedEvent
        {
            add { }
            remove { }
        }

        public event Action<IMediationAd>? OnSingleLoadedEvent;

        public event Action<IRequest, IAdErrorClient>? OnSingleFailToLoadEvent;

        public event Action<GroupResult>? OnResultEvent
        {
            add { }
            remove { }
        }

        public RequestParameter ReqParam { get; } = reqParam;

        public IControllerLogic ControllerLogic => _logic;

        /// <summary>
        /// One entry per unit in the same order, so the index passed to the methods below selects
        /// both the unit and its request.
        /// </summary>
        public AdParameter[] Requests { get; } = reqParam.Controller.ad.Select(u => new AdParameter(u)).ToArray();

        public bool IsFinished => false;

        public void Start()
        {
        }

        public void Stop()
        {
        }

        /// <summary>
        /// Makes a new request object on each call around the same AdParameter. A handler can
        /// therefore match a later failure to its request by group and parameter, but not by the
        /// identity of the request object.
        /// </summary>
        public void Request(int i) => OnSingleRequestEvent?.Invoke(new FakeRequest(this, Requests[i]));

        public void BiddingSuccess(IMediationAd ad) => OnSingleBiddingSuccessEvent?.Invoke(ad);

        public void BiddingFailure(int i, IAdErrorClient e) => OnSingleBiddingFailureEvent?.Invoke(new FakeRequest(this, Requests[i]), e);

        /// <summary>
        /// The event passes only the ad, so the index has no effect here; the ad must be built with
        /// the unit and step it stands for.
        /// </summary>
        public void Loaded(int i, IMediationAd ad) => OnSingleLoadedEvent?.Invoke(ad);

        public void Failed(int i, IAdErrorClient e) => OnSingleFailToLoadEvent?.Invoke(new FakeRequest(this, Requests[i]), e);
    }

    /// <summary>
    /// Carries just the group and the parameter to the handler. Its events are never raised, as the
    /// group raises its own in their place.
    /// </summary>
    private sealed class FakeRequest(FakeGroup group, AdParameter adParam) : IRequest
    {
        public event Action? OnAdRequestEvent { add { } remove { } }

        public event Action<IMediationAd>? OnAdBiddingSuccessEvent { add { } remove { } }

        public event Action<IAdErrorClient>? OnAdBiddingFailureEvent { add { } remove { } }

        public event Action<IMediationAd>? OnRawAdLoadedEvent { add { } remove { } }

        public event Action<IMediationAd>? OnAdLoadedEvent { add { } remove { } }

        public event Action<IAdErrorClient>? OnAdFailToLoadEvent { add { } remove { } }

        public event Action? OnCompletedEvent { add { } remove { } }

        public IRequestGroup RequestGroup => group;

        public RequestParameter ReqParam => group.ReqParam;

        public AdParameter AdParam => adParam;

        public IAdClient? AdClient => null;

        public bool IsFinished => false;

        public void Start()
        {
        }

        public void Stop()
        {
        }
    }
}
