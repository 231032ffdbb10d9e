/*
 * Measures sending analytics events through a fully booted headless host with simulated backends.
 * Setup clears the static state, registers the start hooks, boots, and steps frames until the
 * social simulation has seen its user-identified event, so start-up work stays out of the figures.
 * The benchmark then sends a batch through the resolved IAnalysis and steps one frame.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;
using Keystel.Archive;
using Keystel.DaraDozuroru;
using Velkit.Analysis;

namespace Tubrio.Bench.Framework;

/// <summary>
/// 10,000 events through the send path to both simulated backends (each appends a JSON line per event),
/// with the services logging every event (All) and with their loggers above Info (Warn: one comparison each).
/// </summary>
[MemoryDiagnoser]
public class AnalyticsSendBenchmarks
{
    private const int Events = 10_000;

    private HeadlessHost _host = null!;
    private IAnalysis _analysis = null!;
    private string _data = null!;

    [Params(LogLevel.All, LogLevel.Warn)]
    public LogLevel ServiceLogLevel { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        // Kernel, archives and analytics keep static state, so each parameter value starts from a
        // reset.
        KernelState.Reset();
        Archives.Reset();
        AnalysisState.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-analytics", Guid.NewGuid().ToString("N"));
        var settings = new AnalysisSetting();
        settings.FirebaseSetting.LogLevel = ServiceLogLevel;
        settings.FacebookSetting.LogLevel = ServiceLogLevel;
        // Both hooks have to be in place before Boot, which runs the start stages.
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost([() => new AnalysisModule()]));
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        _host = HeadlessHost.Boot(new HostOptions { DataPath = _data }, host =>
        {
            DesktopSimulations.InstallAll(host);
            SettingStore.RegisterSettings(settings);
        });
        _analysis = GameContext.Resolve<IAnalysis>()!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 30 seconds are real time, not game time. On a timeout the loop just ends, and the
        // benchmark runs without the event having been seen.
        while (!SocialSim.Install(SimEnvironment.Current).Events.Contains("lib_user_identified") && clock.Elapsed.TotalSeconds < 30)
        {
            _host.Step();
            Thread.Yield();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Reset();
        KernelState.Reset();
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

    /// <summary>
    /// The measured time and allocations are divided by the 10,000 events, so the figures are per
    /// event, with the closing frame spread over them.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Events)]
    public void SendEvent()
    {
        for (var i = 0; i < Events; i++)
        {
            _analysis.SendEvent("level_end", ("level", i), ("result", "win"));
        }

        _host.Step();
    }
}
