// Whole processes: the real game posting its access report to a real collector, and a collector
// killed with SIGKILL in the middle of a load keeping every report it had answered 200.
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Ragbounce.Collector.Tests;

/// <summary>
/// Here the programs run as child processes on the real clock, so the tests wait on output, exit
/// codes and answers, and then read the SQLite file directly to see what was kept.
/// </summary>
public class EndToEndTests
{
    /// <summary>
    /// Prepares a run of an assembly that lies beside the test assembly. Both outputs are
    /// redirected, so the caller has to read what it needs from them.
    /// </summary>
    static ProcessStartInfo Dotnet(string assembly, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string a in args) start.ArgumentList.Add(a);
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        return start;
    }

    /// <summary>
    /// Runs the game once to its end and returns standard output followed by standard error, so
    /// callers can search for a log line without knowing its stream. A non-zero exit code fails the
    /// test with the error text, and a run over 90 seconds is cancelled.
    /// </summary>
    static async Task<string> RunGame(string dataDir, string endpoint)
    {
        using var game = Process.Start(Dotnet("ragbounce.dll", "--headless", "--realtime", "--seconds", "4", "--data-dir", dataDir, "--set", "access.testUrl=" + endpoint))!;
        // Started before the wait, so that neither pipe can fill up and stall the game.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90));
        await game.WaitForExitAsync(limit.Token);
        Assert.True(game.ExitCode == 0, await errors);
        return await output + await errors;
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task Two_starts_of_the_real_game_give_one_install_and_one_access_row_and_its_events()
    {
        // The game stamps its events in its own process, so the host starts from the real time
        // too; otherwise they could fall outside the default range of the summary.
        await using var host = await CollectorHost.StartAsync(rateLimit: 10, now: DateTimeOffset.UtcNow);
        // Both runs share this directory, which makes the second a restart of the same device and
        // not a new one.
        string gameDir = Directory.CreateTempSubdirectory("collector-game").FullName;
        string endpoint = host.Address + "/client/access";
        string first = await RunGame(gameDir, endpoint);
        string second = await RunGame(gameDir, endpoint);
        Assert.Contains("[OSTREL] SUCCESSFUL: 200", first, StringComparison.Ordinal);
        Assert.Contains("[OSTREL] SUCCESSFUL: 200", second, StringComparison.Ordinal);
        Assert.DoesNotContain("[OSTREL] ERROR", first + second, StringComparison.Ordinal);

        var s = await host.SummaryAsync();
        // Both starts were answered 200, yet there is one report: the second start on the same
        // data adds no row.
        Assert.Equal(1, s.GetProperty("accessReports").GetInt64());
        Assert.Equal(1, s.GetProperty("installs")[0].GetProperty("count").GetInt64());
        Assert.Equal(1, s.GetProperty("activeDevices")[0].GetProperty("count").GetInt64());
        // The collector still has the file open. Without pooling, disposing the connection really
        // closes this second handle.
        using var connection = new SqliteConnection("Data Source=" + host.Database + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT access_type || ' ' || platform || ' ' || package_name FROM access";
        // ExecuteScalar reads the first row only, which is the whole table given the count of 1
        // above. Its type is still install after the second start.
        Assert.Equal("install unknown com.quillfern.ragbounce", command.ExecuteScalar());

        // The first run's stage try (logged when the stage starts) is sent by the second run at the latest,
        // under the device's own cuid; analytics.jsonl keeps every line.
        var funnel = s.GetProperty("funnel").EnumerateArray().ToDictionary(f => f.GetProperty("stage").GetString()!, f => f.GetProperty("tries").GetInt64());
        Assert.Equal(1, funnel["Stage 001"]);
        // The join keeps only events whose cuid also has an access row, so 1 means the upload and
        // the access report name the same device.
        command.CommandText = "SELECT COUNT(DISTINCT e.cuid) FROM event e JOIN access a ON a.cuid = e.cuid";
        Assert.Equal(1L, command.ExecuteScalar());
        long lines = File.ReadAllLines(Path.Combine(gameDir, "analytics.jsonl")).Length;
        // Lines not yet sent when the second run ended are allowed for, but more events than lines
        // would mean some were stored twice.
        Assert.InRange(s.GetProperty("events").GetInt64(), 6, lines);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public async Task A_collector_killed_mid_load_keeps_every_report_it_answered_200()
    {
        string dir = Directory.CreateTempSubdirectory("collector-kill").FullName;
        // The port is chosen here because the clients need the address of a process that is not up
        // yet.
        int port = CollectorHost.FreePort();
        using var collector = Process.Start(Dotnet("Ragbounce.Collector.dll", "--data-dir", dir, "--listen", "http://127.0.0.1:" + port, "--set", "collector.rateLimit=0"))!;
        try
        {
            // Waits until the collector says it is listening. A client that posted earlier would
            // get a refused connection and stop at once. If the process ends without a line, the
            // null becomes an empty string and the next check fails.
            string line = await collector.StandardOutput.ReadLineAsync() ?? "";
            Assert.StartsWith("collector: listening on", line, StringComparison.Ordinal);
            using var http = new HttpClient { BaseAddress = new Uri("http://127.0.0.1:" + port) };
            var answered = new System.Collections.Concurrent.ConcurrentBag<string>();
            using var stop = new CancellationTokenSource();
            var clients = Enumerable.Range(0, 8).Select(c => Task.Run(async () =>
            {
                for (int i = 0; !stop.IsCancellationRequested; i++)
                {
                    // Gives each client its own block of a million numbers: client 2's fifth
                    // report (i = 4) is device 2000004. No two reports share a device, so each
                    // answered one must have its own row.
                    string cuid = CollectorHost.Cuid(c * 1_000_000 + i);
                    using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(CollectorHost.Report(cuid)));
                    content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                    try
                    {
                        using var response = await http.PostAsync("/client/access", content);
                        // Noted only once the 200 has arrived, because that answer is the promise
                        // under test.
                        if ((int)response.StatusCode == 200) answered.Add(cuid);
                    }
                    catch (HttpRequestException) { return; }
                }
            })).ToList();
            while (answered.Count < 2000) await Task.Delay(20);
            // Kill is SIGKILL on Linux, so no shutdown code runs, and it comes before stop.Cancel
            // so that the clients are still posting when it lands.
            collector.Kill();
            await collector.WaitForExitAsync();
            stop.Cancel();
            // The bag is final only when the clients have ended, so the comparison waits for them.
            await Task.WhenAll(clients);

            using var connection = new SqliteConnection("Data Source=" + Path.Combine(dir, "collector.db") + ";Pooling=False");
            connection.Open();
            var stored = new HashSet<string>();
            using (var command = connection.CreateCommand())
            {
                command.CommandText = "SELECT cuid FROM access";
                using var reader = command.ExecuteReader();
                while (reader.Read()) stored.Add(reader.GetString(0));
            }
            // Keeps the next check from passing on an empty bag.
            Assert.True(answered.Count >= 2000);
            // One direction only: a row whose answer was cut off by the kill may be stored without
            // being in the bag.
            Assert.Equal(0, answered.Count(c => !stored.Contains(c)));
        }
        finally
        {
            // Reached with a live process only when something failed before the kill above.
            if (!collector.HasExited) collector.Kill();
        }
    }
}
