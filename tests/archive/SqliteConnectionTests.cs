/*
 * Checks that the SQLite wrappers work on the file an ISqliteArchive points to: a table is created
 * through the async wrapper on a pool thread while frames are stepped, then read back through a
 * plain connection.
 */
using SQLite;

namespace Keystel.Archive.Tests;

public class SqliteConnectionTests : ArchiveTestBase
{
    [Fact]
    public void TheAsyncConnectionCreatesARecordTableInTheArchivesDatabaseFile()
    {
        _ = Headless;
        var path = Archives.GetArchive<ISqliteArchive>("scores").FilePath;

        var work = Task.Run(async () =>
        {
            var connection = new SQLiteAsyncConnection(path);
            try
            {
                var impl = new AsyncDBConnectionImpl(connection);
                await impl.CreateTableAsync<Score>();
                // Creating a table that already exists must succeed.
                await impl.CreateTableAsync<Score>();
            }
            finally
            {
                await connection.CloseAsync();
            }
        });
        WaitFor(work);
        Assert.True(work.IsCompletedSuccessfully, work.Exception?.ToString());

        using var wrapped = new DBConnectionImpl(new SQLiteConnection(path));
        using var check = new SQLiteConnection(path);
        // A separate connection reads the columns, so the table must be in the file itself.
        Assert.Equal(["Id", "Points"], check.GetTableInfo(nameof(Score)).Select(c => c.Name));
    }

    public sealed class Score
    {
        [PrimaryKey]
        public int Id { get; set; }

        public int Points { get; set; }
    }
}
