/*
 * Checks how the CsV10 strategy chooses which AdMob units to request. CsConfProvider turns a level
 * and the number of units into a window of three indexes, and the level is looked up in AdPrefs
 * under a key made from the AdMob unit ids. CsV10RequestGroup builds its request list from that
 * window and keeps units of other platforms; in CsV11 mode the contents of the ad cache can change
 * the choice. The group's level core then records how each AdMob unit fared. Stored levels and
 * cached ads must be in place before the group is built.
 */
using Adwyn.Core;
using Adwyn.Core.Storage;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class CsV10GroupTests : StrategyTestBase
{
    /// <summary>
    /// Six AdMob units a to f, so index 0 is a and index 5 is f, followed by one Facebook unit that
    /// the window does not touch. That is why the expected lists end in fb.
    /// </summary>
    private static PlatformMedium[] SixAdmobAndFacebook() =>
        [.. "abcdef".Select(c => Ads.Unit(c.ToString(), 1)), Ads.Unit("fb", 1, Platform.Facebook)];

    /// <summary>
    /// From level 0 up, the window is three neighbours starting at the level: level 2 of 6 gives
    /// 2,3,4. At level -1 it is spread out and ends at the last index, such as 9 for ten units.
    /// </summary>
    [Theory]
    [InlineData(4, -1, "0,1,3")]
    [InlineData(5, -1, "1,2,4")]
    [InlineData(6, -1, "1,3,5")]
    [InlineData(10, -1, "3,5,9")]
    [InlineData(6, 2, "2,3,4")]
    [InlineData(6, 0, "0,1,2")]
    public void Level_windows(int n, int level, string expected) =>
        Assert.Equal(expected, string.Join(",", CsConfProvider.GetLevelIndexes(level, n)));

    [Fact]
    public void The_level_key_is_the_upper_case_md5_of_the_joined_ids()
    {
        StartHost();
        var load = Ads.Load(AdFormat.Interstitial, [Ads.Unit("u1"), Ads.Unit("u2")]);
        var key = CsConfProvider.LevelKey([new AdParameter(load.Controller.ad[0]), new AdParameter(load.Controller.ad[1])]);
        // The ids are joined in list order by a comma without a space, so the same units in
        // another order get another key.
        Assert.Equal(Convert.ToHexString(System.Security.Cryptography.MD5.HashData("u1,u2"u8.ToArray())), key);
        Assert.Matches("^[0-9A-F]{32}$", key);
    }

    /// <summary>
    /// Without a stored level the window is that of -1, indexes 1,3,5, hence b,d,f. Stored values
    /// of 7 and -5 do not fit six units and are treated the same way, while 2 gives c,d,e.
    /// </summary>
    [Theory]
    [InlineData(null, "b,d,f,fb", -1)]
    [InlineData(2, "c,d,e,fb", 2)]
    [InlineData(7, "b,d,f,fb", -1)]
    [InlineData(-5, "b,d,f,fb", -1)]
    public void Six_admob_units_request_the_window_of_the_stored_level(int? stored, string requested, int level)
    {
        StartHost();
        var units = SixAdmobAndFacebook();
        var load = Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV10);
        if (stored is { } s)
        {
            // Has to happen before StartLogic, because the group's choice is already made when the
            // logic is returned.
            AdPrefs.UpdateCsLevel(KeyOf(units), s);
        }

        var run = StartLogic(load);
        var group = Assert.IsType<CsV10RequestGroup>(run.Logic.RequestGroups[0]);
        Assert.Equal(level, group.GetCsConf().Level);
        Assert.Equal(requested, string.Join(",", group.Requests.Select(r => r.SdkUnitId)));
        Assert.Same(group.GetCsConf(), ((CsV10Logic)run.Logic).CsConf);

        // One pause apart, in controller order.
        var frames = 0;
        var seen = new List<string>();
        while (seen.Count < 4 && frames++ < 50)
        {
            // Frames of 10 ms, at most 50 of them, leave half a second for all four requests. If
            // some are still missing then, the comparison after the loop fails.
            H.Step(0.01);
            var now = run.RequestedUnits.ToList();
            Assert.True(now.Count - seen.Count <= 1, "two requests started in one frame");
            seen = now;
        }

        Assert.Equal(requested, string.Join(",", seen));
    }

    [Fact]
    public void Three_admob_units_are_all_requested_at_level_minus_1()
    {
        StartHost();
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, [Ads.Unit("a"), Ads.Unit("b"), Ads.Unit("m", 0, Platform.Applovin), Ads.Unit("c")], ConcurrentMode.CsV10));
        var conf = ((CsV10RequestGroup)run.Logic.RequestGroups[0]).GetCsConf();
        Assert.Equal(-1, conf.Level);
        // Three AdMob units just fill a window, so none is left out, and the Applovin unit keeps
        // its place between them.
        Assert.Equal(["a", "b", "m", "c"], conf.SelectedRequests.Select(r => r.SdkUnitId));
    }

    /// <summary>
    /// Level 1 of six units gives the window b,c,d. With b and c cached, CsV11 takes a,b,d instead;
    /// with an empty cache it keeps the window, and CsV10 keeps it whatever the cache holds.
    /// </summary>
    [Theory]
    [InlineData(ConcurrentMode.CsV11, "b,c", "a,b,d", true)]
    [InlineData(ConcurrentMode.CsV11, "", "b,c,d", false)]
    [InlineData(ConcurrentMode.CsV10, "b,c", "b,c,d", false)]
    public void CsV11_replaces_the_window_by_units_the_cache_does_not_hold(ConcurrentMode mode, string cached, string chosen, bool flag)
    {
        StartHost();
        var units = SixAdmobAndFacebook();
        AdPrefs.UpdateCsLevel(KeyOf(units), 1);
        var load = Ads.Load(AdFormat.Interstitial, units, mode);
        foreach (var id in cached.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var ad = new TestAd(load, new AdParameter(units["abcdef".IndexOf(id, StringComparison.Ordinal)]), 1);
            ad.IsWinner = true;
            AdCacheHolder.GetInstance(AdFormat.Interstitial).Put(ad);
        }

        // Built directly on a TestLogic, so the choice can be read without running a strategy.
        var group = new CsV10RequestGroup(new TestLogic(load), units.Select(u => new AdParameter(u)).ToArray(), null, Platform.Admob);
        var conf = group.GetCsConf();
        Assert.Equal("b,c,d", string.Join(",", conf.NormalSelectCsPlatformUnits));
        Assert.Equal(chosen, string.Join(",", conf.OptimizedSelectCsPlatformUnits));
        Assert.Equal(flag, conf.ChosenCsV11OptimizeStrategy);
        // The requests follow the optimised list, which equals the normal window when nothing was
        // replaced. The flag also decides which level core the group gets.
        Assert.Equal(chosen + ",fb", string.Join(",", group.Requests.Select(r => r.SdkUnitId)));
        Assert.IsType(flag ? typeof(OptimizedCsLevelUpdateCore) : typeof(CsLevelUpdateCore), group.LevelUpdateCore);
    }

    [Fact]
    public void The_level_core_sees_every_outcome_before_the_logic()
    {
        StartHost();
        var units = SixAdmobAndFacebook();
        Script("b", UnitScript.Fill(2));
        Script("d", UnitScript.Fail());
        Script("f", UnitScript.Fill(1));
        Script("fb", UnitScript.Fill(1));
        var run = StartLogic(Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV10));
        var group = (CsV10RequestGroup)run.Logic.RequestGroups[0];
        var core = (AbsCsLevelUpdateCore)group.LevelUpdateCore;
        var fedFirst = new List<bool>();
        // Runs inside the logic's loaded event and notes whether the core already holds this very
        // unit. Ads of other platforms pass automatically, since the core records only the AdMob
        // units.
        run.Logic.OnSingleLoadedEvent += ad => fedFirst.Add(ad.AdParam.Platform != Platform.Admob || core.Outcomes.Any(o => ReferenceEquals(o.Unit, ad.AdParam)));

        StepUntil(() => run.Results.Count > 0);
        Assert.Equal(["b:True", "d:False", "f:True"], core.Outcomes.Select(o => o.Unit.SdkUnitId + ":" + o.Loaded).OrderBy(x => x));
        // Three fills, b, f and fb, raise the event; d fails and does not. Without this count, an
        // event that never fired would let the next check pass on an empty list.
        Assert.Equal(3, fedFirst.Count);
        Assert.All(fedFirst, Assert.True);
        Assert.Equal("b", run.Result.GetResult()!.AdParam.SdkUnitId);
    }

    /// <summary>
    /// Only the AdMob units enter the key. It must match the one the group computes, or the stored
    /// level would not be found and -1 would apply.
    /// </summary>
    private static string KeyOf(PlatformMedium[] units) =>
        CsConfProvider.LevelKey(units.Where(u => u.Platform == Platform.Admob).Select(u => new AdParameter(u)).ToList());
}
