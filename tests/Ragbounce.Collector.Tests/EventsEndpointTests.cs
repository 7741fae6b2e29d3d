// The events endpoint: batches of analytics.jsonl lines, stored once per device and batch id, read
// back as the stage funnel, the interstitial figures and the game's own "Day N" names.
using System.Globalization;

namespace Ragbounce.Collector.Tests;

/// <summary>
/// Bodies are put together as plain strings, not by a serializer, so a test decides each byte and
/// can send what no serializer would write.
/// </summary>
public class EventsEndpointTests
{
    // A line as the game's analytics.jsonl has it.
    internal static string Line(string time, double gameTime, string name, string parameters) =>
        "{\"time\":\"" + time + "\",\"gameTime\":" + gameTime.ToString(CultureInfo.InvariantCulture) + ",\"name\":\"" + name + "\",\"params\":{" + parameters + "}}";

    /// <summary>
    /// Nothing is escaped or checked: the lines go in as they are, which lets Malformed pass a bare
    /// 7 as an event.
    /// </summary>
    internal static string Batch(string id, string cuid, params string[] lines) =>
        "{\"batch\":\"" + id + "\",\"cuid\":\"" + cuid + "\",\"events\":[" + string.Join(",", lines) + "]}";

    /// <summary>
    /// The stage is padded to three digits and the day is not: Try(1, 7) names "Stage 001" and "Day
    /// 7".
    /// </summary>
    static string Try(int stage, int day, string time = "2026-12-01T12:00:00.000Z") =>
        Line(time, 3.25, "Try", "\"Stage\":\"Stage " + stage.ToString("000", CultureInfo.InvariantCulture) + "\",\"Retention\":\"Day " + day.ToString(CultureInfo.InvariantCulture) + "\"");

    static string Clear(int stage, int day) =>
        Line("2026-12-01T12:01:00.000Z", 40.5, "Clear", "\"Stage\":\"Stage " + stage.ToString("000", CultureInfo.InvariantCulture) + "\",\"Retention\":\"Day " + day.ToString(CultureInfo.InvariantCulture) + "\"");

    /// <summary>
    /// The value is a bare JSON number, and the invariant culture keeps its decimal point whatever
    /// the machine's locale.
    /// </summary>
    static string Interstitial(double value, string time = "2026-12-01T12:02:00.000Z") =>
        Line(time, 61, "ad_impression", "\"ad_platform\":\"MAX\",\"ad_source\":\"House\",\"ad_format\":\"Interstitial\",\"ad_placement\":\"x\",\"currency\":\"USD\",\"value\":" + value.ToString(CultureInfo.InvariantCulture));

    [Fact]
    public async Task A_batch_is_stored_once_and_its_events_make_the_funnel_and_the_interstitial_figures()
    {
        await using var host = await CollectorHost.StartAsync();
        string a = CollectorHost.Cuid(1), b = CollectorHost.Cuid(2);
        // Six events, of which two tries and one clear belong in the funnel. The level_start names
        // Stage 001 as well but must not add to its tries.
        string batch1 = Batch("b-1", a, Line("2026-12-01T11:59:00.000Z", 0, "app_open", ""), Try(1, 0), Line("2026-12-01T12:00:00.000Z", 3.25, "level_start", "\"level_name\":\"Stage 001\""),
            Clear(1, 0), Try(2, 0), Interstitial(0.0125));
        Assert.Equal((200, "stored"), await host.PostAsync("/client/events", batch1));
        // A repeat also gets 200, so a sender that lost the first answer can move on; only the
        // text tells the two apart.
        Assert.Equal((200, "batch already stored"), await host.PostAsync("/client/events", batch1));
        // The same id from another device is its own batch.
        Assert.Equal((200, "stored"), await host.PostAsync("/client/events", Batch("b-1", b, Try(1, 3), Try(1, 3), Interstitial(0.02, "2026-12-02T08:00:00.000Z"))));
        Assert.Equal((200, "stored"), await host.PostAsync("/client/events", Batch("b-2", b, Try(1, 7))));

        // Moves to the last day of the range. All the batches were posted on 1 December, so the
        // figures below show that events are dated by their own time and not by their arrival.
        host.Clock.Now = new DateTimeOffset(2026, 12, 3, 0, 0, 0, TimeSpan.Zero);
        var s = await host.SummaryAsync("2026-12-01", "2026-12-03");
        // The repeated batch adds nothing to the sum.
        Assert.Equal(6 + 3 + 1, s.GetProperty("events").GetInt64());
        var funnel = s.GetProperty("funnel").EnumerateArray().Select(f => (f.GetProperty("stage").GetString(), f.GetProperty("tries").GetInt64(), f.GetProperty("tryDevices").GetInt64(),
            f.GetProperty("clears").GetInt64(), f.GetProperty("clearDevices").GetInt64())).ToList();
        // Stage 001 has one try from a and three from b (two in b-1, one in b-2), so 4 tries by 2
        // devices, and a's single clear. Stage 002 has a's one try.
        Assert.Equal([("Stage 001", 4L, 2L, 1L, 1L), ("Stage 002", 1L, 1L, 0L, 0L)], funnel);
        var ads = s.GetProperty("interstitials").EnumerateArray().Select(d => (d.GetProperty("date").GetString(), d.GetProperty("impressions").GetInt64(), d.GetProperty("revenue").GetDouble())).ToList();
        Assert.Equal([("2026-12-01", 1L, 0.0125), ("2026-12-02", 1L, 0.02)], ads);
        var days = s.GetProperty("retentionEvents").EnumerateArray().Select(r => (r.GetProperty("day").GetInt32(), r.GetProperty("devices").GetInt64())).ToList();
        // Counts devices, not events: b's two "Day 3" tries make one device. "Day 0" gives no
        // entry.
        Assert.Equal([(3, 1L), (7, 1L)], days);

        // A range that leaves the first day out leaves its events out.
        var later = await host.SummaryAsync("2026-12-02", "2026-12-03");
        // The tries and clears are all dated the 1st, so the funnel is empty, while b's
        // interstitial of the 2nd stays.
        Assert.Equal(0, later.GetProperty("funnel").GetArrayLength());
        Assert.Equal(1, later.GetProperty("interstitials").GetArrayLength());
    }

