// DeviceServicesTests: the desktop's device id, region code, platform kind, the store-link opener and
// the HTTP client's hand-over to the main thread.
using System.Diagnostics;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Access;

/// <summary>
/// Checks the device services, the store-link opener and the HTTP client against the loopback
/// set-up of the base class. The device services reach the settings and the environment through
/// delegates, so a test changes a setting or variable and then reads the property on the same
/// instance. Answers to advertising id and HTTP requests arrive only while frames run, so those
/// tests step the engine before looking at the result. The device id lives in a file in the data
/// directory, which is why its tests restart the game on that same directory.
/// </summary>
public sealed class DeviceServicesTests : AccessTest
{
    [Theory]
    [InlineData("en_US.UTF-8", "US")]
    [InlineData("pt_BR", "BR")]
    [InlineData("de-AT", "AT")]
    [InlineData("sr_RS@latin", "RS")]
    [InlineData("es_419.UTF-8", "419")]
    [InlineData("zh-Hant-TW", "TW")]
    [InlineData("en", "")]
    [InlineData("C", "")]
    [InlineData("POSIX", "")]
    [InlineData("C.UTF-8", "")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void TheRegionIsTheLocaleNamesCountryPart(string? locale, string region) =>
        Assert.Equal(region, DeviceServices.ParseRegion(locale));

    [Fact]
    public void LcAllWinsOverLang()
    {
        Env["LC_ALL"] = "fr_CA.UTF-8";
        Env["LANG"] = "en_US.UTF-8";
        Assert.Equal("CA", Services.Device.RegionCode);
        // "C" names no country, so the lookup moves on to LANG; being set is not enough for LC_ALL
        // to win. The same instance gives both answers, so the region is not cached.
        Env["LC_ALL"] = "C";
        Assert.Equal("US", Services.Device.RegionCode);
    }

    [Fact]
    public void TheDeviceIdIsDerivedOneWayStoredOnceAndKept()
    {
        StartGame();
        string id = Services.Device.DeviceId;
        Assert.True(DeviceServicesIsWellFormed(id));
        // The dashes go first, so a machine id that was merely regrouped into 8-4-4-4-12 form
        // would be caught.
        Assert.DoesNotContain(MachineId, id.Replace("-", "", StringComparison.Ordinal), StringComparison.Ordinal);
        string file = Path.Combine(DataDir, DeviceServices.DeviceIdFileName);
        Assert.Equal(id, File.ReadAllText(file).Trim());

        // Another application on the same machine sees another id.
        Assert.NotEqual(id, DeviceServices.DeriveId(MachineId, "com.other.app"));

        // Once stored, the stored id is what counts, even if the derivation would now differ.
        Services.Config.Set("app.packageName", "com.other.app");
        QuitGame();
        StartGame();
        Assert.Equal(id, Services.Device.DeviceId);
    }

    [Fact]
    public void AMachineWithoutAnIdGetsARandomOneThatIsKept()
    {
        // No environment variable and no readable machine id file: nothing is left to derive an id
        // from.
        var device = new DeviceServices(() => Services.Config, _ => null, [Path.Combine(DataDir, "no-such-file")]);
        StartGame();
        string id = device.DeviceId;
        Assert.True(DeviceServicesIsWellFormed(id));
        QuitGame();
        StartGame();
        // A random id cannot be made twice, so a second instance can only match by reading what
        // the first one stored.
        Assert.Equal(id, new DeviceServices(() => Services.Config, _ => null, []).DeviceId);
    }

    static bool DeviceServicesIsWellFormed(string id) => System.Text.RegularExpressions.Regex.IsMatch(id, "^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$");

    /// <summary>
    /// The setting is matched without regard to case ("iOS"), and an unknown value such as "webgl"
    /// falls back to the desktop, as does a missing one.
    /// </summary>
    [Theory]
    [InlineData(null, PlatformKind.Desktop)]
    [InlineData("desktop", PlatformKind.Desktop)]
    [InlineData("android", PlatformKind.Android)]
    [InlineData("iOS", PlatformKind.Ios)]
    [InlineData("webgl", PlatformKind.Desktop)]
    public void ThePlatformComesFromTheSetting(string? setting, PlatformKind kind)
    {
        if (setting != null) Services.Config.Set("platform", setting);
        Assert.Equal(kind, Services.Device.Platform);
    }

    [Fact]
    public void ADesktopRefusesTheAdvertisingIdRequest()
    {
        bool called = false;
        Assert.False(Services.Device.RequestAdvertisingId((_, _, _) => called = true));
        // Answers come on a later frame, so frames must run before the silence of the callback
        // proves anything.
        Frames(2);
        Assert.False(called);
    }

    [Fact]
    public void APhoneAnswersTheAdvertisingIdRequestOnTheNextFrame()
    {
        Services.Config.Set("platform", "android");
        string? answer = null;
        Assert.True(Services.Device.RequestAdvertisingId((id, tracking, _) => answer = id + "/" + tracking));
        Assert.Null(answer);
        Frames(1);
        // The advertising id is derived from the device id with its own label, so the two differ
        // yet stay tied together. "True" is the tracking flag as text.
        Assert.Equal(DeviceServices.DeriveId(Services.Device.DeviceId, "advertising") + "/True", answer);
    }

    [Fact]
    public void ThePackageNameDefaultsToTheGamesOwn()
    {
        Assert.Equal("com.quillfern.ragbounce", Services.Device.ApplicationId);
        Services.Config.Set("app.packageName", "com.example.game");
        Assert.Equal("com.example.game", Services.Device.ApplicationId);
    }

    [Theory]
    [InlineData("https://play.example.com/store/apps/details?id=com.quillfern.moth", true)]
    [InlineData("HTTPS://apps.example.com/app/id123", true)]
    [InlineData("http://play.example.com/store", false)]
    [InlineData("market://details?id=com.quillfern.moth", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("; rm -rf ~", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void OnlyHttpsLinksReachTheOpener(string? url, bool opened)
    {
        // The injected starter records the process instead of launching it, and returns true as a
        // successful start would.
        var started = new List<ProcessStartInfo>();
        var opener = new StoreLinkOpener(p => { started.Add(p); return true; });
        Assert.Equal(opened, opener.Open(url));
        Assert.Equal(opened ? 1 : 0, started.Count);
        if (!opened)
        {
            Assert.Contains(Lines, l => l.StartsWith("store link ignored", StringComparison.Ordinal));
            return;
        }
        var p = started[0];
        Assert.False(p.UseShellExecute);
        Assert.Equal("xdg-open", p.FileName);
        Assert.Equal("", p.Arguments);
        Assert.Equal([new Uri(url!).AbsoluteUri], p.ArgumentList);
    }

    [Fact]
    public void AnAddressWithShellCharactersIsPassedAsOneArgument()
    {
        var started = new List<ProcessStartInfo>();
        var opener = new StoreLinkOpener(p => { started.Add(p); return true; });
        // The characters a store query may need (& ( ) * ! ~) stay allowed; the opener gets them as one argument.
        Assert.True(opener.Open("https://store.example.com/app?id=1&x=(touch*)!~"));
        Assert.Single(started[0].ArgumentList);
    }

    [Fact]
    public void AMissingOpenerProgramIsLoggedNotThrown()
    {
        // Without an injected starter the opener really launches the configured command, so the
        // path must not exist for the start to fail.
        Services.Config.Set("opener.command", "/nonexistent/opener-program");
        Assert.False(new StoreLinkOpener().Open("https://store.example.com/app"));
        Assert.Contains(Lines, l => l.StartsWith("store link could not be opened", StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnansweredRequestTimesOutAsNoResponse()
    {
        // With no permits the server reads the request and then holds its answer, so only the
        // client's 200 ms timeout can end the wait. Status 0 means that no HTTP answer came.
        using var gate = new SemaphoreSlim(0);
        Server.Gate = gate;
        using var http = new HttpService(TimeSpan.FromMilliseconds(200));
        HttpResult? result = null;
        http.Post(Server.Url, [1, 2, 3], "application/octet-stream", r => result = r);
        FramesUntil(() => result != null, 10);
        Assert.True(result!.Value.IsNetworkError);
        Assert.Equal(0, result.Value.StatusCode);
        // Lets the held server task go on to its answer.
        gate.Release(10);
    }

    /// <summary>
    /// The first address parses but has the wrong scheme; the other two are not absolute addresses.
    /// None may throw or call back inside Post: the failure is delivered by the next frame, like
    /// any other result.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void ABadAddressFailsOnTheNextFrame(string url)
    {
        HttpResult? result = null;
        Services.Http.Post(url, [], "application/json", r => result = r);
        Assert.Null(result);
        Frames(1);
        Assert.True(result!.Value.Failed);
        Assert.Equal(0, result.Value.StatusCode);
    }
}
