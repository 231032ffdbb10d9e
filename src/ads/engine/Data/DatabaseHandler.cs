using System.Globalization;
using Adwyn.Core.Utils;
using SQLite;

namespace Adwyn.Core;

/// <summary>
/// The fill-record database. It opens once, in the background; every statement waits for the opening and runs
/// after the ones issued before it, off the main thread. Awaiting code resumes where it awaited.
/// </summary>
public sealed class DatabaseHandler
{
    public const string DatabaseFileName = "lib_ad_mediation_v2.db";
    public const string OpenFailureEvent = "kavdb_err";

    private const string TableName = "AdFillRecord";
    private const string HighestFromRecentN = "SELECT * FROM (SELECT * FROM {0} WHERE style = {1} ORDER BY Id DESC LIMIT {2}) ORDER BY value DESC";
    private const string LatestNWithPlatform = "SELECT * FROM (SELECT * FROM {0} WHERE style = {1} AND platform = {2}  ORDER BY Id DESC LIMIT {3}) ORDER BY value DESC";

    /// <summary>The newest rows kept per format and platform at start-up; far more than any query reads.</summary>
    public const int KeptRowsPerStyleAndPlatform = 1000;

    private const string CreateIndexes =
        "CREATE INDEX IF NOT EXISTS AdFillRecord_style_id ON AdFillRecord (style, id);" +
        "CREATE INDEX IF NOT EXISTS AdFillRecord_style_platform_id ON AdFillRecord (style, platform, id)";

    // One numbering pass over the index; a cut-off looked up per row would cost every start-up a thousand steps a row.
    private const string Prune =
        "DELETE FROM AdFillRecord WHERE id IN (SELECT id FROM (SELECT id, ROW_NUMBER() OVER (PARTITION BY style, platform ORDER BY id DESC) AS n FROM AdFillRecord) WHERE n > {0})";

    private readonly object _gate = new();
    private readonly string _path;
    private readonly Action<string> _reportOpenFailure;
    private readonly TaskCompletionSource _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _tail;
    private SQLiteAsyncConnection? _connection;
    private int _state;

    public DatabaseHandler(string path, Action<string> reportOpenFailure)
    {
        _path = path;
        _reportOpenFailure = reportOpenFailure;
        _tail = _opened.Task;
    }

    public enum DbState
    {
        Uninitialize = 0,
        Initializing = 1,
        InitializeSuccessful = 2,
        InitializeFailure = 3,
    }

    public DbState State => (DbState)Volatile.Read(ref _state);

    public string Path => _path;

    /// <summary>Starts the opening of the package's database once and returns at once.</summary>
    public static void InitAsync() => DataLayer.GetInstance().Database.Open();

    /// <summary>Starts the opening once and returns at once; statements issued before it wait for it.</summary>
    public void Open()
    {
        if (Interlocked.CompareExchange(ref _state, (int)DbState.Initializing, (int)DbState.Uninitialize) != (int)DbState.Uninitialize)
        {
            return;
        }

        _ = Task.Run(OpenAsync);
    }

    public Task<int> InsertAsync(AdFillRecord record) =>
        Enqueue(async connection => connection is null ? -1 : await connection.InsertAsync(record).ConfigureAwait(false), -1);

    /// <summary>All records in one transaction; -1 when the opening failed.</summary>
    public Task<int> InsertAsync(IEnumerable<AdFillRecord> records)
    {
        var copy = records.ToList();
        return Enqueue(async connection => connection is null ? -1 : await connection.InsertAllAsync(copy, runInTransaction: true).ConfigureAwait(false), -1);
    }

    public Task<double> FindHighestValueAdFillRecordFromRecentNAsync(AdFormat adFormat, int n) =>
        Enqueue(
            async connection =>
            {
                if (connection is null)
                {
                    return -1d;
                }

                var rows = await connection.QueryAsync<AdFillRecord>(string.Format(CultureInfo.InvariantCulture, HighestFromRecentN, TableName, (int)adFormat, n)).ConfigureAwait(false);
                return rows.Count == 0 ? 0d : rows[0].Value;
            },
            -1d);

    public Task<List<AdFillRecord>> QueryLatestNFillRecordWithPlatformDescAsync(AdFormat adFormat, int n, Platform platform) =>
        Enqueue(
            async connection => connection is null
                ? new List<AdFillRecord>()
                : await connection.QueryAsync<AdFillRecord>(string.Format(CultureInfo.InvariantCulture, LatestNWithPlatform, TableName, (int)adFormat, (int)platform, n)).ConfigureAwait(false),
            new List<AdFillRecord>());

