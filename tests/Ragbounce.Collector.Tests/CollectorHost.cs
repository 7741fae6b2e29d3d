// CollectorHost: a real collector on a free loopback port, over a real store, with a clock the test sets.
using System.Net.Http.Headers;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Npgsql;

namespace Ragbounce.Collector.Tests;

/// <summary>A clock that stands where the test puts it.</summary>
public sealed class TestClock(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Which database a test runs on.</summary>
public enum StoreKind { Sqlite, Postgres }

/// <summary>Skips a test when no PostgreSQL server was given in RAGBOUNCE_POSTGRES.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Databases.PostgresAddress))
            Skip = "no PostgreSQL server: set RAGBOUNCE_POSTGRES=postgres://… or run under tools/with-postgres.sh";
    }
}

/// <summary>Fresh databases for tests.</summary>
public static class Databases
{
    public static string? PostgresAddress => Environment.GetEnvironmentVariable("RAGBOUNCE_POSTGRES");

    /// <summary>A new empty database of the kind (a new SQLite file, or a new PostgreSQL database); its address.</summary>
    public static string Create(StoreKind kind, string dir)
    {
        if (kind == StoreKind.Sqlite) return Path.Combine(dir, "collector.db");
        var admin = new NpgsqlConnectionStringBuilder(PostgresStore.ConnectionString(PostgresAddress!));
        string name = "collector_test_" + Guid.NewGuid().ToString("N");
        using (var connection = new NpgsqlConnection(admin.ConnectionString))
        {
            connection.Open();
            using var command = new NpgsqlCommand("CREATE DATABASE " + name, connection);
            command.ExecuteNonQuery();
        }
        admin.Database = name;
        admin.Pooling = false;
        return admin.ConnectionString;
    }

    /// <summary>A store on the address.</summary>
    public static ICollectorStore Open(StoreKind kind, string address) =>
        kind == StoreKind.Sqlite ? new SqliteStore(address) : new PostgresStore(address);
}

/// <summary>A started collector.</summary>
public sealed class CollectorHost : IAsyncDisposable
{
    readonly WebApplication app;

    CollectorHost(WebApplication app, string dir, string database, TestClock clock, ICollectorStore store)
    {
        this.app = app;
        DataDir = dir;
        Database = database;
        Clock = clock;
        Store = store;
        Address = CollectorApp.Address(app);
        Http = new HttpClient { BaseAddress = new Uri(Address) };
    }

    public string DataDir { get; }
    public string Database { get; }
    public TestClock Clock { get; }
    public ICollectorStore Store { get; }
    public string Address { get; }
    public HttpClient Http { get; }

    /// <summary>Start a collector; a fresh data directory and database unless given.</summary>
    public static async Task<CollectorHost> StartAsync(StoreKind kind = StoreKind.Sqlite, double rateLimit = 0, string? token = null,
        DateTimeOffset? now = null, string? dataDir = null, string? database = null, string listen = "http://127.0.0.1:0")
    {
        string dir = dataDir ?? Directory.CreateTempSubdirectory("collector-test").FullName;
        database ??= Databases.Create(kind, dir);
        var options = new CollectorOptions { Listen = listen, DataDir = dir, RateLimit = rateLimit };
        var clock = new TestClock(now ?? new DateTimeOffset(2026, 12, 1, 12, 0, 0, TimeSpan.Zero));
        var store = Databases.Open(kind, database);
        var app = await CollectorApp.BuildAsync(options, store, token, clock);
        await app.StartAsync();
        return new CollectorHost(app, dir, database, clock, store);
    }

    /// <summary>POST a body with a content type; the status and the answer's text.</summary>
    public async Task<(int Status, string Text)> PostAsync(string path, string body, string? contentType = "application/json")
    {
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        if (contentType != null) content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var response = await Http.PostAsync(path, content);
        return ((int)response.StatusCode, (await response.Content.ReadAsStringAsync()).Trim());
    }

    /// <summary>The summary JSON for a range (dates yyyy-MM-dd, or the defaults).</summary>
    public async Task<System.Text.Json.JsonElement> SummaryAsync(string? from = null, string? to = null)
    {
        string query = "/api/summary?" + (from != null ? "from=" + from + "&" : "") + (to != null ? "to=" + to : "");
        string text = await Http.GetStringAsync(query);
        return System.Text.Json.JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>An access report as the game writes it: compact, members in order.</summary>
    public static string Report(string cuid, string accessType = "install", string cc = "US", string idfa = "") =>
        "{\"cc\":\"" + cc + "\",\"platform\":\"unknown\",\"packageName\":\"com.quillfern.ragbounce\",\"cuid\":\"" + cuid +
        "\",\"idfv\":\"desktop-" + cuid[..8] + "\",\"idfa\":\"" + idfa + "\",\"accessType\":\"" + accessType + "\"}";

    /// <summary>A loopback port free at the moment.</summary>
    public static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The cuid of synthetic device n.</summary>
    public static string Cuid(int n) => n.ToString("x32", System.Globalization.CultureInfo.InvariantCulture);
}
