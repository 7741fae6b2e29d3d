// AccessReportTests: the daily report end to end: bootstrap, the daily check, the body, the POST, the
// retries and what is stored, against a real loopback HTTP server.
using System.Text;
using System.Text.Json;
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Platform;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Access;

public sealed class AccessReportTests : AccessTest
{
    static string TodayUtc => Accessor.DateText(DateTimeOffset.UtcNow);

    static JsonElement Body(ReceivedRequest r) => JsonDocument.Parse(r.Body).RootElement;

    [Theory]
    [InlineData("android")]
    [InlineData("ios")]
    public void PhoneReportsInstallOnceAndNothingMoreThatDay(string platform)
    {
        Services.Config.Set("platform", platform);
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        Assert.Equal(1, CountLines("[OSTREL] Did Access Today? False"));
        Assert.Equal(1, CountLines("[OSTREL] SUCCESSFUL: 200"));
        var body = Body(Server.Requests[0]);
        Assert.Equal("install", body.GetProperty("accessType").GetString());
        Assert.Equal(platform, body.GetProperty("platform").GetString());
        Assert.Equal(TodayUtc, Run.Settings.GetString(Accessor.LAST_ACCESS));
        QuitGame();

        StartGame();
        FramesFor(0.3);
        Assert.Equal(1, CountLines("[OSTREL] Did Access Today? True"));
        Assert.Single(Lines, l => l.StartsWith("[OSTREL] Posting V2", StringComparison.Ordinal));
        Assert.Equal(1, Server.Count);
    }

    [Fact]
    public void PhoneReportsAccessOnALaterDay()
    {
        Services.Config.Set("platform", "android");
        Ostrel.UtcNow = () => new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        QuitGame();

        Ostrel.UtcNow = () => new DateTimeOffset(2026, 3, 2, 8, 0, 0, TimeSpan.Zero);
        StartGame();
        FramesUntil(() => Server.Count == 2 && ReportSettled());
        Assert.Equal(2, CountLines("[OSTREL] Did Access Today? False"));
        Assert.Equal("access", Body(Server.Requests[1]).GetProperty("accessType").GetString());
        Assert.Equal(Accessor.DateText(Ostrel.UtcNow()), Run.Settings.GetString(Accessor.LAST_ACCESS));
    }

    [Fact]
    public void DesktopReportsAtEveryStartAfterTheFirstAsAccess()
    {
        // The first start finds nothing stored: an install. Each later one finds "TEST": an access.
        for (int start = 0; start < 3; start++)
        {
            StartGame();
            if (start > 0) Assert.Equal("TEST", Run.Settings.GetString(Accessor.LAST_ACCESS));
            FramesUntil(() => Server.Count == start + 1 && ReportSettled());
            var body = Body(Server.Requests[start]);
            Assert.Equal("unknown", body.GetProperty("platform").GetString());
            Assert.Equal(start == 0 ? "install" : "access", body.GetProperty("accessType").GetString());
            QuitGame();
        }
        Assert.Equal(3, CountLines("[OSTREL] Did Access Today? False"));
    }

    [Theory]
    [InlineData("android", 10)]
    [InlineData("desktop", 3)]
    public void FailuresAreRetriedUpToTheThresholdAndStoreNothing(string platform, int retries)
    {
        Services.Config.Set("platform", platform);
        Server.Status = _ => 500;
        StartGame();
        // A desktop clears any earlier date, so the check is on a first start with nothing stored.
        FramesUntil(() => Server.Count == retries + 1 && ReportSettled());
        FramesFor(0.2);
        Assert.Equal(retries + 1, Server.Count);
        Assert.Equal(retries, CountLines("[OSTREL] ERROR: 500"));
        Assert.DoesNotContain(Lines, l => l.StartsWith("[OSTREL] SUCCESSFUL", StringComparison.Ordinal));
        Assert.False(Run.Settings.HasKey(Accessor.LAST_ACCESS));
        Assert.Equal(retries, Ostrel.accessor!.RetryCount);
        // Every attempt carries the same body.
        var bodies = Server.Requests.Select(r => r.BodyText).Distinct().ToList();
        Assert.Single(bodies);
    }

