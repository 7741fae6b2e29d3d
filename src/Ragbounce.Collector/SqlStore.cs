// SqlStore: the storage common to SQLite and PostgreSQL: one writer that commits in groups, and the
// figures read with plain SQL both databases understand.
//
// Notes:
//   Every write goes to one writer task that takes all the writes waiting (up to a few hundred), runs
//   them in one transaction and commits; each caller's task completes only after that commit, so an
//   answer of 200 is never given for a report that is not on disk. When a group fails, each of its
//   writes is tried again alone, so one bad write fails only itself.
//   A report is keyed by (cuid, day) and a batch by (cuid, batch id); a repeat meets the key and
//   "ON CONFLICT DO NOTHING" stores nothing. The reports of a group go in statements of up to 64 rows
//   that answer the rows they stored (RETURNING), so a report costs no round trip of its own.
//   Every value reaches the database as a parameter; the SQL text is fixed.
using System.Data;
using System.Data.Common;
using System.Threading.Channels;

namespace Ragbounce.Collector;

/// <summary>A store on an SQL database.</summary>
public abstract class SqlStore : ICollectorStore
{
    const int MaxGroup = 512;

    // Each schema version's statements, in order; version n is Migrations[n - 1].
    static readonly string[][] Migrations =
    [
        [
            """
            CREATE TABLE access (
                cuid TEXT NOT NULL,
                day INTEGER NOT NULL,
                access_type TEXT NOT NULL,
                cc TEXT NOT NULL,
                platform TEXT NOT NULL,
                package_name TEXT NOT NULL,
                idfv TEXT NOT NULL,
                idfa TEXT NOT NULL,
                received_ms BIGINT NOT NULL,
                PRIMARY KEY (cuid, day))
            """,
            "CREATE INDEX access_day ON access (day)",
            "CREATE INDEX access_install ON access (access_type, cuid, day)",
        ],
        [
            """
            CREATE TABLE event_batch (
                cuid TEXT NOT NULL,
                batch_id TEXT NOT NULL,
                events INTEGER NOT NULL,
                received_ms BIGINT NOT NULL,
                PRIMARY KEY (cuid, batch_id))
            """,
            """
            CREATE TABLE event (
                cuid TEXT NOT NULL,
                batch_id TEXT NOT NULL,
                seq INTEGER NOT NULL,
                day INTEGER NOT NULL,
                time_ms BIGINT NOT NULL,
                game_time DOUBLE PRECISION NOT NULL,
                name TEXT NOT NULL,
                params TEXT NOT NULL,
                stage TEXT,
                retention_day INTEGER,
                ad_format TEXT,
                value DOUBLE PRECISION,
                PRIMARY KEY (cuid, batch_id, seq))
            """,
            "CREATE INDEX event_day_name ON event (day, name)",
        ],
    ];

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    // Reports waiting together go in one statement of up to this many rows; it answers the rows it stored.
    const int AccessRowsPerStatement = 64;
    static readonly string[] InsertAccess = Enumerable.Range(0, AccessRowsPerStatement + 1).Select(rows =>
        "INSERT INTO access (cuid, day, access_type, cc, platform, package_name, idfv, idfa, received_ms) VALUES " +
        string.Join(", ", Enumerable.Range(0, rows).Select(r => $"(@c{r}, @d{r}, @t{r}, @cc{r}, @p{r}, @n{r}, @v{r}, @a{r}, @r{r})")) +
        " ON CONFLICT (cuid, day) DO NOTHING RETURNING cuid, day").ToArray();

    const string InsertBatch =
        "INSERT INTO event_batch (cuid, batch_id, events, received_ms) VALUES (@cuid, @batch, @events, @received) ON CONFLICT (cuid, batch_id) DO NOTHING";

    const string InsertEvent =
        "INSERT INTO event (cuid, batch_id, seq, day, time_ms, game_time, name, params, stage, retention_day, ad_format, value) " +
        "VALUES (@cuid, @batch, @seq, @day, @time, @gameTime, @name, @params, @stage, @retention, @adFormat, @value)";

    const string FirstInstall = "WITH first_install AS (SELECT cuid, MIN(day) AS day FROM access WHERE access_type = 'install' GROUP BY cuid) ";

    readonly Channel<Write> writes = Channel.CreateUnbounded<Write>(new UnboundedChannelOptions { SingleReader = true });
    Task? writer;
    DbConnection? writeConnection;

