/*
 * Sends log lines through the whole chain and checks where they arrive: standard error, logcat.txt
 * and the overlay's LogCache. Start registers the settings and hooks and then boots a host, whose
 * identifier decides whether logging is on. The cache receives lines only after the -virtualLog
 * command. Standard error is process-wide, so it is swapped for a buffer in the constructor and
 * put back in TearDown.
 */
using Keystel.DaraDozuroru;
using Keystel.IO;
using Vexa.Box;
using BoxLogLevel = Vexa.Box.LogLevel;
using Log = Keystel.IO.Log;
using LogLevel = Keystel.DaraDozuroru.LogLevel;

namespace Vexa.DebugOverlay.Tests;

/// <summary>The whole road: the manifest's logger package, the log back end, the Android log and the overlay's cache.</summary>
public sealed class LoggingToOverlayTests : OverlayTestBase
{
    private const string DebugId = "com.tubrio.ballsort.inner";
    private const string ReleaseId = "com.tubrio.ballsort";

    private readonly StringWriter _stderr = new();
    /// <summary>
    /// A field initializer runs before the constructor body, so this holds the real writer and not
    /// the buffer.
    /// </summary>
    private readonly TextWriter _original = Console.Error;

    public LoggingToOverlayTests() => Console.SetError(_stderr);

    private void Start(string identifier, bool async = false)
    {
        // Settings and start hooks are registered before the boot so that they are in place when
        // the host starts.
        SettingStore.RegisterSettings(new LoggerSettings
        {
            AndroidBuilder = Log.Builder(() => [new LogCatAdapter2("Tubrio-Lib", "")]),
            LogLevel = 0,
            MaxCacheSize = 10000,
            IsAsyncMode = async,
        });
        Manifest.RegisterStartHooks();
        BootHost(identifier);
    }

    [Fact]
    public void A_debug_package_line_reaches_standard_error_the_log_file_and_the_opened_console()
    {
        Start(DebugId);

        // Opens the cache for logger lines; without this command it stays empty, as the next test
        // shows.
        Assert.True(new CommandReceiver().OnReceiveCmd(["-virtualLog", "1"]));
        LogUtils.Provide("VibrationModule", LogLevel.All).Log("Initialize success.", LogLevel.Info);
        GameServiceLogger.Default.Log("失败", LogLevel.Error);

        Assert.Equal(10000, LogCache.MaxCacheSize);
        // Engine lines may be in the cache as well, so debugLog filters them out. The expected
        // tags are the adapter's prefix followed by the package name in brackets.
        Assert.Equal(
            [(BoxLogLevel.Info, "Tubrio-Lib[VibrationModule]", "Initialize success."), (BoxLogLevel.Error, "Tubrio-Lib[Dara-Dozuroru]", "失败")],
            LogCache.LOGEntries.Where(e => !e.debugLog).Select(e => (e.level, e.tag, e.message)));
        var file = File.ReadAllText(Path.Combine(H.Host.AppInfo.PersistentDataPath, "logcat.txt"));
        foreach (var text in new[] { _stderr.ToString(), file })
        {
            Assert.Contains(" I Tubrio-Lib[VibrationModule]: Initialize success.", text, StringComparison.Ordinal);
            Assert.Contains(" E Tubrio-Lib[Dara-Dozuroru]: 失败", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Before_the_console_is_opened_the_cache_stays_empty()
    {
        Start(DebugId);

        LogUtils.Provide("Pkg", LogLevel.All).Log("early", LogLevel.Info);

        Assert.Empty(LogCache.LOGEntries);
        // The line was really logged, so the empty cache is not due to a muted logger.
        Assert.Contains("Tubrio-Lib[Pkg]: early", _stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_release_identifier_logs_nothing_anywhere()
    {
        Start(ReleaseId);

        Assert.True(new CommandReceiver().OnReceiveCmd(["-virtualLog", "1"]));
        // The highest severity is tried with an all-levels logger, and the back end is then called
        // directly, so neither road may get round the identifier.
        LogUtils.Provide("Pkg", LogLevel.All).Log("hidden", LogLevel.Fatal);
        Log.E("Pkg", "hidden");

        // The 10000 from the settings must not reach the cache under this identifier.
        Assert.Equal(0, LogCache.MaxCacheSize);
        Assert.DoesNotContain(LogCache.LOGEntries, e => !e.debugLog);
        Assert.DoesNotContain("hidden", _stderr.ToString(), StringComparison.Ordinal);
        var file = Path.Combine(H.Host.AppInfo.PersistentDataPath, "logcat.txt");
        // A missing file passes too; the existence test comes first so that reading cannot throw.
        Assert.False(File.Exists(file) && File.ReadAllText(file).Contains("hidden", StringComparison.Ordinal));
    }

    [Fact]
    public void In_async_mode_lines_from_many_threads_all_reach_the_cache_while_the_console_reads_it()
    {
        Start(DebugId, async: true);
        new CommandReceiver().OnReceiveCmd(["-virtualLog", "1"]);
        const int threads = 6;
        const int perThread = 300;
        var found = new List<LogEntry>();

        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            var logger = LogUtils.Provide("T" + t, LogLevel.All);
            for (var i = 0; i < perThread; i++)
            {
                logger.Log(i, LogLevel.Info);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        for (var i = 0; i < 50 && workers.Any(w => w.IsAlive); i++)
        {
            // Reads compete with the logger thread's writes; found is used by this thread alone.
            LogCache.GetLogEntries(found, BoxLogLevel.Info, false, "T", true, false);
        }

        // The end of the writers means only that their lines were handed over, not that they have
        // reached the cache.
        workers.ForEach(w => w.Join());

        using var drained = new ManualResetEventSlim();
        // Posted behind the writers' lines on the same dispatcher, so once it has run, the lines
        // queued before it have been handled.
        AsyncDispatcher.Default.Post(drained.Set);
        Assert.True(drained.Wait(TimeSpan.FromSeconds(10)), "logger thread did not drain");
        var lines = LogCache.LOGEntries.Where(e => !e.debugLog && e.tag.StartsWith("Tubrio-Lib[T", StringComparison.Ordinal)).ToList();
        // 6 × 300 = 1800 lines, well under the limit of 10000, so trimming cannot hide a loss.
        Assert.Equal(threads * perThread, lines.Count);
        for (var t = 0; t < threads; t++)
        {
            var tag = "Tubrio-Lib[T" + t + "]";
            // Threads may interleave, but within one tag the numbers must run from 0 to 299 in
            // order.
            Assert.Equal(Enumerable.Range(0, perThread).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), lines.Where(l => l.tag == tag).Select(l => l.message));
        }
    }

    protected override void TearDown() => Console.SetError(_original);
}