    // The wait is on the wall clock: shortened here to a few tenths of a second, the Slow case below waits
    // the real three seconds.
    [Fact]
    public void RetriesWaitOnTheWallClockNotGameTime()
    {
        Assert.Equal(3000, Accessor.RETRY_DELAY_MILLISECOND);
        RetriesWaitOnTheWallClock(400);
    }

    [Fact]
    [Trait("Category", "Slow")]
    public void RetriesWaitThreeSecondsOfWallClockNotGameTime() => RetriesWaitOnTheWallClock(Accessor.RETRY_DELAY_MILLISECOND);

    void RetriesWaitOnTheWallClock(int delayMs)
    {
        Accessor.RetryDelayMilliseconds = delayMs;
        Server.Status = _ => 500;
        StartGame();
        // Frames of 0.1 s here run game time several times faster than the wall clock, so a wait on
        // game time would bunch the attempts together.
        FramesUntil(() => Server.Count == 4 && ReportSettled(), 30, 0.1f);
        var at = Server.Requests.Select(r => r.ReceivedAtUtc).ToList();
        for (int i = 1; i < at.Count; i++)
            Assert.True((at[i] - at[i - 1]).TotalSeconds >= delayMs * 0.97 / 1000, $"attempt {i} came {(at[i] - at[i - 1]).TotalSeconds:F2} s after the one before");
        Assert.True(Time.GameTime > (at[^1] - at[0]).TotalSeconds * 2);
    }

    // The setting replaces the wait (a command-line run that should not wait for its retries sets 0).
    [Fact]
    public void TheRetryDelaySettingReplacesTheWait()
    {
        Services.Config.Set(Accessor.RetryDelaySetting, "0");
        Accessor.RetryDelayMilliseconds = 60_000;
        Server.Status = _ => 500;
        StartGame();
        FramesUntil(() => Server.Count == 4 && ReportSettled(), 10);
        Assert.Equal(3, Ostrel.accessor!.RetryCount);
    }

    [Fact]
    public void ASuccessAfterFailuresStoresTheDay()
    {
        Services.Config.Set("platform", "android");
        Server.Status = n => n < 2 ? 503 : 204;
        StartGame();
        FramesUntil(() => Server.Count == 3 && ReportSettled());
        Assert.Equal(2, CountLines("[OSTREL] ERROR: 503"));
        Assert.Equal(1, CountLines("[OSTREL] SUCCESSFUL: 204"));
        Assert.Equal(TodayUtc, Run.Settings.GetString(Accessor.LAST_ACCESS));
    }

    // Point the report at a loopback port that nothing listens on: the connection is refused.
    static void SendToRefusedPort()
    {
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        Services.Config.Set("access.testUrl", $"http://127.0.0.1:{port}/client/access");
    }

    [Fact]
    public void NoResponseIsLoggedAsCodeZero()
    {
        SendToRefusedPort();
        StartGame();
        FramesUntil(ReportSettled);
        Assert.Equal(3, CountLines("[OSTREL] ERROR: 0"));
    }

    // The report goes out as play starts; without a network its failures arrive in frames of play, which
    // must not allocate for them: neither hearing a failure nor setting up the retry's wait.
    [Fact]
    public void FailuresHeardInPlayAllocateNothingInTheirFrames()
    {
        SendToRefusedPort();
        StartGame();
        var heard = new List<AllocationMeter>();
        Action frame = () => Run.RunFrame(Dt);
        var limit = DateTime.UtcNow.AddSeconds(20);
        while (!ReportSettled() && DateTime.UtcNow < limit)
        {
            int before = Ostrel.accessor!.RetryCount;
            var meter = new AllocationMeter(Run);
            meter.Frames(frame);
            if (Ostrel.accessor!.RetryCount > before) heard.Add(meter);
            Thread.Sleep(2);
        }
        // Three failures set up a retry each (the fourth gives up). The first frame may also pay for what the
        // process does for the first time (8 KB in the frame of the first failure in a full test run); the
        // retries' frames allocate nothing at all (each was 408 B with a new wait per retry).
        Assert.Equal(3, heard.Count);
        foreach (var retry in heard.Skip(1)) Assert.True(retry.Bytes == 0, retry.Where);
        Assert.Equal(3, CountLines("[OSTREL] ERROR: 0"));
    }

