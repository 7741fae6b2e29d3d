// The game's analytics upload against a real collector: what analytics.jsonl holds arrives once,
// offline play loses nothing, a restart sends only what is new, a torn line is left out and the unsent
// part is bounded.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Collector.Tests;

/// <summary>
/// The uploader works in the background, so the tests poll the collector's event count or
/// SentBatches. Fixed delays are used where the point is that nothing, or nothing more, arrives.
/// </summary>
public class EventUploadTests
{
    const string Cuid = "00112233445566778899aabbccddeeff";

    /// <summary>
    /// One device's data directory, with the writer of analytics.jsonl and any uploaders started on
    /// it. Uploaders from the same Journal share the state file, which is how a restart is played.
    /// </summary>
    sealed class Journal
    {
        public Journal()
        {
            Dir = Directory.CreateTempSubdirectory("collector-upload").FullName;
            // The fixed time is the host's default start time, so the events fall inside the
            // summary's default range.
            Analytics = new JsonlAnalytics(Path.Combine(Dir, JsonlAnalytics.FileName), () => new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc));
            Analytics.SetUserId(Cuid);
        }

        public string Dir { get; }
        public JsonlAnalytics Analytics { get; }
        public string JournalPath => Path.Combine(Dir, JsonlAnalytics.FileName);

        /// <summary>
        /// Stages go round in threes: i = 0, 1, 2, 3 give Stage 001, 002, 003, 001. Passing from
        /// continues the numbering of an earlier call.
        /// </summary>
        public void Log(int count, int from = 0)
        {
            for (int i = from; i < from + count; i++)
                Analytics.LogEvent("Try", new AnalyticsParameter("Stage", "Stage " + (1 + i % 3).ToString("000", System.Globalization.CultureInfo.InvariantCulture)), new AnalyticsParameter("Retention", "Day 0"));
        }

