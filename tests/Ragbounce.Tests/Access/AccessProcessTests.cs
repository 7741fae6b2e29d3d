// AccessProcessTests: the access report as the real executable sends it, one process per start, against
// the loopback recorder: one report per start, the second an "access", and a phone's plain-http endpoint
// refused without a request.
using System.Text.Json;
using Ragbounce.Tests.Robustness;

namespace Ragbounce.Tests.Access;

public sealed class AccessProcessTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "rb-access-run-" + Guid.NewGuid().ToString("N"));
    readonly LoopbackServer server = new();

    public void Dispose()
    {
        server.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
    }

    ChildResult Start(params string[] sets)
    {
        var args = new List<string> { "--headless", "--frames", "30", "--data-dir", dir, "--set", "access.testUrl=" + server.Url };
        foreach (string s in sets)
        {
            args.Add("--set");
            args.Add(s);
        }
        return ChildGame.Run(args, limitSeconds: 60);
    }

    [Fact]
    public void EachStartOfTheGameSendsOneReport()
    {
        for (int start = 0; start < 2; start++)
        {
            var run = Start();
            Assert.True(run.ExitCode == 0, run.StandardError);
            Assert.Equal(1, run.StandardError.Split('\n').Count(l => l.EndsWith("[OSTREL] INIT", StringComparison.Ordinal)));
        }
        Assert.Equal(["install", "access"], server.Requests.Select(r => JsonDocument.Parse(r.Body).RootElement.GetProperty("accessType").GetString()));
    }

    [Fact]
    public void APhoneWithAPlainHttpEndpointSendsNothing()
    {
        var run = Start("platform=android", "access.url=" + server.Url);
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(0, server.Count);
        Assert.Single(run.StandardError.Split('\n'), l => l.Contains("error: [OSTREL] setting 'access.url' is not an https address", StringComparison.Ordinal));
        Assert.DoesNotContain("Posting V2", run.StandardError, StringComparison.Ordinal);
    }
}
