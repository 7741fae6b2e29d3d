// AllocationMeter: the bytes a piece of code allocates on the calling thread, for the tests that hold a frame
// loop to zero allocations.
//
// Notes:
//   GC.GetAllocatedBytesForCurrentThread counts what the thread's allocation context handed out. A garbage
//   collection that runs in the middle of the window (started by another thread: the test host, a timer, a
//   service of an earlier test) retires that context, and the window can then show bytes no code of ours
//   allocated. The window runs inside a no-collection region where the runtime grants one, and is measured
//   again, up to a few times, when a collection ran in it all the same; a window with no collection is
//   exact, so a fault that allocates is still seen every time.
using System.Runtime;

namespace Ragbounce.Tests.Engine;

/// <summary>Measures what code allocates on the calling thread, in a window no garbage collection ran in.</summary>
public static class AllocationMeter
{
    /// <summary>Room asked of the runtime for everything every thread allocates during one window, in bytes.</summary>
    const long Budget = 64L << 20;

    /// <summary>How many windows are tried before one disturbed by collections is reported as it is.</summary>
    const int Tries = 5;

    // The bytes run allocates on this thread; run is called once per window tried, so it must be repeatable.
    public static long Measure(Action run)
    {
        long bytes = 0;
        for (int attempt = 0; attempt < Tries; attempt++)
        {
            bool region = TryStartRegion();
            int collections = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                run();
            }
            finally
            {
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (region) EndRegion();
            }
            if (GC.CollectionCount(0) == collections) return bytes;
        }
        return bytes;
    }

    // Ask for a window without collections; false when the runtime would not grant one.
    static bool TryStartRegion()
    {
        try
        {
            return GC.TryStartNoGCRegion(Budget);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    // Leave the window, if it is still one (a thread that allocated past the budget ended it already).
    static void EndRegion()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // The region ended on its own; the collection count tells the caller.
        }
    }
}
