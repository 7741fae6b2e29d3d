// JsonlAnalyticsTests: the local analytics service: the JSON line, the file, a broken file, the check.
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Platform;

public sealed class JsonlAnalyticsTests : IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "ragbounce-analytics-" + Guid.NewGuid().ToString("N"));

    public JsonlAnalyticsTests()
    {
        Log.EchoToStandardError = false;
        Directory.CreateDirectory(dir);
    }

    public void Dispose() => Directory.Delete(dir, true);

    static readonly DateTime Moment = new(2026, 12, 23, 1, 2, 3, 456, DateTimeKind.Utc);

    [Fact]
    public void EachEventIsOneLineWithItsParametersInOrder()
    {
        string path = Path.Combine(dir, JsonlAnalytics.FileName);
        var a = new JsonlAnalytics(path, () => Moment);
        a.LogEvent("app_open");
        a.LogEvent("ad_impression", new("value", 0.25), new("ad_platform", "MAX"), new("a", "\"quoted\""));
        Assert.Equal((byte)'{', File.ReadAllBytes(path)[0]);
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.Equal("{\"time\":\"2026-12-23T01:02:03.456Z\",\"gameTime\":0,\"name\":\"app_open\",\"params\":{}}", lines[0]);
        using var doc = JsonDocument.Parse(lines[1]);
        var ps = doc.RootElement.GetProperty("params").EnumerateObject().ToList();
        Assert.Equal(["value", "ad_platform", "a"], ps.Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, ps[0].Value.ValueKind);
        Assert.Equal(0.25, ps[0].Value.GetDouble());
        Assert.Equal("\"quoted\"", ps[2].Value.GetString());
    }

    [Fact]
    public void AnUnwritableFileWarnsOnceAndDropsEvents()
    {
        string path = Path.Combine(dir, "missing-dir", JsonlAnalytics.FileName);
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.MessageLogged += Listen;
        try
        {
            var a = new JsonlAnalytics(path);
            a.LogEvent("Try", new AnalyticsParameter("Stage", "Stage 001"));
            a.LogEvent("Clear");
            Assert.True(a.IsBroken);
        }
        finally { Log.MessageLogged -= Listen; }
        Assert.Single(warnings);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData(DependencyStatus.Available, true)]
    [InlineData(DependencyStatus.UnavailableMissing, false)]
    public async Task DependencyCheckAnswersItsStatus(DependencyStatus status, bool hasApp)
    {
        var a = new JsonlAnalytics(null, null, status);
        Assert.Equal(status, await a.CheckAndFixDependenciesAsync());
        Assert.Equal(hasApp, a.DefaultApp != null);
    }
}
