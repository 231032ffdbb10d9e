using SQLite;

namespace Keystel.Archive;

public interface IDBConnection : IDisposable;

public interface IAsyncDBConnection;

public interface ITableQuery<T>;

public interface IAsyncTableQuery<T>;

/// <summary>A database connection over a file, such as the path of an <see cref="ISqliteArchive"/>.</summary>
public class DBConnectionImpl : IDBConnection
{
    private readonly SQLiteConnection _connection;

    public DBConnectionImpl(SQLiteConnection connection) => _connection = connection ?? throw new ArgumentNullException(nameof(connection));

    public void Dispose()
    {
        _connection.Dispose();
        GC.SuppressFinalize(this);
    }
}

public class TableQueryImpl<T> : ITableQuery<T>;

public class AsyncTableQueryImpl<T> : IAsyncTableQuery<T>;

public class AsyncDBConnectionImpl : IAsyncDBConnection
{
    private readonly SQLiteAsyncConnection _connection;

    public AsyncDBConnectionImpl(SQLiteAsyncConnection connection) => _connection = connection ?? throw new ArgumentNullException(nameof(connection));

    /// <summary>Creates the record type's table (with the default flags) when it is missing.</summary>
    public async Task CreateTableAsync<T>()
        where T : new()
    {
        _ = await _connection.CreateTableAsync<T>(CreateFlags.None);
    }
}
