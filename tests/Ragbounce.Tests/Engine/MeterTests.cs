// MeterTests: the allocation meter reads 0 for code that allocates nothing, whatever other threads do to
// the heap meanwhile, and counts what code does allocate.
using System.Runtime;
using System.Runtime.CompilerServices;

namespace Ragbounce.Tests.Engine;

public sealed class MeterTests
{
    static object? kept;

    [MethodImpl(MethodImplOptions.NoInlining)]
    static long Spin()
    {
        long s = 0;
        for (int i = 0; i < 2000; i++) s += i * 7 % 13;
        return s;
    }

    [Fact]
    public void EmptyWindowsReadNothingWhileAnotherThreadAsksForBackgroundCollections()
    {
        // With concurrent collections on, 25-30 of these windows read 8 KB each (every run).
        Assert.False(GCSettings.LatencyMode == GCLatencyMode.Interactive, "the tests must run without concurrent collections (see Ragbounce.Tests.csproj)");
        var meter = new AllocationMeter();
        Action spin = () => Spin();
        Action allocate = () => kept = new byte[100];
        int asked = 0;
        using var stop = new CancellationTokenSource();
        var collector = new Thread(() =>
        {
            // Steady allocation, and every 37 ms a collection: gen1 or gen2, in the background or not.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            for (int n = 1; !stop.IsCancellationRequested; n++)
            {
                kept = new byte[500];
                if (n % 200 == 0) Thread.Sleep(0);
                if (clock.ElapsedMilliseconds < 37) continue;
                clock.Restart();
                GC.Collect(n % 3 == 0 ? 2 : 1 + n % 2, GCCollectionMode.Forced, blocking: n % 2 == 0);
                Interlocked.Increment(ref asked);
            }
        })
        { IsBackground = true };
        // The meter's window holds an allocation context with room left in it, as a test's thread has after
        // building its scene.
        meter.Part("warm-up", allocate);
        long real = meter.Part("one array", allocate);
        collector.Start();
        try
        {
            for (int k = 0; k < 300_000; k++)
            {
                meter.Part("empty", spin);
                if (k % 1000 == 0) kept = new object();
            }
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
        Assert.True(asked >= 20, $"only {asked} collections were asked for");
        Assert.True(real == 128, $"a byte[100] read {real} bytes");
        Assert.True(meter.BytesIn("empty") == 0, meter.Where);
    }
}
