/*
 * Covers logging from the static facade down to the adapters: tags, levels, formatting, failing
 * adapters, the logger thread and the default printer. A line enters through Log or a built
 * logger, is subject to the printer's level and the off switch, is formatted and then handed to
 * the adapters, where a RecordingAdapter keeps it for the assertions. The default printer, the off
 * switch, the dispatcher and the listeners are static, so tests depend on the base class's resets
 * and install what they need themselves.
 */
using Keystel.IO;
using Keystel.IO.Dumps;

namespace Keystel.Kernel.Tests;

public sealed class LogBackEndTests : KernelTestBase
{
    /// <summary>
    /// BuildOnly returns the printer without installing it, so the test can keep the instance and
    /// install it by hand. The result can't be null here because an adapter is supplied. Level 2 is
    /// Android's lowest priority, verbose, so by default no facade line is filtered out.
    /// </summary>
    private static (RecordingAdapter Adapter, LoggerPrinter Printer) Install(int level = 2, bool async = false)
    {
        var adapter = new RecordingAdapter();
        var printer = Log.Builder(() => [adapter]).SetLogPriority(level).SetAsyncLogMode(async).BuildOnly()!;
        LoggerObjects.InstallDefault(printer);
        return (adapter, printer);
    }

    [Theory]
    [InlineData("Pkg", "GamehostLog-Pkg")]
    [InlineData("", "GamehostLog")]
    [InlineData(null, "GamehostLog")]
    [InlineData("GamehostLog", "GamehostLog")]
    public void Before_any_printer_is_installed_lines_reach_the_console_event_under_the_fallback_tag(string? tag, string expected)
    {
        var seen = new List<(int, string?, string?)>();
        // Assigned, not added, so this replaces any earlier listener. The expected 3 is the debug
        // priority that Log.D sends.
        VirtualLogCat.OnMessageReceivedThreaded = (p, t, m, _) => seen.Add((p, t, m));

        Log.D(tag, "hello");

        Assert.Equal([(3, expected, "hello")], seen);
    }

    /// <summary>
    /// A null or empty line tag, or one equal to the base, leaves the base alone. Otherwise the
    /// three parts are joined as they stand: "B", "-" and "x" give "B-x", and an empty separator
    /// gives "B[Pkg]".
    /// </summary>
    [Theory]
    [InlineData("B", "", "[Pkg]", "B[Pkg]")]
    [InlineData("B", "", "B", "B")]
    [InlineData("B", "", "", "B")]
    [InlineData("B", "", null, "B")]
    [InlineData("B", "-", "x", "B-x")]
    public void Android_log_adapter_puts_the_base_tag_before_a_line_tag(string baseTag, string separator, string? tag, string expected) =>
        Assert.Equal(expected, new LogCatAdapter2(baseTag, separator).FormatTag(tag));

    /// <summary>
    /// An empty base yields the line tag with no leading dash, and equal tags are not doubled.
    /// </summary>
    [Theory]
    [InlineData("B", "x", "B-x")]
    [InlineData("", "x", "x")]
    [InlineData("B", "B", "B")]
    [InlineData("", "", "")]
    public void Console_adapter_joins_base_and_line_tags_with_a_dash(string baseTag, string tag, string expected) =>
        Assert.Equal(expected, new VirtualConsoleAdapter(baseTag).FormatTag(tag));

    [Fact]
    public void A_printer_drops_lines_below_its_level_and_every_facade_priority_maps_to_android()
    {
        var (adapter, _) = Install(level: 4);

        Log.V("t", "v");
        Log.D("t", "d");
        Log.I("t", "i");
        Log.W("t", "w");
        Log.E("t", "e");
        Log.Wtf("t", "a");

        Assert.Equal([(4, "i"), (5, "w"), (6, "e"), (7, "a")], adapter.Lines.Select(l => (l.Priority, l.Message)));
    }

    [Fact]
    public void The_off_switch_silences_the_facade_and_built_loggers_until_cleared()
    {
        var (adapter, _) = Install();
        var own = new RecordingAdapter();
        // This logger is built but not installed, so its lines reach only its own adapter. The two
        // recorders together show that the switch covers both the facade and separate loggers.
        var logger = Log.Builder(() => [own]).BuildLogger();

        LoggerObjects.SetDisabled(true);
        Log.I("t", "off");
        logger.I("t", "off");
        LoggerObjects.SetDisabled(false);
        Log.I("t", "on");
        logger.W("t", "on");

        Assert.Equal(["on"], adapter.Lines.Select(l => l.Message));
        Assert.Equal([(5, "on")], own.Lines.Select(l => (l.Priority, l.Message)));
    }

