/*
 * Compares a plain kernel frame, the baseline, with a frame that first posts a number of callbacks
 * to the host queue. Setup resets the static state, registers the start hooks, boots the host,
 * starts a module and steps ten frames before anything is timed. One counter is both the update
 * handler and the state of the posted callbacks, so the work itself stays a bare increment.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Headless;
using Keystel.DaraDozuroru;
using Keystel.Initializer;
using Keystel.Loader;

namespace Tubrio.Bench;

/// <summary>The main-thread drain and a frame with the kernel running: both should allocate nothing once warm.</summary>
[MemoryDiagnoser]
public class KernelBenchmarks
{
    /// <summary>
    /// The delegate is kept in a field and gets the counter as its state, so posting needs no
    /// closure or new delegate per call.
    /// </summary>
    private static readonly SendOrPostCallback Work = static s => ((Counter)s!).Count++;

    private readonly Counter _counter = new();
    private HeadlessHost _host = null!;

    /// <summary>
    /// KernelFrame ignores this value but still runs once for each, which gives every post count
    /// its own baseline.
    /// </summary>
    [Params(1, 100, 1000)]
    public int PostsPerFrame { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Host.Reset();
        KernelState.Reset();
        EngineLog.SetConsole(TextWriter.Null);
        // Both hooks are registered ahead of Boot, so they are already in place when the host
        // starts.
        StartHooks.Register(StartStage.AfterAssembliesLoaded, () => Manifest.Boost([]));
        StartHooks.Register(StartStage.BeforeSplashScreen, Launcher.StartApplication);
        _host = HeadlessHost.Boot();
        IContext.GamehostContext.Instance.OnUpdateEvent += _counter.Tick;
        ModuleLoader.WithConfig().After(new NeverEnding()).Build().Start(0);
        _host.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Host.Reset();
        KernelState.Reset();
    }

    [Benchmark]
    public void PostedWorkFrame()
    {
        var queue = _host.Host.Queue;
        for (var i = 0; i < PostsPerFrame; i++)
        {
            queue.Post(Work, _counter);
        }

        _host.Step();
    }

    [Benchmark(Baseline = true)]
    public void KernelFrame() => _host.Step();

    private sealed class Counter
    {
        public int Count;

        public void Tick() => Count++;
    }

    private sealed class NeverEnding : Module
    {
        public override string Name => "wait";

        public override int Total => 1;

        protected override void OnLoading()
        {
        }
    }
}
