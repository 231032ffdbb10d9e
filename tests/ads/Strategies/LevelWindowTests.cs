/*
 * Checks how the CsV10 and CsV11 strategies choose three units out of a long list and move that
 * window between loads. A level is the index of the window's first unit; it is kept in AdPrefs
 * together with a flag for the last tendency, under a key made from the placement ids. The first
 * tests call the window arithmetic directly. The others feed fills and failures to a level update
 * core without any network, then read level and flag back, so what one load learned reaches the
 * next only through the stored preferences.
 */
using Adwyn.Core;
using Adwyn.Core.Storage;
using Adwyn.Core.Trace;

namespace Adwyn.Mediation.Tests.Strategies;

public sealed class LevelWindowTests : StrategyTestBase
{
    /// <summary>
    /// The first entry is the spread-out window used while no level is stored. After it, level L is
    /// the window L, L+1, L+2, so n units have n-2 levels and level L sits at position L+1 of the
    /// list.
    /// </summary>
    [Theory]
    [InlineData(4, "0,1,3|0,1,2|1,2,3")]
    [InlineData(5, "1,2,4|0,1,2|1,2,3|2,3,4")]
    [InlineData(7, "1,3,6|0,1,2|1,2,3|2,3,4|3,4,5|4,5,6")]
    public void GenerateLevels_gives_the_default_window_then_each_level(int n, string expected) =>
        Assert.Equal(expected, string.Join("|", CsConfProvider.GenerateLevels(n).Select(l => string.Join(",", l))));

    [Fact]
    public void Ten_units_have_eight_levels_after_the_default_window()
    {
        var levels = CsConfProvider.GenerateLevels(10);
        Assert.Equal(9, levels.Count);
        Assert.Equal([3, 5, 9], levels[0]);
        Assert.Equal([7, 8, 9], levels[^1]);
    }

    /// <summary>
    /// The new level is the hit index minus 1, held between 0 and n-3. With ten units, a hit on 5
    /// gives level 4, the window 4, 5, 6; a hit on 9 would give 8 and is held at 7.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0)]
    [InlineData(10, 9, 7)]
    [InlineData(10, 3, 2)]
    [InlineData(10, 5, 4)]
    [InlineData(4, 3, 1)]
    [InlineData(4, 1, 0)]
    public void GenerateNewLevel_centres_the_hit_unit(int n, int hitIndex, int expected) =>
        Assert.Equal(expected, CsConfProvider.GenerateNewLevel(n, hitIndex));

    // Outcomes: unit index followed by '+' (fills) or '-' (fails).
    [Theory]
    [InlineData(10, null, "3+", "3+", 2, "")]
    [InlineData(10, null, "3+", "", -1, "-1_PreferUpgrade")]
    [InlineData(10, 4, "4-,5+", "4-,5+", 4, "4_PreferMiddleMapping")]
    [InlineData(10, 7, "7-,8-", "7-,8-", 7, "7_PreferDowngrade")]
    [InlineData(10, 0, "0+", "0+", 0, "0_PreferUpgrade")]
    [InlineData(10, 4, "4-,5-", "4-,5-", 5, "")]
    [InlineData(10, 4, "4+", "4-,5-", 4, "4_PreferDowngrade")]
    [InlineData(10, 4, "5+,6+,4-", "4-,5+", 4, "4_PreferMiddleMapping")]
    [InlineData(10, 4, "4-,6+,5-", "4-,5-", 5, "")]
    public void Two_equal_outcomes_in_a_row_move_the_level(int n, int? stored, string first, string second, int level, string flag)
    {
        StartHost();
        var units = Admob(n);
        var key = KeyOf(units);
        // Without a stored level GetCsLevel gives -1, and the flag then carries that -1 too.
        if (stored is { } s)
        {
            AdPrefs.UpdateCsLevel(key, s);
        }

        // The two requests use separate loads and groups. The first leaves a flag, and an equal
        // outcome in the second moves the level and clears the flag. At the ends, levels 0 and 7,
        // there is nowhere to go, so level and flag stay.
        Request(units, first);
        Request(units, second);
        Assert.Equal((level, flag), (AdPrefs.GetCsLevel(key), AdPrefs.GetCsPreferFlagWithLevel(key)));
    }

