using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Tubrio.Bench.Archive;

/// <summary>
/// 10,000 mixed typed sets into one store. "PerSet" benchmarks report the main-thread cost of one set
/// (amortised over the 10,000); "UntilDurable" ones the time until the last set is on disk.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 8)]
[MemoryDiagnoser]
public class PreferenceArchiveBenchmarks
{
    private ArchiveStore? _archive;
    private SqliteStore? _sqlite;
    private JsonRewriteStore? _json;

    [IterationSetup(Targets = [nameof(ArchiveSetPerSet), nameof(ArchiveUntilDurable), nameof(ArchiveSpreadUntilDurable)])]
    public void SetUpArchive() => _archive = new ArchiveStore();

    [IterationCleanup(Targets = [nameof(ArchiveSetPerSet), nameof(ArchiveUntilDurable), nameof(ArchiveSpreadUntilDurable)])]
    public void CleanUpArchive()
    {
        _archive!.WaitDurable();
        _archive.Dispose();
    }

    [IterationSetup(Target = nameof(SqliteSetPerSet))]
    public void SetUpSqlite() => _sqlite = new SqliteStore();

    [IterationCleanup(Target = nameof(SqliteSetPerSet))]
    public void CleanUpSqlite() => _sqlite!.Dispose();

    [IterationSetup(Target = nameof(JsonRewritePerSet))]
    public void SetUpJson() => _json = new JsonRewriteStore();

    [IterationCleanup(Target = nameof(JsonRewritePerSet))]
    public void CleanUpJson() => _json!.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = PreferenceWorkload.Sets)]
    public void ArchiveSetPerSet() => _archive!.RunSets();

    [Benchmark]
    public void ArchiveUntilDurable()
    {
        _archive!.RunSets();
        _archive.WaitDurable();
    }

    [Benchmark]
    public void ArchiveSpreadUntilDurable()
    {
        _archive!.RunSetsSpread(10);
        _archive.WaitDurable();
    }

    // Both are synchronous: the set returns once its row or file has been written.
    [Benchmark(OperationsPerInvoke = PreferenceWorkload.Sets)]
    public void SqliteSetPerSet() => _sqlite!.RunSets();

    [Benchmark(OperationsPerInvoke = PreferenceWorkload.Sets)]
    public void JsonRewritePerSet() => _json!.RunSets();
}
