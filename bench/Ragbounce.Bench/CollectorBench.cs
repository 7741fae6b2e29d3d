// CollectorBench: access reports per second that a collector (its own process, as it is started for
// real) sustains on loopback, and the latency of each, on SQLite and, when RAGBOUNCE_POSTGRES names a
// server, on PostgreSQL.
//   collector [--seconds S] [--clients N]
// Each client posts one report after another (new devices, one in ten a repeat of a device already
// sent) for S seconds after a second of warm-up. Bounded in time, loopback only.
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;

namespace Ragbounce.Bench;

/// <summary>The collector's throughput and latency.</summary>
public static class CollectorBench
{
    /// <summary>
    /// Options are read in name and value pairs, then Measure runs once for SQLite and, when the
    /// variable names a server, once more for PostgreSQL. Text that does not parse as a number
    /// throws before anything is started.
    /// </summary>
    public static int Run(string[] args)
    {
        double seconds = 10;
        int clients = 32;
        // The bound i + 1 keeps a last option without a value from being read past the end: it is
        // ignored. An unknown name is skipped together with its value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = Math.Clamp(double.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 120);
            else if (args[i] == "--clients") clients = Math.Clamp(int.Parse(args[i + 1], CultureInfo.InvariantCulture), 1, 256);
        }
        Measure("sqlite", null, seconds, clients);
        string? postgres = Environment.GetEnvironmentVariable("RAGBOUNCE_POSTGRES");
        if (string.IsNullOrEmpty(postgres)) Console.Error.WriteLine("collector: no PostgreSQL (run under tools/with-postgres.sh for it)");
        else Measure("postgres", FreshDatabase(postgres), seconds, clients);
        return 0;
    }

    /// <summary>
    /// Creates a new database on the server the address names and returns the connection string
    /// that points to it, so a run starts without rows from earlier runs.
    /// </summary>
    static string FreshDatabase(string address)
    {
        var builder = new Npgsql.NpgsqlConnectionStringBuilder(Ragbounce.Collector.PostgresStore.ConnectionString(address));
        string name = "collector_bench_" + Guid.NewGuid().ToString("N");
        using (var connection = new Npgsql.NpgsqlConnection(builder.ConnectionString))
        {
            connection.Open();
            // A database name cannot be passed as a command parameter, so it is joined into the
            // text; the fixed prefix and hex digits need no quoting.
            using var command = new Npgsql.NpgsqlCommand("CREATE DATABASE " + name, connection);
            command.ExecuteNonQuery();
        }
        // Switched only after the creation, which has to connect to a database that already
        // exists.
        builder.Database = name;
        return builder.ConnectionString;
    }

    /// <summary>
    /// One full run against one store: starts a collector on a temporary data directory, loads it,
    /// prints the line, then stops it. A null database leaves out --db.
    /// </summary>
    static void Measure(string kind, string? database, double seconds, int clients)
    {
        string dir = Directory.CreateTempSubdirectory("collector-bench").FullName;
        int port;
        // Port 0 makes the system pick a free port. The listener closes at the end of this block,
        // before the collector has to bind the same port.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Ragbounce.Collector.dll"));
        foreach (string a in new[] { "--data-dir", dir, "--listen", "http://127.0.0.1:" + port, "--set", "collector.rateLimit=0" }) start.ArgumentList.Add(a);
        if (database != null) { start.ArgumentList.Add("--db"); start.ArgumentList.Add(database); }
        using var collector = Process.Start(start)!;
        try
        {
            // ReadLine blocks until the collector reports that it listens, so no request is sent
            // too early. If it exits first, the null line becomes "" and its error output goes
            // into the exception.
            if (!(collector.StandardOutput.ReadLine() ?? "").StartsWith("collector: listening", StringComparison.Ordinal))
                throw new InvalidOperationException("the collector did not start: " + collector.StandardError.ReadToEnd());
            // One connection per client: with fewer, requests would queue inside HttpClient and
            // that wait would count as latency.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients }) { BaseAddress = new Uri("http://127.0.0.1:" + port) };
            // The warm-up second, its results dropped.
            Load(http, clients, 1, out _, out _);
            var latencies = Load(http, clients, seconds, out long errors, out double wall);
            latencies.Sort();
            // Needs the sorted list: 0.5 of 1000 latencies reads index 500. Min keeps the index on
            // the last element, and an empty list gives 0.
            double P(double q) => latencies.Count == 0 ? 0 : latencies[Math.Min(latencies.Count - 1, (int)(q * latencies.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"collector: store={kind} clients={clients} seconds={wall:0.0} reports={latencies.Count} perSecond={latencies.Count / wall:0} p50Ms={P(0.5):0.00} p99Ms={P(0.99):0.00} maxMs={latencies.LastOrDefault():0.0} errors={errors} load={File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
        }
        finally
        {
            // Runs on failure too, so no collector outlives the bench. Kill does not wait for the
            // exit, hence WaitForExit before its data directory is deleted.
            collector.Kill();
            collector.WaitForExit();
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The last report number given out, shared by all clients. It is not reset between the
    /// warm-up, the measured run and the next store, so numbers go on rising.
    /// </summary>
    static int next;

    /// <summary>
    /// Runs the clients side by side, each sending its next report only once the last is answered,
    /// and returns the latencies of the 200 answers in no useful order; the caller sorts them.
    /// </summary>
    static List<double> Load(HttpClient http, int clients, double seconds, out long errors, out double wall)
    {
        // A local, because a lambda cannot capture an out parameter.
        long failed = 0;
        var until = Stopwatch.StartNew();
        var tasks = Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            // Each client fills its own list, so recording needs no lock; the large capacity keeps
            // list growth out of the loop.
            var mine = new List<double>(100_000);
            // Checked only between requests: one under way at the deadline still finishes and
            // counts.
            while (until.Elapsed.TotalSeconds < seconds)
            {
                int n = Interlocked.Increment(ref next);
                // Every tenth number is halved: 30 becomes device 15, the one report 15 carries,
                // while 31 stays 31.
                int device = n % 10 == 0 ? n / 2 : n;
                // 32 lower-case hex digits padded with zeros: device 31 ends in 1f.
                string cuid = device.ToString("x32", CultureInfo.InvariantCulture);
                string body = "{\"cc\":\"US\",\"platform\":\"android\",\"packageName\":\"com.quillfern.ragbounce\",\"cuid\":\"" + cuid +
                              "\",\"idfv\":\"" + cuid + "\",\"idfa\":\"\",\"accessType\":\"install\"}";
                using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                // Taken after the body is built, so the latency covers the post and the reading of
                // its answer only.
                long t0 = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync("/client/access", content);
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if ((int)response.StatusCode == 200) mine.Add(ms);
                else Interlocked.Increment(ref failed);
            }
            return mine;
        })).ToArray();
        Task.WaitAll(tasks);
        // Read after the last client ends, so it can exceed the seconds asked for; the rate is
        // divided by this real time.
        wall = until.Elapsed.TotalSeconds;
        errors = failed;
        return tasks.SelectMany(t => t.Result).ToList();
    }
}