    // A phone sends the report only over https: any other endpoint (or none) is refused before anything
    // is sent, with one error and no retries.
    [Theory]
    [InlineData("android", "http")]
    [InlineData("ios", "http")]
    [InlineData("android", "")]
    [InlineData("android", "ftp://127.0.0.1/client/access")]
    [InlineData("ios", "https://")]
    public void APhoneRefusesAnEndpointThatIsNotHttpsAndSendsNothing(string platform, string url)
    {
        Services.Config.Set("platform", platform);
        Services.Config.Set("access.url", url == "http" ? Server.Url : url);
        StartGame();
        FramesFor(0.3);
        Assert.Equal(0, Server.Count);
        Assert.True(Ostrel.accessor!.Refused);
        var errors = Lines.Where(l => l.StartsWith("[OSTREL] setting 'access.url'", StringComparison.Ordinal)).ToList();
        Assert.Single(errors);
        Assert.EndsWith("the access report is not sent", errors[0], StringComparison.Ordinal);
        Assert.DoesNotContain(Lines, l => l.StartsWith("[OSTREL] Posting V2", StringComparison.Ordinal) || l.StartsWith("[OSTREL] ERROR", StringComparison.Ordinal));
        Assert.False(Ostrel.IsReportPending);
        Assert.False(Run.Settings.HasKey(Accessor.LAST_ACCESS));
    }

    [Fact]
    public void TheDesktopsTestEndpointKeepsPlainHttp()
    {
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        Assert.False(Server.Requests[0].Secure);
        Assert.Equal(1, CountLines("[OSTREL] SUCCESSFUL: 200"));
    }

    // A redirect is not followed (a GET without the body would be reported as a success); its 3xx is a
    // failure like any other.
    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void ARedirectIsAFailureRetriedAndNothingIsStored(int status)
    {
        Server.Status = n => n < 10 ? status : 200;
        Server.ExtraHeaders = _ => "Location: /client/elsewhere\r\n";
        StartGame();
        FramesUntil(() => Server.Count == 4 && ReportSettled());
        FramesFor(0.2);
        Assert.Equal(4, Server.Count);
        Assert.All(Server.Requests, r => Assert.Equal(("POST", "/client/access"), (r.Method, r.Path)));
        Assert.Equal(3, CountLines("[OSTREL] ERROR: " + status));
        Assert.DoesNotContain(Lines, l => l.StartsWith("[OSTREL] SUCCESSFUL", StringComparison.Ordinal));
        Assert.False(Run.Settings.HasKey(Accessor.LAST_ACCESS));
    }

