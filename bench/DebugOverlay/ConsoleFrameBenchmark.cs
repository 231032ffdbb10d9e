using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Vexa.Box;

namespace Tubrio.Bench.DebugOverlay;

/// <summary>A headless frame with the console open over a filled cache: the list makes only the rows in view.</summary>
[MemoryDiagnoser]
public class ConsoleFrameBenchmark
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
        DebugBox.OpenUIPanel<ConsolePanel>();
        for (var i = 0; i < Lines; i++)
        {
            LogCache.PushLog(Log.Verbose + i % 6, "Tag", "console line " + i, null);
        }

        _host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Reset();
        LogCache.Reset();
    }
}