    /// <summary>A query of the caller's own; its text must not be built from outside text (pass values as arguments).</summary>
    public Task<List<T>> QueryAsync<T>(string query, params object[] args)
        where T : new() =>
        Enqueue(async connection => connection is null ? new List<T>() : await connection.QueryAsync<T>(query, args).ConfigureAwait(false), new List<T>());

    /// <summary>Completes once every statement issued so far has run, failed ones included; at once before the opening.</summary>
    public Task WhenIdle()
    {
        if (State == DbState.Uninitialize)
        {
            return Task.CompletedTask;
        }

        lock (_gate)
        {
            return _tail.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    internal async Task CloseAsync()
    {
        var connection = _connection;
        if (connection is not null)
        {
            await connection.CloseAsync().ConfigureAwait(false);
        }
    }

    private async Task OpenAsync()
    {
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            SQLiteAsyncConnection connection;
            try
            {
                connection = await CreateAsync().ConfigureAwait(false);
            }
            catch (SQLiteException e) when (IsDamaged(e) && File.Exists(_path))
            {
                // A damaged file is kept aside for inspection, and one fresh file is tried.
                Report(e);
                var aside = _path + ".bad-" + DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture);
                File.Move(_path, aside);
                L.W("DatabaseHandler -> a damaged database was moved to " + aside);
                connection = await CreateAsync(reportFailure: false).ConfigureAwait(false);
            }

            _connection = connection;
            Volatile.Write(ref _state, (int)DbState.InitializeSuccessful);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _state, (int)DbState.InitializeFailure);
            L.E("DatabaseHandler -> open failed: " + e.Message);
            if (e is not ReportedException)
            {
                Report(e);
            }
        }
        finally
        {
            _opened.TrySetResult();
        }
    }

    private async Task<SQLiteAsyncConnection> CreateAsync(bool reportFailure = true)
    {
        var connection = new SQLiteAsyncConnection(_path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
        try
        {
            await connection.CreateTableAsync<AdFillRecord>().ConfigureAwait(false);
            await connection.ExecuteAsync(CreateIndexes.Split(';')[0]).ConfigureAwait(false);
            await connection.ExecuteAsync(CreateIndexes.Split(';')[1]).ConfigureAwait(false);
            var pruned = await connection.ExecuteAsync(string.Format(CultureInfo.InvariantCulture, Prune, KeptRowsPerStyleAndPlatform)).ConfigureAwait(false);
            if (pruned > 0)
            {
                L.D("DatabaseHandler -> pruned " + pruned + " old fill records");
            }

            return connection;
        }
        catch (Exception e)
        {
            await connection.CloseAsync().ConfigureAwait(false);
            if (!reportFailure)
            {
                // The second failure ends the opening; its text was reported with the first.
                L.E("DatabaseHandler -> the fresh database failed too: " + e.Message);
                throw new ReportedException(e);
            }

            throw;
        }
    }

    private static bool IsDamaged(SQLiteException e) => e.Result is SQLite3.Result.Corrupt or SQLite3.Result.NonDBFile;

    private void Report(Exception e)
    {
        try
        {
            var text = e.GetBaseException().ToString();
            if (text.Length > 0)
            {
                _reportOpenFailure(Cut(text));
            }
        }
        catch (Exception reportError)
        {
            L.E("DatabaseHandler -> the failure report failed: " + reportError.Message);
        }
    }

    private sealed class ReportedException(Exception inner) : Exception(inner.Message, inner);

    // Statements run one after another in the order issued: row ids then follow the fills.
    private Task<T> Enqueue<T>(Func<SQLiteAsyncConnection?, Task<T>> work, T whenFailed)
    {
        // A statement never waits for an opening nobody started.
        if (State == DbState.Uninitialize)
        {
            L.W("DatabaseHandler -> a statement before InitAsync starts the opening");
            Open();
        }

        lock (_gate)
        {
            var task = _tail.ContinueWith(
                _ => State == DbState.InitializeSuccessful ? work(_connection) : Task.FromResult(whenFailed),
                CancellationToken.None,
                TaskContinuationOptions.None,
                TaskScheduler.Default).Unwrap();
            _tail = task;
            return task;
        }
    }

    private static string Cut(string text) => text.Length <= 100 ? text : text[..100];
}
