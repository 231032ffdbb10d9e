using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Keystel.IO;

namespace Tubrio.Bench;

/// <summary>A line below the printer's level should cost a comparison and allocate nothing; a passing line pays for its text.</summary>
[MemoryDiagnoser]
public class LogBenchmarks
{
    private sealed class NullAdapter : ILogAdapter
    {
        public bool StacktraceRequired => false;

        public bool ThreadInfoRequired => false;

        public bool IsLoggable(int priority, string? tag) => true;

        public void Log(int priority, string? tag, string message, StackTrace? stackTrace, Thread? thread)
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        Keystel.DaraDozuroru.KernelState.Reset();
        LoggerObjects.InstallDefault(Log.Builder(() => [new NullAdapter()]).SetLogPriority(Log.Info).BuildOnly());
    }

    [GlobalCleanup]
    public void Cleanup() => Keystel.DaraDozuroru.KernelState.Reset();

    // Text arguments, so the call site boxes nothing and only the back end's own cost shows.
    [Benchmark(Baseline = true)]
    public void BelowLevel() => Log.D("Tag", "value {0} of {1}", "one", "two");

    [Benchmark]
    public void Plain() => Log.I("Tag", "a plain line");

    [Benchmark]
    public void Formatted() => Log.I("Tag", "value {0} of {1}", "one", "two");
}
