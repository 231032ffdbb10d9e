#pragma warning disable CS0618 // the legacy front end is what is measured
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Vexa.Box;

namespace Tubrio.Bench.DebugOverlay;

/// <summary>
/// The legacy console's GUI passes (layout and repaint) over a full cache: only visible rows are laid out and drawn,
/// and a pass without changes fetches nothing.
/// </summary>
[MemoryDiagnoser]
public class LegacyConsolePassBenchmark
{
    private HeadlessHost _host = null!;

    [Params(100, 10_000)]
    public int Lines { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        LogCache.Reset();
        EngineLog.Enabled = false;
        _host = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        LogCache.Initialized();
        LogCache.MaxCacheSize = 0;
        for (var i = 0; i < Lines; i++)
        {
            LogCache.PushLog(Log.Verbose + i % 6, "Tag", "console line " + i, null);
        }

        DebugBox.OpenPanel<ConsolePanelLegacy>();
        _host.StepFrames(120);
    }

    /// <summary>A headless frame with the console on show: its layout and repaint passes and nothing else of note.</summary>
    [Benchmark]
    public void Frame() => _host.Step();

    /// <summary>Fetches from the cache since setup: stays 0 while nothing changes.</summary>
    public int Fetches => ((ConsolePanelLegacy)ObsoleteDebugBox.Get()!.FindSingleWindowByPanel<ConsolePanelLegacy>()!.Panel).FetchCount;

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Reset();
        LogCache.Reset();
    }
}
