/*
 * Checks the gate that holds back Facebook bids in the CsV10 strategy until it is clear whether
 * they are worth loading. StartGate starts a real strategy and waits for its extension; the tests
 * then hand bids, loaded ads and failures straight to the gate and step simulated time. A
 * HeldBidAd records what it is told in Notices, either "drop" or "load" with a reason, so an empty
 * list means the bid is still held. The decision falls when the awaited answers are in, or at a
 * limit of 3 s or 7 s.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class BidGateTests : StrategyTestBase
{
    /// <summary>
    /// Set by StartGate, which has to run before Gate, Unit or Bid is used.
    /// </summary>
    private Run _run = null!;

    private BiddingWinRateOptimization Gate => (BiddingWinRateOptimization)_run.Logic.LogicExt!.Extensions.Single();

    [Fact]
    public void Two_bids_before_3s_drop_the_lower_and_load_the_higher_once_both_have_answered()
    {
        StartGate(Ads.Unit("fb1", 0, Platform.Facebook), Ads.Unit("fb2", 0, Platform.Facebook), Ads.Unit("a", 3));
        var low = Bid("fb1", 4.0);
        Gate.OnSingleAdBiddingSuccess(low);
        Assert.Empty(low.Notices);

        StepFor(0.5);
        var high = Bid("fb2", 5.0);
        Gate.OnSingleAdBiddingSuccess(high);
        // With both Facebook units answered, 5.0 beats 4.0: the lower bid is dropped and the
        // higher one loaded within the same call, without waiting for the 3 s mark.
        Assert.Equal(["drop"], low.Notices);
        Assert.Equal(["load WinBeforeWaiting"], high.Notices);

        // Seven more seconds pass both time limits, which shows that a decided bid is not told a
        // second time.
        StepFor(7);
        Assert.Single(low.Notices);
        Assert.Single(high.Notices);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bid_under_the_floor_waits_for_the_applovin_unit_or_for_7s(bool applovinFails)
    {
        StartGate(Ads.Unit("fb", 0, Platform.Facebook), Ads.Unit("m", 1, Platform.Applovin));
        // The bid of 2.0 lies under this floor of 2.5, which is why it is still held 3.5 s later,
        // past the 3 s mark.
        _run.Logic.ReqParam.FloorPrice = 2.5;
        var bid = Bid("fb", 2.0);
        Gate.OnSingleAdBiddingSuccess(bid);
        StepFor(3.5);
        Assert.Empty(bid.Notices);

        if (applovinFails)
        {
            // The failure is reported with the strategy's own request object, which exists only
            // once the unit has been requested.
            StepUntil(() => _run.Requests.Any(r => r.AdParam.SdkUnitId == "m"));
            Gate.OnSingleAdFailToLoad(_run.Requests.Single(r => r.AdParam.SdkUnitId == "m"), new SimpleErrorClient(3, "no fill"));
            Assert.Equal(["load WinBeforeWaiting"], bid.Notices);
            return;
        }

        // 3.5 + 3.4 = 6.9 s, just short of the 7 s limit; the next 0.2 s crosses it, and the bid
        // is loaded with the other reason.
        StepFor(3.4);
        Assert.Empty(bid.Notices);
        StepFor(0.2);
        Assert.Equal(["load AfterWaiting"], bid.Notices);
    }

    [Fact]
    public void A_compared_ad_worth_more_drops_the_bid_once_every_unit_answered_or_at_3s()
    {
        StartGate(Ads.Unit("fb1", 0, Platform.Facebook), Ads.Unit("fb2", 0, Platform.Facebook), Ads.Unit("a", 1));
        var bid = Bid("fb1", 5.0);
        Gate.OnSingleAdBiddingSuccess(bid);
        // The loaded ad's 6.0 beats the bid's 5.0, but fb2 has not answered, so nothing is decided
        // yet. The steps below stop at 2.9 s and then 3.1 s, either side of the limit.
        Gate.OnSingleAdLoaded(new TestAd(_run.Logic.ReqParam, Unit("a"), 6.0));
        Assert.Empty(bid.Notices);

        StepFor(2.9);
        Assert.Empty(bid.Notices);
        StepFor(0.2);
        Assert.Equal(["drop"], bid.Notices);
    }

    [Fact]
    public void A_bid_failure_counts_as_an_answer()
    {
        StartGate(Ads.Unit("fb1", 0, Platform.Facebook), Ads.Unit("fb2", 0, Platform.Facebook), Ads.Unit("a", 1));
        var bid = Bid("fb1", 5.0);
        Gate.OnSingleAdBiddingSuccess(bid);
        Gate.OnSingleAdLoaded(new TestAd(_run.Logic.ReqParam, Unit("a"), 6.0));
        StepUntil(() => _run.Requests.Any(r => r.AdParam.SdkUnitId == "fb2"));
        // This failure is the last answer outstanding, so the bid loses to the 6.0 ad within the
        // call.
        Gate.OnSingleAdBiddingFailure(_run.Requests.Single(r => r.AdParam.SdkUnitId == "fb2"), new SimpleErrorClient(1, "lost"));
        Assert.Equal(["drop"], bid.Notices);
    }

    [Fact]
    public void After_the_logic_has_ended_the_gate_tells_nobody()
    {
        StartGate(Ads.Unit("fb", 0, Platform.Facebook), Ads.Unit("m", 1, Platform.Applovin));
        _run.Logic.ReqParam.FloorPrice = 2.5;
        var bid = Bid("fb", 2.0);
        Gate.OnSingleAdBiddingSuccess(bid);
        _run.Logic.Stop();
        StepUntil(() => _run.Results.Count > 0);

        // 7.5 s passes the longer limit and the Applovin unit then answers as well; on a running
        // strategy, either kind of event can end the wait.
        StepFor(7.5);
        Gate.OnSingleAdLoaded(new TestAd(_run.Logic.ReqParam, Unit("m"), 0.5));
        Assert.Empty(bid.Notices);
    }

    /// <summary>
    /// The first case has the right mode but no Facebook unit; the other three have one but run in
    /// a mode without the gate.
    /// </summary>
    [Theory]
    [InlineData(ConcurrentMode.CsV10, false)]
    [InlineData(ConcurrentMode.CsMax, true)]
    [InlineData(ConcurrentMode.BiddingNonBidding, true)]
    [InlineData(ConcurrentMode.Parallel, true)]
    public void Without_facebook_units_or_outside_the_CsV10_family_the_extension_list_is_empty(ConcurrentMode mode, bool withFacebook)
    {
        StartHost();
        PlatformMedium[] units = withFacebook ? [Ads.Unit("fb", 0, Platform.Facebook), Ads.Unit("a", 1)] : [Ads.Unit("a", 1)];
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, units, mode));
        StepUntil(() => run.Logic.LogicExt is not null);
        Assert.Empty(run.Logic.LogicExt!.Extensions);
    }

    private void StartGate(params PlatformMedium[] units)
    {
        StartHost();
        _run = StartLogic(Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV10));
        // The extension is not there as soon as the logic starts, so frames are stepped until it
        // is. The check after it ensures that Gate finds exactly one extension of the expected
        // type.
        StepUntilDone(() => _run.Logic.LogicExt is not null);
        Assert.IsType<BiddingWinRateOptimization>(Assert.Single(_run.Logic.LogicExt!.Extensions));
    }

    /// <summary>
    /// Takes the parameter from the logic's own list instead of building a new one; an unknown or
    /// repeated id throws.
    /// </summary>
    private AdParameter Unit(string id) => _run.Logic.GetAdParameterList()!.Single(p => p.SdkUnitId == id);

    private HeldBidAd Bid(string unitId, double value) => new(_run.Logic.ReqParam, Unit(unitId), value);
}
