// AllocationMeter: the bytes a run of frames allocates on the calling thread, and where in the frame they went.
//
// Notes:
//   GC.GetAllocatedBytesForCurrentThread counts this thread only, and exactly: collections started by other
//   threads in the middle of the window add nothing to it (checked with a thread forcing gen0, gen1, gen2 and
//   background collections through thousands of windows). So a window that shows bytes means our frame code
//   allocated them; the meter runs the frames under a FrameProfile so that a failure names the parts of the
//   frame that did (a rare allocation, one run in many, is then found from the failure itself).
using System.Globalization;
using System.Text;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

/// <summary>Measures what frames allocate on the calling thread, split by the parts of the frame.</summary>
public static class AllocationMeter
{
    // The bytes run allocates on this thread; where names the frame parts that allocated (empty when none).
    public static long Measure(EngineLoop engine, Action run, out string where)
    {
        var previous = engine.Profile;
        var profile = new FrameProfile();
        engine.Profile = profile;
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            run();
        }
        finally
        {
            engine.Profile = previous;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        where = bytes == 0 ? "" : Describe(profile, bytes);
        return bytes;
    }

    // "N bytes over F frames: Part=b, ..." for the parts that allocated.
    static string Describe(FrameProfile profile, long bytes)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{bytes} bytes over {profile.Frames} frames:");
        foreach (var part in Enum.GetValues<FramePhase>())
        {
            double b = profile.BytesPerFrame(part) * profile.Frames;
            if (b > 0) text.Append(CultureInfo.InvariantCulture, $" {part}={b:F0}");
        }
        return text.ToString();
    }
}
