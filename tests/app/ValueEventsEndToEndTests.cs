/*
 * Boots the app twice on one data folder and checks which value, eCPM and attribution records two
 * paid impressions leave behind. The test writes the simulated server's rules first; BootAndPay
 * then boots, waits for the event packages, raises the payments and steps until the revenue is
 * recorded. Results are read from the JSON line files under the folder's sim directory. Restart
 * must run between boots, because the kernel, archive and ad state is static, while the files on
 * disk carry over what the second launch has to remember.
 */
using System.Text.Json;
using Adwyn.Core;
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;
using Velkit.ValueEvents;

namespace Tubrio.Tests;

/// <summary>
/// The whole app booted headless with value-event rules from the simulated server; the impressions are paid through
/// the ad facade's revenue raise (the ad clients that raise it in a real run come with the ad engine).
/// </summary>
public sealed class ValueEventsEndToEndTests : IDisposable
{
    private const string UserValueRules =
        """[{"event_name":"uv_total","value_threshold":1,"adjust_key":"tok1","event_group":[{"event_name":"lib_user_identified","send_threshold":1}]}]""";

    /// <summary>
    /// The thresholds reappear in the event names with an underscore for the point: 0.2 gives
    /// ecpm_exceed_0_2, and the rewarded 0.5 gives rewarded_ecpm_exceed_0_5.
    /// </summary>
    private const string ECpmRules = """{"rewarded_ecpm_threshold":[0.5],"ecpm_threshold":[0.2,1]}""";

    /// <summary>
    /// Unique for each test instance but shared by its two boots, so the second launch finds the
    /// archives and logs of the first.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "tubrio-app-tests", Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    // The other app tests leave the kernel's statics as their run ended.
    public ValueEventsEndToEndTests() => Restart();

