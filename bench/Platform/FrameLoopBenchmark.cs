/*
 * Steps a headless host with 1,000 scripts that each update a field, and four routines started on
 * one node. The routines yield null, a timed wait or a frame-end wait, and each loops forever, so
 * the load does not shrink while frames are measured. Setup resets the static host state and runs
 * 120 frames before timing starts.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;

namespace Tubrio.Bench.Platform;

/// <summary>One headless frame with 1,000 updating objects and a few routines.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    private HeadlessHost _host = null!;

    private sealed class Spinner : Script
    {
        public float Angle;

        protected override void OnUpdate() => Angle += Clock.DeltaTime * 90f;
    }

    /// <summary>
    /// Adds no behaviour; it is the component the routines are started on.
    /// </summary>
    private sealed class Ticker : Script;

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        EngineLog.Enabled = false;
        _host = HeadlessHost.Boot(new HostOptions { FirstScene = "none" });
        for (var i = 0; i < 1000; i++)
        {
            Nodes.Create($"n{i}").AddComponent<Spinner>();
        }

        var ticker = Nodes.Create("routines").AddComponent<Ticker>();
        ticker.StartRoutine(EveryFrame());
        ticker.StartRoutine(EveryFrame());
        ticker.StartRoutine(Timed());
        ticker.StartRoutine(FrameEnds());
        _host.StepFrames(120);
    }

    [Benchmark]
    public void Frame() => _host.Step();

    [GlobalCleanup]
    public void Cleanup() => Host.Reset();

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private static IEnumerator Timed()
    {
        // One wait object is yielded again on each turn, so the loop itself allocates no new wait.
        var wait = new WaitSeconds(0.25f);
        while (true)
        {
            yield return wait;
        }
    }

    private static IEnumerator FrameEnds()
    {
        while (true)
        {
            yield return WaitFrameEnd.Instance;
        }
    }
}
