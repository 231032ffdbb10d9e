using BenchmarkDotNet.Attributes;
using Vexa.Box;

namespace Tubrio.Bench.DebugOverlay;

/// <summary>The overlay's log cache at its shipped size: pushes into a full cache and the console's filtered reads.</summary>
[MemoryDiagnoser]
public class LogCacheBenchmarks
{
    private const int Size = 10_000;
    private readonly List<LogEntry> _found = new(Size);

    [GlobalSetup]
    public void Setup()
    {
        LogCache.Reset();
        LogCache.IsEnable = true;
        LogCache.MaxCacheSize = Size;
        for (var i = 0; i < Size; i++)
        {
            LogCache.PushLog(Log.Info, "Tag" + (i % 7), "message number " + i, null);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => LogCache.Reset();

    /// <summary>A logger line into the full cache (every tenth push trims ten).</summary>
    [Benchmark]
    public void PushIntoFullCache() => LogCache.PushLog(Log.Info, "Tag", "a line", null);

    [Benchmark]
    public int FilterAsText()
    {
        LogCache.GetLogEntries(_found, (LogLevel)63, false, "number 99", true, true);
        return _found.Count;
    }

    [Benchmark]
    public int FilterAsExpression()
    {
        LogCache.GetLogEntries(_found, (LogLevel)63, true, "num.er 9+$", true, true);
        return _found.Count;
    }
}
