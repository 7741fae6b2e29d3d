using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.Engine.Storage;

// The disk work of a save happens off the frame thread: frames go on while the disk stalls, the newest
// values win over those queued before them, a failure still backs off, and the exit writes everything.
public sealed class SettingsWriterTests : SettingsDirectoryTest
{
    readonly FailingDisk disk = new(0, held: true);

    public override void Dispose()
    {
        disk.ReleaseAll();
        base.Dispose();
    }

    int Stored() => Stored("n");

    // An engine on the store whose one component stores a new "n" on the frames picked.
    static EngineLoop Game(SettingsStore store, Func<int, bool> changesOn)
    {
        var engine = new EngineLoop(store);
        int frame = 0;
        engine.Scenes.Register("s", scene => scene.Create("w").AddComponent(new Recorder
        {
            OnUpdate = _ =>
            {
                frame++;
                if (changesOn(frame)) Settings.SetInt("n", frame);
            },
        }));
        engine.Scenes.LoadNow("s");
        return engine;
    }

    [Fact]
    public void FramesGoOnWhileTheDiskStallsAndTheNewestValuesWin()
    {
        var store = new SettingsStore(dir, disk);
        using var engine = Game(store, _ => true);
        engine.RunFrame(1f / 60);
        Assert.True(disk.WaitForAWrite());

        // The first write is held on the disk for 60 frames, each of which changes the value: were a frame
        // to wait for the disk, it would wait until the disk gave up.
        for (int i = 0; i < 60; i++) engine.RunFrame(1f / 60);
        Assert.False(disk.GaveUp);
        Assert.True(store.IsDirty);
        Assert.Equal([1], disk.Written);
        Assert.False(File.Exists(FilePath));

        // Of the 60 snapshots made meanwhile, only the newest reaches the disk.
        disk.Release(2);
        store.WaitForWrites();
        Assert.Equal([1, 61], disk.Written);
        Assert.Equal(61, Stored());
        Assert.False(store.IsDirty);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void TheExitWaitsForTheWriteInFlightThenWritesWhatCameAfter()
    {
        var store = new SettingsStore(dir, disk);
        var engine = Game(store, f => f <= 3);
        engine.RunFrame(1f / 60);
        Assert.True(disk.WaitForAWrite());
        engine.RunFrame(1f / 60);
        engine.RunFrame(1f / 60);
        // A change after the last frame, which no end of frame hands to the writer.
        store.SetInt("n", 99);
        disk.Release(3);
        engine.Dispose();
        Assert.Equal([1, 3, 99], disk.Written);
        Assert.Equal(99, Stored());
        Assert.False(store.IsDirty);
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void AFailureDropsTheQueuedSnapshotBacksOffAndThenWritesTheNewestValues()
    {
        disk.FailuresLeft = 1;
        var store = new SettingsStore(dir, disk, () => nowMs);
        store.SetInt("n", 1);
        store.FlushIfDirty();
        Assert.True(disk.WaitForAWrite());
        store.SetInt("n", 2);
        store.FlushIfDirty(); // waits behind the held write, which then fails
        disk.Release(10);
        store.WaitForWrites();
        Assert.Equal([1], disk.Written);
        Assert.True(store.IsWriteFailing);
        Assert.True(store.IsDirty);
        Assert.Equal(2, store.GetInt("n"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

        // (time of the frame, writes by then): nothing before the first wait of 1 s is out.
        foreach (var (at, writes) in new (long, int)[] { (500, 1), (999, 1), (1000, 2), (5000, 2) })
        {
            nowMs = at;
            store.FlushIfDirty();
            store.WaitForWrites();
            Assert.True(writes == disk.Written.Length, $"at {at} ms: {disk.Written.Length} writes, expected {writes}");
        }
        Assert.Equal(2, Stored());
        Assert.False(store.IsWriteFailing);
        Assert.False(store.IsDirty);
        Assert.Equal(1, Warnings);
        Assert.Contains(said, s => s.Level == LogLevel.Info && s.Text.Contains("saved again", StringComparison.Ordinal));
    }

    [Fact]
    public void AnExplicitSaveInPlayIsWrittenFromTheEndOfItsFrame()
    {
        var store = new SettingsStore(dir, disk);
        store.SetInt("n", 5);
        disk.Release();
        store.Save(); // before play: written at once, on this thread
        Assert.True(disk.WaitForAWrite());
        Assert.Equal(5, Stored());
        using var engine = new EngineLoop(store);
        int frame = 0;
        engine.Scenes.Register("s", scene => scene.Create("w").AddComponent(new Recorder
        {
            OnUpdate = _ =>
            {
                if (++frame <= 3) Settings.Save();
            },
        }));
        engine.Scenes.LoadNow("s");
        // Three frames each asking for a save while the disk holds the first: no frame waits, and the disk
        // sees one more write of the same values, not three.
        engine.RunFrame(1f / 60);
        Assert.True(disk.WaitForAWrite());
        engine.RunFrame(1f / 60);
        engine.RunFrame(1f / 60);
        Assert.False(disk.GaveUp);
        disk.Release(2);
        store.WaitForWrites();
        Assert.Equal([5, 5, 5], disk.Written);
        Assert.Equal(5, Stored());
    }

    [Fact]
    public void SavingInPlayAllocatesNothingOnTheFrameThread()
    {
        using var engine = Game(new SettingsStore(dir), f => f % 4 == 0);
        for (int i = 0; i < 40; i++) engine.RunFrame(1f / 60);
        engine.Settings.WaitForWrites();
        long bytes = AllocationMeter.Measure(engine, () =>
        {
            for (int i = 0; i < 240; i++) engine.RunFrame(1f / 60);
        }, out string where);
        Assert.True(bytes == 0, where);
        engine.Settings.WaitForWrites();
        Assert.Equal(280, Stored());
    }
}