    [Fact]
    public void Two_paid_impressions_give_attribution_records_value_and_ecpm_events_and_a_second_boot_fires_nothing_again()
    {
        Directory.CreateDirectory(Path.Combine(_data, "sim"));
        // The key and the rules must be on disk before the boot, since the app reads them while
        // starting.
        File.WriteAllText(Path.Combine(_data, LocalSecrets.FileName), """{"attributionDevKey":"TestKey0123456789abcde"}""");
        File.WriteAllText(
            Path.Combine(_data, "sim", "remote_config.json"),
            JsonSerializer.Serialize(new { values = new Dictionary<string, string> { ["user_value_event_config"] = UserValueRules, ["ecpm_event_config"] = ECpmRules } }));

        BootAndPay(DateTimeOffset.Parse("2026-06-03T09:00:00Z", System.Globalization.CultureInfo.InvariantCulture));

        var revenues = Lines("attribution.jsonl").Where(l => l.Contains("LogAdRevenue", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, revenues.Count);
        // Payments are given in millionths of the currency: 1_500_000 is recorded as 1.5 and
        // 250_000 as 0.25, in the order they were raised.
        Assert.Contains("1.5", revenues[0], StringComparison.Ordinal);
        Assert.Contains("0.25", revenues[1], StringComparison.Ordinal);
        var analytics = Lines("analytics.jsonl");
        Assert.Equal(["uv_total", "ecpm_exceed_0_2", "ecpm_exceed_1", "rewarded_ecpm_exceed_0_5"], ValueEventNames(analytics));
        var value = analytics.Single(l => l.Contains("\"uv_total\"", StringComparison.Ordinal));
        // Compares positions in the raw line, because parsing it and looking up names would lose
        // the order of the parameters. The line itself is the failure message.
        Assert.True(
            value.IndexOf("lib_user_identified", StringComparison.Ordinal) < value.IndexOf("currency", StringComparison.Ordinal)
            && value.IndexOf("currency", StringComparison.Ordinal) < value.IndexOf("\"value\"", StringComparison.Ordinal),
            value);

        // A second launch: the passed thresholds stay passed and nothing held or sent is sent again.
        Restart();
        BootAndPay(DateTimeOffset.Parse("2026-06-03T10:00:00Z", System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(4, Lines("attribution.jsonl").Count(l => l.Contains("LogAdRevenue", StringComparison.Ordinal)));
        // The file still holds the first launch's lines, so the first four names are old. The
        // second launch adds one uv_total and no eCPM event.
        Assert.Equal(["uv_total", "ecpm_exceed_0_2", "ecpm_exceed_1", "rewarded_ecpm_exceed_0_5", "uv_total"], ValueEventNames(Lines("analytics.jsonl")));
    }

    public void Dispose()
    {
        // Flushes and resets first, so pending archive writes are done before the folder goes. A
        // folder that cannot be deleted does not fail the test.
        Restart();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Keeps the file's order. A line without a name counts as an empty name, which the filter
    /// drops.
    /// </summary>
    private static string[] ValueEventNames(IEnumerable<string> lines) =>
        lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Select(e => e.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty)
            .Where(n => n.StartsWith("uv_", StringComparison.Ordinal) || n.Contains("ecpm_exceed", StringComparison.Ordinal))
            .ToArray();

    private List<string> Lines(string file)
    {
        var path = Path.Combine(_data, "sim", file);
        return File.Exists(path) ? File.ReadAllLines(path).Where(l => l.Length > 0).ToList() : [];
    }

    private void BootAndPay(DateTimeOffset start)
    {
        Manifest.RegisterStartHooks(PackageManifest.Packages);
        GameContent.Register();
        _host = HeadlessHost.Boot(new HostOptions { DataPath = _data, FakeStart = start, Headless = true }, DesktopWiring.Install);
        _host.ReleaseCallerContext();
        // Waits until both packages exist and have left their starting states. A failed start ends
        // the wait too, and the next check then shows the status reached.
        StepUntil(() => GameContext.Resolve<UserValueEventReporter>() is { CurrentStatus: not (Status.Idle or Status.Initializing) } && GameContext.Resolve<CoreEventExtension>() is { CurrentStatus: not (Status.Idle or Status.Initializing) });
        Assert.Equal((Status.Initialized, Status.Initialized), (GameContext.Resolve<UserValueEventReporter>()!.CurrentStatus, GameContext.Resolve<CoreEventExtension>()!.CurrentStatus));
        StepUntil(() => Lines("analytics.jsonl").Any(l => l.Contains("lib_user_identified", StringComparison.Ordinal)));

        ZoratMediation.AdPaidEvent("unit-r", AdFormat.Reward, Platform.Applovin, new AdValue { Value = 1_500_000, CurrencyCode = "USD" });
        ZoratMediation.AdPaidEvent("unit-b", AdFormat.Banner, Platform.Admob, new AdValue { Value = 250_000, CurrencyCode = "USD" });
        var before = Lines("attribution.jsonl").Count(l => l.Contains("LogAdRevenue", StringComparison.Ordinal));
        StepUntil(() => Lines("attribution.jsonl").Count(l => l.Contains("LogAdRevenue", StringComparison.Ordinal)) >= (before == 0 ? 2 : before + 2) || before >= 2);
        // More frames let events that follow the revenue records reach the files before they are
        // read.
        _host.StepFrames(30, 0);
    }

    /// <summary>
    /// The limit is 30 seconds of real time, not of the simulated clock. Each round steps one frame
    /// and yields, so background threads can make progress; a timeout reports the package statuses.
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(
                watch.Elapsed < TimeSpan.FromSeconds(30),
                "timed out; statuses: " + string.Join(", ", new AbstractPackage?[] { GameContext.Resolve<UserValueEventReporter>(), GameContext.Resolve<CoreEventExtension>(), GameContext.Resolve<Velkit.RemoteConfig.Module.RemoteConfigModule>() }.Select(p => p?.CurrentStatus.ToString() ?? "none")));
            _host!.Step();
            Thread.Yield();
        }
    }

    private void Restart()
    {
        if (_host is not null)
        {
            // Archives are flushed while their state still exists, since the resets below would
            // drop writes the next boot depends on. On the first call there is no host and nothing
            // to flush.
            Keystel.Archive.Archives.Flush(TimeSpan.FromSeconds(20));
            _host = null;
        }

        Host.Reset();
        Keystel.DaraDozuroru.KernelState.Reset();
        Keystel.Archive.Archives.Reset();
        Velkit.Analysis.AnalysisState.Reset();
        BackendApp.Reset();
        ValueEventsState.Reset();
        ZoratMediation.Reset();
    }
}
