/*
 * Each test puts rules into Remote, boots, sends analytics events and reads the outcome: Sent and
 * Events for analytics, Tracked for attribution calls, State and the stored files for what is
 * kept. Remote must be filled before BootAll, because rules are bound during start-up. A second
 * BootAll acts as the next launch on the same data folder; Sent and Events then hold only the new
 * launch's events. Tests of time windows move the clock with AtHour or H.AdvanceTime, and reports
 * held for a window leave at the MinuteUtil check.
 */
using System.Globalization;
using Engine;
using Keystel.DaraDozuroru;

namespace Velkit.ValueEvents.Tests;

/// <summary>Core events counted from analytics events, with the real analytics, remote-config and attribution packages.</summary>
public sealed class CoreEventTests : ValueEventsTestBase
{
    /// <summary>
    /// Read through Core on each use, so after a second BootAll it shows the record loaded by that
    /// launch.
    /// </summary>
    private CoreEventRecord Record => Core.CoreEventRecordStorage!.Data;

    /// <summary>
    /// Looks up the state by its own stored name, which can differ from the current rule's name
    /// after a rename. It throws if two states carry the same name.
    /// </summary>
    private CoreEventInfo State(string name) => Record.CoreEventInfos.Single(i => i.EventName == name);

    /// <summary>
    /// With the clock at exactly hour 2, event_end 2 still counts, time_limit 2 no longer does, and
    /// event_begin 2.5 is yet to come. The -1 in the range line stands where no event_end was
    /// given.
    /// </summary>
    [Theory]
    [InlineData("\"event_end\":2", true, null)]
    [InlineData("\"time_limit\":2", false, "[A] TimeLimit [2]")]
    [InlineData("\"event_begin\":2.5", false, "[A] Not In ValueRange [2.5, -1] <- [2]")]
    public void An_event_at_the_window_edge_counts_only_up_to_event_end_and_before_time_limit(string window, bool counted, string? line)
    {
        Remote["core_event_config"] = Rules(Rule("A", "x:1", window + ",\"adjust_key\":\"tok\""));
        BootAll();

        AtHour(Record.StartDateTime, 2);
        Send("x");

        Assert.Equal(counted ? 1 : 0, Sent("A").Count);
        Assert.Equal(counted ? ["event tok A"] : Array.Empty<string>(), Tracked.Where(t => t.StartsWith("event", StringComparison.Ordinal)));
        if (line is not null)
        {
            Assert.True(LoggedLine(line), string.Join("\n", Messages.TakeLast(10)));
        }
    }

    [Fact]
    public void A_deferred_report_is_still_sent_at_hours_equal_to_time_limit_and_without_an_attribution_call()
    {
        // All completions happen at hour 0, before time_limit_begin, so they are stored as
        // snapshots and not sent.
        Remote["core_event_config"] = Rules(Rule("A", "x:1", "\"time_limit_begin\":1,\"time_limit\":2,\"multi_shots_rate\":3,\"adjust_key\":\"tok\""));
        BootAll();
        for (var i = 0; i < 17; i++)
        {
            Send("x");
        }

        // 17 completions at rate 3 outside the window: 51 snapshots, the last one dropped.
        Assert.Empty(Sent("A"));
        Assert.Equal(50, State("A").CoreEventGroupStorage.Count);
        Assert.Equal("x=1", string.Join(";", State("A").CoreEventGroupStorage[0].DataList.Select(d => d.event_name + "=" + d.send_threshold)));

        // Hour 2 equals time_limit, where new events stop counting, yet stored reports still go
        // out. CheckTime runs the minute check by hand, so the test need not wait for a tick.
        AtHour(Record.StartDateTime, 2);
        MinuteUtil.Instance.CheckTime();
        Settle();

        Assert.Equal(50, Sent("A").Count);
        Assert.All(Sent("A"), e => Assert.Equal("x=1", Params(e)));
        // The rule has an adjust_key, but a deferred report goes to analytics only.
        Assert.DoesNotContain(Tracked, t => t.StartsWith("event", StringComparison.Ordinal));
        Assert.Empty(State("A").CoreEventGroupStorage);
        Assert.Contains("\"CoreEventGroupStorage\":[]", System.IO.File.ReadAllText(File("CoreEventRecord")), StringComparison.Ordinal);
    }