    // The body is written with the minimal JSON escaping: only the quote, the backslash and control
    // characters are escaped; the HTML-sensitive characters, accents and emoji go as their UTF-8 bytes.
    [Fact]
    public void TheBodyEscapesOnlyQuoteBackslashAndControlCharacters()
    {
        const string name = "com.example.+<>&'\u00e9\"\\\u0001\n\U0001F600";
        Services.Config.Set("app.packageName", name);
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        string body = Server.Requests[0].BodyText;
        Assert.Contains("\"packageName\":\"com.example.+<>&'\u00e9\\\"\\\\\\u0001\\n\U0001F600\",", body, StringComparison.Ordinal);
        Assert.Equal(name, Body(Server.Requests[0]).GetProperty("packageName").GetString());
        Assert.DoesNotContain("\\u00", body.Replace("\\u0001", "", StringComparison.Ordinal), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("plain", "\"plain\"")]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\f\n\r\t\u0000\u001f", "\"\\b\\f\\n\\r\\t\\u0000\\u001f\"")]
    [InlineData("+<>&'\u00e9\u2028\u007f", "\"+<>&'\u00e9\u2028\u007f\"")]
    public void AStringIsEscapedMinimally(string value, string json)
    {
        var text = new StringBuilder();
        Accessor.AppendString(text, value);
        Assert.Equal(json, text.ToString());
        Assert.Equal(value, JsonDocument.Parse(json).RootElement.GetString());
    }

    [Fact]
    public void TrackingOffSendsNoAdvertisingIdButTheOtherIds()
    {
        Services.Config.Set("platform", "android");
        Services.Config.Set("device.trackingEnabled", "false");
        Services.Config.Set("device.advertisingId", "38400000-8cf0-11bd-b23e-10b96e40000d");
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        var body = Body(Server.Requests[0]);
        Assert.Equal("", body.GetProperty("idfa").GetString());
        Assert.Equal(Services.Device.DeviceId, body.GetProperty("idfv").GetString());
        Assert.Matches("^[0-9a-f]{32}$", body.GetProperty("cuid").GetString());
        Assert.Equal(0, Run.Settings.GetInt("PREF_TRACKING_ENABLED", 1));
    }

    [Fact]
    public void TrackingOnSendsTheAdvertisingId()
    {
        Services.Config.Set("platform", "ios");
        Services.Config.Set("device.advertisingId", "38400000-8cf0-11bd-b23e-10b96e40000d");
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", Body(Server.Requests[0]).GetProperty("idfa").GetString());
        Assert.Equal(1, Run.Settings.GetInt("PREF_TRACKING_ENABLED", -1));
    }

    [Fact]
    public void TheRequestIsExactlyThis()
    {
        Services.Config.Set("platform", "android");
        Services.Config.Set("app.packageName", "com.example.game");
        Services.Config.Set("device.advertisingId", "ad-1234");
        Env["LANG"] = "pt_BR.UTF-8";
        var store = new SettingsStore(DataDir);
        store.SetString("PREF_IDCU", "00112233445566778899aabbccddeeff");
        store.Save();

        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        var r = Server.Requests[0];
        Assert.Equal("POST", r.Method);
        Assert.Equal("/client/access", r.Path);
        Assert.Equal("application/json", r.Headers["Content-Type"]);
        // The device id is the machine id keyed with the package name, one way; never the machine id itself.
        string expected = "{\"cc\":\"BR\",\"platform\":\"android\",\"packageName\":\"com.example.game\","
            + "\"cuid\":\"00112233445566778899aabbccddeeff\",\"idfv\":\"e5fdf14c-01dd-1260-eff4-888c1a0cff8a\","
            + "\"idfa\":\"ad-1234\",\"accessType\":\"install\"}";
        Assert.Equal(Encoding.UTF8.GetBytes(expected), r.Body);
        Assert.True(r.Secure);
        Assert.Contains(Lines, l => l == "[OSTREL] Posting V2 " + Server.SecureUrl);
    }

    [Fact]
    public void MissingValuesAreEmptyStringsNeverNull()
    {
        var body = Accessor.Serialize(new Accessor.AccessData());
        Assert.Equal("{\"cc\":\"\",\"platform\":\"\",\"packageName\":\"\",\"cuid\":\"\",\"idfv\":\"\",\"idfa\":\"\",\"accessType\":\"\"}", Encoding.UTF8.GetString(body));
        Env.Clear();
        Assert.Equal("", Services.Device.RegionCode);
    }

    [Fact]
    public void TheDayIsTheUtcDayNotTheLocalOne()
    {
        Services.Config.Set("platform", "android");
        // Local time is already 24 December; in UTC it is still the 23rd.
        var instant = new DateTimeOffset(2026, 12, 24, 1, 30, 0, TimeSpan.FromHours(3));
        Ostrel.UtcNow = () => instant;
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        Assert.Equal("12/23/2026", Run.Settings.GetString(Accessor.LAST_ACCESS));
        QuitGame();

        // Later the same UTC day (local time now the 24th at 20:00): already reported.
        Ostrel.UtcNow = () => new DateTimeOffset(2026, 12, 24, 2, 59, 0, TimeSpan.FromHours(6));
        StartGame();
        FramesFor(0.2);
        Assert.Equal(1, CountLines("[OSTREL] Did Access Today? True"));
        Assert.Equal(1, Server.Count);
    }

    [Fact]
    public void AStoredDateOfAnotherFormCountsAsNotToday()
    {
        Services.Config.Set("platform", "android");
        var store = new SettingsStore(DataDir);
        store.SetString(Accessor.LAST_ACCESS, DateTime.UtcNow.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture));
        store.Save();
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        Assert.Equal("access", Body(Server.Requests[0]).GetProperty("accessType").GetString());
    }

    [Fact]
    public void TheCompletionRunsOnTheMainThreadWhileFramesKeepGoing()
    {
        using var gate = new SemaphoreSlim(0);
        Server.Gate = gate;
        int mainThread = Environment.CurrentManagedThreadId;
        int successThread = -1;
        int framesAtSuccess = -1;
        void Watch(LogLevel level, string message)
        {
            if (!message.StartsWith("[OSTREL] SUCCESSFUL", StringComparison.Ordinal)) return;
            successThread = Environment.CurrentManagedThreadId;
            framesAtSuccess = Time.FrameCount;
        }
        Log.MessageLogged += Watch;
        try
        {
            StartGame();
            FramesUntil(() => Server.Count == 1);
            int before = Time.FrameCount;
            Run.RunFrame(Dt);
            Run.RunFrame(Dt);
            Assert.Equal(before + 2, Time.FrameCount);
            Assert.Equal(-1, successThread);
            gate.Release();
            FramesUntil(ReportSettled);
        }
        finally
        {
            Log.MessageLogged -= Watch;
        }
        Assert.Equal(mainThread, successThread);
        Assert.True(framesAtSuccess > 0);
    }

    [Fact]
    public void AQuittingGameCanLetTheReportFinish()
    {
        using var gate = new SemaphoreSlim(0);
        Server.Gate = gate;
        StartGame();
        Assert.True(Ostrel.IsReportPending);
        Assert.False(Ostrel.FinishPendingReport(Run, TimeSpan.FromMilliseconds(100)));
        gate.Release();
        Assert.True(Ostrel.FinishPendingReport(Run, TimeSpan.FromSeconds(10)));
        Assert.Equal(1, CountLines("[OSTREL] SUCCESSFUL: 200"));
        Assert.False(Ostrel.IsReportPending);
    }

    // A quit waits at most a second for a post on the wire, whatever limit it asks for.
    [Fact]
    public void AQuitWaitsAtMostASecondForAPostOnTheWire()
    {
        using var gate = new SemaphoreSlim(0);
        Server.Gate = gate;
        StartGame();
        FramesUntil(() => Server.Count == 1);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.False(Ostrel.FinishPendingReport(Run, TimeSpan.FromSeconds(15)));
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 5);
        gate.Release(10);
    }

    // A report waiting for its retry is left to the next start: the quit neither waits for the delay nor
    // sends the retry, and once the engine is gone the retry's timer never fires.
    [Fact]
    public void AQuitDuringTheRetryDelayDoesNotWaitAndNothingRunsAfterTheEngineGoes()
    {
        Accessor.RetryDelayMilliseconds = 400;
        Server.Status = _ => 500;
        StartGame();
        FramesUntil(() => Ostrel.accessor!.RetryCount == 1);
        Assert.True(Ostrel.IsReportPending);
        Assert.False(Ostrel.IsReportPosting);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(Ostrel.FinishPendingReport(Run, TimeSpan.FromSeconds(15)));
        Assert.True(watch.Elapsed.TotalSeconds < 0.3, watch.Elapsed.TotalSeconds + " s");
        var accessor = Ostrel.accessor!;
        QuitGame();
        Assert.Null(Ostrel.accessor);
        Assert.False(accessor.InFlight);
        Thread.Sleep(1000);
        Assert.Equal(1, Server.Count);
        Assert.Equal(1, CountLines("[OSTREL] ERROR: 500"));
    }

    // A request on the wire when the engine goes is cancelled: its end is never heard.
    [Fact]
    public void ARequestOnTheWireIsCancelledWithItsEngine()
    {
        using var gate = new SemaphoreSlim(0);
        Server.Gate = gate;
        StartGame();
        FramesUntil(() => Server.Count == 1);
        QuitGame();
        gate.Release(10);
        Thread.Sleep(300);
        Assert.DoesNotContain(Lines, l => l.StartsWith("[OSTREL] SUCCESSFUL", StringComparison.Ordinal) || l.StartsWith("[OSTREL] ERROR", StringComparison.Ordinal));
        Assert.False(new SettingsStore(DataDir).HasKey(Accessor.LAST_ACCESS));
    }

    // The response's body is never used: a huge one is read only up to a small cap, then the connection
    // is dropped, and the report is a success all the same.
    [Fact]
    public void AHugeResponseBodyIsNotReadBeyondTheCap()
    {
        Server.LargeBody = _ => 1L << 30;
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        Assert.Equal(1, CountLines("[OSTREL] SUCCESSFUL: 200"));
        // What the server got out before the client hung up: the cap plus what the sockets buffer.
        Thread.Sleep(200);
        Assert.True(Server.BodyBytesWritten < 64L << 20, Server.BodyBytesWritten + " bytes written");
    }

    [Fact]
    public void ReadingTheUserIdEarlyStartsTheLibraryAndTheSceneLoadKeepsThatStart()
    {
        Run.Dispose();
        var engine = new EngineLoop(new SettingsStore(DataDir));
        try
        {
            engine.Scenes.Register("first", s => s.Create("Root"));
            Ostrel.Install(engine);
            string early = Ostrel.CustomUserID;
            var accessor = Ostrel.accessor;
            Assert.Equal(1, CountLines("[OSTREL] INIT"));
            engine.Scenes.LoadNow("first");
            // The after-load entry finds the library started: same objects, no second INIT, no second check.
            Assert.Equal(1, CountLines("[OSTREL] INIT"));
            Assert.Same(accessor, Ostrel.accessor);
            Assert.Equal(early, Ostrel.CustomUserID);
            engine.Scenes.LoadNow("first");
            Assert.Equal(1, CountLines("[OSTREL] INIT"));
            Assert.Equal(1, CountLines("[OSTREL] Did Access Today? False"));
        }
        finally
        {
            engine.Dispose();
        }
    }

    // The desktop game's first scene reads the user id while it is made (the ad manager), so the library
    // starts before the after-load entry: each start still sends one report, and the second is an access.
    [Theory]
    [InlineData("desktop")]
    [InlineData("android")]
    public void TwoStartsWhoseSceneReadsTheUserIdEarlySendTwoReports(string platform)
    {
        Services.Config.Set("platform", platform);
        // A phone reports once a day: the second start is on the next day.
        Ostrel.UtcNow = () => new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
        StartGame(userIdReadByTheScene: true);
        FramesUntil(() => Server.Count >= 1 && ReportSettled());
        FramesFor(0.2);
        QuitGame();
        Ostrel.UtcNow = () => new DateTimeOffset(2026, 3, 2, 12, 0, 0, TimeSpan.Zero);
        StartGame(userIdReadByTheScene: true);
        FramesUntil(() => Server.Count >= 2 && ReportSettled());
        FramesFor(0.2);
        Assert.Equal(["install", "access"], Server.Requests.Select(r => Body(r).GetProperty("accessType").GetString()));
        Assert.Equal(2, CountLines("[OSTREL] INIT"));
        Assert.Equal(2, CountLines("[OSTREL] SUCCESSFUL: 200"));
        Assert.Single(Server.Requests.Select(r => Body(r).GetProperty("cuid").GetString()).Distinct());
    }

    [Fact]
    public void InstallingAfterTheFirstSceneStartsAtOnceAndOnlyOnce()
    {
        Run.Dispose();
        var engine = new EngineLoop(new SettingsStore(DataDir));
        try
        {
            engine.Scenes.Register("first", s => s.Create("Root"));
            engine.Scenes.LoadNow("first");
            Ostrel.Install(engine);
            Ostrel.Install(engine);
            engine.Scenes.LoadNow("first");
            Assert.Equal(1, CountLines("[OSTREL] INIT"));
        }
        finally
        {
            engine.Dispose();
        }
    }

    [Fact]
    public void APhoneChecksOnceTheAdvertisingIdArrives()
    {
        Services.Config.Set("platform", "android");
        StartGame();
        // The referrer is ready at once, the advertising id comes back with the next frame.
        Assert.Equal(0, CountLines("[OSTREL] Did Access Today? False"));
        Assert.False(Ostrel.identifier!.IsIdentifierReady);
        Assert.True(Ostrel.referrer!.IsReferrerReady);
        Run.RunFrame(Dt);
        Assert.True(Ostrel.identifier.IsIdentifierReady);
        Assert.Equal(1, CountLines("[OSTREL] Did Access Today? False"));
        Assert.Equal(1, CountLines("[OSTREL] ACCESSOR"));
    }

    [Fact]
    public void TheLibraryLogsItsStartInOrder()
    {
        StartGame();
        FramesUntil(() => Server.Count == 1 && ReportSettled());
        var ostrel = Lines.Where(l => l.StartsWith("[OSTREL]", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["[OSTREL] INIT", "[OSTREL] ACCESSOR", "[OSTREL] Did Access Today? False", "[OSTREL] Posting V2 " + Server.Url, "[OSTREL] SUCCESSFUL: 200"],
            ostrel);
    }
}
