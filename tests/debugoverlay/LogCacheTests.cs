/*
 * Checks how the static LogCache stores, trims, counts and filters log lines. Lines come in by two
 * roads: PushLog for the logger, and the engine's log event, which is captured after Start or
 * Initialized. The two are trimmed by different rules and told apart by debugLog. The base class
 * resets the cache around each test and the constructor here switches storing on, so tests begin
 * enabled and empty. Results are read from LOGEntries and LogsCount, or through GetLogEntries into
 * the reused list _found.
 */
using System.Diagnostics;
using Engine;
using Vexa.Box;

namespace Vexa.DebugOverlay.Tests;

public sealed class LogCacheTests : OverlayTestBase
{
    private readonly List<LogEntry> _found = new();

    /// <summary>
    /// Runs after the base constructor's reset, which would otherwise undo it.
    /// </summary>
    public LogCacheTests() => LogCache.IsEnable = true;

    /// <summary>
    /// Messages are numbered from m0 in each call, so a test can tell from the first and last
    /// message which lines were dropped.
    /// </summary>
    private static void PushMany(int count, int priority = Log.Info)
    {
        for (var i = 0; i < count; i++)
        {
            LogCache.PushLog(priority, "t", "m" + i, null);
        }
    }

    [Fact]
    public void A_full_cache_drops_its_ten_oldest_lines_and_keeps_counting_them()
    {
        LogCache.MaxCacheSize = 100;

        PushMany(101);

        var entries = LogCache.LOGEntries;
        // The 101st push finds 100 lines, drops m0 to m9 and then adds its own: 100 - 10 + 1 = 91.
        // The level count is not reduced by trimming.
        Assert.Equal(91, entries.Count);
        Assert.Equal("m10", entries[0].message);
        Assert.Equal("m100", entries[^1].message);
        Assert.Equal(101, LogCache.LogsCount[LogLevel.Info]);
    }

    /// <summary>
    /// Zero and negative limits mean no trimming. Otherwise a push that finds the limit reached
    /// drops ten lines, or all if there are fewer: with limit 5 the sixth push leaves only itself,
    /// and with limit 12 the thirteenth leaves 12 - 10 + 1 = 3.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 250)]
    [InlineData(-1, 250, 250)]
    [InlineData(5, 6, 1)]
    [InlineData(10, 11, 1)]
    [InlineData(12, 13, 3)]
    public void The_limit_trims_only_when_reached_and_a_small_limit_restarts_from_the_new_line(int max, int pushes, int kept)
    {
        LogCache.MaxCacheSize = max;

        PushMany(pushes);

        Assert.Equal(kept, LogCache.LOGEntries.Count);
    }

    [Fact]
    public void Engine_lines_grow_past_the_limit_and_the_next_logger_line_trims_only_ten()
    {
        BootHost();
        LogCache.MaxCacheSize = 5;
        LogCache.Start();

        for (var i = 0; i < 20; i++)
        {
            EngineLog.Log("engine " + i);
        }

        LogCache.PushLog(Log.Debug, "t", "logger", null);

        var entries = LogCache.LOGEntries;
        // The limit of 5 did not hold back the 20 engine lines. The logger line then drops ten and
        // not the whole excess: 20 - 10 + 1 = 11.
        Assert.Equal(11, entries.Count);
        Assert.Equal("engine 10", entries[0].message);
        Assert.Equal("logger", entries[^1].message);
    }

