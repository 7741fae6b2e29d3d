// SharedDataDirectoryTests: two writers on one data directory. A second game is turned away; the files
// that more than one writer may touch (analytics, the log, the settings' temporary file) keep every
// line or value whole.
using System.Diagnostics;
using System.Text.Json;
using Ragbounce.Engine;
using Ragbounce.Platform;

namespace Ragbounce.Tests.Robustness;

public sealed class SharedDataDirectoryTests() : ChildRunTest("shared")
{
    public override void Dispose()
    {
        Log.Configure(null);
        Log.LogCap = 1 << 20;
        base.Dispose();
    }

    // Run writers side by side, each on its own thread, and wait for all.
    static void Together(int writers, Action<int> write)
    {
        using var start = new ManualResetEventSlim();
        var threads = Enumerable.Range(0, writers).Select(w => new Thread(() =>
        {
            start.Wait();
            write(w);
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());
    }

    [Fact]
    public void LinesAppendedByWritersWithTheirOwnHandlesNeverOverwriteOrTearEachOther()
    {
        // Long lines (64 KB, many pages each) from four handles at once: a writer that seeks to the end and
        // then writes lands on the lines of the others.
        string file = Path.Combine(root, "lines.txt");
        const int Lines = 40, Length = 64 * 1024;
        Together(4, w =>
        {
            using var f = AppendFile.Open(file);
            for (int i = 0; i < Lines; i++) f.Write((new string((char)('a' + w), Length) + "\n").AsSpan());
        });
        var lines = File.ReadAllLines(file);
        Assert.Equal(4 * Lines, lines.Length);
        Assert.All(lines, l => Assert.True(l.Length == Length && l.All(c => c == l[0]), "a torn line"));
        Assert.All(Enumerable.Range(0, 4), w => Assert.Equal(Lines, lines.Count(l => l[0] == 'a' + w)));
    }

    [Fact]
    public void TwoAnalyticsServicesOnOneFileKeepEveryLineWhole()
    {
        string file = Path.Combine(root, JsonlAnalytics.FileName);
        var services = new[] { new JsonlAnalytics(file), new JsonlAnalytics(file) };
        string payload = new('x', 20_000);
        Together(2, w =>
        {
            for (int i = 0; i < 100; i++) services[w].LogEvent("e", new AnalyticsParameter("w", w.ToString(System.Globalization.CultureInfo.InvariantCulture)), new AnalyticsParameter("pad", payload));
        });
        Assert.All(services, s => Assert.False(s.IsBroken));
        var lines = File.ReadAllLines(file);
        Assert.Equal(200, lines.Length);
        foreach (string line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.Equal(payload, doc.RootElement.GetProperty("params").GetProperty("pad").GetString());
        }
    }

    [Fact]
    public void TheLogIsAppendedRunAfterRunAndMovedAsideAtItsCap()
    {
        Log.Configure(root);
        Log.Info("first run");
        Log.Configure(root);
        Log.Info("second run");
        Log.Configure(null);
        string log = Path.Combine(root, Log.FileName);
        string text = File.ReadAllText(log);
        Assert.Contains("first run", text, StringComparison.Ordinal);
        Assert.Contains("second run", text, StringComparison.Ordinal);
        Assert.Equal(2, text.Split('\n').Count(l => l.Contains("run started", StringComparison.Ordinal)));

        // A long run with a small cap: the log and the one before it stay near the cap, the newest lines kept.
        Log.LogCap = 4096;
        Log.Configure(root);
        for (int i = 0; i < 1000; i++) Log.Info("line " + i);
        Log.Configure(null);
        string older = Path.Combine(root, Log.OlderFileName);
        Assert.True(File.Exists(older));
        Assert.InRange(new FileInfo(log).Length, 1, 4096 + 100);
        Assert.InRange(new FileInfo(older).Length, 4096, 4096 + 100);
        Assert.Contains("line 999", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.DoesNotContain(Directory.GetFiles(root), f => Path.GetFileName(f).StartsWith("log.2", StringComparison.Ordinal));
    }

    [Fact]
    public void ALogThatCannotBeMovedAsideAtItsCapSaysThatFileLoggingStopped()
    {
        // A directory where the older log goes: moving log.txt there fails at the cap.
        Directory.CreateDirectory(Path.Combine(root, Log.OlderFileName, "in the way"));
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) warnings.Add(text);
        }
        Log.LogCap = 4096;
        Log.MessageLogged += Listen;
        try
        {
            Log.Configure(root);
            for (int i = 0; i < 1000; i++) Log.Info("line " + i);
        }
        finally
        {
            Log.MessageLogged -= Listen;
            Log.Configure(null);
        }
        var warning = Assert.Single(warnings);
        Assert.Contains("standard error only", warning, StringComparison.Ordinal);
        string text = File.ReadAllText(Path.Combine(root, Log.FileName));
        Assert.Contains("line 0", text, StringComparison.Ordinal);
        Assert.InRange(text.Length, 4096, 4096 + 100);
    }

    [Fact]
    public void TwoStoresOnOneDirectoryNeverShareATemporaryFile()
    {
        // Each store writes through its own temporary file; with one name shared, a save finds its file
        // held or taken away by the other's.
        var warnings = new List<string>();
        void Listen(LogLevel level, string text)
        {
            if (level == LogLevel.Warning) lock (warnings) warnings.Add(text);
        }
        var stores = new[] { new SettingsStore(root), new SettingsStore(root) };
        Log.MessageLogged += Listen;
        try
        {
            Together(2, w =>
            {
                for (int i = 0; i < 300; i++)
                {
                    stores[w].SetInt("n" + w, i);
                    stores[w].Save();
                }
            });
        }
        finally
        {
            Log.MessageLogged -= Listen;
        }
        Assert.True(warnings.Count == 0, string.Join("\n", warnings.Take(3)));
        Assert.Empty(Directory.GetFiles(root, "*.tmp"));
        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(root, SettingsStore.FileName)));
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("int").ValueKind);
    }

    [Fact]
    public void ALockIsHeldByOneOpenerAtATimeAndFreedWithIt()
    {
        using (var first = DataDirectoryLock.TryTake(root))
        {
            Assert.True(first!.Held);
            Assert.Null(DataDirectoryLock.TryTake(root));
        }
        using var again = DataDirectoryLock.TryTake(root);
        Assert.True(again!.Held);

        // A directory that can take no lock file holds nothing and stops nothing.
        string plain = Path.Combine(root, "plain");
        File.WriteAllText(plain, "x");
        using var none = DataDirectoryLock.TryTake(Path.Combine(plain, "data"));
        Assert.False(none!.Held);
    }

    [Fact]
    public void ASecondGameOnTheSameDataDirectoryIsTurnedAwayAndOneWithItsOwnRuns()
    {
        string url = "access.testUrl=" + server.Url;
        var first = Process.Start(ChildGame.StartInfo(["--headless", "--test-mode", "--realtime", "--seconds", "60", "--data-dir", root, "--set", url]))!;
        first.StandardInput.Close();
        _ = first.StandardError.ReadToEndAsync();
        _ = first.StandardOutput.ReadToEndAsync();
        try
        {
            // The first game is up once its log says so.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (DateTime.UtcNow < deadline && !(File.Exists(Path.Combine(root, Log.FileName)) && File.ReadAllText(Path.Combine(root, Log.FileName)).Contains("[OSTREL]", StringComparison.Ordinal)))
                Thread.Sleep(50);
            Assert.False(first.HasExited, "the first game ended early");
            string logBefore = File.ReadAllText(Path.Combine(root, Log.FileName));

            var second = ChildGame.Run(["--headless", "--test-mode", "--seconds", "2", "--data-dir", root, "--set", url]);
            Assert.Equal(2, second.ExitCode);
            string[] said = second.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(said);
            Assert.Contains("another instance", said[0], StringComparison.Ordinal);
            Assert.Contains(root, said[0], StringComparison.Ordinal);
            // The turned-away game touched none of the first one's files.
            Assert.StartsWith(logBefore, File.ReadAllText(Path.Combine(root, Log.FileName)), StringComparison.Ordinal);

            string own = Path.Combine(root, "own");
            var elsewhere = ChildGame.Run(["--headless", "--test-mode", "--seconds", "2", "--data-dir", own, "--set", url]);
            Assert.True(elsewhere.ExitCode == 0, elsewhere.StandardError);
        }
        finally
        {
            first.Kill();
            first.WaitForExit();
        }
        // A killed game leaves its lock file, which stops no later start.
        Assert.True(File.Exists(Path.Combine(root, DataDirectoryLock.FileName)));
        var later = ChildGame.Run(["--headless", "--test-mode", "--seconds", "2", "--data-dir", root, "--set", url]);
        Assert.True(later.ExitCode == 0, later.StandardError);
    }
}
