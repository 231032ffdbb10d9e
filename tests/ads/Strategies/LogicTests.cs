/*
 * Checks how a load's concurrent mode and its ad units become request groups, and which result the
 * load reports. A test boots the host with StartHost, sets scripts for the unit ids, and hands a
 * load to StartLogic, which builds the logic, attaches the recorders and starts it. The groups can
 * be read right after that call, while results that depend on a network answer need frames stepped
 * with StepUntil or StepFor. The scripted delays and the stepped frames share one fake clock.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class LogicTests : StrategyTestBase
{
    /// <summary>
    /// One static instance serves the tests of this class, so anything written into it stays for
    /// the next test.
    /// </summary>
    private static readonly PlatformMedium Fb = Ads.Unit("fb", 3, Platform.Facebook);

    /// <summary>
    /// BnbLogic is also the fallback: 0 and 4242 get it just as 1024 and 1031 do. GetType compares
    /// the exact class, so a logic derived from the expected one fails the row.
    /// </summary>
    [Theory]
    [InlineData(1024, typeof(BnbLogic))]
    [InlineData(1025, typeof(CsMaxLogic))]
    [InlineData(1026, typeof(CsV10Logic))]
    [InlineData(1028, typeof(CsV11Logic))]
    [InlineData(1030, typeof(CsMaxV5Logic))]
    [InlineData(1031, typeof(BnbLogic))]
    [InlineData(1032, typeof(CsMaxV7Logic))]
    [InlineData(1033, typeof(ParallelLogic))]
    [InlineData(0, typeof(BnbLogic))]
    [InlineData(4242, typeof(BnbLogic))]
    public void Each_concurrent_value_gets_its_logic(int concurrent, Type expected)
    {
        StartHost();
        // An enum cast accepts any int, which is how a number without a named mode reaches
        // ProvideLogic.
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("a")], (ConcurrentMode)concurrent);
        Assert.Equal(expected, M.ProvideLogic(load).GetType());
    }

    /// <summary>
    /// The Facebook unit leads although it is second in the load. The others are sorted by the
    /// number given to Ads.Unit, highest first, so m with 5 comes before a with 2.
    /// </summary>
    [Fact]
    public void Bnb_puts_facebook_units_in_parallel_and_the_rest_in_a_waterfall()
    {
        StartHost();
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("a", 2), Fb, Ads.Unit("m", 5, Platform.Applovin)], ConcurrentMode.CsMaxV6));
        var groups = run.Logic.RequestGroups;
        Assert.Equal(2, groups.Count);
        Assert.IsType<ParallaxRequestGroup>(groups[0]);
        Assert.Equal(["fb"], groups[0].Requests.Select(r => r.SdkUnitId));
        Assert.IsType<SerialRequestGroup>(groups[1]);
        Assert.Equal(["m", "a"], groups[1].Requests.Select(r => r.SdkUnitId));
        // The flat list follows the group order, and within a group the request order.
        Assert.Equal(["fb", "m", "a"], run.Logic.GetAdParameterList()!.Select(r => r.SdkUnitId));
    }

    /// <summary>
    /// Both AppLovin units go to the CsMax group and Facebook to the parallel one, so nothing is
    /// left for a waterfall. Assert.Collection needs as many groups as inspectors, so a third
    /// group, even an empty one, fails the test.
    /// </summary>
    [Fact]
    public void CsMax_with_two_applovin_units_and_one_facebook_unit_builds_no_serial_group()
    {
        StartHost();
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("m1", 0, Platform.Applovin), Fb, Ads.Unit("m2", 0, Platform.Applovin)], ConcurrentMode.CsMax));
        Assert.Collection(
            run.Logic.RequestGroups,
            g => Assert.Equal(["m1", "m2"], Assert.IsType<CsMaxRequestGroup>(g).Requests.Select(r => r.SdkUnitId)),
            g => Assert.Equal(["fb"], Assert.IsType<ParallaxRequestGroup>(g).Requests.Select(r => r.SdkUnitId)));
    }

    [Fact]
    public void Units_of_unsupported_platforms_end_with_30003_and_no_group()
    {
        // The arguments are the platforms left unsupported. Ads.Unit without a platform counts as
        // Admob, so both units of this load drop out.
        StartHost(Platform.Admob, Platform.Facebook);
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("a"), Fb], ConcurrentMode.BiddingNonBidding));
        Assert.Empty(run.Logic.RequestGroups);
        // No frame is stepped before this read, so the error has to be reported inside Start
        // itself.
        Assert.Equal((int)MediationError.ByEmptyAdConfig, run.Code);
        Assert.Empty(Network.Loads);

        var empty = StartLogic(Ads.Load(AdFormat.Reward, [], ConcurrentMode.CsV10));
        Assert.Equal((int)MediationError.ByEmptyAdConfig, empty.Code);
    }

    /// <summary>
    /// Only the exact lower-case text "on" makes copies, one for each unit of the load; null counts
    /// as off.
    /// </summary>
    [Theory]
    [InlineData("on", 3)]
    [InlineData("off", 0)]
    [InlineData(null, 0)]
    [InlineData("ON", 0)]
    [InlineData("yes", 0)]
    public void Adx_copies_are_made_for_on_only(string? adxSwitch, int copies)
    {
        StartHost();
        var units = new[] { Ads.Unit("a1", 1), Ads.Unit("a2", 2), Ads.Unit("a3", 3) };
        var load = Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV10, new AdsGlobalConfig { adx_switch = adxSwitch! });
        var run = StartLogic(load);

        // The logic lengthens the controller's own array: the three given units stay in front and
        // the copies follow, 3 + 3 = 6 with the switch on.
        Assert.Equal(3 + copies, load.Controller.ad.Length);
        Assert.All(load.Controller.ad.Skip(3), u => Assert.Equal(Platform.Adx, u.Platform));
        var adx = run.Logic.RequestGroups.Where(g => g.Requests.All(r => r.Platform == Platform.Adx)).ToList();
        if (copies == 0)
        {
            Assert.Empty(adx);
        }
        else
        {
            var group = Assert.IsType<ParallaxRequestGroup>(Assert.Single(adx));
            // The copies keep the unit ids of their sources and the load's order. Sorting by the
            // numbers 1, 2, 3 from high to low would give a3 first.
            Assert.Equal(["a1", "a2", "a3"], group.Requests.Select(r => r.SdkUnitId));
        }
    }

    /// <summary>
    /// Failure, stop and fill run one after another in one host, so a late second report of an
    /// earlier run would still reach its list while the later ones are stepped.
    /// </summary>
    [Fact]
    public void Every_path_reports_exactly_one_result()
    {
        StartHost();
        Script("a", UnitScript.Fail());
        Script("b", UnitScript.Fail());
        var failed = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("a", 2), Ads.Unit("b", 1)], ConcurrentMode.BiddingNonBidding));
        StepUntil(() => failed.Results.Count > 0);
        Assert.Equal((int)MediationError.ByAllPlatformFailed, failed.Code);

        // These ids get no script. Both must still be open after 0.1 s, so that Stop is what ends
        // the load.
        var stopped = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("silent", 2), Ads.Unit("fb-silent", 1, Platform.Facebook)], ConcurrentMode.BiddingNonBidding));
        StepFor(0.1);
        stopped.Logic.Stop();
        StepUntil(() => stopped.Results.Count > 0);
        Assert.Equal((int)MediationError.ByStopLoadInvalidated, stopped.Code);

        Script("c", UnitScript.Fill(1.5));
        Script("fbc", UnitScript.Fill(2.5));
        // fbc has to win with its fill of 2.5 against 1.5, although c carries the higher number in
        // Ads.Unit.
        var filled = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("c", 2), Ads.Unit("fbc", 1, Platform.Facebook)], ConcurrentMode.BiddingNonBidding));
        StepUntil(() => filled.Results.Count > 0);
        Assert.True(filled.Result.Success);
        Assert.Equal("fbc", filled.Result.GetResult()!.AdParam.SdkUnitId);

        // One more second of frames gives a repeated report time to arrive before the lists are
        // counted.
        StepFor(1);
        Assert.Single(failed.Results);
        Assert.Single(stopped.Results);
        Assert.Single(filled.Results);
    }

    /// <summary>
    /// s1 fails at 50 ms and the waterfall moves on to s2, which would need 2000 ms more. Facebook
    /// fills at 200 ms with 3, above the 1 of s2, so the serial group ends as cancelled and the
    /// load reports without waiting for s2.
    /// </summary>
    [Fact]
    public void A_parallel_fill_cuts_the_waterfall_below_it()
    {
        StartHost();
        Script("s1", UnitScript.Fail(delayMs: 50));
        Script("s2", UnitScript.Fill(0.5, delayMs: 2000));
        Script("fb", UnitScript.Fill(3, delayMs: 200));
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("s1", 4), Ads.Unit("s2", 1), Fb], ConcurrentMode.BiddingNonBidding));
        var serial = (SerialRequestGroup)run.Logic.RequestGroups[1];
        GroupResult? serialResult = null;
        // Subscribing after the start is early enough, because the serial group reports only once
        // frames are stepped.
        serial.OnResultEvent += r => serialResult = r;

        StepUntil(() => run.Results.Count > 0);
        Assert.Equal((int)MediationError.ByCancelRequested, serialResult!.GetError()!.GetCode());
        Assert.Equal("fb", run.Result.GetResult()!.AdParam.SdkUnitId);
        Assert.DoesNotContain(run.Loaded, ad => ad.AdParam.SdkUnitId == "s2");
    }

    [Theory]
    [InlineData(ConcurrentMode.CsV10, true, true)]
    [InlineData(ConcurrentMode.CsV11, true, true)]
    [InlineData(ConcurrentMode.CsV10, false, false)]
    [InlineData(ConcurrentMode.CsMax, true, false)]
    [InlineData(ConcurrentMode.BiddingNonBidding, true, false)]
    public void The_floor_is_queried_only_for_the_CsV10_family_with_an_applovin_unit(ConcurrentMode mode, bool withApplovin, bool queried)
    {
        StartHost();
        // The record belongs to a unit that is not in the load, so the floor is not limited to the
        // load's own units.
        Record(AdFormat.Interstitial, Platform.Admob, "x", 2.0);
        PlatformMedium[] units = withApplovin ? [Ads.Unit("a"), Ads.Unit("m", 0, Platform.Applovin)] : [Ads.Unit("a")];
        var load = Ads.Load(AdFormat.Interstitial, units, mode);
        // -7 marks a floor that nobody has written; the rows without a query expect to find it
        // unchanged.
        load.FloorPrice = -7;
        // The record has to be in the database before the logic starts, or its query could miss
        // it.
        WaitForRecords(AdFormat.Interstitial, 1);
        StartLogic(load);
        // Rows without a query pass this wait at once. The 0.1 s that follows gives an unwanted
        // query time to show itself.
        StepUntilDone(() => !queried || load.FloorPrice != -7);
        StepFor(0.1);
        // 1.8 is 0.9 times the single recorded value of 2.0.
        Assert.Equal(queried ? 1.8 : -7, load.FloorPrice, 6);
    }

    [Fact]
    public void A_group_that_cannot_be_built_is_skipped_and_the_load_still_reports()
    {
        StartHost();
        var stranger = (Platform)12345;
        // Marking the platform as supported gets the unit past the platform filter, so the failure
        // happens while its group is being built.
        M.MarkPlatformSupported(stranger, PlatformExtension.GetPlatformClient(Platform.Admob));
        Script("fb", UnitScript.Fill(2));
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, [Fb, Ads.Unit("odd", 5, stranger)], ConcurrentMode.BiddingNonBidding));

        Assert.IsType<ParallaxRequestGroup>(Assert.Single(run.Logic.RequestGroups));
        StepUntil(() => run.Results.Count > 0);
        Assert.Equal("fb", run.Result.GetResult()!.AdParam.SdkUnitId);
    }
}