    /// <summary>
    /// At 2.5, each of 20 completions sends 2 or 3 events, giving 40 to 60 in all. Whole rates have
    /// no chance part, so their lower and upper bounds are equal.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 40, 60)]
    [InlineData(1f, 20, 20)]
    [InlineData(0f, 0, 0)]
    public void A_completion_sends_the_whole_part_of_the_rate_and_the_fraction_by_chance(float rate, int least, int most)
    {
        Remote["core_event_config"] = Rules(Rule("A", "x:2", "\"multi_shots_rate\":" + rate.ToString(CultureInfo.InvariantCulture)));
        BootAll();
        var perCompletion = new List<int>();
        for (var i = 0; i < 20; i++)
        {
            var before = Sent("A").Count;
            Send("x");
            Send("x");
            perCompletion.Add(Sent("A").Count - before);
        }

        Assert.InRange(Sent("A").Count, least, most);
        Assert.All(Sent("A"), e => Assert.Equal("x=2", Params(e)));
        if (rate == 2.5f)
        {
            // Both counts must turn up. With an even chance, 20 equal draws in a row happen about
            // twice in a million runs.
            Assert.Equal([2, 3], perCompletion.Distinct().Order());
        }

        // Holds for rate 0 too: a completion that sends nothing still marks the state and resets
        // its counts.
        Assert.True(State("A").IsAced);
        Assert.DoesNotContain(State("A").CoreDict.Dictionary, p => p.Value != 0);
    }

    [Fact]
    public void A_single_event_completes_once()
    {
        Remote["core_event_config"] = Rules(Rule("A", "x:1", "\"single_event\":true"));
        BootAll();

        Send("x");
        Send("x");

        Assert.Single(Sent("A"));
        // The second x is refused because the first completion left IsAced set.
        Assert.True(LoggedLine("[A] Is SingleEvent And IsAced"));
    }

    [Fact]
    public void A_renamed_rule_keeps_its_old_name_and_two_rules_of_one_key_share_the_first_state_on_later_launches()
    {
        Remote["core_event_config"] = Rules(
            Rule("old", "x:1", "\"event_key\":\"k\""),
            Rule("A", "y:1", "\"event_key\":\"two\""),
            Rule("B", "z:1", "\"event_key\":\"two\""));
        BootAll();
        Send("y");
        Send("z");
        // In the first launch, two rules of one key still get a state each, so both can complete.
        Assert.Equal((1, 1), (Sent("A").Count, Sent("B").Count));

        // The keys are unchanged and only the first rule has a new event_name. States are matched
        // by event_key, so the one for k goes on sending as "old".
        Remote["core_event_config"] = Rules(
            Rule("new", "x:1", "\"event_key\":\"k\""),
            Rule("A", "y:1", "\"event_key\":\"two\""),
            Rule("B", "z:1", "\"event_key\":\"two\""));
        BootAll();
        Send("x");
        Send("y");
        Send("z");

        Assert.Single(Sent("old"));
        Assert.Empty(Sent("new"));

        // The first state of the key took the last rule (group z) and keeps its own name; the second has no rule.
        Assert.Equal(["z=1"], Sent("A").Select(Params));
        Assert.Empty(Sent("B"));
        Assert.True(LoggedLine("[B] CoreEventCondition is null"));
    }

    [Fact]
    public void A_stored_count_list_shorter_than_its_names_reads_the_missing_counts_as_zero()
    {
        Directory.CreateDirectory(DataPath);
        var start = ValueEventTime.ToText(Start.UtcDateTime);
        // The list names x and y but holds one count, so x starts at 1 and y at 0. One more x
        // reaches its 2 while y is still short; the y that follows completes the rule.
        System.IO.File.WriteAllText(
            File("CoreEventRecord"),
            "{\"StartDateTimeString\":\"" + start + "\",\"CoreEventInfos\":[{\"eventKey\":\"A\",\"EventName\":\"A\",\"CoreDict\":{\"keys\":[\"x\",\"y\"],\"values\":[1]},\"IsAced\":false,\"CoreEventGroupStorage\":[]}]}");
        Remote["core_event_config"] = Rules(Rule("A", "x:2,y:1"));
        BootAll();

        Send("x");
        Assert.Empty(Sent("A"));
        Send("y");

        Assert.Equal(["x=2,y=1"], Sent("A").Select(Params));
    }

