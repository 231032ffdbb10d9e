/*
 * Times two pieces of the ad analytics path on a fully started headless host. Setup clears the
 * static state, registers the start hooks, boots and then lets the application settle before it
 * builds one ad, which every measured impression reuses. The idle benchmark calls the executor's
 * routine directly, while the impression benchmark sends a batch through the event handler and
 * then steps the host once. Cleanup resets the shared state and then deletes the run's data
 * folder.
 */
using Adwyn.Core;
using Adwyn.Extension.AdAnalytics.AdsLog;
using Adwyn.Extension.Analytics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Tubrio.Bench;

/// <summary>
/// An idle frame of the ads-log executor, and an interstitial impression from the ad event handler through the
/// framework's send path to the simulated backend.
/// </summary>
[MemoryDiagnoser]
public class AdAnalyticsBenchmarks
{
    private const int Impressions = 1_000;

    private HeadlessHost _host = null!;
    private string _data = null!;
    private AnalyticsEventHandler _handler = null!;
    private BenchAd _ad = null!;

    [GlobalSetup]
    public void Setup()
    {
        AdBenchHost.ResetState();
        Archives.Reset();
        AnalysisState.Reset();
        _data = AdBenchHost.NewDataPath("tubrio-bench-ad-analytics");
        // Both hooks must be registered before the boot below, since they are tied to stages of
        // the start-up.
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost([() => new Velkit.Analysis.AnalysisModule()]));
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        _host = HeadlessHost.Boot(new HostOptions { DataPath = _data }, host =>
        {
            DesktopSimulations.InstallAll(host);
            SettingStore.RegisterSettings(new AnalysisSetting());
        });
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Runs for five seconds of wall time, not a fixed number of frames, because start-up work
        // on other threads needs real time to finish; the yield gives those threads a chance to
        // run.
        while (clock.Elapsed.TotalSeconds < 5)
        {
            _host.Step();
            Thread.Yield();
        }

        var unit = new PlatformMedium { platform_id = 50002, placement_id = "u1", Index = 0 };
        var load = new RequestParameter(AdFormat.Interstitial, "s", "p", new MediationController { app_placement_id = "p", ad = [unit], concurrent = 1, conf_id = "c" });
        _ad = new BenchAd(load, new AdParameter(unit), 1, 0) { TriggerData = new TriggerData(AdFormat.Interstitial, "win", 0) };
        _handler = new AnalyticsEventHandler();

        // The routine runs from here on, with nothing queued.
        AdsLogAnalyticsExecutor.Execute(static () => { });
        _host.StepFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        AdBenchHost.TearDown();
        Archives.Reset();
        AnalysisState.Reset();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void AdsLogExecutorIdleFrame() => AdsLogAnalyticsExecutor.RunOne();

    [Benchmark(OperationsPerInvoke = Impressions)]
    public void InterstitialImpression()
    {
        for (var i = 0; i < Impressions; i++)
        {
            _handler.OnAdImpression(_ad);
        }

        // One frame serves the whole batch, so each reported operation carries a thousandth of its
        // cost.
        _host.Step();
    }
}
