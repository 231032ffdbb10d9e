/*
 * Times how long AnalysisArchive.Save takes to return with 2,000 records filled in. Setup fills
 * the records once; after each iteration the cleanup waits for the pending save and flushes, so
 * its write does not overlap the next measurement.
 */
using BenchmarkDotNet.Attributes;
using Keystel.Archive;
using Tubrio.Game.Levels;

namespace Tubrio.Bench.Game;

/// <summary>The main-thread part of saving 2,000 level statistics: the copy; encoding and writing run on the pool.</summary>
[MemoryDiagnoser]
public class StatisticsSaveBenchmarks
{
    private CoreBenchHost _host = null!;
    private AnalysisArchive _archive = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new CoreBenchHost();
        _archive = GameArchives.Instance!.AnalysisArchive;
        for (var i = 1; i <= 2000; i++)
        {
            // Ids 10, 20 and so on up to 2000 are requested as Special, which makes 200 special
            // and 1,800 classic records.
            var data = _archive.GetLevelData(i, i % 10 == 0 ? LevelMode.Special : LevelMode.Classic);
            data.startNum = i % 7;
            data.restartNum = i % 3;
            data.totalTime = i * 1.37f;
            data.activeTime = i * 1.1f;
        }
    }

    [IterationCleanup]
    public void WaitForTheWrite()
    {
        _archive.Saving.Wait();
        Archives.Flush(TimeSpan.FromSeconds(20));
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Save() => _ = _archive.Save();
}
