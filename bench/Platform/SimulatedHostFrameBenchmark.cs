using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Engine.Sim;

namespace Tubrio.Bench.Platform;

/// <summary>One headless frame with every desktop simulation installed and nothing happening: their polling alone.</summary>
[MemoryDiagnoser]
public class SimulatedHostFrameBenchmark
{
    private HeadlessHost _host = null!;
    private string _data = null!;

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        EngineLog.Enabled = false;
        _data = Path.Combine(Path.GetTempPath(), "tubrio-bench-sim", Guid.NewGuid().ToString("N"));
        _host = HeadlessHost.Boot(new HostOptions { FirstScene = "none", DataPath = _data });
        DesktopSimulations.InstallAll(_host.Host);

        // Past the start-up callbacks and the first inbox scans.
        _host.StepFrames(600);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Reset();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }
}