    [Fact]
    public void Alternating_outcomes_never_move_the_level()
    {
        StartHost();
        var units = Admob(10);
        var key = KeyOf(units);
        AdPrefs.UpdateCsLevel(key, 4);
        // A fill of unit 4 asks to go up and the failure of 4 and 5 asks to go down. Each replaces
        // the flag of the other, so no two equal wishes ever meet.
        for (var i = 0; i < 6; i++)
        {
            Request(units, i % 2 == 0 ? "4+" : "4-,5-");
        }

        Assert.Equal(4, AdPrefs.GetCsLevel(key));
    }

    /// <summary>
    /// Three units fit into a single window, so there is no level to choose and neither value is
    /// stored.
    /// </summary>
    [Fact]
    public void Three_units_write_nothing()
    {
        StartHost();
        var units = Admob(3);
        var key = KeyOf(units);
        Request(units, "0+");
        Request(units, "0+");
        Assert.Equal((-1, ""), (AdPrefs.GetCsLevel(key), AdPrefs.GetCsPreferFlagWithLevel(key)));
    }

    /// <summary>
    /// Upgrade units are those of the optimised window at index 3 or before, where the plain window
    /// starts. Downgrade units are those it shares with the plain window's first two, 3 and 4. For
    /// 2,3,5 this gives 2,3 and 3; for 1,2,5 no downgrade unit is left, and CanDowngrade is false.
    /// </summary>
    [Theory]
    [InlineData("0,1,2", "0,1,2", "", false)]
    [InlineData("1,2,3", "1,2,3", "3", true)]
    [InlineData("1,2,4", "1,2", "4", true)]
    [InlineData("1,2,5", "1,2", "", false)]
    [InlineData("2,3,4", "2,3", "3,4", true)]
    [InlineData("2,3,5", "2,3", "3", true)]
    [InlineData("2,4,5", "2", "4", true)]
    [InlineData("3,4,5", "3", "3,4", true)]
    public void The_decision_maker_over_ten_units_and_window_3_4_5(string optimized, string upgrade, string downgrade, bool canDowngrade)
    {
        var origin = Enumerable.Range(0, 10).Select(i => "pid_admob_" + i).ToList();
        // Dropping empty entries turns an empty string into an empty list and not into a list with
        // one bare prefix.
        List<string> Ids(string list) => [.. list.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(i => "pid_admob_" + i)];
        var maker = new OptimizedCsLevelDecisionMaker(origin, Ids("3,4,5"), Ids(optimized));
        Assert.Equal(Ids(upgrade), maker.DetermineUpgradeUnits);
        Assert.Equal(Ids(downgrade), maker.DetermineDowngradeUnits);
        Assert.Equal(canDowngrade, maker.CanDowngrade);
    }

    [Theory]
    [InlineData("0,2", "3,4,5", false)]
    [InlineData("3,4,5", "0,1,2", true)]
    public void CsV11_at_level_3_of_ten_units(string cached, string window, bool optimized)
    {
        StartHost();
        var units = Admob(10);
        AdPrefs.UpdateCsLevel(KeyOf(units), 3);
        var load = Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV11);
        foreach (var i in cached.Split(',').Select(int.Parse))
        {
            var ad = new TestAd(load, new AdParameter(units[i]), 1) { IsWinner = true };
            AdCacheHolder.GetInstance(AdFormat.Interstitial).Put(ad);
        }

