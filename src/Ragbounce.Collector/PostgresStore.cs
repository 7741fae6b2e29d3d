// PostgresStore: the store in a PostgreSQL database, for many collectors sharing one database.
//
// Notes:
//   The address is a URL, postgres://user:password@host:port/database?option=value (the options are
//   Npgsql's connection settings, e.g. sslmode=require), or a key=value connection string. Instances
//   starting together migrate one at a time (an advisory lock held for the migration's transaction).
using System.Data.Common;
using Npgsql;

namespace Ragbounce.Collector;

/// <summary>The store in a PostgreSQL database.</summary>
public sealed class PostgresStore : SqlStore
{
    readonly NpgsqlDataSource dataSource;

    // Connect with a postgres:// URL or a connection string.
    public PostgresStore(string address)
    {
        dataSource = NpgsqlDataSource.Create(ConnectionString(address));
    }

    /// <summary>The Npgsql connection string of a postgres:// URL (or the text itself when it is one already).</summary>
    public static string ConnectionString(string address)
    {
        if (!address.StartsWith("postgres://", StringComparison.Ordinal) && !address.StartsWith("postgresql://", StringComparison.Ordinal))
            return new NpgsqlConnectionStringBuilder(address).ConnectionString;
        var uri = new Uri(address);
        var builder = new NpgsqlConnectionStringBuilder();
        if (uri.Host.Length > 0) builder.Host = uri.Host;
        if (uri.Port > 0) builder.Port = uri.Port;
        if (uri.UserInfo.Length > 0)
        {
            string[] parts = uri.UserInfo.Split(':', 2);
            builder.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length == 2) builder.Password = Uri.UnescapeDataString(parts[1]);
        }
        string database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/'));
        if (database.Length > 0) builder.Database = database;
        foreach (string pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            builder[Uri.UnescapeDataString(kv[0])] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        return builder.ConnectionString;
    }

    /// <inheritdoc/>
    protected override DbConnection NewConnection() => dataSource.CreateConnection();

    /// <inheritdoc/>
    protected override ValueTask CloseAsync() => dataSource.DisposeAsync();

    /// <inheritdoc/>
    protected override void LockForMigration(DbConnection connection, DbTransaction transaction) =>
        Execute(connection, transaction, "SELECT pg_advisory_xact_lock(@key)", ("@key", 0x5261_6762L));
}
