// AllocationMeter: the bytes code under test allocates on the calling thread, and where they went: in which
// part of the frame, between the frames, or in a piece of work outside the frame that the test names.
//
// Notes:
//   GC.GetAllocatedBytesForCurrentThread counts this thread only, and exactly while collections are made in
//   the foreground: gen0, gen1 and blocking gen2 collections started by other threads in the middle of a
//   window add nothing to it. A background (concurrent) gen2 collection does: while one runs, an empty
//   window now and then reads one allocation quantum (8,072-8,176 B, less when the quantum was cut short;
//   the rare 3-7 KB failures of the allocation tests in full runs, landing in any part of the frame, even
//   in parts that ran no code), with no allocation on the thread at all (the runtime's allocation events
//   show none). The test project therefore turns concurrent collections off (Ragbounce.Tests.csproj), and
//   MeterTests checks that empty windows stay at 0 while another thread asks for background collections.
//   So a window that shows bytes means our code allocated them; frames run under a FrameProfile so that a
//   failure names the parts of the frame that did, and how many collections ran meanwhile (a rare
//   allocation, one run in many, is then found from the failure itself).
//   Every assertion about allocation goes through here, with Where as its message.
//   The meter allocates nothing between the two readings of a window: its profile is made with the meter,
//   and a named part's entry is made after the window closes. The delegates a test hands in are made before
//   the window opens; keep them out of loops anyway, so the test's own garbage stays small.
//   The runtime offers no exact count of the objects a thread made (its allocation events are sampled every
//   100 KB or so, far coarser than the few bytes a failure shows), so the meter names bytes and, for named
//   parts, how many of their calls allocated.
using System.Globalization;
using Ragbounce.Engine;

namespace Ragbounce.Tests.Engine;

/// <summary>Measures what code allocates on the calling thread, split by the parts of the frame and by named parts.</summary>
public sealed class AllocationMeter
{
    readonly EngineLoop? engine;
    readonly FrameProfile profile = new();
    readonly List<Named> named = new();
    long frameWindows;
    int collections;

    sealed class Named(string name)
    {
        public readonly string Name = name;
        public long Bytes;
        public int Calls, CallsThatAllocated;
    }

    /// <summary>A meter for the frames of an engine (null: named parts only).</summary>
    public AllocationMeter(EngineLoop? engine = null) => this.engine = engine;

    /// <summary>Every byte measured so far: the frame windows and the named parts.</summary>
    public long Bytes { get; private set; }

    /// <summary>Frames run inside the frame windows so far.</summary>
    public int FrameCount => profile.Frames;

    /// <summary>Bytes the frame windows allocated outside every frame part (the test's own code between frames).</summary>
    public long BetweenFrames
    {
        get
        {
            long inParts = 0;
            foreach (var part in Enum.GetValues<FramePhase>()) inParts += profile.TotalBytes(part);
            return frameWindows - inParts;
        }
    }

    /// <summary>Bytes one part of the frame allocated over every frame window.</summary>
    public long BytesIn(FramePhase part) => profile.TotalBytes(part);

    /// <summary>Bytes a named part allocated over all its calls (0 for a name never run).</summary>
    public long BytesIn(string part) => Find(part)?.Bytes ?? 0;

    /// <summary>
    /// Runs code that runs frames of the meter's engine (its frames under the meter's profile) and returns
    /// the bytes the whole window allocated on this thread.
    /// </summary>
    public long Frames(Action run)
    {
        var e = engine ?? throw new InvalidOperationException("the meter was made without an engine");
        var previous = e.Profile;
        e.Profile = profile;
        int collected = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        try
        {
            run();
        }
        finally
        {
            e.Profile = previous;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        collections += GC.CollectionCount(0) - collected;
        frameWindows += bytes;
        Bytes += bytes;
        return bytes;
    }

    /// <summary>Runs a piece of work outside the frame, charged to a name the failure shows; returns its bytes.</summary>
    public long Part(string name, Action run)
    {
        int collected = GC.CollectionCount(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        collections += GC.CollectionCount(0) - collected;
        var entry = Find(name);
        if (entry == null) named.Add(entry = new Named(name));
        entry.Bytes += bytes;
        entry.Calls++;
        if (bytes != 0) entry.CallsThatAllocated++;
        Bytes += bytes;
        return bytes;
    }

    // A named part's entry, or null. A plain loop: a lambda over the name would be made as the caller enters,
    // inside the window.
    Named? Find(string name)
    {
        foreach (var n in named)
            if (n.Name == name) return n;
        return null;
    }

    /// <summary>
    /// Where the bytes went, for an assertion's message: "N bytes over F frames: Update=b, ..., between
    /// frames=b, name=b in c of n calls; k collections meanwhile", naming only what allocated; "nothing
    /// allocated" when nothing did.
    /// </summary>
    public string Where
    {
        get
        {
            if (Bytes == 0) return "nothing allocated";
            var parts = new List<string>();
            foreach (var part in Enum.GetValues<FramePhase>())
            {
                long b = profile.TotalBytes(part);
                if (b != 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{part}={b}"));
            }
            if (BetweenFrames != 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"between frames={BetweenFrames}"));
            foreach (var n in named)
                if (n.Bytes != 0) parts.Add(string.Create(CultureInfo.InvariantCulture, $"{n.Name}={n.Bytes} in {n.CallsThatAllocated} of {n.Calls} calls"));
            string frames = profile.Frames > 0 ? string.Create(CultureInfo.InvariantCulture, $" over {profile.Frames} frames") : "";
            return string.Create(CultureInfo.InvariantCulture, $"{Bytes} bytes{frames}: {string.Join(", ", parts)}; {collections} collections meanwhile");
        }
    }

    /// <summary>The bytes run allocates on this thread, running frames of an engine; where says where they went ("" when nothing).</summary>
    public static long Measure(EngineLoop engine, Action run, out string where)
    {
        var meter = new AllocationMeter(engine);
        long bytes = meter.Frames(run);
        where = bytes == 0 ? "" : meter.Where;
        return bytes;
    }
}
