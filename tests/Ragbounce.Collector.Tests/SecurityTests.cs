// Security: loopback by default, the token off loopback (kept owner-only, compared whole, never in a
// URL after the first visit), and the options that decide it.
using System.Net;
using System.Net.Http.Headers;

namespace Ragbounce.Collector.Tests;

public class SecurityTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8787", true)]
    [InlineData("http://127.1.2.3:8787", true)]
    [InlineData("http://localhost:9000", true)]
    [InlineData("http://[::1]:8787", true)]
    [InlineData("http://0.0.0.0:8787", false)]
    [InlineData("http://[::]:8787", false)]
    [InlineData("http://192.168.1.20:8787", false)]
    [InlineData("http://collector.example:8787", false)]
    public void Only_a_loopback_address_goes_without_a_token(string listen, bool loopback)
    {
        Assert.Equal(loopback, CollectorOptions.Parse(["--listen", listen]).ListensOnLoopback);
    }

    [Theory]
    [InlineData("--listen", "https://127.0.0.1:1", "http://")]
    [InlineData("--set", "collector.token=short", "at least 16")]
    [InlineData("--set", "collector.rateLimit=-1", "rateLimit")]
    [InlineData("--set", "collector.tokn=abc", "unknown setting 'collector.tokn'")]
    [InlineData("--port", "1", "unknown option")]
    public void A_bad_command_line_says_what_is_wrong(string option, string value, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => CollectorOptions.Parse([option, value]));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_default_is_loopback_on_the_games_test_port()
    {
        var o = CollectorOptions.Parse([]);
        Assert.Equal("http://127.0.0.1:8787", o.Listen);
        Assert.True(o.ListensOnLoopback);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_token_file_is_made_once_readable_by_its_owner_only()
    {
        string dir = Directory.CreateTempSubdirectory("collector-token").FullName;
        string token = TokenFile.LoadOrCreate(dir, out bool created);
        Assert.True(created);
        Assert.Equal(48, token.Length);
        string path = Path.Combine(dir, TokenFile.FileName);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
        Assert.Equal(token, TokenFile.LoadOrCreate(dir, out created));
        Assert.False(created);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.False(TokenFile.Matches(token, token[..^1]));
        Assert.False(TokenFile.Matches(token, null));
    }

    [Fact]
    public async Task The_dashboard_and_the_api_need_the_token_and_the_report_endpoints_do_not()
    {
        const string token = "0123456789abcdef-secret";
        await using var host = await CollectorHost.StartAsync(token: token);
        foreach (string path in new[] { "/", "/api/summary", "/?token=wrong-wrong-wrong" })
        {
            using var refused = await host.Http.GetAsync(path);
            Assert.Equal(HttpStatusCode.Unauthorized, refused.StatusCode);
            Assert.DoesNotContain(token, await refused.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        }
        Assert.Equal(200, (await host.PostAsync("/client/access", CollectorHost.Report(CollectorHost.Cuid(1)))).Status);

        using (var request = new HttpRequestMessage(HttpMethod.Get, "/api/summary"))
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var allowed = await host.Http.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }

        // A browser: the token once in the address, then a cookie; the address it lands on has no token.
        var cookies = new CookieContainer();
        using var handler = new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false };
        using var browser = new HttpClient(handler) { BaseAddress = new Uri(host.Address) };
        using var first = await browser.GetAsync("/?from=2026-11-01&token=" + token);
        Assert.Equal(HttpStatusCode.Redirect, first.StatusCode);
        Assert.Equal("/?from=2026-11-01", first.Headers.Location!.OriginalString);
        Assert.Contains(first.Headers.GetValues("Set-Cookie"), c => c.Contains("httponly", StringComparison.OrdinalIgnoreCase) && c.Contains("samesite=strict", StringComparison.OrdinalIgnoreCase));
        using var page = await browser.GetAsync(first.Headers.Location);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("Ragbounce collector", await page.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }
}
