/*
 * Measures the value-event handlers inside a booted headless host whose remote configuration comes
 * from a simulated server. Setup builds the rules as JSON, boots the packages, waits for them to
 * initialize and sends one level_end event to meet the rules' group condition. The event and the
 * impression are built once and reused, so the benchmarks time the handling and not the making of
 * their input. The handlers are called directly on the two package instances that the boot
 * factories stored in fields.
 */
using System.Text.Json;
using Adwyn.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Velkit.Analysis;
using Velkit.RemoteConfig;
using Velkit.RemoteConfig.Module;
using Velkit.ValueEvents;

namespace Tubrio.Bench.Framework;

/// <summary>
/// The two value-event packages over the real analytics, remote-config and attribution packages: an analytics
/// event that no rule lists through both packages' handlers, and one paid impression through 20 user-value rules,
/// the four eCPM lists and the record save (the record's text is taken on the main thread and written on the pool).
/// </summary>
[MemoryDiagnoser]
public class ValueEventBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = null!;
    private CoreEventExtension _core = null!;
    private UserValueEventReporter _reporter = null!;
    private EventInfo _unlisted = null!;
    private AdInfo _impression = null!;

    [GlobalSetup]
    public void Setup()
    {
        Reset();
        EngineLog.SetConsole(TextWriter.Null);
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-valueevents", Guid.NewGuid().ToString("N"));
        // Makes uv_0 to uv_19 with value thresholds 1 to 20, each needing one level_end. The
        // doubled dollar sign makes single braces plain JSON text and double braces the inserted
        // values.
        var rules = Enumerable.Range(0, 20).Select(i =>
            $$"""{"event_name":"uv_{{i}}","value_threshold":{{i + 1}},"value_rate":0.5,"target_platforms":[50027,50002],"event_group":[{"event_name":"level_end","send_threshold":1}]}""");
        var values = new Dictionary<string, string>
        {
            ["user_value_event_config"] = "[" + string.Join(",", rules) + "]",
            ["ecpm_event_config"] = """{"interstitial_ecpm_threshold":[0.1,0.5,1,2],"rewarded_ecpm_threshold":[0.1,0.5,1,2],"banner_ecpm_threshold":[0.1,0.5,1,2],"ecpm_threshold":[0.1,0.5,1,2]}""",
            ["core_event_config"] = """[{"event_name":"core_a","event_group":[{"event_name":"level_end","send_threshold":3}]}]""",
        };
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () =>
        {
            SettingStore.RegisterSettings(new RemoteConfigSetting { FirebaseEnable = true, CacheExpiration = 0 });
            SettingStore.RegisterSettings(new AnalysisSetting { AppsFlyerSetting = new AppsFlyerSetting { DevKey = "TestKey0123456789abcde" } });
            // The last two factories also keep their instance in a field, which stays null until
            // the factory has run; Started copes with that null.
            Manifest.Boost([
                () => new RemoteConfigModule(),
                () => new AnalysisModule(),
                () => new AttributeModule(),
                () => _reporter = new UserValueEventReporter(),
                () => _core = new CoreEventExtension(),
            ]);
        });
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        _host = HeadlessHost.Boot(new HostOptions { DataPath = _data }, host =>
        {
            var env = DesktopSimulations.InstallAll(host);
            // The simulated server reads its configuration from this file, so the values are put
            // there in the boot callback. They are wrapped in an object with the single property
            // "values".
            File.WriteAllText(RemoteConfigSim.Install(env).ServerFile, JsonSerializer.Serialize(new { values }));
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // All three packages must be initialized before the handlers are measured. After 30
        // seconds of real time the loop ends without an error, whatever their state.
        while (!(Started(_core) && Started(_reporter) && Started(GameContext.Resolve<AttributeModule>())) && clock.Elapsed.TotalSeconds < 30)
        {
            _host.Step();
            Thread.Yield();
        }

        // The rules' group count is reached, so completions send rather than hold their values.
        GameContext.Resolve<IAnalysis>()!.SendEvent("level_end", false, []);
        _host.StepFrames(5, 0);
        // The rules above name only level_end, so button_click matches none of them and takes the
        // path for unlisted events.
        _unlisted = new EventInfo("button_click", false, [new EventParameter("id", 3L)]);
        // Network 50027 is among the target platforms of every rule, so no rule drops this
        // impression for its network.
        _impression = new AdInfo(AdFormat.Reward, Adwyn.Core.Platform.Applovin, "unit-1", new AdValue { CurrencyCode = "USD" }) { NetworkId = 50027, NetworkName = "net", PlacementName = "level_end" };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Reset();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void UnlistedEvent()
    {
        // The order is the check, then the record, then the core package's handler, all on the
        // same event object.
        _reporter.OnCheckActiveEvent(this, _unlisted);
        _reporter.OnRecordEvent(this, _unlisted);
        _core.RecordEvent(this, _unlisted);
    }

    [Benchmark]
    public void PaidImpression()
    {
        // The impression object is shared by all invocations, so its value is set again before
        // each one.
        _impression.AdValue.Value = 35_000;
        ZoratMediation.AdPaidEvent(_impression);
    }

    /// <summary>The main thread's part of an impression that is the user-value record's save.</summary>
    [Benchmark]
    public void RecordSave() => _reporter.AdCollector.CommitRecord();

    /// <summary>
    /// The pattern is false for null, so a package that has not been created yet counts as not
    /// started.
    /// </summary>
    private static bool Started(AbstractPackage? p) => p is { CurrentStatus: Status.Initialized };

    private static void Reset()
    {
        // Setup and cleanup share this list. A package with static state that is added to the boot
        // belongs here too, or its state carries over into the next run.
        Host.Reset();
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
        ValueEventsState.Reset();
        ZoratMediation.Reset();
    }
}
