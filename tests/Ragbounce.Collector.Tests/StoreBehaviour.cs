// What every store must do, run against SQLite here and against PostgreSQL when a server is given:
// the retention arithmetic on a fixture of 1,000 devices over 30 days, one row per (device, day)
// under 8 concurrent clients, and a schema that is created, kept and brought up to date at start.
using System.Globalization;

namespace Ragbounce.Collector.Tests;

public static class StoreBehaviour
{
    static readonly DateOnly Day0 = new(2026, 11, 1);

    static string Date(int offset) => Day0.AddDays(offset).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    static DateTimeOffset Noon(int offset) => new(Day0.AddDays(offset).ToDateTime(new TimeOnly(12, 0)), TimeSpan.Zero);

    // Device i (0..999) installs on day i / 40 (days 0..24, 40 devices a day) and reports again on
    // day +1 when i is even, +2 always, +3 when i % 4 == 0, +7 when i % 8 == 0; the devices with i % 8 == 0
    // also send a late second "install" report on day +5 (a report that failed before its success); 20
    // devices that never sent an install report are active on day 5.
    static IEnumerable<(string Cuid, int Day, string Type)> Fixture()
    {
        for (int i = 0; i < 1000; i++)
        {
            string cuid = CollectorHost.Cuid(i);
            int d = i / 40;
            yield return (cuid, d, "install");
            if (i % 2 == 0) yield return (cuid, d + 1, "access");
            yield return (cuid, d + 2, "access");
            if (i % 4 == 0) yield return (cuid, d + 3, "access");
            if (i % 8 == 0) yield return (cuid, d + 5, "install");
            if (i % 8 == 0) yield return (cuid, d + 7, "access");
        }
        for (int j = 0; j < 20; j++) yield return (CollectorHost.Cuid(5000 + j), 5, "access");
    }

    public static async Task RetentionOfTheFixture(StoreKind kind)
    {
        // Today is day 29: every cohort (days 0..24) is due for day 1 and day 3; day 7 only up to
        // cohort 22 (22 + 7 = 29), so cohorts 23 and 24 have no day-7 figure.
        await using var host = await CollectorHost.StartAsync(kind, now: Noon(29));
        var writes = Fixture().Select(r => host.Store.AddAccessAsync(new AccessReport("US", "unknown", "p", r.Cuid, "v", "", r.Type), Summary.DayOf(Day0) + r.Day, Noon(r.Day)));
        Assert.All(await Task.WhenAll(writes), Assert.True);

        var s = await host.SummaryAsync(Date(0), Date(29));
        var installs = s.GetProperty("installs").EnumerateArray().ToList();
        Assert.Equal(25, installs.Count);
        Assert.All(installs, d => Assert.Equal(40, d.GetProperty("count").GetInt64()));
        Assert.Equal(Date(24), installs[^1].GetProperty("date").GetString());

        var active = s.GetProperty("activeDevices").EnumerateArray().ToDictionary(d => d.GetProperty("date").GetString()!, d => d.GetProperty("count").GetInt64());
        // Day 5: its installs (40), day +1 of cohort 4 (20), day +2 of cohort 3 (40), day +3 of cohort 2 (10),
        // the 20 devices without an install; day +5 of cohort 0 is the late install of i % 8 == 0 (5).
        Assert.Equal(40 + 20 + 40 + 10 + 20 + 5, active[Date(5)]);
        // Day 0: only its installs. Day 29: day +7 of cohort 22 (5) and the late installs of cohort 24 (5).
        Assert.Equal(40, active[Date(0)]);
        Assert.Equal(5 + 5, active[Date(29)]);

        var rates = s.GetProperty("retention").EnumerateArray().ToDictionary(r => r.GetProperty("day").GetInt32());
        Assert.Equal((1000L, 500L, 0.5), (rates[1].GetProperty("cohort").GetInt64(), rates[1].GetProperty("returned").GetInt64(), rates[1].GetProperty("rate").GetDouble()));
        Assert.Equal((1000L, 250L, 0.25), (rates[3].GetProperty("cohort").GetInt64(), rates[3].GetProperty("returned").GetInt64(), rates[3].GetProperty("rate").GetDouble()));
        Assert.Equal((920L, 115L, 0.125), (rates[7].GetProperty("cohort").GetInt64(), rates[7].GetProperty("returned").GetInt64(), rates[7].GetProperty("rate").GetDouble()));
        var cohorts = s.GetProperty("cohorts").EnumerateArray().ToList();
        Assert.Equal(5, cohorts[22].GetProperty("day7").GetInt64());
        Assert.Equal(System.Text.Json.JsonValueKind.Null, cohorts[23].GetProperty("day7").ValueKind);
        Assert.Equal(10, cohorts[24].GetProperty("day3").GetInt64());

        // Cohorts 10..19 only: 400 devices, all due.
        var mid = await host.SummaryAsync(Date(10), Date(19));
        var midRates = mid.GetProperty("retention").EnumerateArray().Select(r => (r.GetProperty("cohort").GetInt64(), r.GetProperty("returned").GetInt64())).ToList();
        Assert.Equal([(400L, 200L), (400L, 100L), (400L, 50L)], midRates);
    }