    [Fact]
    public void An_event_sent_while_the_fetch_is_pending_is_counted_once_after_binding_in_arrival_order()
    {
        // Holds the fetch back for five seconds, so analytics is running while Core still has no
        // rules and must queue events.
        DelayMs = 5000;
        Remote["core_event_config"] = Rules(Rule("A", "x:1"), Rule("B", "y:1"));
        BootAll(wait: false);
        SettleUntil(() => Resolve<Velkit.Analysis.AnalysisModule>().CurrentStatus == Status.Initialized);

        Send("y");
        Send("x");
        Assert.Equal(Status.Initializing, Core.CurrentStatus);
        // The queue also takes other analytics events, so the names are filtered before the order
        // is compared.
        Assert.Equal(["y", "x"], Core.EventQueue.Select(e => e.EventName).Where(n => n is "x" or "y"));
        Assert.Empty(Sent("A"));

        H.AdvanceTime(6000);
        StepUntil(() => Core.CurrentStatus == Status.Initialized);

        // B comes first because y was sent first, although A is the first rule; the queue is
        // replayed in arrival order.
        Assert.Equal(["B", "A"], Events.Select(e => e.EventName).Where(n => n is "A" or "B"));
        Assert.Empty(Core.EventQueue);
    }

    /// <summary>
    /// Only a successful fetch of a readable list replaces the stored rules, and an empty list is
    /// readable, so it clears them. An empty text, a threshold of the wrong type and a single
    /// object in place of a list all leave rule A in force.
    /// </summary>
    [Theory]
    [InlineData("success", "", 1)]
    [InlineData("failure", "[]", 1)]
    [InlineData("success", "[]", 0)]
    [InlineData("success", "[{\"event_name\":\"C\",\"event_group\":[{\"event_name\":\"x\",\"send_threshold\":\"one\"}]}]", 1)]
    [InlineData("success", "{\"event_name\":\"C\"}", 1)]
    public void A_second_launch_keeps_the_stored_rules_unless_its_fetch_brings_a_readable_list(string outcome, string value, int sends)
    {
        Remote["core_event_config"] = Rules(Rule("A", "x:1"));
        BootAll();

        Outcome = outcome;
        Remote["core_event_config"] = value;
        BootAll();
        Send("x");

        Assert.True(sends == Sent("A").Count, string.Join("\n", Messages.TakeLast(40)));
        Assert.Empty(Sent("C"));
    }

    [Fact]
    public void A_rule_counting_its_own_event_never_reaches_the_file_and_unknown_keys_are_ignored()
    {
        // Three rules, one kept: A would count its own sends and is dropped, the blank name is
        // dropped with a log line, and B survives its unknown keys.
        Remote["core_event_config"] = Rules(Rule("A", "A:1,x:1"), Rule("B", "x:1", "\"colour\":\"red\",\"nested\":{\"a\":[1]}"), Rule(" ", "x:1"));
        BootAll();
        Send("x");

        var stored = System.IO.File.ReadAllText(File("CoreEventConditions"));
        Assert.DoesNotContain("\"A\"", stored, StringComparison.Ordinal);
        Assert.Contains("\"B\"", stored, StringComparison.Ordinal);
        Assert.Single(Sent("B"));
        Assert.Empty(Sent("A"));
        Assert.True(LoggedLine("A rule without an event_name is dropped: {event_key:, event_name: ,"));
        Assert.DoesNotContain("\" \"", stored, StringComparison.Ordinal);
    }

    [Fact]
    public void The_minute_tick_comes_60_seconds_after_the_ticker_was_made()
    {
        // 0.01 hours are 36 seconds, so the completion is held at first, and its window opens
        // before the 60-second tick.
        Remote["core_event_config"] = Rules(Rule("A", "x:1", "\"time_limit_begin\":0.01"));
        BootAll();
        Send("x");
        Assert.Single(State("A").CoreEventGroupStorage);

        var ticker = MinuteUtil.Instance;
        Assert.Equal(ticker.CreatedAt + 60, ticker.NextTick);
        // AdvanceTime takes milliseconds. This stops one second short of the tick, where nothing
        // may be sent yet; the next 1.5 seconds cross it.
        H.AdvanceTime((ticker.NextTick - Clock.TimeAsDouble - 1) * 1000);
        Assert.Empty(Sent("A"));
        H.AdvanceTime(1_500);

        Assert.Single(Sent("A"));
        Assert.Equal(("UserValueEventUtil", NodeFlags.HiddenAndUnsaved), (MinuteUtil.Instance.Node.Name, MinuteUtil.Instance.Node.Flags));

        // The user-value package has its own ticker on a second object of the same name.
        Assert.NotSame(MinuteUtil.Instance.Node, UserValueMinuteUtil.Instance.Node);
        Assert.Equal("UserValueEventUtil", UserValueMinuteUtil.Instance.Node.Name);
    }