    [Fact]
    public void While_disabled_nothing_is_stored_and_no_change_is_raised()
    {
        BootHost();
        LogCache.Start();
        var changes = 0;
        LogCache.DataChanged += () => changes++;
        // Switched off after Start, so the engine hook is still in place and the flag alone must
        // stop all three inputs below.
        LogCache.IsEnable = false;

        LogCache.PushLog(Log.Info, "t", "m", null);
        LogCache.PushLog(new LogEntry { level = LogLevel.Info });
        EngineLog.Warning("w");

        Assert.Empty(LogCache.LOGEntries);
        Assert.Empty(LogCache.LogsCount);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// Priorities 2 to 7 are Android's log priorities, each mapped to one overlay level.
    /// </summary>
    [Theory]
    [InlineData(2, LogLevel.Verbose, "【叮嘱】")]
    [InlineData(3, LogLevel.Debug, "【调试】")]
    [InlineData(4, LogLevel.Info, "【信息】")]
    [InlineData(5, LogLevel.Warning, "【警告】")]
    [InlineData(6, LogLevel.Error, "【错误】")]
    [InlineData(7, LogLevel.Assert, "【断言】")]
    public void A_logger_line_is_stored_at_the_overlay_level_of_its_priority(int priority, LogLevel level, string mark)
    {
        BootHost();
        H.AdvanceTime(1_234);
        var changes = 0;
        LogCache.DataChanged += () => changes++;

        LogCache.PushLog(priority, "tag", "msg", null);

        var entry = Assert.Single(LogCache.LOGEntries);
        Assert.Equal((level, "tag", "msg", false, (string?)null), (entry.level, entry.tag, entry.message, entry.debugLog, entry.stacktrace));
        // Compared to the millisecond, so the engine clock must not move between the push and this
        // read.
        Assert.Equal(Clock.LocalNow.ToString("HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture), entry.datetime);
        Assert.Equal(mark, entry.level.Mark());
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Info_lines_show_green()
    {
        Assert.Equal(new Color(0, 1, 0, 1), LogLevel.Info.Color());
        // Yellow given as bytes over 255: 235 / 255 and 4 / 255.
        Assert.Equal(new Color(1, 0.92156863f, 0.015686275f, 1), LogLevel.Warning.Color());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_bad_priority_is_refused_and_costs_no_stored_line(int priority)
    {
        LogCache.MaxCacheSize = 3;
        // The cache is filled to its limit first. If the priority were checked only after
        // trimming, the refused push would already have emptied it.
        PushMany(3);

        var error = Assert.Throws<ArgumentOutOfRangeException>(() => LogCache.PushLog(priority, "t", "m", null));

        Assert.Equal("priority", error.ParamName);
        Assert.Equal(3, LogCache.LOGEntries.Count);
    }

    /// <summary>
    /// LogLevel values combine as flags, but a mark or a colour belongs to exactly one level; no
    /// level and a combination are both refused.
    /// </summary>
    [Theory]
    [InlineData((LogLevel)0)]
    [InlineData(LogLevel.Info | LogLevel.Error)]
    public void Marks_and_colours_exist_for_single_levels_only(LogLevel level)
    {
        Assert.Equal("level", Assert.Throws<ArgumentOutOfRangeException>(() => level.Mark()).ParamName);
        Assert.Equal("level", Assert.Throws<ArgumentOutOfRangeException>(() => level.Color()).ParamName);
    }

    /// <summary>
    /// A plain engine Log line becomes Debug, not Info, and Exception shares Error with the
    /// engine's own errors.
    /// </summary>
    [Theory]
    [InlineData(LogType.Error, LogLevel.Error)]
    [InlineData(LogType.Assert, LogLevel.Assert)]
    [InlineData(LogType.Warning, LogLevel.Warning)]
    [InlineData(LogType.Log, LogLevel.Debug)]
    [InlineData(LogType.Exception, LogLevel.Error)]
    public void Engine_lines_are_stored_with_the_engine_stack_and_no_tag(LogType type, LogLevel level)
    {
        // Calls the handler directly, so neither a booted host nor Start is needed.
        LogCache.OnEngineLog("boom", "at Somewhere()", type);

        var entry = Assert.Single(LogCache.LOGEntries);
        Assert.Equal((level, string.Empty, "boom", "at Somewhere()", true), (entry.level, entry.tag, entry.message, entry.stacktrace, entry.debugLog));
        Assert.Equal("type", Assert.Throws<ArgumentOutOfRangeException>(() => LogCache.OnEngineLog("x", "", (LogType)9)).ParamName);
    }

    [Fact]
    public void An_engine_exception_is_captured_once_even_after_initializing_twice()
    {
        BootHost();
        // Turned off first to prove that Initialized enables storing by itself.
        LogCache.IsEnable = false;

        LogCache.Initialized();
        LogCache.Initialized();
        EngineLog.Exception(new InvalidOperationException("bad"));

        Assert.True(LogCache.IsEnable);
        // A second subscription would store the exception twice, and Single would fail.
        var entry = Assert.Single(LogCache.LOGEntries);
        Assert.Equal(LogLevel.Error, entry.level);
        Assert.Contains("bad", entry.message, StringComparison.Ordinal);
    }

    [Fact]
    public void Stopping_capture_keeps_the_cache_enabled_for_logger_lines()
    {
        BootHost();
        LogCache.Start();
        // Stop ends only the engine capture; IsEnable stays true, so the logger's push still
        // lands.
        LogCache.Stop();

        EngineLog.Log("not captured");
        LogCache.PushLog(Log.Info, "t", "captured", null);

        Assert.Equal(["captured"], LogCache.LOGEntries.Select(e => e.message));
    }

    /// <summary>
    /// With isRegex set, a line passes if either the expression or the plain text matches: "a$"
    /// finds "data" as an expression and "a$b" as text. Null or blank filters let everything
    /// through. Matching is case-sensitive, and "Net" is found in the tag "Network".
    /// </summary>
    [Theory]
    [InlineData("a$", true, new[] { "data", "a$b" })]
    [InlineData("a$", false, new[] { "a$b" })]
    [InlineData("  ", false, new[] { "data", "a$b", "other", "tagged" })]
    [InlineData(null, true, new[] { "data", "a$b", "other", "tagged" })]
    [InlineData("Net", false, new[] { "tagged" })]
    [InlineData("net", false, new string[0])]
    public void The_text_filter_matches_tag_or_message_as_text_or_expression(string? filter, bool isRegex, string[] expected)
    {
        LogCache.PushLog(Log.Info, "t", "data", null);
        LogCache.PushLog(Log.Info, "t", "a$b", null);
        LogCache.PushLog(Log.Info, "t", "other", null);
        LogCache.PushLog(Log.Info, "Network", "tagged", null);

        // The mask 63 sets the six lowest bits and lets the levels pushed in these tests through,
        // so only the text decides.
        LogCache.GetLogEntries(_found, (LogLevel)63, isRegex, filter, virtualLog: true, debugLog: true);

        Assert.Equal(expected, _found.Select(e => e.message));
    }

    [Fact]
    public void Entries_are_filtered_by_level_mask_and_by_source()
    {
        // A stale entry, to show that GetLogEntries empties the caller's list before filling it.
        _found.Add(new LogEntry());
        LogCache.PushLog(Log.Info, "t", "info", null);
        LogCache.PushLog(Log.Error, "t", "error", null);
        LogCache.OnEngineLog("engine", string.Empty, LogType.Warning);

        LogCache.GetLogEntries(_found, LogLevel.Info | LogLevel.Warning, false, null, virtualLog: true, debugLog: true);
        Assert.Equal(["info", "engine"], _found.Select(e => e.message));

        // virtualLog selects lines pushed by the logger and debugLog those from the engine; each
        // flag admits its own source only.
        LogCache.GetLogEntries(_found, (LogLevel)63, false, null, virtualLog: false, debugLog: true);
        Assert.Equal(["engine"], _found.Select(e => e.message));

        LogCache.GetLogEntries(_found, (LogLevel)63, false, null, virtualLog: true, debugLog: false);
        Assert.Equal(["info", "error"], _found.Select(e => e.message));
    }

    [Fact]
    public void Clear_empties_entries_and_counts_without_raising_a_change()
    {
        PushMany(3);
        var changes = 0;
        LogCache.DataChanged += () => changes++;

        LogCache.Clear();
        LogCache.GetLogEntries(_found, (LogLevel)63, false, null, true, true);

        Assert.Empty(LogCache.LOGEntries);
        Assert.Empty(LogCache.LogsCount);
        Assert.Empty(_found);
        Assert.Equal(0, changes);
        Assert.Equal([LogLevel.Verbose, LogLevel.Debug, LogLevel.Info, LogLevel.Warning, LogLevel.Error, LogLevel.Assert], LogCache.AllLogLevels);
    }

    [Fact]
    public void A_pushed_stack_trace_becomes_linked_lines_without_the_back_end_frames()
    {
        // Captured inside a call of the back end, so its frames sit between the test's own.
        StackTrace? stack = null;
        Keystel.IO.Log.Builder(() =>
        {
            // File information is requested because the stored lines link to a source file and
            // line.
            stack = new StackTrace(true);
            return [];
        });

        LogCache.PushLog(Log.Warn, "t", "m", stack);

        var lines = Assert.Single(LogCache.LOGEntries).stacktrace!.Split('\n');
        Assert.DoesNotContain(lines, l => l.StartsWith("Keystel.", StringComparison.Ordinal));
        // The prefix ends the class name with a colon and then needs the exact method name, so the
        // frame of the lambda above, which has a generated name, does not count as a second match.
        var own = Assert.Single(lines, l => l.StartsWith("Vexa.DebugOverlay.Tests.LogCacheTests:" + nameof(A_pushed_stack_trace_becomes_linked_lines_without_the_back_end_frames) + " () ", StringComparison.Ordinal));
        Assert.Matches("\\(\\) \\(at <a href=\"[^\"]+LogCacheTests.cs\" line=\"\\d+\">[^<]+LogCacheTests.cs:\\d+</a>\\)$", own);
        // Each frame's line ends in a line break, so splitting leaves an empty last part.
        Assert.Equal(string.Empty, lines[^1]);
    }

    [Fact]
    public void An_empty_stack_trace_stores_none()
    {
        // Skipping 10,000 frames goes past the bottom of the stack and gives a trace without
        // frames. It must be stored as null, not as an empty text.
        LogCache.PushLog(Log.Warn, "t", "m", new StackTrace(10_000));

        Assert.Null(Assert.Single(LogCache.LOGEntries).stacktrace);
    }

    [Fact]
    public void Pushes_from_many_threads_while_the_main_thread_reads_lose_nothing()
    {
        // No limit, so a missing line can only be one lost between threads, not one trimmed.
        LogCache.MaxCacheSize = 0;
        const int threads = 8;
        const int perThread = 1000;
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() => PushMany(perThread))).ToList();

        workers.ForEach(w => w.Start());
        // Reads while the writers run, for at most 50 rounds. Only this thread touches _found.
        for (var i = 0; i < 50 && workers.Any(w => w.IsAlive); i++)
        {
            LogCache.GetLogEntries(_found, LogLevel.Info, true, "m1", true, false);
        }

        // The totals are exact only once the writers have ended: 8 × 1000 = 8000.
        workers.ForEach(w => w.Join());

        Assert.Equal(threads * perThread, LogCache.LOGEntries.Count);
        Assert.Equal(threads * perThread, LogCache.LogsCount[LogLevel.Info]);
    }

    [Fact]
    public void Engine_lines_stop_at_the_hard_ceiling_by_dropping_the_oldest()
    {
        for (var i = 0; i < LogCache.HardCeiling + 5; i++)
        {
            LogCache.PushLog(new LogEntry { level = LogLevel.Debug, message = "e" + i, debugLog = true });
        }

        var entries = LogCache.LOGEntries;
        Assert.Equal(LogCache.HardCeiling, entries.Count);
        // At the ceiling one line goes for each new one, not ten: five pushes too many remove e0
        // to e4, and the count stays at the ceiling.
        Assert.Equal("e5", entries[0].message);
        Assert.Equal("e" + (LogCache.HardCeiling + 4), entries[^1].message);
        Assert.Equal(LogCache.HardCeiling + 5, LogCache.LogsCount[LogLevel.Debug]);
    }

    [Fact]
    public void The_ring_keeps_order_across_many_trims()
    {
        LogCache.MaxCacheSize = 300;

        PushMany(1000);

        var entries = LogCache.LOGEntries;
        // The expected names are worked out from the final count, so a gap or a swap anywhere
        // shows. Push 301 trims to 291 and each tenth push after it trims again, so push 1000 ends
        // at 300 lines, starting with m700.
        Assert.Equal(Enumerable.Range(0, entries.Count).Select(i => "m" + (1000 - entries.Count + i)), entries.Select(e => e.message));
        Assert.InRange(entries.Count, 291, 300);
    }

    [Theory]
    [InlineData(true, 50)]
    [InlineData(false, 0)]
    public void SetLogCache_switches_storing_capture_and_the_limit(bool enable, int max)
    {
        BootHost();
        // Starts from the opposite value, so the flag can only be right if SetLogCache set it.
        // Start is not called here: capturing the engine line depends on SetLogCache too.
        LogCache.IsEnable = !enable;

        DebugBox.SetLogCache(enable, max);
        EngineLog.Warning("engine line");
        LogCache.PushLog(Log.Info, "t", "logger line", null);

        Assert.Equal(enable, LogCache.IsEnable);
        Assert.Equal(max, LogCache.MaxCacheSize);
        Assert.Equal(enable ? ["engine line", "logger line"] : [], LogCache.LOGEntries.Select(e => e.message));
    }

    [Fact]
    public void An_invalid_expression_filters_as_plain_text()
    {
        LogCache.PushLog(Log.Info, "t", "open ( paren", null);
        LogCache.PushLog(Log.Info, "t", "none", null);

        // A lone parenthesis is no valid expression. The call must not throw and searches for the
        // character instead.
        LogCache.GetLogEntries(_found, (LogLevel)63, true, "(", true, true);

        Assert.Equal(["open ( paren"], _found.Select(e => e.message));
    }

    [Fact]
    public void An_expression_that_runs_out_of_time_falls_back_to_the_plain_text_test()
    {
        // Forty letters that fail at the "!" make the nested quantifier try exponentially many
        // splits, which exhausts the time allowed. The plain test then rejects this line and finds
        // the expression's own text in the other.
        LogCache.PushLog(Log.Info, "t", new string('a', 40) + "!", null);
        LogCache.PushLog(Log.Info, "t", "literal (a+)+$ here", null);

        LogCache.GetLogEntries(_found, (LogLevel)63, true, "(a+)+$", true, true);

        Assert.Equal(["literal (a+)+$ here"], _found.Select(e => e.message));
    }
}
