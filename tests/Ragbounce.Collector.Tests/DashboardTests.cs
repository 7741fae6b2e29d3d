// The dashboard page and /api/summary: the range asked for, the empty state that says how to point a
// game here, charts drawn as inline SVG with no script, and dates that are refused when unreadable.
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Ragbounce.Collector.Tests;

/// <summary>Skips a test when Debian's chromium is not installed.</summary>
public sealed class ChromiumFactAttribute : FactAttribute
{
    /// <summary>
    /// The check runs each time the attribute is constructed, and a non-null Skip makes xunit
    /// report the test as skipped with this text instead of failing it.
    /// </summary>
    public ChromiumFactAttribute()
    {
        if (!File.Exists(DashboardTests.Chromium)) Skip = "no headless browser: apt-get install chromium";
    }
}

/// <summary>
/// Each test starts its own collector on a fresh data directory and SQLite file, so no rows carry
/// over. Unless a test passes its own time, the clock starts at noon UTC on 1 December 2026, and
/// the dates written out below follow from that.
/// </summary>
public class DashboardTests
{
    /// <summary>
    /// Shared by the skip check and by Browse, so the path tested is the path started.
    /// </summary>
    internal const string Chromium = "/usr/bin/chromium";

    /// <summary>
    /// Leaves six access reports (3 + 2 + 1) and the clock at 9 December. A report's body holds no
    /// time, so its day comes from the host's clock, and the moves between the posts are what
    /// spread the reports over days.
    /// </summary>
    static async Task Seed(CollectorHost host)
    {
        // Three devices installed on 1 December; two come back on the 2nd, one on the 4th.
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(i)))).Status);
        host.Clock.Now = host.Clock.Now.AddDays(1);
        for (int i = 0; i < 2; i++) Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(i), "access"))).Status);
        // From the 2nd to the 4th, which is day 3 after the install.
        host.Clock.Now = host.Clock.Now.AddDays(2);
        Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(0), "access"))).Status);
        // On to the 9th, so that day 7 after the install, the 8th, is over and its rate is a real
        // zero.
        host.Clock.Now = host.Clock.Now.AddDays(5);
    }

    [Fact]
    public async Task The_page_shows_the_range_asked_for_with_its_charts_and_no_script()
    {
        await using var host = await CollectorHost.StartAsync();
        await Seed(host);
        using var response = await host.Http.GetAsync("/?from=2026-11-25&to=2026-12-09");
        string page = await response.Content.ReadAsStringAsync();
        Assert.Equal("text/html; charset=utf-8", response.Content.Headers.ContentType!.ToString());
        // GetValues throws when the header is absent and Single when it has more than one value,
        // so one policy must be present.
        Assert.Contains("default-src 'none'", response.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("id=\"empty\"", page, StringComparison.Ordinal);
        Assert.Contains("name=\"from\" value=\"2026-11-25\"", page, StringComparison.Ordinal);
        Assert.Contains("name=\"to\" value=\"2026-12-09\"", page, StringComparison.Ordinal);
        // One bar for the installs (1 Dec), three for the active days (1, 2 and 4 Dec).
        Assert.Equal(1, Regex.Count(Section(page, "installs"), "<rect "));
        // Days without a device draw no rect, so the count of rects is the count of days with
        // data.
        Assert.Equal(3, Regex.Count(Section(page, "active"), "<rect "));
        Assert.Contains("<title>2026-12-02: 2</title>", Section(page, "active"), StringComparison.Ordinal);
        // Day 1: 2 of 3; day 3: 1 of 3; day 7: none of 3.
        Assert.Contains("<td>2026-12-01</td><td>3</td><td>66.7%</td><td>33.3%</td><td>0.0%</td>", Section(page, "retention"), StringComparison.Ordinal);

        // The same figures through the JSON: 2/3, 1/3 and 0 for days 1, 3 and 7, rounded to four
        // places because the raw doubles would not equal the short literals.
        var s = await host.SummaryAsync("2026-11-25", "2026-12-09");
        Assert.Equal([0.6667, 0.3333, 0.0], s.GetProperty("retention").EnumerateArray().Select(r => Math.Round(r.GetProperty("rate").GetDouble(), 4)));
        Assert.Equal(6, s.GetProperty("accessReports").GetInt64());
    }

    /// <summary>
    /// Cuts the page from a section's opening tag to the next closing tag, so a count in one chart
    /// can't pick up another's bars. Sections must not nest, or the cut would end at the inner one.
    /// A missing section fails with its id as the message.
    /// </summary>
    static string Section(string page, string id)
    {
        int start = page.IndexOf("<section id=\"" + id + "\"", StringComparison.Ordinal);
        Assert.True(start >= 0, id);
        return page[start..page.IndexOf("</section>", start, StringComparison.Ordinal)];
    }

    [Fact]
    public async Task An_empty_range_says_how_to_point_a_game_here()
    {
        await using var host = await CollectorHost.StartAsync();
        string page = await host.Http.GetStringAsync("/");
        Assert.Contains("id=\"empty\"", page, StringComparison.Ordinal);
        // The host listens on port 0, so the page has to show the port really bound, not the
        // configured one.
        Assert.Contains("--set access.testUrl=" + host.Address + "/client/access", page, StringComparison.Ordinal);
        // The default range is the 30 days up to today.
        Assert.Contains("name=\"from\" value=\"2026-11-02\"", page, StringComparison.Ordinal);
        // Both ends count: 2 to 30 November is 29 days, and 1 December makes 30.
        Assert.Contains("name=\"to\" value=\"2026-12-01\"", page, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cases are a word that is no date, ends in the wrong order, a span of over a century, and
    /// a string of the right shape whose month 13 doesn't exist.
    /// </summary>
    [Theory]
    [InlineData("?from=yesterday", "yyyy-MM-dd")]
    [InlineData("?from=2026-12-05&to=2026-12-01", "from is after to")]
    [InlineData("?from=1900-01-01&to=2026-12-01", "longer than")]
    [InlineData("?to=2026-13-01", "yyyy-MM-dd")]
    public async Task An_unreadable_range_is_refused(string query, string reason)
    {
        await using var host = await CollectorHost.StartAsync();
        foreach (string path in new[] { "/", "/api/summary" })
        {
            // GetAsync hands back a 400 as a response, where GetStringAsync would throw before the
            // reason could be read.
            using var response = await host.Http.GetAsync(path + query);
            Assert.Equal(400, (int)response.StatusCode);
            Assert.Contains(reason, await response.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
    }

    [ChromiumFact]
    [Trait("Category", "Slow")]
    public async Task A_headless_browser_draws_the_charts_and_follows_the_range_form()
    {
        // The real time, because the range below is built from today's date and the reports must
        // fall inside it.
        await using var host = await CollectorHost.StartAsync(now: DateTimeOffset.UtcNow);
        for (int i = 0; i < 3; i++) Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(i)))).Status);
        string today = DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        string dom = await Browse(host.Address + "/?from=" + today + "&to=" + today);
        Assert.Contains("<svg class=\"chart\"", dom, StringComparison.Ordinal);
        Assert.Contains("<title>" + today + ": 3</title>", dom, StringComparison.Ordinal);
        Assert.Contains("value=\"" + today + "\"", dom, StringComparison.Ordinal);
    }

    /// <summary>
    /// Returns the document as the browser holds it after loading, which --dump-dom prints to
    /// standard output, and fails if the page logged anything to the console.
    /// </summary>
    static async Task<string> Browse(string url)
    {
        var start = new ProcessStartInfo(Chromium) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes the URL as one argument, so its & needs no quoting. The logging
        // switch sends console messages to standard error, where the check below looks.
        foreach (string a in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--enable-logging=stderr", "--dump-dom", url }) start.ArgumentList.Add(a);
        using var browser = Process.Start(start)!;
        // Both pipes are read before the wait: a browser blocked on a full pipe would never exit.
        var dom = browser.StandardOutput.ReadToEndAsync();
        var log = browser.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await browser.WaitForExitAsync(limit.Token);
        // The console (a blocked resource, a script error) is logged as CONSOLE lines: there must be none.
        Assert.DoesNotContain(":CONSOLE", await log, StringComparison.Ordinal);
        return await dom;
    }
}
