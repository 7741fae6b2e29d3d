using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Engine.Storage;

// A write that fails (a full disk) keeps the changes, tries again with a growing wait and at exit, and
// warns once per streak of failures.
public sealed class SettingsSaveRetryTests : SettingsDirectoryTest
{
    int StoredStage() => Stored("Stage");

    [Fact]
    public void AFailedWriteStaysDirtyAndIsTriedAgainAfterAGrowingWait()
    {
        var disk = new FailingDisk(3);
        var store = new SettingsStore(dir, disk, () => nowMs);
        store.SetInt("Stage", 2);

        // (time of the frame, writes asked for by then): tries at 0, 1 s, 3 s (waits 1 s, 2 s), then 7 s.
        (long At, int Writes)[] frames = [(0, 1), (500, 1), (999, 1), (1000, 2), (2999, 2), (3000, 3), (6999, 3), (7000, 4), (9000, 4)];
        foreach (var (at, writes) in frames)
        {
            nowMs = at;
            store.FlushIfDirty();
            store.WaitForWrites();
            Assert.True(writes == disk.Writes, $"at {at} ms: {disk.Writes} writes, expected {writes}");
            Assert.Equal(at < 7000, store.IsDirty);
        }
        Assert.Equal(2, StoredStage());
        Assert.Equal(1, Warnings);
        Assert.Contains(said, s => s.Level == LogLevel.Info && s.Text.Contains("saved again", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // A new streak of failures warns again, once.
        disk.FailuresLeft = 2;
        store.SetInt("Stage", 3);
        for (nowMs = 10_000; nowMs < 20_000; nowMs += 100)
        {
            store.FlushIfDirty();
            store.WaitForWrites();
        }
        Assert.Equal(2, Warnings);
        Assert.Equal(3, StoredStage());
    }

    [Fact]
    public void TheWaitStopsGrowingAtItsLongest()
    {
        var disk = new FailingDisk(int.MaxValue);
        var store = new SettingsStore(dir, disk, () => nowMs);
        store.SetInt("Stage", 2);
        var tries = new List<long>();
        for (nowMs = 0; nowMs <= 200_000; nowMs += 250)
        {
            int before = disk.Writes;
            store.FlushIfDirty();
            store.WaitForWrites();
            if (disk.Writes > before) tries.Add(nowMs);
        }
        var waits = tries.Zip(tries.Skip(1), (a, b) => b - a).ToList();
        Assert.Equal([1000, 2000, 4000, 8000, 16000, 30000, 30000], waits.Take(7));
        Assert.All(waits.Skip(5), w => Assert.Equal(SettingsStore.LongestRetryMs, w));
        Assert.Equal(1, Warnings);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void TheEndOfARunWritesWhatAFullDiskRefusedEarlierInThePlay()
    {
        // The disk is full when the stage is cleared and has room again before the engine closes, with
        // no later change to trigger a write: the exit writes it, whatever the wait.
        var disk = new FailingDisk(int.MaxValue);
        var engine = new EngineLoop(new SettingsStore(dir, disk, () => nowMs));
        engine.Scenes.Register("s", scene => scene.Create("w").AddComponent(new Recorder
        {
            OnUpdate = _ =>
            {
                if (Time.FrameCount == 3) Settings.SetInt("Stage", 2);
            },
        }));
        engine.Scenes.LoadNow("s");
        for (int i = 0; i < 10; i++) engine.RunFrame(1f / 60);
        engine.Settings.WaitForWrites();
        Assert.True(engine.Settings.IsWriteFailing);
        Assert.True(engine.Settings.IsDirty);
        Assert.False(File.Exists(FilePath));
        disk.FailuresLeft = 0;
        engine.Dispose();
        Assert.Equal(2, StoredStage());
        Assert.Equal(1, Warnings);
    }
}
