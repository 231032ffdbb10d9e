/*
 * Checks the strategies that climb a list of Applovin units, ordered from the top down to the
 * default unit at the end. A test scripts what the units answer, gives them cs values, runs a load
 * until it has a result, and compares the requested units, their order and the winner. For V5 and
 * V7 the fill records of earlier loads choose where the climb starts, so those tests write
 * records, or make them with a first run, and wait until they are stored. RunV and Steps carry the
 * V5 and V7 runs; the CsMax tests start their loads through StartLogic.
 */
using Adwyn.Core;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class LadderTests : StrategyTestBase
{
    private static PlatformMedium[] Applovin(params string[] ids) => ids.Select(id => Ads.Unit(id, 0, Platform.Applovin)).ToArray();

    private static AdsGlobalConfig CsValues(params (string Id, string Value)[] values) =>
        new() { cs_id_value = values.Select(v => new CsIdValue { id = v.Id, value = v.Value }).ToArray() };

    /// <summary>
    /// C, the last unit, is requested first. If it fills at 2.0, the nearest unit above with a
    /// higher cs value is B with 3; at 4.0, B is passed over for A with 5; at 6.0, nothing beats
    /// it. A climb that fills for less, as B does with 1, leaves C the winner.
    /// </summary>
    [Theory]
    [InlineData(2.0, "fill:4", "", "C,B", "B", "Upwarding", "UpwardSuccess")]
    [InlineData(2.0, "fill:1", "", "C,B", "C", "Upwarding", "")]
    [InlineData(4.0, "", "fail", "C,A", "C", "UpwardFailure", "")]
    [InlineData(6.0, "", "", "C", "C", "NotUpwardBecauseValue", "")]
    public void CsMax_tries_the_nearest_unit_above_whose_cs_value_beats_the_fill(double cFill, string b, string a, string requested, string winner, string fillMark, string winnerMark)
    {
        StartHost();
        Script("C", UnitScript.Fill(cFill));
        ScriptText("B", b);
        ScriptText("A", a);
        // B is listed twice. If the 0.1 counted, a fill of 2.0 would skip B and go to A, and the
        // first two rows would fail.
        var global = CsValues(("A", "5"), ("B", "3"), ("B", "0.1"));
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, Applovin("A", "B", "C"), ConcurrentMode.CsMax, global));
        StepUntil(() => run.Results.Count > 0);

        Assert.Equal(requested, string.Join(",", Network.Loads));
        var result = run.Result.GetResult()!;
        Assert.Equal(winner, result.AdParam.SdkUnitId);
        var fill = run.Loaded.First(ad => ad.AdParam.SdkUnitId == "C");
        Assert.Equal(fillMark, AdExtraData.Of(fill).MaxAdImpressionType4CsMax.ToString());
        // The last column is compared only when another unit won; with C as winner, its own mark
        // has just been checked.
        if (winner != "C")
        {
            Assert.Equal(winnerMark, AdExtraData.Of(result).MaxAdImpressionType4CsMax.ToString());
        }
    }

    [Fact]
    public void CsMax_with_one_unit_dispatches_its_fill_and_a_failed_bottom_gives_40002()
    {
        StartHost();
        Script("only", UnitScript.Fill(1));
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, Applovin("only"), ConcurrentMode.CsMax));
        StepUntil(() => run.Results.Count > 0);
        Assert.Equal(MaxAdImpressionType4CsMax.NotUpwardBecauseValue, AdExtraData.Of(run.Result.GetResult()!).MaxAdImpressionType4CsMax);

        Script("bottom", UnitScript.Fail());
        var failed = StartLogic(Ads.Load(AdFormat.Interstitial, Applovin("top", "bottom"), ConcurrentMode.CsMax, CsValues(("top", "9"))));
        GroupResult? group = null;
        // The platform error is visible on the group's result, so the listener is added to the
        // group itself, before the steps that make "bottom" fail.
        failed.Logic.RequestGroups[0].OnResultEvent += r => group = r;
        StepUntil(() => failed.Results.Count > 0);
        Assert.Equal((int)MediationError.ByPlatformLoadFailed, group!.GetError()!.GetCode());
        // A cs value of 9 doesn't help "top": the climb begins only from a fill below it, and
        // there was none.
        Assert.DoesNotContain("top", Network.Loads);
    }

    /// <summary>
    /// In the first run D fills at 1, and X, worth 10, is then tried and fills at 5. That success
    /// makes the next interstitial run start at X, marked 1_0. Reward has no such history and
    /// starts at D again, so the memory is kept per format.
    /// </summary>
    [Fact]
    public void V5_starts_at_the_default_until_the_formats_first_upward_success()
    {
        StartHost();
        Script("X", UnitScript.Fill(5));
        Script("D", UnitScript.Fill(1));
        var global = CsValues(("X", "10"));

        var first = RunV(ConcurrentMode.CsMaxV5, AdFormat.Interstitial, global, "X", "D");
        Assert.Equal(["D:0_0", "X:0_1"], Steps(first));
        // Both fills must be stored first, or the second run could look for its starting point too
        // early and begin at D.
        WaitForRecords(AdFormat.Interstitial, 2);

        var second = RunV(ConcurrentMode.CsMaxV5, AdFormat.Interstitial, global, "X", "D");
        Assert.Equal("X:1_0", Steps(second)[0]);

        var reward = RunV(ConcurrentMode.CsMaxV5, AdFormat.Reward, global, "X", "D");
        Assert.Equal("D:0_0", Steps(reward)[0]);
    }

    [Fact]
    public void V7_without_records_starts_at_the_default()
    {
        StartHost();
        Script("D", UnitScript.Fill(1));
        var run = RunV(ConcurrentMode.CsMaxV7, AdFormat.Interstitial, default, "X", "D");
        // No cs values are given, so X counts as 0 and can't beat D's fill of 1; the climb ends
        // where it began.
        Assert.Equal(["D:0_0"], Steps(run));
    }

    [Fact]
    public void V7_whose_optimised_unit_fails_sends_the_default_with_2_0_then_reports_40002()
    {
        StartHost();
        // A stored fill is what makes X the optimised unit, requested before the default.
        Record(AdFormat.Interstitial, Platform.Applovin, "X", 3);
        WaitForRecords(AdFormat.Interstitial, 1);
        Script("X", UnitScript.Fail());
        Script("D", UnitScript.Fail());
        var run = RunV(ConcurrentMode.CsMaxV7, AdFormat.Interstitial, default, "X", "D");
        Assert.Equal(["X:1_0", "D:2_0"], Steps(run));
        Assert.Equal((int)MediationError.ByAllPlatformFailed, run.Code);
    }

    /// <summary>
    /// The record puts A first, and it fails. D then fills at 1 and the climb starts: B has no cs
    /// value, and A with 10 would beat the fill but has been requested already, so it isn't asked
    /// twice.
    /// </summary>
    [Fact]
    public void An_upward_pass_ends_at_a_unit_already_requested()
    {
        StartHost();
        Record(AdFormat.Interstitial, Platform.Applovin, "A", 3);
        WaitForRecords(AdFormat.Interstitial, 1);
        Script("A", UnitScript.Fail());
        Script("D", UnitScript.Fill(1));
        var run = RunV(ConcurrentMode.CsMaxV7, AdFormat.Interstitial, CsValues(("A", "10")), "A", "B", "D");
        Assert.Equal(["A", "D"], Network.Loads);
        Assert.Equal("D", run.Result.GetResult()!.AdParam.SdkUnitId);
    }

    [Theory]
    [InlineData(AdFormat.Reward, "A:1_0,B:3_1")]
    [InlineData(AdFormat.Interstitial, "A:1_0")]
    public void Only_rewarded_ladders_walk_downward(AdFormat format, string steps)
    {
        StartHost();
        Record(format, Platform.Applovin, "A", 3);
        WaitForRecords(format, 1);
        Script("A", UnitScript.Fill(2));
        Script("B", UnitScript.Fill(1));
        Script("C", UnitScript.Fill(1));
        Script("D", UnitScript.Fill(1));
        // C and D would fill as well but are not requested: the downward walk ends after B, marked
        // 3_1. A stays the winner, since its 2 beats B's 1.
        var run = RunV(ConcurrentMode.CsMaxV7, format, default, "A", "B", "C", "D", keepInCache: true);
        Assert.Equal(steps, string.Join(",", Steps(run)));
        Assert.Equal("A", run.Result.GetResult()!.AdParam.SdkUnitId);
    }

    /// <summary>
    /// A value that can't be parsed gives -1, while an id without an entry, or a configuration
    /// without a list, gives 0.
    /// </summary>
    [Fact]
    public void The_first_entry_of_an_id_listed_twice_is_its_cs_value()
    {
        var global = CsValues(("u", "4"), ("u", "9"), ("bad", "x"));
        Assert.Equal(4, CsMaxLadder.CsValue(global, "u"));
        Assert.Equal(-1, CsMaxLadder.CsValue(global, "bad"));
        Assert.Equal(0, CsMaxLadder.CsValue(global, "none"));
        Assert.Equal(0, CsMaxLadder.CsValue(default, "u"));
    }

    private Run RunV(ConcurrentMode mode, AdFormat format, AdsGlobalConfig global, params string[] ids) => RunV(mode, format, global, ids, false);

    /// <summary>
    /// Takes exactly four ids, because the flag could not follow a params array.
    /// </summary>
    private Run RunV(ConcurrentMode mode, AdFormat format, AdsGlobalConfig global, string a, string b, string c, string d, bool keepInCache) =>
        RunV(mode, format, global, [a, b, c, d], keepInCache);

    private Run RunV(ConcurrentMode mode, AdFormat format, AdsGlobalConfig global, string[] ids, bool keepInCache)
    {
        // Loads pile up on the shared network, so the list is emptied to let a test that runs
        // several ladders see the last one alone.
        Network.Loads.Clear();
        var load = Ads.Load(format, Applovin(ids), mode, global);
        var run = new Run((BaseLogic)M.ProvideLogic(load));
        // The listener must be attached before Start, which is why the logic is created here by
        // hand. The cast limits this to full-screen formats.
        if (keepInCache)
        {
            run.Logic.OnSingleLoadedEvent += ad => AdCacheHolder.GetInstance(format).Put((IFullScreenAd)ad);
        }

        run.Logic.Start();
        StepUntilDone(() => run.Results.Count > 0, 0.01);
        return run;
    }

    /// <summary>
    /// Lists the requests in the order they were made, as "id:type". The cast holds for V5 and V7
    /// runs, whose ladder is the first group.
    /// </summary>
    private static List<string> Steps(Run run) =>
        ((BaseCsMaxV5PlusRequestGroup)run.Logic.RequestGroups[0]).RequestedAdParams.Select(p => p.SdkUnitId + ":" + p.RequestType).ToList();

    /// <summary>
    /// Empty text leaves the unit without a script; the rows that use it expect that the unit is
    /// never requested.
    /// </summary>
    private void ScriptText(string id, string text)
    {
        if (text == "fail")
        {
            Script(id, UnitScript.Fail());
        }
        else if (text.StartsWith("fill:", StringComparison.Ordinal))
        {
            Script(id, UnitScript.Fill(double.Parse(text[5..], System.Globalization.CultureInfo.InvariantCulture)));
        }
    }
}
