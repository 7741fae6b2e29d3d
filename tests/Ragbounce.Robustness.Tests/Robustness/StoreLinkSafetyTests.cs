// StoreLinkSafetyTests: store links from content are untrusted text. Anything but a plain https address
// is refused with a log line and nothing is started; an accepted address reaches the opener as one
// argument, untouched by any shell.
using System.Diagnostics;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Robustness;

public sealed class StoreLinkSafetyTests : IDisposable
{
    readonly List<string> warnings = new();
    readonly TempDir temp = new("links");
    readonly string root;

    public StoreLinkSafetyTests()
    {
        Log.EchoToStandardError = false;
        Log.MessageLogged += OnLog;
        root = temp.Path;
    }

    void OnLog(LogLevel level, string message)
    {
        if (level == LogLevel.Warning) warnings.Add(message);
    }

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        Services.Config = new ServiceConfig();
        temp.Dispose();
    }

    [Theory]
    [InlineData("http://apps.quillfern.example/android/x")]
    [InlineData("javascript:alert(1)")]
    [InlineData("JavaScript://apps.quillfern.example/%0Aalert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("file://localhost/home")]
    [InlineData("ftp://apps.quillfern.example/x")]
    [InlineData("data:text/html,<script>alert(1)</script>")]
    [InlineData("mailto:someone@quillfern.example")]
    [InlineData("https:/no-host")]
    [InlineData("https://")]
    [InlineData("//apps.quillfern.example/x")]
    [InlineData("apps.quillfern.example/x")]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    [InlineData("$(touch /tmp/ragbounce-pwned)")]
    [InlineData("`touch /tmp/ragbounce-pwned`")]
    [InlineData("https://apps.quillfern.example/x;touch /tmp/ragbounce-pwned")]
    [InlineData("https://apps.quillfern.example/x`id`")]
    [InlineData("https://apps.quillfern.example/$(id)")]
    [InlineData("https://apps.quillfern.example/x|sh")]
    [InlineData("https://apps.quillfern.example/x>out")]
    [InlineData("https://apps.quillfern.example/x\nrm -rf ~")]
    [InlineData("https://apps.quillfern.example/x\" --new-window \"file:///etc")]
    [InlineData("https://apps.quillfern.example/x' 'y")]
    [InlineData("https://apps.quillfern.example/x\\y")]
    [InlineData("https://user:pass@apps.quillfern.example/x")]
    [InlineData("-https://apps.quillfern.example/x")]
    [InlineData("https://apps.quillfern.example/\u0000")]
    public void AnUnsafeLinkIsRefusedLoggedAndNothingRuns(string? url)
    {
        var started = new List<ProcessStartInfo>();
        var opener = new StoreLinkOpener(s => { started.Add(s); return true; });
        Assert.False(opener.Open(url));
        Assert.Empty(started);
        Assert.Single(warnings);
        Assert.StartsWith("store link ignored", warnings[0], StringComparison.Ordinal);
        Assert.DoesNotContain('\n', warnings[0]);
    }

    [Theory]
    [InlineData("https://apps.quillfern.example/android/com.quillfern.mothlantern")]
    [InlineData("https://play.quillfern.example/store/apps/details?id=com.quillfern.x&hl=en")]
    [InlineData("HTTPS://Apps.Quillfern.Example/ios/id123456")]
    public void AStoreLinkIsOpenedAsOneArgumentWithoutAShell(string url)
    {
        // A stand-in opener that records its arguments: a shell would have split or expanded them.
        string record = Path.Combine(root, "args.txt");
        string script = Path.Combine(root, "opener.sh");
        File.WriteAllText(script, "#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > \"" + record + "\"\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Services.Config = new ServiceConfig();
        Services.Config.Set("opener.command", script);

        Assert.True(new StoreLinkOpener().Open(url));

        var limit = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < limit && !(File.Exists(record) && File.ReadAllText(record).EndsWith('\n') && File.ReadAllLines(record).Length == 2)) Thread.Sleep(10);
        string[] lines = File.ReadAllLines(record);
        Assert.Equal("1", lines[0]);
        Assert.Equal(new Uri(url).AbsoluteUri, lines[1]);
        Assert.Empty(warnings);
    }
}
