// SettingsRobustnessTests: the settings file under damage, an unwritable data directory and a process
// killed in the middle of play, through the real executable and through the store itself.
using System.Diagnostics;
using System.Text.Json;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Robustness;

public sealed class SettingsRobustnessTests() : ChildRunTest("settings")
{
    string Data => Path.Combine(root, "data");

    static int CountLines(string text, string part)
    {
        int n = 0;
        foreach (string line in text.Split('\n'))
            if (line.Contains(part, StringComparison.Ordinal)) n++;
        return n;
    }

    // The ints of a settings file, or a failure when it is not a whole settings object.
    static Dictionary<string, int> Ints(string file)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        var ints = new Dictionary<string, int>();
        foreach (var p in doc.RootElement.GetProperty("int").EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("string").ValueKind);
        Assert.Equal(JsonValueKind.Object, doc.RootElement.GetProperty("float").ValueKind);
        return ints;
    }

    [Theory]
    [InlineData("truncated", "{\"int\":{\"Stage\":3,\"Hig")]
    [InlineData("garbage", "\u0000\u00ff\u0013 not json at all")]
    [InlineData("empty", "")]
    [InlineData("wrong shape", "{\"int\":[1,2],\"string\":7}")]
    [InlineData("unreadable", null)]
    public void ADamagedSettingsFileIsSetAsideAndTheGameStarts(string label, string? content)
    {
        Directory.CreateDirectory(Data);
        string file = Path.Combine(Data, SettingsStore.FileName);
        // A directory where the file should be cannot be read as one, even by root.
        if (content == null) Directory.CreateDirectory(file);
        else File.WriteAllText(file, content);

        var run = ChildGame.Run(WithEndpoint("--headless", "--scene", "SampleScene", "--stage", "2", "--frames", "90", "--test-mode", "--data-dir", Data));

        Assert.True(run.ExitCode == 0, label + ": exit " + run.ExitCode + "\n" + run.StandardError);
        if (content == null)
        {
            Assert.Equal(1, CountLines(run.StandardError, "settings could not be saved"));
            return;
        }
        var aside = Directory.GetFiles(Data, SettingsStore.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Equal(1, CountLines(run.StandardError, "settings file is damaged"));
        Assert.Equal(2, Ints(file)["Stage"]);
    }

    [Theory]
    [InlineData("locked directory")]
    [InlineData("path under a file")]
    public void AnUnwritableDataDirectoryWarnsOnceAndTheGameRunsInMemory(string label)
    {
        string data = Data;
        Unwritable? locked = null;
        if (label == "locked directory")
        {
            Directory.CreateDirectory(data);
            locked = new Unwritable(data);
            Assert.True(locked.Works, "this file system cannot lock a directory");
        }
        else
        {
            File.WriteAllText(Path.Combine(root, "plain-file"), "x");
            data = Path.Combine(root, "plain-file", "data");
        }
        string stats = Path.Combine(root, "stats.json");
        try
        {
            var run = ChildGame.Run(WithEndpoint("--headless", "--autoplay", "--test-mode", "--seconds", "90", "--data-dir", data, "--stats", stats));
            Assert.True(run.ExitCode == 0, label + ": exit " + run.ExitCode + "\n" + run.StandardError);
            Assert.Equal(1, CountLines(run.StandardError, "settings could not be saved"));
            Assert.DoesNotContain("   at ", run.StandardError, StringComparison.Ordinal);
            // The stored best height lives on in memory: the game wrote it and read it back.
            using var doc = JsonDocument.Parse(File.ReadAllText(stats));
            Assert.True(doc.RootElement.GetProperty("stagesCleared").GetInt32() >= 1, run.StandardError);
            Assert.True(doc.RootElement.GetProperty("bestHeight").GetInt32() > 0);
        }
        finally
        {
            locked?.Dispose();
        }
    }

    [Fact]
    public void AKilledProcessLeavesAWholeFileWithEverythingWrittenBeforeTheKill()
    {
        // Three kills at different moments of play; each run continues on the file the last one left.
        var seen = new Dictionary<string, int>();
        for (int round = 0; round < 3; round++)
        {
            var start = ChildGame.StartInfo(WithEndpoint("--headless", "--autoplay", "--test-mode", "--seconds", "20000", "--data-dir", Data));
            using var child = Process.Start(start)!;
            child.StandardInput.Close();
            _ = child.StandardError.ReadToEndAsync();
            _ = child.StandardOutput.ReadToEndAsync();
            string file = Path.Combine(Data, SettingsStore.FileName);
            int stageAtStart = seen.GetValueOrDefault("Stage", 0);
            var limit = DateTime.UtcNow.AddSeconds(90);
            // Watch the file while it plays: every read must be whole, and nothing once seen may go back.
            var snapshot = new Dictionary<string, int>(seen);
            while (DateTime.UtcNow < limit && !child.HasExited)
            {
                if (File.Exists(file))
                {
                    var now = Ints(file);
                    foreach (var kv in snapshot) Assert.True(now.GetValueOrDefault(kv.Key) >= kv.Value || kv.Key == "Stage", $"{kv.Key} went back from {kv.Value} to {now.GetValueOrDefault(kv.Key)}");
                    snapshot = now;
                    if (now.GetValueOrDefault("Stage") > stageAtStart + round % 2) break;
                }
                Thread.Sleep(1 + round * 3);
            }
            Assert.False(child.HasExited, "the game ended before it was killed");
            // The last read happened before the kill, so everything in it was written at least a frame earlier.
            child.Kill(false);
            child.WaitForExit();
            Assert.Equal(137, child.ExitCode);

            var after = Ints(file);
            foreach (var kv in snapshot)
            {
                Assert.True(after.ContainsKey(kv.Key), kv.Key + " was lost");
                if (kv.Key is "Higher") Assert.True(after[kv.Key] >= kv.Value, kv.Key + " went back");
            }
            Assert.Empty(Directory.GetFiles(Data, SettingsStore.FileName + ".corrupt-*"));
            seen = after;
        }
        Assert.True(seen.GetValueOrDefault("Stage") >= 2, "no stage was cleared across the runs");
    }

    [Fact]
    public void EveryMomentOfARewriteLoopLeavesTheLastSavedValueOnDisk()
    {
        // What a kill leaves is the file as it stands at that instant; read it at many instants while the
        // store rewrites it as fast as it can, and compare with what had been saved before each read.
        Directory.CreateDirectory(Data);
        var store = new SettingsStore(Data);
        string file = Path.Combine(Data, SettingsStore.FileName);
        store.SetInt("counter", 0);
        store.Save();
        int saved = 0;
        bool stop = false;
        var failures = new List<string>();
        int reads = 0;
        var reader = new Thread(() =>
        {
            while (!Volatile.Read(ref stop))
            {
                int before = Volatile.Read(ref saved);
                try
                {
                    int onDisk = Ints(file)["counter"];
                    if (onDisk < before) lock (failures) failures.Add($"read {onDisk} after {before} was saved");
                }
                catch (Exception e) when (e is JsonException or IOException or KeyNotFoundException)
                {
                    lock (failures) failures.Add(e.GetType().Name + ": " + e.Message);
                }
                reads++;
            }
        });
        reader.Start();
        for (int i = 1; i <= 800; i++)
        {
            store.SetInt("counter", i);
            store.SetString("padding", new string((char)('a' + i % 26), i % 700));
            store.FlushIfDirty();
            store.WaitForWrites();
            Volatile.Write(ref saved, i);
        }
        Volatile.Write(ref stop, true);
        reader.Join();
        Assert.True(reads > 100, "the reader hardly ran: " + reads);
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(5)));
        Assert.Equal(800, Ints(file)["counter"]);
    }
}
