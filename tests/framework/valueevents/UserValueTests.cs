/*
 * Drives value rules with Pay, which raises a paid impression, and with Send, which raises an
 * analytics event. An impression adds to each matching rule's total; reaching the threshold
 * completes the rule, and the value is then sent or, while activation, event group or time window
 * is still open, held in RevenueStorage. Held values leave on an activation or at the
 * UserValueMinuteUtil check. Rules are bound during BootAll, so Remote must be set before it, and
 * a second BootAll continues from the stored files as a new launch.
 */
using Adwyn.Core;
using Keystel.DaraDozuroru;

namespace Velkit.ValueEvents.Tests;

/// <summary>User-value events from paid impressions, with the real analytics, remote-config and attribution packages.</summary>
public sealed class UserValueTests : ValueEventsTestBase
{
    private UserValueRecord Record => Reporter.AdCollector.Record;

    /// <summary>
    /// Throws unless exactly one state has the name, so it also guards against duplicate states.
    /// </summary>
    private RevenueInfo State(string name) => Record.RevenueInfos.Single(i => i.EventName == name);

    /// <summary>
    /// A missing or null list lets every network through, while an empty list lets none through
    /// except -1, which passes in all three -1 cases.
    /// </summary>
    [Theory]
    [InlineData("", 50002, true)]
    [InlineData("\"target_platforms\":[]", 50002, false)]
    [InlineData("\"target_platforms\":[]", -1, true)]
    [InlineData("\"target_platforms\":[50027]", 50027, true)]
    [InlineData("\"target_platforms\":[50027]", 50002, false)]
    [InlineData("\"target_platforms\":[50027]", -1, true)]
    [InlineData("\"target_platforms\":null", 50002, true)]
    public void The_network_list_keeps_its_meaning_across_a_restart_whose_fetch_fails(string platforms, int network, bool counts)
    {
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0" + (platforms.Length == 0 ? string.Empty : "," + platforms)));
        BootAll();
        Pay(AdFormat.Reward, 0.2, network: network);
        Assert.Equal(counts ? 1 : 0, Sent("V").Count);

        // With the fetch failing, the rules come from the file. Null and an empty list must
        // therefore stay distinct when saved, or the second result would differ from the first.
        Outcome = "failure";
        BootAll();
        Pay(AdFormat.Reward, 0.2, network: network);

        Assert.Equal(counts ? 1 : 0, Sent("V").Count);
        if (!counts)
        {
            Assert.True(LoggedLine("[V]Is Not In Target Platforms"));
        }
    }

    /// <summary>
    /// An impression worth 0 reaches a threshold of 0 and is sent. A rule that leaves out
    /// value_threshold behaves like one with -1, as the log line shows. Group counts come before
    /// currency and value in the parameters.
    /// </summary>
    [Theory]
    [InlineData("\"value_threshold\":0", 0.0, "currency=USD,value=0")]
    [InlineData("\"value_threshold\":0,\"adjust_key\":\"tok\",\"event_group\":[{\"event_name\":\"g\",\"send_threshold\":0}]", 0.25, "g=0,currency=USD,value=0.25")]
    [InlineData("\"value_threshold\":-1", 0.25, null)]
    [InlineData("", 0.25, null)]
    public void A_zero_threshold_sends_every_impression_and_a_negative_one_never_accumulates(string more, double units, string? sent)
    {
        Remote["user_value_event_config"] = Rules(UvRule("V", more));
        BootAll();

        Pay(AdFormat.Interstitial, units);

        Assert.Equal(sent is null ? [] : [sent], Sent("V").Select(Params));
        if (sent is null)
        {
            Assert.True(LoggedLine("[V] ValueThreshold < 0 [-1]"));
            Assert.Equal(0, State("V").TotalRevenue);
        }
        else
        {
            // A rule without adjust_key still makes the attribution call, with an empty token,
            // which leaves two blanks in the expected text.
            Assert.Contains(FormattableString.Invariant($"revenue V {(more.Contains("tok", StringComparison.Ordinal) ? "tok" : string.Empty)} {units} USD"), Tracked);
        }
    }