    [Fact]
    public void An_event_in_no_rule_s_group_never_saves()
    {
        Remote["core_event_config"] = Rules(Rule("A", "x:2"));
        BootAll();

        Send("other");
        Assert.False(System.IO.File.Exists(File("CoreEventRecord")));
        // One x of the two needed completes nothing, but the changed count is enough to write the
        // file.
        Send("x");
        Assert.True(System.IO.File.Exists(File("CoreEventRecord")));
    }

    /// <summary>
    /// A counts B and B counts A, so one outside event would keep them going for ever. A threshold
    /// of 0 is met as soon as its event arrives, so it loops as well.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Rules_feeding_each_other_stop_after_a_fixed_number_of_rounds(int threshold)
    {
        Remote["core_event_config"] = Rules(Rule("A", "B:" + threshold), Rule("B", "A:" + threshold), Rule("C", "x:1"));
        BootAll();

        Send("B");

        Assert.True(LoggedLine("still coming after 16 rounds"));
        // About one send per round is expected; the range leaves a little room around the limit of
        // 16.
        Assert.InRange(Sent("A").Count + Sent("B").Count, 16, 18);

        // The package goes on with the next outside event.
        Send("x");
        Assert.Single(Sent("C"));
    }

    [Fact]
    public void A_remote_rate_is_clamped_with_a_warning()
    {
        // The single completion below would otherwise send a thousand million events.
        Remote["core_event_config"] = Rules(Rule("A", "x:1", "\"multi_shots_rate\":1e9"));
        BootAll();
        Send("x");

        Assert.True(LoggedLine("[A] multi_shots_rate 1E+09 is above 100; 100 is used"));
        Assert.Equal(100, Sent("A").Count);
    }

    [Fact]
    public void The_start_time_is_invariant_utc_text_and_a_clock_set_back_counts_as_hour_zero()
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The Thai culture uses the Buddhist calendar, whose years run 543 ahead, so text
            // written in the current culture would show a wrong year.
            CultureInfo.CurrentCulture = new CultureInfo("th-TH");
            Remote["core_event_config"] = Rules(Rule("A", "x:1", "\"event_end\":1"));
            BootAll();
            Send("x");
            var start = Record.StartDateTime;
            var text = System.IO.File.ReadAllText(File("CoreEventRecord"));
            Assert.Contains("\"StartDateTimeString\":\"" + start.ToString("MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture) + "\"", text, StringComparison.Ordinal);

            // A start five hours ahead of the clock (the clock was set back).
            System.IO.File.WriteAllText(File("CoreEventRecord"), text.Replace(ValueEventTime.ToText(start), ValueEventTime.ToText(start.AddHours(5)), StringComparison.Ordinal));
            BootAll();
            Assert.Equal(start.AddHours(5), Record.StartDateTime);
            // The plain difference would be minus five hours. It is raised to 0, so the rule with
            // event_end 1 still counts the next x.
            Assert.Equal(0, Record.CurrentSpentHours);
            Send("x");
            Assert.Single(Sent("A"));
        }
        finally
        {
            // The culture belongs to the thread, so it must be put back even when an assertion
            // fails.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_name_the_debug_send_path_refuses_is_logged_with_its_rule_and_the_pass_goes_on()
    {
        // The refused name stands first, so B being sent shows that the pass survived the failure.
        Remote["core_event_config"] = Rules(Rule("bad name", "x:1"), Rule("B", "x:1"));
        BootAll(identifier: DebugId);

        Send("x");

        Assert.True(LoggedLine("[bad name] the event could not be sent (rule {event_key:, event_name:bad name"));
        Assert.Single(Sent("B"));
        // A failed send still uses up the completion: the state is marked and its counts start
        // again from zero.
        Assert.True(State("bad name").IsAced);
        Assert.DoesNotContain(State("bad name").CoreDict.Dictionary, p => p.Value != 0);
    }
}
