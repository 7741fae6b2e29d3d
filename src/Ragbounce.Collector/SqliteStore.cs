// SqliteStore: the store in an SQLite file (the default), written ahead-of-log with a full sync at
// every commit, so a committed report survives a crash of the process and of the machine.
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Ragbounce.Collector;

/// <summary>The store in one SQLite file.</summary>
public sealed class SqliteStore : SqlStore
{
    readonly string connectionString;

    // Use (and create when missing) the database file at the path.
    public SqliteStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder { DataSource = Path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <inheritdoc/>
    protected override DbConnection NewConnection() => new SqliteConnection(connectionString);

    /// <inheritdoc/>
    protected override void Prepare(DbConnection connection, bool forWriting)
    {
        Execute(connection, null, "PRAGMA journal_mode = WAL");
        Execute(connection, null, "PRAGMA synchronous = FULL");
        Execute(connection, null, "PRAGMA busy_timeout = 30000");
    }
}