        /// <summary>
        /// The user id is passed as a function, so it is read when the uploader asks for it. The
        /// default backlog is 4194304 bytes, far above what the other tests write.
        /// </summary>
        public EventUpload Upload(string address, long backlog = 4 * 1024 * 1024) =>
            new(JournalPath, Path.Combine(Dir, EventUpload.StateFileName), new Uri(address + "/client/events"), () => Analytics.UserId, TimeSpan.FromMilliseconds(100), backlog);
    }

    /// <summary>
    /// Asks for the summary up to 100 times, 50 ms apart, until the count satisfies done. On
    /// running out it returns the last count instead of throwing, so the caller's assertion shows
    /// the number reached. Callers pass &gt;= so that too many events also end the wait and then
    /// fail the equality.
    /// </summary>
    static async Task<long> EventsWhen(CollectorHost host, Func<long, bool> done)
    {
        long events = 0;
        for (int i = 0; i < 100; i++)
        {
            events = (await host.SummaryAsync()).GetProperty("events").GetInt64();
            if (done(events)) return events;
            await Task.Delay(50);
        }
        return events;
    }

    [Fact]
    public async Task The_journal_arrives_once_and_a_restart_sends_only_what_is_new()
    {
        await using var host = await CollectorHost.StartAsync();
        var journal = new Journal();
        journal.Log(1200);
        using (var upload = journal.Upload(host.Address))
        {
            Assert.Equal(1200, await EventsWhen(host, e => e >= 1200));
            // 500 lines a batch; the count goes up when the answer is in, just after the collector stored it.
            for (int i = 0; i < 100 && upload.SentBatches < 3; i++) await Task.Delay(20);
            // 1200 lines make batches of 500, 500 and 200.
            Assert.Equal(3, upload.SentBatches);
        }
        // The first uploader is disposed by now, so only the state file tells this one what was
        // sent.
        using (var restarted = journal.Upload(host.Address))
        {
            // Time for a wrong resend to show itself before the zero is checked.
            await Task.Delay(400);
            Assert.Equal(0, restarted.SentBatches);
            journal.Log(3, from: 1200);
            Assert.Equal(1203, await EventsWhen(host, e => e >= 1203));
        }
        var s = await host.SummaryAsync();
        // 1200 events give each of three stages 400, and event 1200 (1200 % 3 = 0) adds one more
        // to Stage 001.
        Assert.Equal(401, s.GetProperty("funnel")[0].GetProperty("tries").GetInt64());
        Assert.Equal(1, s.GetProperty("funnel")[0].GetProperty("tryDevices").GetInt64());
    }

    [Fact]
    public async Task Events_logged_while_the_collector_is_away_arrive_when_it_is_back_and_a_torn_line_is_left_out()
    {
        // Nothing listens on this port until the host is started on it further down, so the first
        // attempts to send fail.
        int port = CollectorHost.FreePort();
        string address = "http://127.0.0.1:" + port;
        var journal = new Journal();
        journal.Log(10);
        // A line cut off in the middle of a member name but ended by a newline, placed between
        // good lines so that the upload has to get past it.
        File.AppendAllText(journal.JournalPath, "{\"time\":\"2026-12-01T12:00:00.000Z\",\"gam\n");
        journal.Log(5, from: 10);
        using var upload = journal.Upload(address);
        await Task.Delay(500);
        Assert.Equal(0, upload.SentBatches);
        await using var host = await CollectorHost.StartAsync(listen: address);
        Assert.Equal(15, await EventsWhen(host, e => e >= 15));
        for (int i = 0; i < 100 && upload.SentBatches < 1; i++) await Task.Delay(20);
        // Failed attempts are not counted, and the 10 lines before the torn one and the 5 after it
        // travel in a single batch.
        Assert.Equal(1, upload.SentBatches);
    }

    [Fact]
    public async Task A_backlog_past_its_bound_sends_the_newest_with_one_warning()
    {
        int port = CollectorHost.FreePort();
        string address = "http://127.0.0.1:" + port;
        var journal = new Journal();
        journal.Log(4000);
        long size = new FileInfo(journal.JournalPath).Length;
        var warnings = new List<string>();
        // Filters by level and text because the log event is shared by whatever else logs in the
        // process, and locks because the line may come from another thread.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warning && line.Contains("analytics upload", StringComparison.Ordinal)) lock (warnings) warnings.Add(line); }
        Log.MessageLogged += Listen;
        try
        {
            await using var host = await CollectorHost.StartAsync(listen: address);
            using var upload = journal.Upload(address, backlog: 200 * 1024);
            long lineBytes = size / 4000;
            // How many lines fit in the bound of 204800 bytes: at 160 bytes a line, for instance,
            // it would be 1280 of the 4000.
            long expected = 200 * 1024 / lineBytes;
            long events = await EventsWhen(host, e => e >= expected - 1);
            // The wait above ends at the lower bound, so the count is read again after a pause to
            // catch an overshoot. One event either way is accepted, since the bound can fall
            // inside a line and lineBytes is a rounded-down mean.
            await Task.Delay(300);
            events = (await host.SummaryAsync()).GetProperty("events").GetInt64();
            Assert.InRange(events, expected - 1, expected + 1);
            Assert.Single(warnings);
        }
        finally
        {
            // The event outlives the test, so a listener left on it would go on receiving other
            // tests' lines.
            Log.MessageLogged -= Listen;
        }
    }

    /// <summary>
    /// The columns are platform, access.url, access.testUrl and the endpoint, with null for none.
    /// The second case shows the last path segment replaced and the query dropped; the ios and ftp
    /// cases show addresses that give no endpoint at all.
    /// </summary>
    [Theory]
    [InlineData("desktop", null, null, "http://127.0.0.1:8787/client/events")]
    [InlineData("desktop", null, "http://10.0.0.5:9000/client/access?x=1", "http://10.0.0.5:9000/client/events")]
    [InlineData("android", "https://collector.example/client/access", null, "https://collector.example/client/events")]
    [InlineData("ios", "http://collector.example/client/access", null, null)]
    [InlineData("android", null, null, null)]
    [InlineData("desktop", null, "ftp://x/client/access", null)]
    public void The_events_endpoint_sits_beside_the_access_endpoint_in_use(string platform, string? url, string? testUrl, string? expected)
    {
        var config = new ServiceConfig();
        config.Set("platform", platform);
        // A null column leaves the setting untouched, which is not the same as setting it to an
        // empty string.
        if (url != null) config.Set("access.url", url);
        if (testUrl != null) config.Set("access.testUrl", testUrl);
        Assert.Equal(expected, EventUpload.EndpointFor(config)?.ToString());
    }
}
