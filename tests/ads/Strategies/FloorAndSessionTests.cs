/*
 * Checks the floor price a load sends and the way a session passes on what its strategy reports.
 * The floor tests record fills, wait until they are stored, then query the data layer or start a
 * load and look at its FloorPrice and at the extras the scripted network received. The session
 * tests mostly drive a hand-made strategy, whose events the test raises itself, and use one shared
 * log of strings to show who was told in which order. StartHost comes first in each test, before
 * queries, ads or sessions.
 */
using Adwyn.Core;
using Adwyn.Core.Bridge;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class FloorPriceTests : StrategyTestBase
{
    /// <summary>
    /// The best interstitial fill is 3.0, so a rate of 0.5 gives 1.5. A rate that is missing, zero,
    /// negative or not a number falls back to 0.9 and gives 2.7. The reward fill of 9.0 would
    /// dominate if formats were mixed.
    /// </summary>
    [Theory]
    [InlineData(null, 2.7)]
    [InlineData("0.5", 1.5)]
    [InlineData("-1", 2.7)]
    [InlineData("0", 2.7)]
    [InlineData("lots", 2.7)]
    public void The_floor_is_the_best_recent_fill_times_the_rate(string? rate, double floor)
    {
        StartHost();
        var remote = FakeRemoteConfig.Install();
        if (rate is not null)
        {
            remote.Values["max_dynamic_bids_rate_interstitial"] = rate;
        }

        Record(AdFormat.Interstitial, Platform.Admob, "a", 1.2);
        Record(AdFormat.Interstitial, Platform.Applovin, "b", 3.0);
        Record(AdFormat.Interstitial, Platform.Admob, "c", 2.5);
        Record(AdFormat.Reward, Platform.Admob, "r", 9.0);
        // Records are stored in the background, so a query made before all three have arrived
        // could miss the 3.0.
        WaitForRecords(AdFormat.Interstitial, 3);

        Assert.Equal(floor, Query(AdFormat.Interstitial), 6);
    }

    [Fact]
    public void Without_records_the_floor_is_0_and_the_request_carries_none()
    {
        StartHost();
        Assert.Equal(0, Query(AdFormat.Reward));

        // The end-to-end scenario also caches ads before the load on which it expects a floor.
        // With an ad cached here, the missing extra can be put down to the price of 0 and not to
        // an empty cache.
        AdCacheHolder.GetInstance(AdFormat.Interstitial).Put(new TestAd(Ads.Load(AdFormat.Interstitial, [Ads.Unit("x")]), new AdParameter(Ads.Unit("x")), 1));
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("m", 1, Platform.Applovin)], ConcurrentMode.CsV10);
        StartLogic(load);
        StepUntil(() => Network.Loads.Contains("m"));
        Assert.Equal(0, load.FloorPrice);
        Assert.DoesNotContain(Network.Extras, e => e.Key == BaseRequest.FloorPriceKey);
    }

    [Fact]
    public void A_database_that_failed_to_open_gives_minus_1_and_no_floor_is_sent()
    {
        StartHost();
        // A plain file stands where the database path needs a folder, so the open fails on any
        // platform. The query then answers -1, which keeps a broken database apart from an empty
        // one, whose answer is 0; neither value reaches the network as a floor.
        var blocker = Path.Combine(DataPath, "not-a-folder");
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(blocker, "x");
        var broken = new DatabaseHandler(Path.Combine(blocker, "db.sqlite"), _ => { });
        DataLayer.SetInstance(new DataLayer(broken));
        broken.Open();
        Assert.Equal(-1, Query(AdFormat.Interstitial));
        AdCacheHolder.GetInstance(AdFormat.Interstitial).Put(new TestAd(Ads.Load(AdFormat.Interstitial, [Ads.Unit("x")]), new AdParameter(Ads.Unit("x")), 1));

        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("m", 1, Platform.Applovin)], ConcurrentMode.CsV11);
        StartLogic(load);
        StepUntilDone(() => Network.Loads.Contains("m"));
        Assert.Equal(-1, load.FloorPrice);
        Assert.DoesNotContain(Network.Extras, e => e.Key == BaseRequest.FloorPriceKey);
    }

    /// <summary>
    /// Steps the host until the query has completed, so that reading Result does not block the
    /// thread that does the stepping.
    /// </summary>
    private double Query(AdFormat format)
    {
        var task = DataLayer.GetInstance().FindHighestValueAdFillRecordFromRecent20Async(format);
        StepUntilDone(() => task.IsCompleted);
        return task.Result;
    }
}

public sealed class SessionTests : StrategyTestBase
{
    /// <summary>
    /// Strategy without any logic of its own: Raw, Single and Result raise the matching event at
    /// once on the caller's thread, and the counters show how often the session started or stopped
    /// it.
    /// </summary>
    private sealed class ScriptedLogic(RequestParameter reqParam) : IControllerLogic
    {
        public event Action<IRequest>? OnSingleRequestEvent;

        public event Action<IMediationAd>? OnRawSingleLoadedEvent;

