// HeadlessHeap: a headless run holds off the garbage collector while it runs.
//
// Notes:
//   A headless run allocates its start-up (the content, the scenes, their pools: about 22 MB) and then
//   next to nothing a frame, so its one collection would come in the middle of the start-up, marking and
//   moving everything the scenes had built so far (about a tenth of a first minute's wall time). Given
//   room for its whole allocation up front (GC.TryStartNoGCRegion, which collects the still almost empty
//   heap once to make it: the run's gcCount says 3, that one collection counted in each generation), the
//   run needs no other collection; one that allocates past the room gets its collections as usual from
//   there (the runtime ends the region itself). A runtime that refuses the room changes nothing but the
//   time. Window runs keep the collector as it is: they collect the start-up's garbage beside the
//   window's opening instead (see Program.Prepare).
using System.Runtime;

namespace Ragbounce.Desktop;

/// <summary>The headless run's heap held free of collections.</summary>
internal static class HeadlessHeap
{
    /// <summary>Bytes the run may allocate without a collection: a first minute allocates about 22 MB, each
    /// further minute a few kilobytes.</summary>
    public const long Room = 32L << 20;

    // Ask for the room; whether the runtime gave it.
    public static bool Begin()
    {
        try
        {
            return GC.TryStartNoGCRegion(Room);
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or InvalidOperationException)
        {
            return false;
        }
    }

    // Give the room back, if the run still holds it.
    public static void End()
    {
        if (GCSettings.LatencyMode != GCLatencyMode.NoGCRegion) return;
        try
        {
            GC.EndNoGCRegion();
        }
        catch (InvalidOperationException)
        {
            // Ended by the runtime meanwhile.
        }
    }
}
