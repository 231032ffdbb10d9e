/*
 * Checks the logger module from its settings to the places where a line ends up: the Android log
 * sink, the overlay's log cache, the logcat.txt file and the engine console. Most tests go through
 * Start, which registers settings, boots a host with just this module under a chosen package
 * identifier, and drops the lines written during boot. The identifier decides whether the package
 * counts as debug or release, and so whether the environment flags let it log. The last tests
 * cover the command that opens the overlay console. Log sink and overlay are installed through
 * static members, so the fakes must be in place before the code under test runs.
 */
using Keystel.DaraDozuroru;
using Keystel.IO;
using Keystel.IO.Dumps;

namespace Keystel.Kernel.Tests;

public sealed class LoggerModuleTests : KernelTestBase
{
    private const string DebugId = "com.tubrio.ballsort.inner";
    private const string ReleaseId = "com.tubrio.ballsort";

    private readonly List<(int Priority, string? Tag, string? Message)> _written = new();

    /// <summary>
    /// The sink is static while _written belongs to the instance. xUnit builds a new instance for
    /// each test case, so this points the sink at a fresh, empty list each time.
    /// </summary>
    public LoggerModuleTests() => LogHandler.LogMessageReceived = (p, t, m) => _written.Add((p, t, m));

    // The shipped logger settings: one Android log adapter under "Tubrio-Lib", every priority, synchronous.
    private static LoggerSettings Shipped(LogEnvironment environment = LogEnvironment.Debug) => new()
    {
        AndroidBuilder = Log.Builder(() => [new LogCatAdapter2("Tubrio-Lib", "")]),
        Environment = environment,
        LogLevel = 0,
        MaxCacheSize = 10000,
        IsAsyncMode = false,
    };

    /// <summary>
    /// Settings are registered before Boot so that the module finds them when it starts. _written
    /// is cleared last, so assertions see what the test itself logs and no boot lines.
    /// </summary>
    private LoggerModule Start(LoggerSettings settings, string identifier)
    {
        SettingStore.RegisterSettings(settings);
        LoggerModule? module = null;
        Boot([() => module = new LoggerModule()], identifier: identifier);
        _written.Clear();
        return module!;
    }

    [Fact]
    public void Debug_package_routes_kernel_loggers_to_the_android_log_under_the_product_tag()
    {
        var overlay = new FakeOverlay();
        DebugOverlayLink.Install(overlay);
        var module = Start(Shipped(), DebugId);

        // Info arrives as priority 4 and Warn as 5, and the bracketed logger tag is appended to
        // the adapter's "Tubrio-Lib". The braces in the second message must come through
        // unchanged, which shows that the text is not treated as a format string.
        LogUtils.Provide("VibrationModule", LogLevel.All).Log("Initialize success.", LogLevel.Info);
        GameServiceLogger.Default.Log("{not a placeholder}", LogLevel.Warn);

        Assert.Equal(Status.Initialized, module.CurrentStatus);
        Assert.Equal(
            [(4, "Tubrio-Lib[VibrationModule]", "Initialize success."), (5, "Tubrio-Lib[Dara-Dozuroru]", "{not a placeholder}")],
            _written);
        Assert.Equal(10000, overlay.LogCacheMaxSize);
        Assert.Equal([(4, "Tubrio-Lib[VibrationModule]", "Initialize success.", false), (5, "Tubrio-Lib[Dara-Dozuroru]", "{not a placeholder}", false)], overlay.Pushed);
        var file = File.ReadAllText(Path.Combine(H.Host.AppInfo.PersistentDataPath, "logcat.txt"));
        Assert.Contains(" I Tubrio-Lib[VibrationModule]: Initialize success.", file, StringComparison.Ordinal);
    }

    [Fact]
    public void Release_package_is_silent_from_the_start_of_the_module_and_leaves_the_cache_size_alone()
    {
        var overlay = new FakeOverlay();
        DebugOverlayLink.Install(overlay);
        Start(Shipped(), ReleaseId);
        // Boot itself writes console lines, so they are dropped here to let the later check on
        // Lines cover the three calls below.
        ClearLines();

        LogUtils.Provide("Pkg", LogLevel.All).Log("hidden", LogLevel.Fatal);
        Log.E("tag", "hidden");
        // A logger built after the module has started must be silent too, not just the default
        // one.
        Log.Builder(() => [new LogCatAdapter2("X", "")]).BuildLogger().E("tag", "hidden");

        Assert.Empty(_written);
        Assert.Empty(Lines);
        Assert.Empty(overlay.Pushed);
        Assert.Equal(-123, overlay.LogCacheMaxSize);
        Assert.True(LoggerObjects.IsDisabled);
    }

