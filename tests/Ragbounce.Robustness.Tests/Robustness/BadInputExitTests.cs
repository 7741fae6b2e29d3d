// BadInputExitTests: the real executable against bad input it is given: content where a file should be
// that is none, output files it cannot write, ad unit ids outside the content folder, secrets in what it
// prints. Bad input ends in exit code 2 and one line, quickly and before the run; nothing secret leaves.
using Ragbounce.Game.Content;

namespace Ragbounce.Tests.Robustness;

public sealed class BadInputExitTests : ChildRunTest
{
    const string Key = "Qz7_kP2mV9xLw4Rt8sNb3Hc6Yd1Fg5Jh0Ka-eUoTiWpZrXqMnBvCx2Dy7Sa9Gf4Hj6Kl8Pq3Rw5Tz1Vb0Nm3Lk";
    readonly string content;
    readonly string data;

    public BadInputExitTests() : base("badinput")
    {
        content = Path.Combine(root, "content");
        data = Path.Combine(root, "data");
        TempDir.CopyTree(GameContent.DefaultDirectory(), content);
    }

    // Run with the day's access report answered at once (the run does not wait for its retries at the end).
    ChildResult Run(params string[] args) => RunIn(null, args);

    ChildResult RunIn(string? workingDirectory, params string[] args) =>
        ChildGame.Run(WithEndpoint([.. args, "--data-dir", data]), new Dictionary<string, string> { ["RAGBOUNCE_CONTENT_DIR"] = content }, limitSeconds: 30, workingDirectory);

    // Exit code 2, one "ragbounce:" line naming what was wrong, no stack, no crash report.
    void AssertBadInput(ChildResult run, string names)
    {
        Assert.True(run.ExitCode == 2, "exit " + run.ExitCode + ":\n" + run.StandardError);
        var lines = Array.FindAll(run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("ragbounce:", StringComparison.Ordinal));
        Assert.Single(lines);
        Assert.Contains(names, lines[0], StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StandardError, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data) && Directory.GetFiles(data, "crash-*.txt").Length > 0, "a crash report was written");
    }

    [Theory]
    [InlineData("VideoList.json", "directory")]
    [InlineData("VideoList.json", "fifo")]
    [InlineData("stages/stage02.json", "fifo")]
    [InlineData("stages/stage02.json", "zero")]
    [InlineData("tuning.json", "huge")]
    [InlineData("AdUnitIDs.json", "fifo")]
    public void ContentThatIsNoPlainFileEndsInOneLine(string file, string kind)
    {
        HostileContentTests.Replace(Path.Combine(content, file), kind);
        var run = Run("--headless", "--scene", "SampleScene", "--frames", "30");
        AssertBadInput(run, file);
    }

    [Fact]
    public void ABrokenAdUnitIdsFileInTheContentFolderIsBadContent()
    {
        File.WriteAllText(Path.Combine(content, "AdUnitIDs.json"), "{\"AOS_IS_AdUnitID\": 7}");
        AssertBadInput(Run("--headless", "--scene", "SampleScene", "--frames", "30"), "AdUnitIDs.json");
    }

    [Fact]
    public void AdUnitIdsAreNeverLookedForOutsideTheContentFolder()
    {
        File.Delete(Path.Combine(content, "AdUnitIDs.json"));
        // A broken one in a content folder above the working directory: loading it would stop the game.
        // The one beside the executable is not the content folder's either.
        string work = Path.Combine(root, "a", "b", "c");
        Directory.CreateDirectory(work);
        Directory.CreateDirectory(Path.Combine(root, "a", "content"));
        File.WriteAllText(Path.Combine(root, "a", "content", "AdUnitIDs.json"), "{ broken");
        var run = RunIn(work, "--headless", "--scene", "SampleScene", "--frames", "30");
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ":\n" + run.StandardError);
        Assert.Contains("AdUnitIDs.json not found in the content folder", run.StandardError, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--stats", "directory")]
    [InlineData("--stats", "locked")]
    [InlineData("--memory-log", "directory")]
    [InlineData("--memory-log", "locked")]
    public void AnOutputFileThatCannotBeWrittenIsBadInputBeforeTheRun(string option, string kind)
    {
        string folder = Path.Combine(root, "out");
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, kind == "directory" ? "is-a-directory" : "figures.json");
        if (kind == "directory") Directory.CreateDirectory(path);
        using var locked = kind == "locked" ? new Unwritable(folder) : null;
        if (locked != null) Assert.True(locked.Works, "this file system cannot lock a directory");
        // Ten minutes of game time: only a check before the run ends it within the limit.
        var run = Run("--headless", "--seconds", "600", option, path);
        AssertBadInput(run, option + " " + path);
    }

    [Fact]
    public void AnExitTwoMessageWithholdsASecretSetting()
    {
        var run = Run("--headless", "--set", "ads.sdkKey=" + Key, "--scene", Key);
        AssertBadInput(run, "[ads.sdkKey withheld]");
        Assert.DoesNotContain(Key[..16], run.StandardError, StringComparison.Ordinal);
    }

    [Fact]
    public void TheLogWithholdsTheAccessUrlsCredentialsAndQueryValues()
    {
        const string Token = "tok-5f0c9a1e7b2d";
        string url = $"http://player:hunter22@127.0.0.1:{server.Port}/client/access?token={Token}&v=2";
        var run = ChildGame.Run(["--headless", "--frames", "120", "--data-dir", data, "--set", "access.testUrl=" + url],
            new Dictionary<string, string> { ["RAGBOUNCE_CONTENT_DIR"] = content }, limitSeconds: 30);
        Assert.True(run.ExitCode == 0, "exit " + run.ExitCode + ":\n" + run.StandardError);
        string log = File.ReadAllText(Path.Combine(data, "log.txt"));
        string expected = $"[OSTREL] Posting V2 http://[withheld]@127.0.0.1:{server.Port}/client/access?token=[withheld]&v=[withheld]";
        Assert.Contains(expected, log, StringComparison.Ordinal);
        Assert.Contains(expected, run.StandardError, StringComparison.Ordinal);
        foreach (string secret in new[] { Token, "hunter22" })
        {
            Assert.DoesNotContain(secret, log, StringComparison.Ordinal);
            Assert.DoesNotContain(secret, run.StandardError, StringComparison.Ordinal);
        }
    }
}
