// The access endpoint: the game's wire format is stored once per device and UTC day; every malformed
// body, another content type and an oversized body are refused, and a refusal stores nothing.
using Microsoft.Data.Sqlite;

namespace Ragbounce.Collector.Tests;

/// <summary>
/// These tests post reports over HTTP to a running collector and judge it by two things: the status
/// and text it answers, and the rows then found in its database file. Each test starts its own host
/// and disposes it at the end, so row counts begin at zero and no state passes between tests. Time
/// comes from the host's settable clock, which lets a test cross midnight without waiting. Refusals
/// are checked for storing nothing as well as for their status, except in the rate test, which
/// looks at statuses and a header.
/// </summary>
public class AccessEndpointTests
{
    const string Cuid = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Counts over a separate connection, so it sees only what the collector has committed. Pooling
    /// is off so that disposing the connection really closes the file. The condition is pasted in
    /// as SQL, so pass only text written in the tests; the default 1 = 1 counts the whole table.
    /// </summary>
    static long Rows(CollectorHost host, string where = "1 = 1")
    {
        using var connection = new SqliteConnection("Data Source=" + host.Database + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM access WHERE " + where;
        // SQLite returns COUNT(*) as a boxed long; unboxing it straight to int would throw.
        return (long)command.ExecuteScalar()!;
    }

    [Fact]
    public async Task A_report_is_on_disk_when_answered_and_a_repeat_the_same_UTC_day_stores_nothing()
    {
        // One minute before midnight UTC, so the clock step further down changes the day after
        // only 61 seconds: the limit is per calendar day, not per 24 hours.
        await using var host = await CollectorHost.StartAsync(now: new DateTimeOffset(2026, 12, 1, 23, 59, 0, TimeSpan.Zero));
        var first = await host.PostAsync("/client/access", CollectorHost.Report(Cuid));
        Assert.Equal((200, "stored"), first);
        // Read from the file by another connection while the collector runs.
        Assert.Equal(1, Rows(host, "cuid = '" + Cuid + "' AND access_type = 'install' AND cc = 'US' AND package_name = 'com.quillfern.ragbounce'"));

        Assert.Equal((200, "already stored today"), await host.PostAsync("/client/access", CollectorHost.Report(Cuid, "access")));
        // The same cuid in capitals counts as the same device.
        Assert.Equal((200, "already stored today"), await host.PostAsync("/client/access", CollectorHost.Report(Cuid.ToUpperInvariant(), "access")));
        Assert.Equal(1, Rows(host));

        host.Clock.Now = new DateTimeOffset(2026, 12, 2, 0, 0, 1, TimeSpan.Zero);
        Assert.Equal((200, "stored"), await host.PostAsync("/client/access", CollectorHost.Report(Cuid, "access")));
        Assert.Equal(2, Rows(host));
        // One of the two rows is 'access', the new day's; the first day's row stayed 'install', so
        // the repeats did not overwrite it.
        Assert.Equal(1, Rows(host, "access_type = 'access'"));
    }

    [Fact]
    public async Task Values_with_escapes_and_text_beyond_ASCII_arrive_as_sent()
    {
        await using var host = await CollectorHost.StartAsync();
        string body = "{\"cc\":\"\",\"platform\":\"android\",\"packageName\":\"com.ex\\\"ample\",\"cuid\":\"" + Cuid +
                      "\",\"idfv\":\"é\\u0001\",\"idfa\":\"00000000-0000-0000-0000-000000000000\",\"accessType\":\"install\"}";
        Assert.Equal(200, (await host.PostAsync("/client/access", body)).Status);
        // In SQLite || binds tighter than =, so idfv is compared with the joined text. The empty
        // cc is accepted and stored as empty.
        Assert.Equal(1, Rows(host, "package_name = 'com.ex\"ample' AND idfv = 'é' || char(1) AND cc = ''"));
    }

    public static TheoryData<string, string> Malformed()
    {
        // The cases below edit this valid report by text replacement. If Report spelled its
        // members differently, a Replace would change nothing and the case would fail by being
        // accepted.
        string good = CollectorHost.Report(Cuid);
        return new TheoryData<string, string>
        {
            { "", "not valid JSON" },
            { "{\"cc\":", "not valid JSON" },
            { "[1,2]", "not a JSON object" },
            { "\"text\"", "not a JSON object" },
            { good + "{}", "not valid JSON" },
            { good.Replace(",\"idfa\":\"\"", "", StringComparison.Ordinal), "\"idfa\" is missing" },
            { good.Replace("}", ",\"extra\":\"x\"}", StringComparison.Ordinal), "unknown member \"extra\"" },
            { good.Replace("}", ",\"cc\":\"DE\"}", StringComparison.Ordinal), "\"cc\" given twice" },
            { good.Replace("\"idfa\":\"\"", "\"idfa\":null", StringComparison.Ordinal), "\"idfa\" is not a string" },
            { good.Replace("\"cc\":\"US\"", "\"cc\":7", StringComparison.Ordinal), "\"cc\" is not a string" },
            { good.Replace("\"cc\":\"US\"", "\"cc\":{\"a\":\"b\"}", StringComparison.Ordinal), "\"cc\" is not a string" },
            { CollectorHost.Report("0123456789abcdef0123456789abcdeg"), "cuid is not 32 hexadecimal digits" },
            { CollectorHost.Report("0123456789abcdef"), "cuid is not 32 hexadecimal digits" },
            { CollectorHost.Report("'; DROP TABLE access; --  --------"), "cuid is not 32 hexadecimal digits" },
            { CollectorHost.Report(Cuid, "reinstall"), "accessType" },
            { CollectorHost.Report(Cuid, idfa: new string('a', 4000)), "body over 4096 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_body_is_refused_with_its_reason_and_stores_nothing(string body, string reason)
    {
        await using var host = await CollectorHost.StartAsync();
        var (status, text) = await host.PostAsync("/client/access", body);
        Assert.Equal(400, status);
        Assert.Contains(reason, text, StringComparison.Ordinal);
        // Keeps the reason short even when the body is thousands of characters long; the text
        // itself is shown on failure.
        Assert.True(text.Length < 100, text);
        Assert.Equal(0, Rows(host));
    }

    [Fact]
    public async Task A_body_streamed_without_a_length_is_cut_off_at_the_limit()
    {
        await using var host = await CollectorHost.StartAsync();
        // With no length announced, the collector can find the excess only by counting bytes as
        // they arrive; 5000 letters already pass 4096.
        using var content = new PushStreamContent(CollectorHost.Report(Cuid, idfa: new string('b', 5000))).Typed();
        using var response = await host.Http.PostAsync("/client/access", content);
        Assert.Equal(400, (int)response.StatusCode);
        Assert.Contains("body over 4096 bytes", await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, Rows(host));
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData("application/x-www-form-urlencoded")]
    [InlineData("application/json; charset=iso-8859-1")]
    [InlineData(null)]
    public async Task Another_content_type_is_refused_with_415(string? contentType)
    {
        await using var host = await CollectorHost.StartAsync();
        Assert.Equal(415, (await host.PostAsync("/client/access", CollectorHost.Report(Cuid), contentType)).Status);
        Assert.Equal(0, Rows(host));
        // The same report with an accepted type succeeds, which shows that the type alone caused
        // the 415.
        Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(Cuid), "application/json; charset=utf-8")).Status);
    }

    [Fact]
    public async Task Report_requests_beyond_the_rate_of_one_address_get_429_and_the_dashboard_is_not_limited()
    {
        await using var host = await CollectorHost.StartAsync(rateLimit: 1);
        var statuses = new List<int>();
        for (int i = 0; i < 14; i++) statuses.Add((await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(i)))).Status);
        // A burst of ten, then refusals until the bucket fills again.
        Assert.Equal(Enumerable.Repeat(200, 10), statuses.Take(10));
        // Skip(11) leaves the eleventh answer unchecked, because the bucket may regain a token
        // while the loop runs; the last three must be refused.
        Assert.All(statuses.Skip(11), s => Assert.Equal(429, s));
        // Another reporting path draws on the same allowance, so this gets 429 before its empty
        // object is judged.
        using var refused = await host.Http.PostAsync("/client/events", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        Assert.Equal(429, (int)refused.StatusCode);
        Assert.Equal("1", refused.Headers.RetryAfter?.ToString());
        using var page = await host.Http.GetAsync("/");
        Assert.Equal(200, (int)page.StatusCode);
    }

    // A body sent chunked, without Content-Length.
    sealed class PushStreamContent(string text) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
            for (int i = 0; i < bytes.Length; i += 512) await stream.WriteAsync(bytes.AsMemory(i, Math.Min(512, bytes.Length - i)));
        }

        /// <summary>
        /// Returning false makes HttpClient send the body chunked; reporting a length would add
        /// Content-Length and defeat the test.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }

        /// <summary>
        /// HttpContent sets no type of its own, and without one the answer would be 415 instead of
        /// the size refusal.
        /// </summary>
        public PushStreamContent Typed()
        {
            Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            return this;
        }
    }
}
