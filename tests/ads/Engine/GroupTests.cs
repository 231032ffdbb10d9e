/*
 * Checks the request groups, which run several ad units for one load and report a single
 * GroupResult, and the GroupCore helpers that order units and place ads among them. ManualGroup
 * exercises the guards of BaseRequestGroup, ParallaxRequestGroup runs its units side by side, and
 * SerialRequestGroup asks them one after another. Network.Scripts decides how each unit answers
 * and must be filled before the group starts. Results arrive through OnResultEvent, so handlers
 * are attached before Start and the tests then step the host until a result appears.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;
using Engine;

namespace Adwyn.Mediation.Tests;

public sealed class GroupTests : EngineTestBase
{
    /// <summary>
    /// Smallest possible group: its own start step fails at once with ByAllPlatformFailed, so any
    /// other error code must come from the guards in the base class. Fail opens the protected
    /// dispatch to the tests.
    /// </summary>
    private sealed class ManualGroup(IControllerLogic logic, AdParameter[] units, CancelToken? token) : BaseRequestGroup(logic, units, token)
    {
        public void Fail(MediationError error) => DispatchFailedResult(error);

        protected override void StartRequestGroup() => Fail(MediationError.ByAllPlatformFailed);
    }

    private static PlatformMedium[] Units(params (string Id, double Ecpm)[] units) =>
        units.Select(u => Ads.Unit(u.Id, u.Ecpm)).ToArray();

    private static string Ids(IEnumerable<PlatformMedium> units) => string.Join(",", units.Select(u => u.SdkUnitId));

    /// <summary>
    /// In the first case the values 5, 3 and 2 fill places 0, 2 and 4 in falling order, while B and
    /// D, with 0 and -1, keep places 1 and 3. The third case shows that equal values keep their
    /// given order.
    /// </summary>
    [Theory]
    [InlineData("A:2,B:0,C:5,D:-1,E:3", "C,B,E,D,A")]
    [InlineData("A:0,B:-1,C:0", "A,B,C")]
    [InlineData("A:1,B:2,C:1,D:2", "B,D,A,C")]
    // A repeated key: the unvalued copy goes to the first place of its key.
    [InlineData("A:1,B:0,A:0,C:3", "A,C,B,A")]
    public void SortByPriority_keeps_unvalued_units_in_their_places(string given, string expected)
    {
        var units = given.Split(',').Select(p => p.Split(':')).Select(p => Ads.Unit(p[0], double.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        Assert.Equal(expected, Ids(GroupCore.SortByPriority4Serial(units)));
    }

    [Fact]
    public void Target_position_and_value_scope_place_a_loaded_ad_among_the_units()
    {
        StartHost();
        var controller = Units(("s1", 3), ("s2", 2), ("s3", 1), ("p1", 1.5));
        var load = Ads.Load(AdFormat.Interstitial, controller);
        // Only s1 to s3 belong to the serial group; p1 is in the controller list alone. This
        // difference matters for both helpers below.
        var serial = new SerialRequestGroup(new TestLogic(load), controller.Take(3).Select(Param).ToArray(), null);

        // The position is the number of serial units worth more than the ad. A value of 9 gives 0,
        // 0.5 gives 3, one past the last unit, and 1.5 gives 2 because only 3 and 2 lie above it.
        Assert.Equal(0, GroupCore.FindTargetPosition(controller, serial, new TestAd(load, Param(controller[3]), 9)));
        Assert.Equal(3, GroupCore.FindTargetPosition(controller, serial, new TestAd(load, Param(controller[3]), 0.5)));
        Assert.Equal(2, GroupCore.FindTargetPosition(controller, serial, new TestAd(load, Param(controller[3]), 1.5)));

        // The scope names the nearest unit above and then the nearest below by value, over the
        // whole controller list, so s3 finds p1 with 1.5 above it and not s2. A missing side is
        // null with -1.
        var top = GroupCore.FindFbValueScope(controller, new TestAd(load, Param(controller[0]), 3));
        Assert.Equal((null, -1d, "s2", 2d), top);
        var bottom = GroupCore.FindFbValueScope(controller, new TestAd(load, Param(controller[2]), 1));
        Assert.Equal(("p1", 1.5d, null, -1d), bottom);
        Assert.Equal((null, -1d, null, -1d), GroupCore.FindFbValueScope([], new TestAd(load, Param(controller[2]), 1)));
    }

    [Fact]
    public void Start_guards_and_a_result_dispatched_once()
    {
        StartHost();
        var load = Ads.Load(AdFormat.Interstitial, Units(("a", 1)));
        var logic = new TestLogic(load);
        var results = new List<GroupResult>();

        // All three groups add to the same results list, so index 1 belongs to the second group
        // and the final count of 3 means one result from each. A group that has already ended
        // still refuses a second Start.
        var empty = new ManualGroup(logic, [], null);
        empty.OnResultEvent += results.Add;
        empty.Start();
        Assert.Equal((int)MediationError.ByEmptyGroup, results.Single().GetError()!.GetCode());
        Assert.Equal("Group request already Started!", Assert.Throws<InvalidOperationException>(empty.Start).Message);

        var cancelled = new CancelToken();
        cancelled.Cancel();
        var stopped = new ManualGroup(logic, [Param(load.Controller.ad[0])], cancelled);
        stopped.OnResultEvent += results.Add;
        stopped.Start();
        Assert.Equal((int)MediationError.ByCancelRequested, results[1].GetError()!.GetCode());

        var again = new ManualGroup(logic, [Param(load.Controller.ad[0])], null);
        // The handler dispatches again while the first result is still being delivered. The second
        // result must be dropped; otherwise the handler would call itself without end.
        again.OnResultEvent += r =>
        {
            results.Add(r);
            again.Fail(MediationError.ByTimeout);
        };
        again.Start();
        Assert.Equal(3, results.Count);
        Assert.True(again.IsFinished);
    }

    [Fact]
    public void A_parallel_group_starts_its_requests_one_pause_apart_and_reports_the_best_after_all_have_ended()
    {
        StartHost();
        var controller = Units(("a", 1), ("b", 1), ("c", 1), ("d", 1), ("e", 1));
        // The best ad, c with 5, arrives neither first nor last, and b stands before it in the
        // list with only 2. Unit a fails after 2000 ms and so holds the group open long after both
        // fills.
        Network.Scripts["b"] = UnitScript.Fill(2, delayMs: 100);
        Network.Scripts["c"] = UnitScript.Fill(5, delayMs: 50);
        Network.Scripts["d"] = UnitScript.Fail(delayMs: 10);
        Network.Scripts["a"] = UnitScript.Fail(delayMs: 2000);
        Network.Scripts["e"] = UnitScript.Fail(delayMs: 30);
        var load = Ads.Load(AdFormat.Interstitial, controller);
        var group = new ParallaxRequestGroup(new TestLogic(load), controller.Select(Param).ToArray(), null);
        var starts = new List<double>();
        GroupResult? result = null;
        group.OnSingleRequestEvent += _ => starts.Add(Clock.RealtimeSinceStartup);
        group.OnResultEvent += r => result = r;

        var begun = Clock.RealtimeSinceStartup;
        group.Start();
        // Start itself sends no request; even the first one waits for a pause.
        Assert.Empty(starts);
        StepUntil(() => starts.Count == 5);
        Assert.InRange(starts[0] - begun, 0.001, 0.05);
        for (var i = 1; i < 5; i++)
        {
            Assert.InRange(starts[i] - starts[i - 1], 0.001, 0.05);
        }

        // One second on, both fills are in but a is still pending, so there must be no result yet.
        H.Step(1);
        Assert.Null(result);
        StepUntil(() => result is not null);
        Assert.Equal("c", result!.GetResult()!.AdParam.SdkUnitId);
        Assert.True(group.IsFinished);
    }

    [Fact]
    public void A_stopped_parallel_group_without_fills_reports_30001()
    {
        StartHost();
        var controller = Units(("a", 1), ("b", 1));
        var load = Ads.Load(AdFormat.Interstitial, controller);
        var group = new ParallaxRequestGroup(new TestLogic(load), controller.Select(Param).ToArray(), null);
        GroupResult? result = null;
        group.OnResultEvent += r => result = r;
        group.Start();
        // Two frames let the group get under way before the stop. Its units have no script and
        // thus no fill to report, and the stop has its own code, distinct from a cancel and from a
        // failure of all units.
        H.StepFrames(2);
        group.Stop();
        StepUntil(() => result is not null);
        Assert.Equal((int)MediationError.ByStopLoadInvalidated, result!.GetError()!.GetCode());
    }

    /// <summary>
    /// Builds a serial group whose units are worth 3, 2, 1 in the given order. The result is handed
    /// back as a function because it is set later by the event; a plain value would stay null.
    /// </summary>
    private (SerialRequestGroup Group, Func<GroupResult?> Result) Serial(params string[] ids)
    {
        var controller = ids.Select((id, i) => Ads.Unit(id, 3 - i)).ToArray();
        var load = Ads.Load(AdFormat.Interstitial, controller);
        var group = new SerialRequestGroup(new TestLogic(load), controller.Select(Param).ToArray(), null);
        GroupResult? result = null;
        group.OnResultEvent += r => result = r;
        return (group, () => result);
    }

    [Fact]
    public void A_serial_group_reports_the_first_fill_and_never_asks_further()
    {
        StartHost();
        Network.Scripts["s1"] = UnitScript.Fail();
        Network.Scripts["s2"] = UnitScript.Fill(2);
        var (group, result) = Serial("s1", "s2", "s3");
        group.Start();
        StepUntil(() => result() is not null);
        Assert.Equal("s2", result()!.GetResult()!.AdParam.SdkUnitId);
        // Exact equality proves that s3 was never loaded. The check must precede the second group,
        // whose loads are recorded in the same list.
        Assert.Equal(["s1", "s2"], Network.Loads);

        Network.Scripts["f1"] = UnitScript.Fail();
        Network.Scripts["f2"] = UnitScript.Fail();
        var (all, allResult) = Serial("f1", "f2");
        all.Start();
        StepUntil(() => allResult() is not null);
        Assert.Equal((int)MediationError.ByAllPlatformFailed, allResult()!.GetError()!.GetCode());
    }

    [Fact]
    public void A_cut_at_or_above_the_running_unit_stops_the_group_at_once()
    {
        StartHost();
        Network.Scripts["c1"] = UnitScript.Fail();
        Network.Scripts["c2"] = UnitScript.Fail();
        var (group, result) = Serial("c1", "c2", "c3");
        group.Start();
        // Sequences count from 0, so 2 means that c3 is running. It has no script and stays open,
        // which leaves the cut at 1 to end the group.
        StepUntil(() => group.CurrentSequence == 2);
        Assert.Null(result());

        group.CancelWithSequence(1);
        StepUntil(() => result() is not null, 5);
        Assert.Equal((int)MediationError.ByCancelRequested, result()!.GetError()!.GetCode());
    }

    [Fact]
    public void A_cut_below_the_running_unit_lets_the_units_before_it_run_and_only_moves_up()
    {
        StartHost();
        Network.Scripts["k1"] = UnitScript.Fail();
        Network.Scripts["k2"] = UnitScript.Fail();
        Network.Scripts["k3"] = UnitScript.Fill(1);
        var (group, result) = Serial("k1", "k2", "k3");
        group.Start();
        // The cut at 2 stands: 3 lies behind it and a negative number is ignored. Units 0 and 1
        // still run, and k3 is never loaded although it would fill, so the group ends as
        // cancelled.
        group.CancelWithSequence(2);
        group.CancelWithSequence(3);
        group.CancelWithSequence(-1);
        Assert.Equal(2, group.TargetSequence);

        StepUntil(() => result() is not null);
        Assert.Equal((int)MediationError.ByCancelRequested, result()!.GetError()!.GetCode());
        Assert.Equal(["k1", "k2"], Network.Loads);
    }
}
