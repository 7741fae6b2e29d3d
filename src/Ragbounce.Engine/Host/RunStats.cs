// RunStats: figures of a run, gathered without allocating and written as JSON at the end.
//
// Notes:
//   Frame times go into a histogram of 0.01 ms buckets (up to 250 ms), so p99 costs no per-frame memory.
//   Allocation is counted only once 5 s of game time have passed, so start-up does not count.
using System.Diagnostics;
using System.Text.Json;

namespace Ragbounce.Engine;

/// <summary>Counters of one run: frames, times, allocation, memory and the game's own figures.</summary>
public sealed class RunStats : IDisposable
{
    const double BucketMs = 0.01;
    const float WarmupSeconds = 5f;
    readonly int[] histogram = new int[25_001];
    double frameMsSum;
    long allocStart = -1;
    int allocStartFrame;
    long peakWorkingSet;
    readonly Stopwatch wall = Stopwatch.StartNew();
    Timer? sampler;
    bool disposed;

    /// <summary>Frames counted by <see cref="RecordFrame"/>.</summary>
    public int Frames { get; private set; }

    /// <summary>Stages cleared in this run (the game adds to it).</summary>
    public int StagesCleared { get; set; }

    /// <summary>Falls onto the dead line in this run (the game adds to it).</summary>
    public int Falls { get; set; }

    /// <summary>The highest pelvis height of the run (the game raises it).</summary>
    public float MaxHeight { get; set; }

    /// <summary>Coins and gadgets placed and fired, try by try (the game counts into it).</summary>
    public StageCensus Census { get; } = new();

    /// <summary>
    /// Counts one frame: its wall time in milliseconds goes into the mean and into the p99 histogram
    /// (0.01 ms buckets; anything from 250 ms up lands in the last one), and the first frame whose game time
    /// reaches 5 s starts the allocation count. Call it on the frame thread after each frame (the bytes
    /// counted are the calling thread's). The first call starts the timer that samples the working set
    /// (not after <see cref="Dispose"/>, which stops it for good); after that it allocates nothing.
    /// </summary>
    public void RecordFrame(double frameMs, float gameTime)
    {
        Frames++;
        frameMsSum += frameMs;
        int bucket = (int)(frameMs / BucketMs);
        if (bucket < 0) bucket = 0;
        if (bucket >= histogram.Length) bucket = histogram.Length - 1;
        histogram[bucket]++;
        if (allocStart < 0 && gameTime >= WarmupSeconds)
        {
            allocStart = GC.GetAllocatedBytesForCurrentThread();
            allocStartFrame = Frames;
        }
        // The working set is read on a timer thread: reading it allocates, and that must not count against the frame.
        if (!disposed) sampler ??= new Timer(_ => SampleMemory(), null, 0, 250);
    }

    void SampleMemory()
    {
        long ws = Environment.WorkingSet;
        if (ws > Interlocked.Read(ref peakWorkingSet)) Interlocked.Exchange(ref peakWorkingSet, ws);
    }

    /// <summary>The highest working set seen, in bytes.</summary>
    public long PeakWorkingSet => Interlocked.Read(ref peakWorkingSet);

    /// <inheritdoc/>
    public void Dispose()
    {
        disposed = true;
        sampler?.Dispose();
        sampler = null;
    }

    /// <summary>The mean wall time of the recorded frames in milliseconds, start-up frames included; 0 before any.</summary>
    public double FrameMsMean => Frames == 0 ? 0 : frameMsSum / Frames;

    /// <summary>The 99th percentile frame time in milliseconds.</summary>
    public double FrameMsP99
    {
        get
        {
            if (Frames == 0) return 0;
            long target = (long)Math.Ceiling(Frames * 0.99);
            long seen = 0;
            for (int i = 0; i < histogram.Length; i++)
            {
                seen += histogram[i];
                if (seen >= target) return (i + 1) * BucketMs;
            }
            return histogram.Length * BucketMs;
        }
    }

    /// <summary>Bytes allocated per frame on the main thread after the warm-up (0 when the run was shorter).</summary>
    public double AllocatedBytesPerFrame
    {
        get
        {
            if (allocStart < 0) return 0;
            int frames = Frames - allocStartFrame;
            return frames <= 0 ? 0 : (GC.GetAllocatedBytesForCurrentThread() - allocStart) / (double)frames;
        }
    }

    /// <summary>
    /// Writes the run's figures and the <see cref="Census"/> as one indented JSON object to a file,
    /// making its directory and replacing a file there (not atomically). <paramref name="gameSeconds"/> is
    /// the run's game time; <paramref name="bestHeight"/> the best height stored in the settings. Call it
    /// on the frame thread at the end of the run: it allocates, and it reads that thread's allocation
    /// count. A file that cannot be written throws the IO exception.
    /// </summary>
    public void WriteJson(string path, float gameSeconds, int bestHeight)
    {
        SampleMemory();
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(gameSeconds, 4));
            w.WriteNumber("wallSeconds", Math.Round(wall.Elapsed.TotalSeconds, 4));
            w.WriteNumber("frameMsMean", Math.Round(FrameMsMean, 4));
            w.WriteNumber("frameMsP99", Math.Round(FrameMsP99, 4));
            w.WriteNumber("allocatedBytesPerFrame", Math.Round(AllocatedBytesPerFrame, 2));
            w.WriteNumber("gcCount", GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2));
            w.WriteNumber("peakWorkingSetMB", Math.Round(PeakWorkingSet / (1024.0 * 1024.0), 2));
            w.WriteNumber("stagesCleared", StagesCleared);
            w.WriteNumber("falls", Falls);
            w.WriteNumber("maxHeight", float.IsFinite(MaxHeight) ? Math.Round(MaxHeight, 3) : 0);
            w.WriteNumber("bestHeight", bestHeight);
            Census.WriteJson(w);
            w.WriteEndObject();
        }
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, stream.ToArray());
    }
}
