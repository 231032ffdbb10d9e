/*
 * Checks the lib_ad_config_result event and the timing of refreshes. The first test calls the
 * report method directly and compares parameter names, order and values. The second runs the app
 * twice on the same stored data to follow the first-send flag, and the third moves the fake clock
 * to the exact millisecond around the refresh interval. Events add up across runs, so counts are
 * taken relative to an earlier count where a run may not be the first.
 */
using Adwyn.Core;
using Adwyn.Core.Utils;
using Engine.Sim;

namespace Adwyn.Mediation.Tests.Startup;

/// <summary>The configuration report's fields, its first-send flag over runs, and the refresh interval.</summary>
public sealed class ConfigReportTests : MediationHostBase
{
    /// <summary>
    /// 150 characters: 99 of r, then XYZ, then 48 of s. A cut at 100 keeps the r's and just the X,
    /// so a cut that is off by one in either direction shows.
    /// </summary>
    private static readonly string LongReason = new string('r', 99) + "XYZ" + new string('s', 48);

    /// <summary>
    /// A success carries the country but no reason, and a failure carries the reason but no
    /// country, whatever was passed in. A failure also sends -1 for do_not_sell_region, even when 7
    /// was given. Null and empty texts leave their parameter out, while the word "null" is sent as
    /// ordinary text.
    /// </summary>
    public static TheoryData<string, bool, string?, string?, long, string[], string, string, string> Reports => new()
    {
        // what, success, cc, reason, do-not-sell → parameter order, cc, reason, do_not_sell_region
        { "success", true, "BR", null, 1, ["load_time", "firstSend", "isSuccess", "cc", "do_not_sell_region"], "BR", "<absent>", "1" },
        { "success, reason ignored", true, "US", "late", 0, ["load_time", "firstSend", "isSuccess", "cc", "do_not_sell_region"], "US", "<absent>", "0" },
        { "success without a country", true, "", null, 1, ["load_time", "firstSend", "isSuccess", "do_not_sell_region"], "<absent>", "<absent>", "1" },
        { "no response", false, null, "null", 1, ["load_time", "firstSend", "isSuccess", "reason", "do_not_sell_region"], "<absent>", "null", "-1" },
        { "failure keeps no country", false, "BR", "boom", 7, ["load_time", "firstSend", "isSuccess", "reason", "do_not_sell_region"], "<absent>", "boom", "-1" },
        { "a long message is cut to 100", false, null, LongReason, -1, ["load_time", "firstSend", "isSuccess", "reason", "do_not_sell_region"], "<absent>", LongReason[..100], "-1" },
        { "an empty reason is left out", false, null, "", -1, ["load_time", "firstSend", "isSuccess", "do_not_sell_region"], "<absent>", "<absent>", "-1" },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void The_report_carries_its_fields_in_order(string what, bool success, string? cc, string? reason, long doNotSell, string[] keys, string expectCc, string expectReason, string expectDoNotSell)
    {
        BootAds();
        MediationApiImpl.SendAdConfigStatistical(42, success, cc, reason, doNotSell);
        StepUntil(() => Events("lib_ad_config_result").Count == 1, what);

        var e = Events("lib_ad_config_result")[0];
        // The analytics package appends its own "lib_" fields after the report's.
        Assert.Equal(keys, e.GetProperty("params").EnumerateObject().Select(p => p.Name).Where(n => !n.StartsWith("lib_", StringComparison.Ordinal)));
        Assert.Equal(("42", "true", success ? "true" : "false", expectCc, expectReason, expectDoNotSell),
            (Param(e, "load_time"), Param(e, "firstSend"), Param(e, "isSuccess"), Param(e, "cc"), Param(e, "reason"), Param(e, "do_not_sell_region")));
    }

    public static TheoryData<bool, bool> Outcomes => new()
    {
        { true, true },
        { true, false },
        { false, true },
        { false, false },
    };

    /// <summary>Once per installation: a later run on the same data never sends "true" again, whatever the outcomes.</summary>
    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_first_send_is_true_once_per_installation(bool firstOk, bool laterOk)
    {
        // The elements are evaluated in order, so the first run has ended before the second boots.
        // Each run reports twice, which gives four flags. A failed first report uses up the flag
        // just as a good one does.
        string[] firstSends = [.. Run(firstOk), .. Run(laterOk)];
        Assert.Equal(["true", "false", "false", "false"], firstSends);
    }

    /// <summary>
    /// One complete app run with two refreshes. It calls RefreshMediationConfig, which sends again
    /// inside the interval; TryRefreshMediationConfig would skip the second one after a success.
    /// </summary>
    private IEnumerable<string> Run(bool ok)
    {
        BootAds();
        M.AppId = "60127";
        Loopback.Serve("/Api/getConfigList", 200, ConfigDocument());
        if (!ok)
        {
            Loopback.Fault("/Api/getConfigList", new LoopbackFault { Status = 500 });
        }

        // The second run still sees the first run's events, so new ones are counted from here.
        var before = Events("lib_ad_config_result").Count;
        for (var i = 1; i <= 2; i++)
        {
            M.MediationApiImpl.RefreshMediationConfig();
            StepUntil(() => Events("lib_ad_config_result").Count == before + i, "report " + i);
        }

        // The list is built now, before EndRun and the next boot, so later events cannot get into
        // it.
        var sent = Events("lib_ad_config_result").Skip(before).Select(e => Param(e, "firstSend")).ToList();
        Assert.All(Events("lib_ad_config_result").Skip(before), e => Assert.Equal(ok ? "true" : "false", Param(e, "isSuccess")));
        EndRun();
        return sent;
    }

    /// <summary>
    /// The limit is strict: at exactly 1,800,000 ms there is no refresh, and one millisecond later
    /// there is.
    /// </summary>
    public static TheoryData<long, bool> Intervals => new()
    {
        { 60_000, false },
        { 1_799_999, false },
        { 1_800_000, false },
        { 1_800_001, true },
        { 3_600_000, true },
    };

    [Theory]
    [MemberData(nameof(Intervals))]
    public void No_refresh_within_1_800_000_ms_of_the_last_good_one(long afterMs, bool refreshes)
    {
        BootAds();
        M.AppId = "60127";
        Loopback.Serve("/Api/getConfigList", 200, ConfigDocument());
        M.MediationApiImpl.TryRefreshMediationConfig();
        StepUntil(() => Events("lib_ad_config_result").Count == 1, "the first report");
        var last = MediationConfigManager.LastRefreshTime;
        Assert.True(last > 0);

        // Whole frames first, then one frame for the rest: the fake clock lands on the exact millisecond.
        while (GameTime.GetTimestamps() < last + afterMs)
        {
            // Step takes seconds, so the rest is divided by 1000. Steps are capped at 60 s, and
            // the last one covers only what remains, down to 0.001 s.
            H.Step(Math.Min(60, (last + afterMs - GameTime.GetTimestamps()) / 1000.0));
        }

        Assert.Equal(afterMs, GameTime.GetTimestamps() - last);
        Assert.Equal(refreshes, MediationConfigManager.ShouldRefresh);
        M.MediationApiImpl.TryRefreshMediationConfig();
        if (refreshes)
        {
            StepUntil(() => Events("lib_ad_config_result").Count == 2, "the second report");
        }
        else
        {
            // There is no event to wait for in this case, so a second passes to let an unwanted
            // request show up.
            StepSeconds(1);
        }

        Assert.Equal(refreshes ? 2 : 1, Loopback.Requests.Count);
    }
}