    public static async Task EightClientsStoreEachDeviceDayOnce(StoreKind kind)
    {
        await using var host = await CollectorHost.StartAsync(kind);
        // Every client sends the same 100 reports in its own order, and 25 of its own.
        var clients = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
        {
            var rng = new Random(c);
            var order = Enumerable.Range(0, 100).Select(i => CollectorHost.Cuid(i)).Concat(Enumerable.Range(0, 25).Select(i => CollectorHost.Cuid(1000 + c * 100 + i))).OrderBy(_ => rng.Next()).ToList();
            var answers = new List<(int, string)>();
            foreach (string cuid in order) answers.Add(await host.PostAsync("/client/access", CollectorHost.Report(cuid)));
            return answers;
        })).ToList();
        var all = (await Task.WhenAll(clients)).SelectMany(a => a).ToList();
        Assert.All(all, a => Assert.Equal(200, a.Item1));
        Assert.Equal(100 + 8 * 25, all.Count(a => a.Item2 == "stored"));
        Assert.Equal(7 * 100, all.Count(a => a.Item2 == "already stored today"));
        var s = await host.SummaryAsync();
        Assert.Equal(300, s.GetProperty("accessReports").GetInt64());
        Assert.Equal(300, s.GetProperty("installs")[0].GetProperty("count").GetInt64());
    }

    public static async Task TheSchemaIsKeptAndBroughtUpToDate(StoreKind kind)
    {
        string dir = Directory.CreateTempSubdirectory("collector-migrate").FullName;
        string database = Databases.Create(kind, dir);
        await using (var host = await CollectorHost.StartAsync(kind, dataDir: dir, database: database))
        {
            Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(1)))).Status);
            Assert.Equal(200, (await host.PostAsync("/client/events", EventsEndpointTests.Batch("a", CollectorHost.Cuid(1), EventsEndpointTests.Line("2026-12-01T12:00:00.000Z", 1, "Try", "\"Stage\":\"Stage 001\"")))).Status);
        }
        // A database left by a collector before the events arrived: the events tables and their version gone.
        await using (var raw = RawConnection(kind, database))
        {
            foreach (string sql in new[] { "DROP TABLE event", "DROP TABLE event_batch", "DELETE FROM schema_version WHERE version = 2" })
                Exec(raw, sql);
        }
        await using (var host = await CollectorHost.StartAsync(kind, dataDir: dir, database: database))
        {
            var s = await host.SummaryAsync();
            Assert.Equal(1, s.GetProperty("accessReports").GetInt64());
            Assert.Equal(0, s.GetProperty("events").GetInt64());
            Assert.Equal((200, "already stored today"), await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(1))));
            Assert.Equal(200, (await host.PostAsync("/client/events", EventsEndpointTests.Batch("a", CollectorHost.Cuid(1), EventsEndpointTests.Line("2026-12-01T12:00:00.000Z", 1, "Try", "\"Stage\":\"Stage 001\"")))).Status);
        }
        await using (var raw = RawConnection(kind, database))
        {
            Assert.Equal(2L, Convert.ToInt64(Scalar(raw, "SELECT MAX(version) FROM schema_version"), CultureInfo.InvariantCulture));
            Assert.Equal(2L, Convert.ToInt64(Scalar(raw, "SELECT COUNT(*) FROM schema_version"), CultureInfo.InvariantCulture));
            // A newer collector's database is refused, not written to.
            Exec(raw, "INSERT INTO schema_version (version) VALUES (99)");
        }
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => CollectorHost.StartAsync(kind, dataDir: dir, database: database));
        Assert.Contains("schema version 99", e.Message, StringComparison.Ordinal);
    }

    static System.Data.Common.DbConnection RawConnection(StoreKind kind, string database)
    {
        System.Data.Common.DbConnection c = kind == StoreKind.Sqlite
            ? new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + database + ";Pooling=False")
            : new Npgsql.NpgsqlConnection(database);
        c.Open();
        return c;
    }

    static void Exec(System.Data.Common.DbConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    static object? Scalar(System.Data.Common.DbConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}

public class SqliteStoreTests
{
    [Fact] public Task Retention_of_1000_devices_over_30_days_matches_the_table_worked_out_by_hand() => StoreBehaviour.RetentionOfTheFixture(StoreKind.Sqlite);

    [Fact] public Task Eight_clients_posting_the_same_and_different_reports_store_each_device_day_once() => StoreBehaviour.EightClientsStoreEachDeviceDayOnce(StoreKind.Sqlite);

    [Fact] public Task The_schema_is_kept_across_starts_and_an_older_one_is_brought_up_to_date() => StoreBehaviour.TheSchemaIsKeptAndBroughtUpToDate(StoreKind.Sqlite);
}

public class PostgresStoreTests
{
    [PostgresFact] public Task Retention_of_1000_devices_over_30_days_matches_the_table_worked_out_by_hand() => StoreBehaviour.RetentionOfTheFixture(StoreKind.Postgres);

    [PostgresFact] public Task Eight_clients_posting_the_same_and_different_reports_store_each_device_day_once() => StoreBehaviour.EightClientsStoreEachDeviceDayOnce(StoreKind.Postgres);

    [PostgresFact] public Task The_schema_is_kept_across_starts_and_an_older_one_is_brought_up_to_date() => StoreBehaviour.TheSchemaIsKeptAndBroughtUpToDate(StoreKind.Postgres);

    [Theory]
    [InlineData("postgres://user:p%40ss@db.example:6543/stats?sslmode=require", "Host=db.example;Port=6543;Username=user;Password=p@ss;Database=stats;SSL Mode=Require")]
    [InlineData("postgresql://127.0.0.1/collector", "Host=127.0.0.1;Database=collector")]
    [InlineData("Host=h;Database=d", "Host=h;Database=d")]
    public void A_postgres_url_becomes_its_connection_string(string url, string expected)
    {
        var got = new Npgsql.NpgsqlConnectionStringBuilder(PostgresStore.ConnectionString(url));
        var want = new Npgsql.NpgsqlConnectionStringBuilder(expected);
        Assert.True(got.EquivalentTo(want), got.ConnectionString);
    }
}
