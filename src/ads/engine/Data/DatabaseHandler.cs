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
            var connection = new SQLiteAsyncConnection(_path, SQLiteOpenFlags.ReadWrite | SQLiteOpenFlags.Create | SQLiteOpenFlags.FullMutex);
            await connection.CreateTableAsync<AdFillRecord>().ConfigureAwait(false);
            _connection = connection;
            Volatile.Write(ref _state, (int)DbState.InitializeSuccessful);
        }
        catch (Exception e)
        {
            Volatile.Write(ref _state, (int)DbState.InitializeFailure);
            L.E("DatabaseHandler -> open failed: " + e.Message);
            try
            {
                _reportOpenFailure(Cut(e.Message));
            }
            catch (Exception reportError)
            {
                L.E("DatabaseHandler -> the failure report failed: " + reportError.Message);
            }
        }
        finally
        {
            _opened.TrySetResult();
        }
    }

    // Statements run one after another in the order issued: row ids then follow the fills.
    private Task<T> Enqueue<T>(Func<SQLiteAsyncConnection?, Task<T>> work, T whenFailed)
    {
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
