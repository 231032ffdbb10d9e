/*
 * Times the fill database in three situations: queries over a large table, the queuing of single
 * inserts and the opening of a file that already holds rows. Each class makes its own uniquely
 * named folder and removes it at the end. The handler works asynchronously, so the code waits on
 * its tasks or on WhenIdle wherever work must be finished before the next step. The latency report
 * benchmark shares the first class but needs no database.
 */
using Adwyn.Core;
using Adwyn.Extension.Analytics;
using BenchmarkDotNet.Attributes;
using Velkit.Analysis;

namespace Tubrio.Bench;

/// <summary>Both fill queries over a table grown to 100 000 rows after its opening, and a 48-element latency report.</summary>
[MemoryDiagnoser]
public class FillQueryAndLatencyBenchmarks
{
    private static readonly LoadLatencyInfo Info = new("unit", AdFormat.Reward, Adwyn.Core.Platform.Applovin, "KEY_0");

    private DatabaseHandler _db = null!;
    private string _folder = string.Empty;
    private string _report = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tubrio-bench-fill100k", Guid.NewGuid().ToString("N"));
        _db = new DatabaseHandler(Path.Combine(_folder, DatabaseHandler.DatabaseFileName), _ => { });
        _db.Open();
        var random = new Random(5);
        // Format repeats every 3 rows and platform every 2, so each pairing comes up once in 6
        // rows, about 16,667 times in all. Timestamps rise with the index, which makes the last
        // rows inserted the most recent.
        var rows = Enumerable.Range(0, 100_000).Select(i => new AdFillRecord
        {
            Key = "k" + i,
            AdFormat = (AdFormat)(i % 3),
            PlacementId = "p",
            Platform = i % 2 == 0 ? Adwyn.Core.Platform.Admob : Adwyn.Core.Platform.Applovin,
            UnitId = "u",
            Value = random.NextDouble() * 10,
            Timestamp = i,
        });
        _ = _db.InsertAsync(rows).GetAwaiter().GetResult();
        // Builds a JSON array of 48 objects with latencies from 0 to 470 in steps of 10; element
        // 47, for example, is "Network 47" with latency 470.
        _report = "[" + string.Join(",", Enumerable.Range(0, 48).Select(i => $$"""{"network_name":"Network {{i}}","placement_id":"placement-{{i}}","latency":{{i * 10}},"load_status":"ok"}""")) + "]";
    }

    [GlobalCleanup]
    public void Cleanup() => BenchDatabase.CloseAndDelete(_db, _folder);

    [Benchmark]
    public double HighestValueOfRecent20In100000Rows() => _db.FindHighestValueAdFillRecordFromRecentNAsync(AdFormat.Interstitial, 20).GetAwaiter().GetResult();

    [Benchmark]
    public int LatestApplovin5In100000Rows() => _db.QueryLatestNFillRecordWithPlatformDescAsync(AdFormat.Reward, 5, Adwyn.Core.Platform.Applovin).GetAwaiter().GetResult().Count;

    [Benchmark]
    public List<List<EventParameter>>? LatencyReportOf48Elements() => LoadLatencyEventHelper.TransformLatencyEvent(Info, _report);
}

/// <summary>
/// What one fill's record costs the main thread: the record made and queued behind the statements before it.
/// The write runs on the pool; each iteration's writes are finished before the next iteration starts.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(20000)]
public class FillInsertBenchmarks
{
    private DatabaseHandler _db = null!;
    private DataLayer _layer = null!;
    private string _folder = string.Empty;
    private long _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tubrio-bench-fill-insert", Guid.NewGuid().ToString("N"));
        _db = new DatabaseHandler(Path.Combine(_folder, DatabaseHandler.DatabaseFileName), _ => { });
        _db.Open();
        // Waits for the opening to finish, so that the first measured records do not queue behind
        // it.
        _db.WhenIdle().GetAwaiter().GetResult();
        _layer = new DataLayer(_db);
    }

    /// <summary>
    /// Runs outside the measured time, so the backlog of one iteration's 20,000 records neither
    /// counts towards its figure nor slows the next iteration.
    /// </summary>
    [IterationCleanup]
    public void FinishWrites() => _db.WhenIdle().GetAwaiter().GetResult();

    [GlobalCleanup]
    public void Cleanup() => BenchDatabase.CloseAndDelete(_db, _folder);

    [Benchmark]
    public void SaveOneFillRecord() => _layer.SaveAdFillRecord(new AdFillRecord
    {
        Key = "0123456789ABCDEF0123456789ABCDEF",
        AdFormat = AdFormat.Interstitial,
        PlacementId = "27777",
        Platform = Adwyn.Core.Platform.Admob,
        UnitId = "admob-inter-8",
        Value = 8,
        Timestamp = ++_n,
    });
}

/// <summary>
/// The opening of a fill database already at its steady size (1 000 rows for each of 3 formats and 5 platforms):
/// every statement of the start-up, the first floor price included, waits for it.
/// </summary>
[MemoryDiagnoser]
public class FillOpenBenchmarks
{
    private string _folder = string.Empty;
    private string _template = string.Empty;
    private string _path = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "tubrio-bench-fill-open", Guid.NewGuid().ToString("N"));
        _template = Path.Combine(_folder, "template.db");
        var db = new DatabaseHandler(_template, _ => { });
        db.Open();
        var platforms = new[] { Adwyn.Core.Platform.Facebook, Adwyn.Core.Platform.Admob, Adwyn.Core.Platform.Adx, Adwyn.Core.Platform.Applovin, Adwyn.Core.Platform.Aps };
        var rows = Enumerable.Range(0, 15_000).Select(i => new AdFillRecord
        {
            Key = "k" + i,
            AdFormat = (AdFormat)(i % 3),
            PlacementId = "p",
            Platform = platforms[i / 3 % 5],
            UnitId = "u",
            Value = i % 97,
            Timestamp = i,
        });
        _ = db.InsertAsync(rows).GetAwaiter().GetResult();
        // The template must be closed before it is copied, so that its rows are complete in the
        // file and no handler holds it.
        db.CloseAsync().GetAwaiter().GetResult();
        _path = Path.Combine(_folder, DatabaseHandler.DatabaseFileName);
    }

    /// <summary>
    /// Each iteration opens a new copy, so changes made by one opening do not carry over to the
    /// next. With an iteration setup, BenchmarkDotNet by default invokes the benchmark once per
    /// iteration.
    /// </summary>
    [IterationSetup]
    public void Fresh() => File.Copy(_template, _path, overwrite: true);

    [Benchmark]
    public DatabaseHandler.DbState OpenWith15000KeptRows()
    {
        var db = new DatabaseHandler(_path, _ => { });
        db.Open();
        // Open only starts the work, so the state is read after the handler is idle. The close is
        // part of the measured time, and it releases the file for the next copy.
        db.WhenIdle().GetAwaiter().GetResult();
        var state = db.State;
        db.CloseAsync().GetAwaiter().GetResult();
        return state;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}