    /// <summary>
    /// When several bits are set the most severe one decides: Warn | Debug gives 5, the priority of
    /// Warn, and not the 3 of Debug. All gives 7, the same as Fatal.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Fatal, 7)]
    [InlineData(LogLevel.All, 7)]
    [InlineData(LogLevel.Error | LogLevel.Warn, 6)]
    [InlineData(LogLevel.Warn | LogLevel.Debug, 5)]
    [InlineData(LogLevel.Info, 4)]
    [InlineData(LogLevel.Debug, 3)]
    [InlineData((LogLevel)64, 2)]
    public void A_kernel_line_is_written_once_at_the_priority_of_its_highest_level_bit(LogLevel level, int priority)
    {
        Start(Shipped(), DebugId);

        new InternalPrinterProvider().Println("[T]", "m", level);
        // A null message writes nothing, which is why two calls leave a single line.
        new InternalPrinterProvider().Println("[T]", null, level);

        Assert.Equal([(priority, "Tubrio-Lib[T]", "m")], _written);
    }

    /// <summary>
    /// A package logs when the flag for its own kind is set: Release alone lets ReleaseId log and
    /// silences DebugId. With no flag set, both kinds are silent.
    /// </summary>
    [Theory]
    [InlineData(LogEnvironment.Debug | LogEnvironment.Release, DebugId, true)]
    [InlineData(LogEnvironment.Debug | LogEnvironment.Release, ReleaseId, true)]
    [InlineData(LogEnvironment.Release, ReleaseId, true)]
    [InlineData(LogEnvironment.Release, DebugId, false)]
    [InlineData((LogEnvironment)0, DebugId, false)]
    [InlineData((LogEnvironment)0, ReleaseId, false)]
    public void The_environment_flags_name_the_package_kinds_that_log(LogEnvironment environment, string identifier, bool logs)
    {
        Start(Shipped(environment), identifier);

        Log.I("[T]", "x");

        Assert.Equal(logs ? 1 : 0, _written.Count);
    }

    [Fact]
    public void The_printer_level_and_async_mode_come_from_the_settings()
    {
        var settings = Shipped();
        // The level is an inclusive minimum priority: Info is 4 and is dropped, Warn is 5 and is
        // kept.
        settings.LogLevel = 5;
        Start(settings, DebugId);

        Log.I("[T]", "dropped");
        Log.W("[T]", "kept");

        Assert.Equal(["kept"], _written.Select(w => w.Message));
        Assert.False(((LoggerPrinter)LoggerObjects.Default!).IsAsyncMode);
    }

    [Fact]
    public void Without_an_android_builder_kernel_lines_go_to_the_console_event_only()
    {
        var seen = new List<string?>();
        VirtualLogCat.OnMessageReceivedThreaded = (_, tag, _, _) => seen.Add(tag);
        // Default settings name the Debug environment, so the debug identifier is needed for the
        // line to get through.
        Start(new LoggerSettings(), DebugId);
        ClearLines();

        LogUtils.Provide("Pkg", LogLevel.All).Log("m", LogLevel.Info);

        Assert.Equal(["GamehostLog-[Pkg]"], seen);
        Assert.Empty(_written);
        Assert.Empty(Lines);
    }

    [Fact]
    public void The_module_has_no_logger_and_is_registered_first()
    {
        Assert.Null(new LoggerModule().Logger);
        // The position in the manifest matters because packages start in manifest order, so
        // logging is set up before the vibration module starts.
        Assert.IsType<LoggerModule>(Manifest.Packages[0]());
        Assert.IsType<Keystel.Kit.Vibrate.VibrationModule>(Manifest.Packages[1]());
    }

    [Fact]
    public void Settings_text_lists_the_four_values()
    {
        Assert.Equal(" Environment: Debug\nLogLevel: 0\n MaxCacheSize: 10000\n IsAsyncMode: False", new LoggerSettings().ToString());
    }

    /// <summary>
    /// The command needs exactly two arguments to count as handled. With "0" it is handled but
    /// opens nothing, while a missing or an extra argument makes it unhandled.
    /// </summary>
    [Theory]
    [InlineData(new[] { "-virtualLog", "1" }, true, 1)]
    [InlineData(new[] { "-virtualLog", "0" }, true, 0)]
    [InlineData(new[] { "-virtualLog" }, false, 0)]
    [InlineData(new[] { "-virtualLog", "1", "x" }, false, 0)]
    [InlineData(new[] { "-other", "1" }, false, 0)]
    public void Virtual_log_command_opens_the_console_only_with_the_argument_1(string[] args, bool handled, int opened)
    {
        var overlay = new FakeOverlay();
        DebugOverlayLink.Install(overlay);

        Assert.Equal(handled, new CommandReceiver().OnReceiveCmd(args));
        Assert.Equal(opened, overlay.Opened);
    }

    [Fact]
    public void Virtual_log_command_reports_whether_the_console_opened()
    {
        DebugOverlayLink.Install(new FakeOverlay { OpenResult = false });
        Assert.False(new CommandReceiver().OnReceiveCmd(["-virtualLog", "1"]));

        // With no overlay installed the command returns false and does not throw.
        DebugOverlayLink.Install(null);
        Assert.False(new CommandReceiver().OnReceiveCmd(["-virtualLog", "1"]));
    }
}