    /// <summary>
    /// Pairs of a body and a part of the reason expected for it. Events are numbered from 0, so a
    /// bad second event is reported as event 1. The row over MaxEvents has 1001 events of 115
    /// bytes, about 116 kB, which stays under the body limit and so reaches the count check; the
    /// last row passes the body limit with a single long value.
    /// </summary>
    public static TheoryData<string, string> Malformed()
    {
        // A valid cuid, so that each row using it is refused for its own fault. In the "extra" row
        // the empty params make the line end in "}}", and the Replace puts the additional member
        // between those two braces.
        string cuid = CollectorHost.Cuid(5);
        return new TheoryData<string, string>
        {
            { "not json", "not valid JSON" },
            { "[]", "not a JSON object" },
            { Batch("", cuid, Try(1, 0)), "batch is missing" },
            { Batch("has space", cuid, Try(1, 0)), "batch is missing" },
            { Batch(new string('x', 65), cuid, Try(1, 0)), "batch is missing" },
            { Batch("b", "xyz", Try(1, 0)), "cuid is missing" },
            { "{\"batch\":\"b\",\"cuid\":\"" + cuid + "\"}", "\"events\" is missing" },
            { "{\"batch\":\"b\",\"cuid\":\"" + cuid + "\",\"events\":[],\"more\":1}", "unknown member \"more\"" },
            { Batch("b", cuid, "7"), "event 0: not an object" },
            { Batch("b", cuid, Try(1, 0), "{\"gameTime\":1,\"name\":\"x\",\"params\":{}}"), "event 1: member \"time\" is missing" },
            { Batch("b", cuid, "{\"time\":\"yesterday\",\"gameTime\":1,\"name\":\"x\",\"params\":{}}"), "event 0: member \"time\"" },
            { Batch("b", cuid, Line("2026-12-01T00:00:00.000Z", 1, "x", "\"p\":{\"q\":1}")), "param \"p\" is neither" },
            { Batch("b", cuid, Line("2026-12-01T00:00:00.000Z", 1, "", "")), "member \"name\"" },
            { Batch("b", cuid, Line("2026-12-01T00:00:00.000Z", 1, "x", "") .Replace("}}", "},\"extra\":1}", StringComparison.Ordinal)), "unknown member \"extra\"" },
            { Batch("b", cuid, Enumerable.Repeat(Try(1, 0), EventBatch.MaxEvents + 1).ToArray()), "more than 1000 events" },
            { Batch("b", cuid, Line("2026-12-01T00:00:00.000Z", 1, "x", "\"p\":\"" + new string('a', EventBatch.MaxBodyBytes) + "\"")), "body over 262144 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_is_refused_with_its_reason_and_stores_nothing(string body, string reason)
    {
        await using var host = await CollectorHost.StartAsync();
        var (status, text) = await host.PostAsync("/client/events", body);
        Assert.Equal(400, status);
        Assert.Contains(reason, text, StringComparison.Ordinal);
        // Also covers the row with a good event before a bad one: a batch is refused whole, not
        // stored up to the fault.
        Assert.Equal(0, (await host.SummaryAsync()).GetProperty("events").GetInt64());
        // A well-formed batch under another content type, so the 415 can only come from the type.
        Assert.Equal(415, (await host.PostAsync("/client/events", Batch("ok", CollectorHost.Cuid(5), Try(1, 0)), "text/plain")).Status);
    }

    [Fact]
    public async Task A_stage_name_from_a_device_is_shown_as_text_on_the_dashboard()
    {
        await using var host = await CollectorHost.StartAsync();
        // The name is valid JSON and is accepted and stored; the escaping has to happen when the
        // page is written.
        string evil = Line("2026-12-01T12:00:00.000Z", 1, "Try", "\"Stage\":\"<script>alert(1)</script>\"");
        Assert.Equal(200, (await host.PostAsync("/client/events", Batch("x", CollectorHost.Cuid(9), evil))).Status);
        string page = await host.Http.GetStringAsync("/?from=2026-12-01&to=2026-12-01");
        // The page has no script of its own, so a match could only come from the stage name.
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        // The name must still be readable in the funnel, so dropping it would fail as well.
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page, StringComparison.Ordinal);
    }
}