    /// <summary>A new, closed connection to the database.</summary>
    protected abstract DbConnection NewConnection();

    /// <summary>Set up a connection just opened (pragmas and the like).</summary>
    protected virtual void Prepare(DbConnection connection, bool forWriting) { }

    /// <summary>Hold off other instances while the schema is migrated (inside the transaction).</summary>
    protected virtual void LockForMigration(DbConnection connection, DbTransaction transaction) { }

    /// <inheritdoc/>
    public async Task MigrateAsync(CancellationToken cancel = default)
    {
        await using (var connection = await OpenAsync(forWriting: true, cancel))
        {
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            LockForMigration(connection, transaction);
            Execute(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
            int version = Convert.ToInt32(Scalar(connection, transaction, "SELECT COALESCE(MAX(version), 0) FROM schema_version"), System.Globalization.CultureInfo.InvariantCulture);
            if (version > Migrations.Length)
                throw new InvalidOperationException($"the database has schema version {version}, newer than this collector's {Migrations.Length}; run a newer collector");
            for (int v = version; v < Migrations.Length; v++)
            {
                foreach (string statement in Migrations[v]) Execute(connection, transaction, statement);
                Execute(connection, transaction, "INSERT INTO schema_version (version) VALUES (@v)", ("@v", v + 1));
            }
            await transaction.CommitAsync(cancel);
        }
        writeConnection = await OpenAsync(forWriting: true, cancel);
        writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
    }

    /// <inheritdoc/>
    public Task<bool> AddAccessAsync(AccessReport report, int day, DateTimeOffset receivedAt, CancellationToken cancel = default) =>
        Enqueue(null, new AccessRow(report, day, receivedAt.ToUnixTimeMilliseconds()));

    /// <inheritdoc/>
    public Task<bool> AddEventsAsync(EventBatch batch, DateTimeOffset receivedAt, CancellationToken cancel = default)
    {
        long received = receivedAt.ToUnixTimeMilliseconds();
        return Enqueue((connection, transaction) =>
        {
            if (Execute(connection, transaction, InsertBatch, ("@cuid", batch.Cuid), ("@batch", batch.BatchId), ("@events", batch.Events.Count), ("@received", received)) != 1)
                return false;
            using var command = Command(connection, transaction, InsertEvent,
                ("@cuid", batch.Cuid), ("@batch", batch.BatchId), ("@seq", 0), ("@day", 0), ("@time", 0L), ("@gameTime", 0.0), ("@name", ""),
                ("@params", ""), ("@stage", null), ("@retention", null), ("@adFormat", null), ("@value", null));
            for (int i = 0; i < batch.Events.Count; i++)
            {
                var e = batch.Events[i];
                Set(command, 2, i, DbType.Int32);
                Set(command, 3, Summary.DayOf(e.Time), DbType.Int32);
                Set(command, 4, e.Time.ToUnixTimeMilliseconds(), DbType.Int64);
                Set(command, 5, e.GameTime, DbType.Double);
                Set(command, 6, e.Name, DbType.String);
                Set(command, 7, e.ParamsJson, DbType.String);
                Set(command, 8, e.Stage, DbType.String);
                Set(command, 9, e.RetentionDay, DbType.Int32);
                Set(command, 10, e.AdFormat, DbType.String);
                Set(command, 11, e.Value, DbType.Double);
                command.ExecuteNonQuery();
            }
            return true;
        });
    }

    /// <inheritdoc/>
    public async Task<StoreFigures> ReadFiguresAsync(int firstDay, int lastDay, int today, CancellationToken cancel = default)
    {
        await using var connection = await OpenAsync(forWriting: false, cancel);
        await using var transaction = await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancel);
        var range = new (string, object?)[] { ("@from", firstDay), ("@to", lastDay) };

        var installs = Rows(connection, transaction, FirstInstall + "SELECT day, COUNT(*) FROM first_install WHERE day BETWEEN @from AND @to GROUP BY day ORDER BY day",
            r => new DayCount(Int(r, 0), Long(r, 1)), range);
        var active = Rows(connection, transaction, "SELECT day, COUNT(*) FROM access WHERE day BETWEEN @from AND @to GROUP BY day ORDER BY day",
            r => new DayCount(Int(r, 0), Long(r, 1)), range);
        var returned = Rows(connection, transaction,
            FirstInstall + "SELECT f.day, a.day - f.day, COUNT(*) FROM first_install f JOIN access a ON a.cuid = f.cuid " +
            "WHERE f.day BETWEEN @from AND @to AND a.day - f.day IN (1, 3, 7) GROUP BY f.day, a.day - f.day",
            r => (Day: Int(r, 0), N: Int(r, 1), Count: Long(r, 2)), range);
        var cohorts = new List<Cohort>(installs.Count);
        foreach (var c in installs)
        {
            long? Due(int n) => c.Day + n > today ? null : returned.Where(x => x.Day == c.Day && x.N == n).Sum(x => x.Count);
            cohorts.Add(new Cohort(c.Day, c.Count, Due(1), Due(3), Due(7)));
        }

        var funnelRows = Rows(connection, transaction,
            "SELECT stage, name, COUNT(*), COUNT(DISTINCT cuid) FROM event WHERE day BETWEEN @from AND @to AND name IN ('Try', 'Clear') AND stage IS NOT NULL GROUP BY stage, name ORDER BY stage",
            r => (Stage: r.GetString(0), Name: r.GetString(1), Events: Long(r, 2), Devices: Long(r, 3)), range);
        var funnel = funnelRows.GroupBy(x => x.Stage).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g =>
        {
            var tries = g.FirstOrDefault(x => x.Name == "Try");
            var clears = g.FirstOrDefault(x => x.Name == "Clear");
            return new StageFunnel(g.Key, tries.Events, tries.Devices, clears.Events, clears.Devices);
        }).ToList();
        var ads = Rows(connection, transaction,
            "SELECT day, COUNT(*), COALESCE(SUM(value), 0) FROM event WHERE day BETWEEN @from AND @to AND name = 'ad_impression' AND ad_format = 'Interstitial' GROUP BY day ORDER BY day",
            r => new AdDay(Int(r, 0), Long(r, 1), Convert.ToDouble(r.GetValue(2), System.Globalization.CultureInfo.InvariantCulture)), range);
        var retentionEvents = Rows(connection, transaction,
            "SELECT retention_day, COUNT(DISTINCT cuid) FROM event WHERE day BETWEEN @from AND @to AND retention_day IN (1, 3, 7) GROUP BY retention_day ORDER BY retention_day",
            r => new RetentionEventCount(Int(r, 0), Long(r, 1)), range);
        long accessRows = Convert.ToInt64(Scalar(connection, transaction, "SELECT COUNT(*) FROM access WHERE day BETWEEN @from AND @to", range), System.Globalization.CultureInfo.InvariantCulture);
        long eventRows = Convert.ToInt64(Scalar(connection, transaction, "SELECT COUNT(*) FROM event WHERE day BETWEEN @from AND @to", range), System.Globalization.CultureInfo.InvariantCulture);
        await transaction.CommitAsync(cancel);
        return new StoreFigures(installs, active, cohorts, funnel, ads, retentionEvents, accessRows, eventRows);
    }

    /// <inheritdoc/>
    public async ValueTask DisposeAsync()
    {
        writes.Writer.TryComplete();
        if (writer != null) await writer;
        if (writeConnection != null) await writeConnection.DisposeAsync();
        await CloseAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>Release what the database kind holds, after the writer has stopped.</summary>
    protected virtual ValueTask CloseAsync() => default;

    sealed record AccessRow(AccessReport Report, int Day, long Received);

    // One write: an access report (stored with the others of its group), or any other change.
    sealed record Write(Func<DbConnection, DbTransaction, bool>? Apply, AccessRow? Access, TaskCompletionSource<bool> Done);

    Task<bool> Enqueue(Func<DbConnection, DbTransaction, bool>? apply, AccessRow? access = null)
    {
        if (writer == null) throw new InvalidOperationException("the store is not migrated yet");
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!writes.Writer.TryWrite(new Write(apply, access, done))) done.SetException(new ObjectDisposedException(nameof(SqlStore)));
        return done.Task;
    }

    // Apply a group's writes in the transaction; results[i] is whether write i stored anything.
    static void ApplyGroup(DbConnection connection, DbTransaction transaction, IReadOnlyList<Write> group, bool[] results)
    {
        var access = new List<int>();
        for (int i = 0; i < group.Count; i++)
        {
            if (group[i].Access != null) access.Add(i);
            else results[i] = group[i].Apply!(connection, transaction);
        }
        var stored = new HashSet<(string, int)>();
        for (int first = 0; first < access.Count; first += AccessRowsPerStatement)
        {
            int rows = Math.Min(AccessRowsPerStatement, access.Count - first);
            using var command = connection.CreateCommand();
            command.CommandText = InsertAccess[rows];
            command.Transaction = transaction;
            for (int r = 0; r < rows; r++)
            {
                var a = group[access[first + r]].Access!;
                string n = r.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Add(command, "@c" + n, a.Report.Key, DbType.String);
                Add(command, "@d" + n, a.Day, DbType.Int32);
                Add(command, "@t" + n, a.Report.AccessType, DbType.String);
                Add(command, "@cc" + n, a.Report.Cc, DbType.String);
                Add(command, "@p" + n, a.Report.Platform, DbType.String);
                Add(command, "@n" + n, a.Report.PackageName, DbType.String);
                Add(command, "@v" + n, a.Report.Idfv, DbType.String);
                Add(command, "@a" + n, a.Report.Idfa, DbType.String);
                Add(command, "@r" + n, a.Received, DbType.Int64);
            }
            stored.Clear();
            using (var reader = command.ExecuteReader())
                while (reader.Read()) stored.Add((reader.GetString(0), Int(reader, 1)));
            // Two reports of one device and day in the same statement: the first is the one stored.
            for (int r = 0; r < rows; r++)
            {
                var a = group[access[first + r]].Access!;
                results[access[first + r]] = stored.Remove((a.Report.Key, a.Day));
            }
        }
    }

    static void Add(DbCommand command, string name, object value, DbType type)
    {
        var p = command.CreateParameter();
        p.ParameterName = name;
        p.DbType = type;
        p.Value = value;
        command.Parameters.Add(p);
    }

    async Task WriteLoop()
    {
        var group = new List<Write>(MaxGroup);
        var results = new bool[MaxGroup];
        var connection = writeConnection!;
        while (await writes.Reader.WaitToReadAsync())
        {
            group.Clear();
            while (group.Count < MaxGroup && writes.Reader.TryRead(out var w)) group.Add(w);
            try
            {
                using (var transaction = connection.BeginTransaction())
                {
                    ApplyGroup(connection, transaction, group, results);
                    transaction.Commit();
                }
                for (int i = 0; i < group.Count; i++) group[i].Done.SetResult(results[i]);
            }
            catch (DbException) when (group.Count > 1)
            {
                foreach (var w in group) WriteAlone(connection, w);
            }
            catch (Exception e)
            {
                foreach (var w in group) w.Done.TrySetException(e);
            }
        }
    }

    static void WriteAlone(DbConnection connection, Write w)
    {
        try
        {
            using var transaction = connection.BeginTransaction();
            var result = new bool[1];
            ApplyGroup(connection, transaction, [w], result);
            transaction.Commit();
            w.Done.SetResult(result[0]);
        }
        catch (Exception e)
        {
            w.Done.TrySetException(e);
        }
    }

    async Task<DbConnection> OpenAsync(bool forWriting, CancellationToken cancel)
    {
        var connection = NewConnection();
        try
        {
            await connection.OpenAsync(cancel);
            Prepare(connection, forWriting);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
    }

    /// <summary>A command with its parameters, in the transaction.</summary>
    protected static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        foreach (var (name, value) in parameters)
        {
            var p = command.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            if (value == null) p.DbType = DbType.String;
            command.Parameters.Add(p);
        }
        return command;
    }

    // A parameter's value with its column's type, so that a null is typed too.
    static void Set(DbCommand command, int index, object? value, DbType type)
    {
        var p = command.Parameters[index];
        p.DbType = type;
        p.Value = value ?? DBNull.Value;
    }

    /// <summary>Run a statement; the rows it changed.</summary>
    protected static int Execute(DbConnection connection, DbTransaction? transaction, string sql, params (string, object?)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteNonQuery();
    }

    static object? Scalar(DbConnection connection, DbTransaction transaction, string sql, params (string, object?)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        return command.ExecuteScalar();
    }

    static List<T> Rows<T>(DbConnection connection, DbTransaction transaction, string sql, Func<DbDataReader, T> read, (string, object?)[] parameters)
    {
        using var command = Command(connection, transaction, sql, parameters);
        using var reader = command.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        return list;
    }

    static int Int(DbDataReader r, int i) => Convert.ToInt32(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);

    static long Long(DbDataReader r, int i) => Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
}
