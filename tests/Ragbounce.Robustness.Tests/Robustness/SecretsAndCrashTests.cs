// SecretsAndCrashTests: account keys set on the command line never reach a file the game writes, and an
// unexpected failure (on the main thread or any other) leaves one crash report and exit code 1.
using System.Diagnostics;
using Ragbounce.Desktop;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Robustness;

public sealed class SecretsAndCrashTests() : ChildRunTest("secrets")
{
    // Well-formed keys, so the services accept and use them rather than warn about their form.
    const string AdsKey = "Qz7_kP2mV9xLw4Rt8sNb3Hc6Yd1Fg5Jh0Ka-eUoTiWpZrXqMnBvCx2Dy7Sa9Gf4Hj6Kl8Pq3Rw5Tz1Vb0Nm3Lk";
    const string AudioKey = "3f9c2a7e-51bd-4c08-9e6a-d2b7f40c1a85";

    public override void Dispose()
    {
        CrashReport.Uninstall();
        Services.Config = new ServiceConfig();
        base.Dispose();
    }

    [Fact]
    public void TheKeysAreWellFormed()
    {
        Assert.True(HouseAdMediation.IsWellFormedKey(AdsKey));
        Assert.True(LocalAudioAds.IsWellFormedKey(AudioKey));
    }

    // Every file under a folder that holds a secret, with the secret's name.
    static List<string> Leaks(string folder, params string[] extraFiles)
    {
        var leaks = new List<string>();
        var files = new List<string>(Directory.GetFiles(folder, "*", SearchOption.AllDirectories));
        files.AddRange(extraFiles);
        foreach (string f in files)
        {
            string text = File.ReadAllText(f);
            if (text.Contains(AdsKey, StringComparison.Ordinal) || text.Contains(AdsKey[..24], StringComparison.Ordinal)) leaks.Add(f + ": ads key");
            if (text.Contains(AudioKey, StringComparison.Ordinal) || text.Contains(AudioKey[..18], StringComparison.Ordinal)) leaks.Add(f + ": audio-ads key");
        }
        return leaks;
    }

    string[] Args(string data, params string[] args) =>
        WithEndpoint([.. args, "--data-dir", data, "--set", "ads.sdkKey=" + AdsKey, "--set", "audioAds.sdkKey=" + AudioKey]);

    [Fact]
    public void NoKeyReachesTheLogTheAnalyticsTheStatsOrTheOutput()
    {
        string data = Path.Combine(root, "data");
        string stats = Path.Combine(root, "stats.json");
        // Not test mode: analytics events are written, and the ads are shown between stages.
        var run = ChildGame.Run(Args(data, "--headless", "--autoplay", "--seconds", "150", "--stats", stats));
        Assert.True(run.ExitCode == 0, run.StandardError);
        // The services took the keys (a malformed one would be set aside with a warning and never used).
        Assert.DoesNotContain("missing or malformed", run.StandardError, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, "analytics.jsonl")), "no analytics were written");
        Assert.True(new FileInfo(Path.Combine(data, "log.txt")).Length > 0);
        var leaks = Leaks(data, stats);
        if (run.StandardError.Contains(AdsKey, StringComparison.Ordinal) || run.StandardError.Contains(AudioKey, StringComparison.Ordinal)) leaks.Add("standard error");
        if (run.StandardOutput.Contains(AdsKey, StringComparison.Ordinal) || run.StandardOutput.Contains(AudioKey, StringComparison.Ordinal)) leaks.Add("standard output");
        Assert.Empty(leaks);
    }

    [Fact]
    public void AFailureOnTheMainThreadWritesOneReportAndExitsWithOne()
    {
        string data = Path.Combine(root, "data");
        // The stats path is good when the run starts (it is checked then); a directory put there during the
        // run (two seconds of wall clock from its first log line) makes the figures' write at the end an
        // unexpected failure.
        string stats = Path.Combine(root, "stats-becomes-a-directory");
        var run = RunMakingADirectoryMidway(Args(data, "--headless", "--realtime", "--autoplay", "--seconds", "2", "--stats", stats), Path.Combine(data, "log.txt"), stats);
        Assert.True(run.ExitCode == 1, "exit " + run.ExitCode + "\n" + run.StandardError);
        var reports = Directory.GetFiles(data, "crash-*.txt");
        Assert.Single(reports);
        string text = File.ReadAllText(reports[0]);
        Assert.Matches(@"time: \d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z", text);
        Assert.Contains("version: " + PlatformInfo.Version, text, StringComparison.Ordinal);
        Assert.Contains("   at ", text, StringComparison.Ordinal);
        Assert.Contains(reports[0], run.StandardError, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StandardError, StringComparison.Ordinal);
        Assert.Empty(Leaks(data));
    }

    // Run the game; once its log has a line, make a directory at a path.
    static ChildResult RunMakingADirectoryMidway(string[] args, string log, string directory)
    {
        using var process = Process.Start(ChildGame.StartInfo(args))!;
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until && !process.HasExited && !(File.Exists(log) && new FileInfo(log).Length > 0)) Thread.Sleep(20);
        Directory.CreateDirectory(directory);
        if (!process.WaitForExit(TimeSpan.FromSeconds(120))) process.Kill(true);
        process.WaitForExit();
        return new ChildResult(process.ExitCode, stdout.Result, stderr.Result);
    }

    // An exception thrown on another thread and never caught.
    static Exception ThrownElsewhere(string message)
    {
        Exception? caught = null;
        var t = new Thread(() =>
        {
            try { throw new InvalidOperationException(message); }
            catch (InvalidOperationException e) { caught = e; }
        });
        t.Start();
        t.Join();
        return caught!;
    }

    [Fact]
    public void AFailureOnAnotherThreadWritesAReportWithoutTheKeysAndExitsWithOne()
    {
        Services.Config = new ServiceConfig();
        Services.Config.ApplyAssignment("ads.sdkKey=" + AdsKey);
        Services.Config.ApplyAssignment("audioAds.sdkKey=" + AudioKey);
        string data = Path.Combine(root, "data");
        int code = -1;
        CrashReport.Install(data, c => code = c);
        // The message quotes both keys, as a careless exception might.
        var e = ThrownElsewhere("worker gave up with key " + AdsKey + " and " + AudioKey);

        CrashReport.OnUnhandledException(this, new UnhandledExceptionEventArgs(e, true));

        Assert.Equal(1, code);
        var reports = Directory.GetFiles(data, "crash-*.txt");
        Assert.Single(reports);
        string text = File.ReadAllText(reports[0]);
        Assert.Contains("InvalidOperationException", text, StringComparison.Ordinal);
        Assert.Contains("   at ", text, StringComparison.Ordinal);
        Assert.Contains("[ads.sdkKey withheld]", text, StringComparison.Ordinal);
        Assert.Empty(Leaks(data));
    }

    [Fact]
    public void TheHandlerDoesNothingOnceUninstalled()
    {
        string data = Path.Combine(root, "data");
        int code = -1;
        CrashReport.Install(data, c => code = c);
        CrashReport.Uninstall();
        CrashReport.OnUnhandledException(this, new UnhandledExceptionEventArgs(new InvalidOperationException("x"), true));
        Assert.Equal(-1, code);
        Assert.False(Directory.Exists(data) && Directory.GetFiles(data, "crash-*.txt").Length > 0);
    }
}