    [Fact]
    public void A_remote_rate_is_clamped_with_a_warning_and_unknown_keys_are_ignored()
    {
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0,\"multi_shots_rate\":1e9,\"colour\":\"red\",\"nested\":{\"a\":[1]}"));
        BootAll();

        Pay(AdFormat.Reward, 0.2);

        Assert.True(LoggedLine("[V] multi_shots_rate 1E+09 is above 100; 100 is used"));
        // One impression is one completion, so the count equals the rate after clamping.
        Assert.Equal(100, Sent("V").Count);
        Assert.DoesNotContain("colour", System.IO.File.ReadAllText(File("UserValueConditions")), StringComparison.Ordinal);
    }

    [Fact]
    public void A_rate_of_one_half_with_threshold_one_completes_at_a_raw_sum_of_two()
    {
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":1,\"value_rate\":0.5"));
        BootAll();

        // Each payment of 0.5 is weighted by the rate and adds 0.25, so three give 0.75 and the
        // fourth reaches 1. The value sent is that weighted 1, not the 2 that was paid, and the
        // total starts again at 0.
        for (var i = 0; i < 3; i++)
        {
            Pay(AdFormat.Banner, 0.5);
        }

        Assert.Empty(Sent("V"));
        Assert.Equal(0.75, State("V").TotalRevenue, 9);
        Pay(AdFormat.Banner, 0.5);

        Assert.Equal(["currency=USD,value=1"], Sent("V").Select(Params));
        Assert.Equal(0, State("V").TotalRevenue);
        Assert.True(State("V").IsAced);
    }

    [Fact]
    public void A_completion_before_its_activation_is_held_and_the_activation_releases_it_even_for_a_blank_name()
    {
        // V waits for act and W has a blank name. Both complete at once and hold their value.
        Remote["user_value_event_config"] = Rules(
            UvRule("V", "\"value_threshold\":0,\"activate_event_name\":\"act\""),
            UvRule("W", "\"value_threshold\":0,\"activate_event_name\":\"  \""));
        BootAll();
        Pay(AdFormat.Reward, 0.3);

        Assert.Empty(Sent("V"));
        Assert.Equal([0.3], State("V").RevenueStorage);
        Assert.Equal([0.3], State("W").RevenueStorage);
        // The blank name is not entered in the set, so no event can match it. W is released all
        // the same in the pass that act starts.
        Assert.Equal(["act"], Record.ActivateEventNameSet);

        Send("act");

        Assert.Equal(["currency=USD,value=0.3"], Sent("V").Select(Params));
        Assert.Equal(["currency=USD,value=0.3"], Sent("W").Select(Params));
        Assert.True(LoggedLine("ActivateEventName is null, [W] IsActivated "));
        Assert.True(LoggedLine("[V] IsActivated By [act]"));
        Assert.Empty(State("V").RevenueStorage);
    }

    [Fact]
    public void An_activation_sent_while_the_fetch_is_pending_only_counts_and_a_live_one_activates_before_it_counts()
    {
        DelayMs = 5000;
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0,\"activate_event_name\":\"act\",\"event_group\":[{\"event_name\":\"act\",\"send_threshold\":2}]"));
        BootAll(wait: false);
        SettleUntil(() => Resolve<Velkit.Analysis.AnalysisModule>().CurrentStatus == Status.Initialized);
        // This act arrives before any rule is bound and can only be queued.
        Send("act");
        Assert.Equal(["act"], Reporter.EventQueue.Select(e => e.EventName).Where(n => n == "act"));

        H.AdvanceTime(6000);
        StepUntil(() => Reporter.CurrentStatus == Status.Initialized);
        // Replaying the queue raised the count to 1 but activated nothing, so the next payment is
        // held.
        Assert.Equal((1, false), (Record.EventGroupSendThresholdTimesDict.GetValueOrDefault("act"), State("V").IsActivated));
        Pay(AdFormat.Reward, 0.2);
        Assert.Equal([0.2], State("V").RevenueStorage);

        // Activated with one count of the two its group needs; the count that reaches two comes after.
        Send("act");
        // Activation runs first and finds a count of 1 where 2 are needed, so the value stays.
        // Only then does the count reach 2, and the value has to wait for the minute check.
        Assert.Empty(Sent("V"));
        Assert.Equal((2, true), (Record.EventGroupSendThresholdTimesDict.GetValueOrDefault("act"), State("V").IsActivated));

        UserValueMinuteUtil.Instance.CheckTime();
        Settle();
        Assert.Equal(["act=2,currency=USD,value=0.2"], Sent("V").Select(Params));
    }

    [Fact]
    public void The_257th_held_value_is_dropped()
    {
        // Payments fall in hour 0, before time_limit_begin 1, so each one completes the rule and
        // is held until the store is full.
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0,\"time_limit_begin\":1"));
        BootAll();

        for (var i = 0; i < 257; i++)
        {
            Pay(AdFormat.Banner, 0.01);
        }

        Assert.Equal(256, State("V").RevenueStorage.Count);
        Assert.Empty(Sent("V"));
    }

    [Fact]
    public void Group_counts_are_lifetime_and_shared_and_held_values_leave_at_the_minute_tick()
    {
        // Both rules read the same count of g. After one g, B has what it needs and sends at once,
        // while A still lacks one and holds its 0.25.
        Remote["user_value_event_config"] = Rules(
            UvRule("A", "\"value_threshold\":0,\"event_group\":[{\"event_name\":\"g\",\"send_threshold\":2}]"),
            UvRule("B", "\"value_threshold\":0,\"event_group\":[{\"event_name\":\"g\",\"send_threshold\":1}]"));
        BootAll();
        Send("g");
        Pay(AdFormat.Reward, 0.25);

        Assert.Single(Sent("B"));
        Assert.Empty(Sent("A"));
        Assert.True(LoggedLine("未达到 event_group 阈值 {event_name:g, send_threshold:2}，不发送事件"));

        BootAll();
        Send("g");
        // One g from the first launch and one from this launch make 2, so the count was stored.
        Assert.Equal(2, Record.EventGroupSendThresholdTimesDict.GetValueOrDefault("g"));
        UserValueMinuteUtil.Instance.CheckTime();
        Settle();

        // Nothing was paid in this launch; the 0.25 is the value held since the first one.
        Assert.Equal(["g=2,currency=USD,value=0.25"], Sent("A").Select(Params));
    }

    [Theory]
    [InlineData(50026, "TradPlus")]
    [InlineData(50037, "IronSource")]
    [InlineData(50027, "Applovin")]
    [InlineData(50002, "Applovin")]
    public void Each_impression_makes_one_ad_revenue_record_whose_source_follows_the_platform(int platform, string source)
    {
        // No value rules are set, which shows that the ad revenue record does not depend on them.
        // Two of the platform numbers share one source name.
        BootAll();

        Pay(AdFormat.Reward, 0.125, platform: platform, networkName: "Mintegral", placement: "level_end", unit: "u-9");

        Assert.Equal([$"ad {source} 0.125 USD Mintegral u-9 level_end Reward"], Tracked.Where(t => t.StartsWith("ad ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Negative_revenue_only_warns_and_an_unknown_format_ends_only_this_package_s_handling()
    {
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0"));
        BootAll();
        var later = 0;
        // Subscribed after the package's own handler. If that handler threw for the unknown
        // format, this one would miss the second call.
        ZoratMediation.Instance.OnAdRevenuePaidEvent += _ => later++;

        Pay(AdFormat.Banner, -0.5);
        Assert.True(LoggedLine("RevenueWarn : -0.5"));
        Assert.Empty(Sent("V"));
        // Negative revenue is still reported to attribution; it only stays out of the value rules.
        Assert.Single(Tracked, t => t.StartsWith("ad ", StringComparison.Ordinal));

        Pay(AdFormat.UnKnown, 0.5);
        Assert.True(LoggedLine("Ad revenue of an unknown format is not counted"));
        // Still the one record from before: an impression of unknown format is dropped before the
        // attribution call.
        Assert.Single(Tracked, t => t.StartsWith("ad ", StringComparison.Ordinal));
        Assert.Empty(Sent("V"));
        Assert.Equal(2, later);
    }

    /// <summary>
    /// An empty text clears the stored rules here, whereas core events keep theirs. A wrong type or
    /// text that is not JSON keeps them. A list whose only rule has no event_name is readable, ends
    /// up empty and so clears them too.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("[{\"event_name\":\"W\",\"value_threshold\":\"zero\"}]", 1)]
    [InlineData("not json", 1)]
    [InlineData("[]", 0)]
    [InlineData("[{\"value_threshold\":0}]", 0)]
    public void A_fetched_text_that_does_not_read_as_rules_keeps_the_stored_ones_and_an_empty_one_clears_them(string text, int sends)
    {
        Remote["user_value_event_config"] = Rules(UvRule("V", "\"value_threshold\":0"));
        BootAll();

        Remote["user_value_event_config"] = text;
        BootAll();
        Pay(AdFormat.Reward, 0.1);

        Assert.Equal(sends, Sent("V").Count);
        Assert.Empty(Sent("W"));
        if (text.Contains("value_threshold\":0", StringComparison.Ordinal))
        {
            Assert.True(LoggedLine("1 rule(s) without an event_name dropped"));
        }

        // Cleared rules are also saved as an empty list, so a later launch without a fetch does
        // not bring V back.
        if (sends == 0)
        {
            Assert.Contains("\"DataList\":[]", System.IO.File.ReadAllText(File("UserValueConditions")), StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Value_events_sent_on_an_activation_reach_both_packages_after_the_pass()
    {
        // One act starts a chain: it releases V, V's own event activates W, and W's value follows.
        Remote["user_value_event_config"] = Rules(
            UvRule("V", "\"value_threshold\":0,\"activate_event_name\":\"act\""),
            UvRule("W", "\"value_threshold\":0,\"activate_event_name\":\"V\""));
        Remote["core_event_config"] = Rules(Rule("C", "V:1,W:1"), Rule("D", "C:0"), Rule("E", "D:0"));
        BootAll();
        Pay(AdFormat.Reward, 0.2);

        Send("act");

        // C needs both V and W and comes once both were sent. D and E then follow on one event
        // each, well below the limit on rounds.
        Assert.Equal(["V", "W", "C", "D", "E"], Events.Select(e => e.EventName).Where(n => n is "V" or "W" or "C" or "D" or "E"));
        Assert.Equal(["V=1,W=1"], Sent("C").Select(Params));
        Assert.False(LoggedLine("still coming"));
    }

    [Fact]
    public void A_value_event_name_the_debug_send_path_refuses_is_logged_and_the_other_rules_go_on()
    {
        // The name with a blank comes first, so V being sent shows that the remaining rules were
        // still handled.
        Remote["user_value_event_config"] = Rules(UvRule("bad name", "\"value_threshold\":0"), UvRule("V", "\"value_threshold\":0"));
        BootAll(identifier: DebugId);

        Pay(AdFormat.Reward, 0.2);

        Assert.True(LoggedLine("[bad name] the event could not be sent (rule value_threshold: 0"));
        Assert.Single(Sent("V"));
        // The failed send counts as a completion, so the total is cleared and the value is not
        // added to the next one.
        Assert.True(State("bad name").IsAced);
        Assert.Equal(0, State("bad name").TotalRevenue);
    }
}