    /// <summary>
    /// Without arguments the text is not treated as a format, so "{x} {0}" stays as written.
    /// Arguments without a message are joined by commas, with null shown as nothing: "a, , 3". A
    /// malformed format or an argument that can't be printed keeps the raw text and gains an error
    /// note.
    /// </summary>
    public static TheoryData<string?, object?[], string> Formats => new()
    {
        { "n={0}", [7], "n=7" },
        { "{x} {0}", [], "{x} {0}" },
        { "price {0:0.00}", [1.5], "price 1.50" },
        { null, [], "" },
        { "{1} and {", ["a"], "{1} and { (format error: " },
        { "{0}", [new Unprintable()], "{0} (format error: " },
        { null, ["a", null, 3], "a, , 3" },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Formatting_never_throws_and_keeps_the_text_of_a_bad_line(string? message, object?[] args, string expectedStart)
    {
        var (adapter, _) = Install();

        var error = Record.Exception(() => Log.I("t", message, args));

        Assert.Null(error);
        // Only the start is compared, so the error detail that follows "(format error: " is not
        // pinned.
        Assert.StartsWith(expectedStart, Assert.Single(adapter.Lines).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_format_line_still_shows_its_arguments()
    {
        var (adapter, _) = Install();

        // Both indexes are valid for three arguments, so the failure comes from printing the last
        // one. The fallback prints each argument separately, which keeps "first" and 42 readable
        // and puts a type name in place of the third.
        Log.E("t", "{2} of {0}", "first", 42, new Unprintable());

        var line = Assert.Single(adapter.Lines).Message;
        Assert.Contains("arguments: first, 42, <Unprintable>", line, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_is_appended_after_a_line_feed()
    {
        var (adapter, printer) = Install();

        LoggerObjects.Echo(printer, 6, "t", "failed", new InvalidOperationException("boom"));
        // A null message counts as empty text, but the line feed is still added, so the line
        // begins with it.
        LoggerObjects.Echo(printer, 6, "t", null, new InvalidOperationException("bare"));

        Assert.StartsWith("failed\nSystem.InvalidOperationException: boom", adapter.Lines[0].Message, StringComparison.Ordinal);
        Assert.StartsWith("\nSystem.InvalidOperationException: bare", adapter.Lines[1].Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_adapter_reaches_neither_the_caller_nor_the_adapters_after_it()
    {
        var after = new RecordingAdapter();
        // The throwing adapter comes first, so the second receives the line only if the failure is
        // contained per adapter.
        LoggerObjects.InstallDefault(Log.Builder(() => [new ThrowingAdapter(), after]).BuildOnly());

        var error = Record.Exception(() => Log.W("t", "still here"));

        Assert.Null(error);
        Assert.Equal(["still here"], after.Lines.Select(l => l.Message));
    }

    [Fact]
    public void Stack_traces_are_captured_only_for_an_adapter_that_asks()
    {
        var plain = new RecordingAdapter();
        var wants = new RecordingAdapter { StacktraceRequired = true };

        // Each adapter gets a printer of its own, so the request made by one can't cause a capture
        // for the other.
        LoggerObjects.InstallDefault(Log.Builder(() => [plain]).BuildOnly());
        Log.I("t", "a");
        LoggerObjects.InstallDefault(Log.Builder(() => [wants]).BuildOnly());
        Log.I("t", "b");

        Assert.Null(Assert.Single(plain.Stacks));
        // Finding this test's own name shows that the trace reaches back to the code that logged.
        Assert.Contains(nameof(Stack_traces_are_captured_only_for_an_adapter_that_asks), Assert.Single(wants.Stacks)!.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_builder_without_adapters_builds_no_logger_and_installs_nothing()
    {
        var (adapter, printer) = Install();

        // The build methods treat missing adapters differently: BuildLogger throws, BuildOnly
        // returns null, and InstallAsDefault leaves the current default in place. A null function
        // and a function returning null are handled like an empty list.
        var error = Assert.Throws<ArgumentException>(() => Log.Builder(() => []).BuildLogger());
        Log.Builder(null).InstallAsDefault();
        Log.Builder(() => null).InstallAsDefault();

        Assert.Equal("Please configure at least one LogAdapter instance", error.Message);
        Assert.Same(printer, LoggerObjects.Default);
        Assert.Null(Log.Builder(() => []).BuildOnly());
        Assert.Empty(adapter.Lines);
    }

    [Fact]
    public void The_adapter_function_is_called_once_when_the_builder_is_made()
    {
        var calls = 0;
        var builder = Log.Builder(() =>
        {
            calls++;
            return [new RecordingAdapter()];
        });

        // Both builds reuse the adapters obtained when Builder was called, so building twice
        // doesn't create a second set.
        builder.BuildOnly();
        builder.BuildLogger();

        Assert.Equal(1, calls);
    }

    [Fact]
    public void With_logging_off_before_first_use_the_fallback_printer_stays_none()
    {
        // The switch has to be set before Default is first read. That read finds no printer, and
        // clearing the switch afterwards doesn't bring one into being.
        LoggerObjects.SetDisabled(true);
        Assert.Null(LoggerObjects.Default);

        LoggerObjects.SetDisabled(false);

        Assert.Null(LoggerObjects.Default);
    }

    [Fact]
    public void The_android_adapter_writes_priority_and_tag_to_standard_error_and_the_log_file_and_tells_listeners()
    {
        Boot();
        var heard = new List<(int, string?, string?)>();
        LogHandler.LogMessageReceived = (p, t, m) => heard.Add((p, t, m));
        var error = new StringWriter();
        var original = Console.Error;
        // Console.Error is shared by the whole process, so the finally block puts it back even
        // when logging throws.
        Console.SetError(error);
        try
        {
            LoggerObjects.InstallDefault(Log.Builder(() => [new LogCatAdapter2("Tubrio-Lib", "")]).BuildOnly());
            Log.W("[Pkg]", "careful {0}", 1);
        }
        finally
        {
            Console.SetError(original);
        }

        // The path comes from the booted host, which is why this test needs Boot.
        var file = File.ReadAllText(Path.Combine(H.Host.AppInfo.PersistentDataPath, "logcat.txt"));
        // Priority 5 is written as the letter W here, while the listener receives the number.
        // Contains leaves whatever precedes the letter unpinned.
        Assert.Contains(" W Tubrio-Lib[Pkg]: careful 1", error.ToString(), StringComparison.Ordinal);
        Assert.Contains(" W Tubrio-Lib[Pkg]: careful 1", file, StringComparison.Ordinal);
        Assert.Equal([(5, "Tubrio-Lib[Pkg]", "careful 1")], heard);
    }

    [Fact]
    public void Both_feeds_push_to_the_overlay_cache_only_while_it_is_enabled()
    {
        var overlay = new FakeOverlay { IsLogCacheEnabled = false };
        DebugOverlayLink.Install(overlay);

        LogHandler.Call(4, "a", "off");
        VirtualLogCat.Log("b", 4, "off", new System.Diagnostics.StackTrace());
        // Switched on without installing the overlay again, so the flag has to be read for each
        // line, not just at installation.
        overlay.IsLogCacheEnabled = true;
        LogHandler.Call(4, "a", "on");
        VirtualLogCat.Log("b", 5, "on", new System.Diagnostics.StackTrace());

        // The last value differs by feed: false for lines from LogHandler, true for those from
        // VirtualLogCat.
        Assert.Equal([(4, "a", "on", false), (5, "b", "on", true)], overlay.Pushed);
    }

    [Fact]
    public void Without_an_overlay_build_the_link_is_none()
    {
        // Nothing is installed here, so this also relies on an overlay from another test having
        // been cleared.
        Assert.Null(DebugOverlayLink.Current);
    }

    [Fact]
    public void Async_mode_writes_every_line_on_the_logger_thread_in_posting_order_per_thread()
    {
        var (adapter, _) = Install(async: true);
        const int threads = 8;
        const int perThread = 500;

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            for (var i = 0; i < perThread; i++)
            {
                Log.I("t" + t, "{0}", i);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        using var drained = new ManualResetEventSlim();
        // Posted after all the workers have been joined, so it is last in the queue. Once it runs
        // on the single logger thread, the lines before it have been written.
        AsyncDispatcher.Default.Post(drained.Set);

        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)), "logger thread did not drain");
        var lines = adapter.Lines;
        Assert.Equal(threads * perThread, lines.Count);
        Assert.All(lines, l => Assert.Equal(MessageQueue.ThreadName, l.Thread));
        // Order is fixed only within one posting thread, and lines from different threads may
        // interleave. Each thread logs under its own tag, so filtering by tag recovers its
        // sequence from 0 to 499.
        for (var t = 0; t < threads; t++)
        {
            var tag = "t" + t;
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Where(l => l.Tag == tag).Select(l => l.Message));
        }
    }

    [Fact]
    public void An_action_that_throws_on_the_logger_thread_does_not_stop_it()
    {
        // Needed because a dispatcher that isn't prepared drops what is posted, and the wait below
        // would then time out.
        AsyncDispatcher.Default.Prepare();
        using var drained = new ManualResetEventSlim();

        AsyncDispatcher.Default.Post(() => throw new InvalidOperationException("x"));
        AsyncDispatcher.Default.Post(null);
        // Queued behind the throwing action and the null one, so it runs only if the thread
        // outlives both.
        AsyncDispatcher.Default.Post(drained.Set);

        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_dispatcher_never_prepared_drops_posted_work()
    {
        var ran = false;

        AsyncDispatcher.Default.Post(() => ran = true);

        // Shows that Post doesn't prepare the dispatcher by itself. Other tests prepare this same
        // Default, so the check depends on it being reset between tests.
        Assert.False(AsyncDispatcher.Default.IsPrepared);
        Assert.False(ran);
    }
}