        public event Action<IMediationAd>? OnSingleLoadedEvent;

        public event Action<SessionResult>? OnResultEvent;

        public RequestParameter ReqParam { get; } = reqParam;

        public int Starts { get; private set; }

        public int Stops { get; private set; }

        public void Start() => Starts++;

        public void Stop() => Stops++;

        public void Raw(IMediationAd ad) => OnRawSingleLoadedEvent?.Invoke(ad);

        public void Single(IMediationAd ad) => OnSingleLoadedEvent?.Invoke(ad);

        public void Result(SessionResult result) => OnResultEvent?.Invoke(result);

        public bool HasRequestListener => OnSingleRequestEvent is not null;
    }

    /// <summary>
    /// Writes to the list the test's own listeners use, so that notices to the ad and callbacks to
    /// the listeners can be compared as one sequence.
    /// </summary>
    private sealed class NotifiedAd(RequestParameter reqParam, AdParameter adParam, List<string> log) : TestAd(reqParam, adParam, 1), IAdNotifier
    {
        public void NotifyWin(string unitId) => log.Add("win " + unitId);

        public void NotifyLoss(string unitId) => log.Add("loss " + unitId);
    }

    /// <summary>
    /// The win notice comes before the session callback, and a raw load raised after the result
    /// still gets through, which is what a refreshing banner relies on. Unlike a full-screen ad,
    /// the banner is not flagged as winner.
    /// </summary>
    [Fact]
    public void A_banner_session_relays_raw_loads_after_its_result()
    {
        StartHost();
        var load = Ads.Load(AdFormat.Banner, [Ads.Unit("b")]);
        var logic = new ScriptedLogic(load);
        var session = new BannerSession(logic);
        var log = new List<string>();
        var ad = new NotifiedAd(load, new AdParameter(Ads.Unit("b")), log);
        session.OnRawSingleLoadedEvent += a => log.Add("raw");
        session.OnSingleLoadedEvent += a => log.Add("single");
        session.OnSessionCallback += r => log.Add("result " + r.Success);

        session.Open();
        Assert.Equal(1, logic.Starts);
        logic.Raw(ad);
        logic.Single(ad);
        logic.Result(SessionResult.WithSuccess(ad));
        logic.Raw(ad);

        Assert.Equal(["raw", "single", "win b", "result True", "raw"], log);
        Assert.False(ad.IsWinner);
    }

    /// <summary>
    /// The callback logs IsWinner at the moment it runs, so "callback True" proves that the flag
    /// was already set by then. A listener may therefore rely on it.
    /// </summary>
    [Fact]
    public void A_full_screen_success_tells_the_win_then_flags_the_winner_then_calls_back()
    {
        StartHost();
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("i")]);
        var logic = new ScriptedLogic(load);
        var session = new FullScreenSession(logic);
        var log = new List<string>();
        var ad = new NotifiedAd(load, new AdParameter(Ads.Unit("i")), log);
        ad.OnWinnerEvent += _ => log.Add("winner event");
        session.OnSessionCallback += r => log.Add("callback " + ad.IsWinner);

        session.Open();
        logic.Result(SessionResult.WithSuccess(ad));
        Assert.Equal(["win i", "winner event", "callback True"], log);

        session.Close();
        Assert.Equal(1, logic.Stops);
    }

    /// <summary>
    /// The session listens to its strategy from construction on: the failure reaches the callback
    /// exactly once although Open was never called and the strategy has zero starts.
    /// </summary>
    [Fact]
    public void A_failure_touches_no_ad_and_an_unopened_session_never_starts()
    {
        StartHost();
        var load = Ads.Load(AdFormat.Reward, [Ads.Unit("r")]);
        var logic = new ScriptedLogic(load);
        var session = new FullScreenSession(logic);
        var results = new List<SessionResult>();
        session.OnSessionCallback += results.Add;
        logic.Result(SessionResult.WithFailed(MediationError.ByAllPlatformFailed, load));
        Assert.Equal((int)MediationError.ByAllPlatformFailed, results.Single().GetError()!.GetCode());
        Assert.Equal(0, logic.Starts);

        // A real strategy under an unopened session requests nothing.
        Script("r", UnitScript.Fill(1));
        _ = new FullScreenSession(M.ProvideLogic(load));
        // Lets half a second of host time pass, so that a strategy started by mere construction
        // would have had time to request "r".
        StepFor(0.5);
        Assert.Empty(Network.Loads);
    }

    [Fact]
    public void Open_off_the_main_thread_starts_the_strategy_on_it()
    {
        StartHost();
        var logic = new ScriptedLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("i")]));
        var session = new FullScreenSession(logic);
        OnWorker(() =>
        {
            session.Open();
            return 0;
        });
        // Open has returned on the worker, yet nothing has started: the start is queued and runs
        // in the host's next step, on the main thread.
        Assert.Equal(0, logic.Starts);
        H.Step();
        Assert.Equal(1, logic.Starts);
    }
}