        // CsV11 uses the same group class as CsV10; the mode carried by the load makes the cached
        // ads count. Two cached winners, 0 and 2, leave the plain window, while 3, 4 and 5
        // together shift it to 0, 1, 2.
        var group = new CsV10RequestGroup(new TestLogic(load), units.Select(u => new AdParameter(u)).ToArray(), null, Platform.Admob);
        Assert.Equal(window, string.Join(",", group.GetCsConf().OptimizedSelectCsPlatformUnits.Select(u => u[1..])));
        Assert.IsType(optimized ? typeof(OptimizedCsLevelUpdateCore) : typeof(CsLevelUpdateCore), group.LevelUpdateCore);
    }

    // The optimised window 1, 2, 4 over the plain window 3, 4, 5 at level 3: upgrade units 1, 2; downgrade unit 4.
    [Theory]
    [InlineData("1+", 2, 2, "")]
    [InlineData("1+", 1, 3, "3_PreferUpgrade")]
    [InlineData("4-", 2, 4, "")]
    [InlineData("4+,1-,4-", 2, 4, "")]
    [InlineData("4+,1-", 2, 3, "")]
    public void The_optimised_core_moves_up_on_an_upgrade_unit_and_down_when_every_downgrade_unit_fails(string outcomes, int rounds, int level, string flag)
    {
        StartHost();
        var units = Admob(10);
        var key = KeyOf(units);
        AdPrefs.UpdateCsLevel(key, 3);
        for (var round = 0; round < rounds; round++)
        {
            // The configuration is generated anew in each round, because level and flag are read
            // from what the round before has stored.
            var load = Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV11);
            var conf = CsConfProvider.GenerateCsConf(load, units.Select(u => new AdParameter(u)).ToArray(), Platform.Admob);
            var origin = conf.OriginCsPlatformRequests;
            AdParameter[] window = [origin[1], origin[2], origin[4]];
            // Only the window is chosen by hand. Level key and level come from the generated
            // configuration, so the core writes where the final check reads.
            var optimised = new CsConfProvider.Conf(Platform.Admob, load, window, origin, conf.NormalSelectCsPlatformRequests, window, conf.LevelKey, conf.Level, true);
            var core = AbsCsLevelUpdateCore.Create(optimised);
            Assert.IsType<OptimizedCsLevelUpdateCore>(core);
            Feed(core, load, origin, outcomes);
        }

        // Two fills of unit 1 move the level from 3 to 2, a single step, although a window centred
        // on unit 1 would be level 0.
        Assert.Equal((level, flag), (AdPrefs.GetCsLevel(key), AdPrefs.GetCsPreferFlagWithLevel(key)));
    }

    /// <summary>
    /// Must give the same key as the code under test: the MD5 of the placement ids, joined by
    /// commas in list order, as upper-case hex.
    /// </summary>
    private static string KeyOf(PlatformMedium[] units) =>
        Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.ASCII.GetBytes(string.Join(",", units.Select(u => u.placement_id)))));

    private static PlatformMedium[] Admob(int n) => [.. Enumerable.Range(0, n).Select(i => Ads.Unit("u" + i, 1))];

    private void Request(PlatformMedium[] units, string outcomes)
    {
        var load = Ads.Load(AdFormat.Interstitial, units, ConcurrentMode.CsV10);
        var group = new CsV10RequestGroup(new TestLogic(load), units.Select(u => new AdParameter(u)).ToArray(), null, Platform.Admob);
        Feed(group.LevelUpdateCore, load, group.GetCsConf().OriginCsPlatformRequests, outcomes);
    }

    /// <summary>
    /// Reports the outcomes from left to right, as "4-" for a failure of the unit at index 4. An
    /// empty string reports nothing, which stands for a load without any answer.
    /// </summary>
    private static void Feed(ICsLevelUpdateCore core, RequestParameter load, AdParameter[] origin, string outcomes)
    {
        foreach (var o in outcomes.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var unit = origin[int.Parse(o[..^1], System.Globalization.CultureInfo.InvariantCulture)];
            if (o[^1] == '+')
            {
                core.NotifyAdLoadSuccess(new TestAd(load, unit, 1));
            }
            else
            {
                core.NotifyAdLoadFailure(load, unit, new SimpleErrorClient(3, "no fill"));
            }
        }
    }
}
