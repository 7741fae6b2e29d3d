// NetworkFaultTests: the access report against an endpoint that refuses, hangs past the time-out,
// answers 500, answers garbage or closes mid-response. Frames go on while it fails, the attempts are
// exactly the first one plus the platform's retries, nothing is stored, and no task fault goes unobserved.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Access;

namespace Ragbounce.Tests.Robustness;

public sealed class NetworkFaultTests : AccessTest
{
    readonly List<Exception> unobserved = new();

    public NetworkFaultTests()
    {
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        // A short time-out so a hanging endpoint costs a fraction of a second per attempt.
        Services.Http.Dispose();
        Services.Http = new HttpService(TimeSpan.FromMilliseconds(400), LoopbackTls.Certificate);
    }

    void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        lock (unobserved) unobserved.Add(e.Exception);
    }

    public override void Dispose()
    {
        TaskScheduler.UnobservedTaskException -= OnUnobserved;
        base.Dispose();
    }

    // Collect everything collectable, so a faulted task nobody looked at is reported now.
    void AssertNoUnobservedTaskException()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        lock (unobserved) Assert.True(unobserved.Count == 0, string.Join("\n", unobserved));
    }

    [Theory]
    [InlineData("refuse", "desktop", 3)]
    [InlineData("hang", "desktop", 3)]
    [InlineData("500", "desktop", 3)]
    [InlineData("garbage", "desktop", 3)]
    [InlineData("cut", "desktop", 3)]
    [InlineData("refuse", "android", 10)]
    [InlineData("cut", "ios", 10)]
    public void AFailingEndpointIsTriedExactlyAsOftenAsAllowedAndNothingIsStored(string fault, string platform, int retries)
    {
        using var endpoint = new FaultyEndpoint(fault);
        Services.Config.Set("platform", platform);
        Services.Config.Set("access.testUrl", endpoint.Url);
        Services.Config.Set("access.url", endpoint.SecureUrl);
        StartGame();
        int framesAtStart = Time.FrameCount;

        FramesUntil(ReportSettled, 60);
        int framesWhileFailing = Time.FrameCount - framesAtStart;
        // Let any stray attempt show itself.
        FramesFor(0.3);

        string code = fault == "500" ? "500" : "0";
        Assert.Equal(retries, CountLines("[OSTREL] ERROR: " + code));
        Assert.Equal(retries, Ostrel.accessor!.RetryCount);
        if (fault != "refuse") Assert.Equal(retries + 1, endpoint.Requests);
        Assert.DoesNotContain(Lines, l => l.StartsWith("[OSTREL] SUCCESSFUL", StringComparison.Ordinal));
        Assert.False(Run.Settings.HasKey(Accessor.LAST_ACCESS));
        // Every attempt came back through a later frame, so the game ran at least a frame per attempt.
        Assert.True(framesWhileFailing > retries + 1, framesWhileFailing + " frames");
        QuitGame();
        Assert.False(new SettingsStore(DataDir).HasKey(Accessor.LAST_ACCESS));
        AssertNoUnobservedTaskException();
    }

    [Fact]
    public void FramesRunOnWhileARequestHangs()
    {
        using var endpoint = new FaultyEndpoint("hang");
        Services.Http.Dispose();
        Services.Http = new HttpService(TimeSpan.FromSeconds(30));
        Services.Config.Set("access.testUrl", endpoint.Url);
        StartGame();
        FramesUntil(() => endpoint.Requests == 1, 20);
        // The request is held open by the server; the game must not notice.
        int before = Time.FrameCount;
        for (int i = 0; i < 600; i++) Run.RunFrame(Dt);
        Assert.Equal(before + 600, Time.FrameCount);
        Assert.Equal(1, endpoint.Requests);
        Assert.Equal(0, endpoint.Answered);
        Assert.True(Ostrel.IsReportPending);
        Assert.DoesNotContain(Lines, l => l.StartsWith("[OSTREL] ERROR", StringComparison.Ordinal));
    }

    [Fact]
    public void AQuitWhileTheEndpointFailsLeavesNoTaskFault()
    {
        using var endpoint = new FaultyEndpoint("hang");
        Services.Config.Set("access.testUrl", endpoint.Url);
        StartGame();
        FramesUntil(() => endpoint.Requests == 1, 20);
        // The engine goes away with the request and the retry timer still out; their ends find no one.
        QuitGame();
        Thread.Sleep(900);
        Services.Http.Dispose();
        Services.Http = new HttpService(TimeSpan.FromSeconds(5));
        AssertNoUnobservedTaskException();
        Assert.False(new SettingsStore(DataDir).HasKey(Accessor.LAST_ACCESS));
    }
}
