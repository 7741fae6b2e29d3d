// Measure: what the benches time the same way: a loop's wall time and the bytes the calling thread
// allocates over it, per pass; the frames of an unpaced window after a warm-up; the 99th percentile and
// the mean of a set of frame times.
using System.Diagnostics;
using Ragbounce.Desktop;
using Ragbounce.Engine;

namespace Ragbounce.Bench;

/// <summary>Timing and allocation figures shared by the benches.</summary>
internal static class Measure
{
    /// <summary>Runs <paramref name="pass"/>(i) for i from 0 to count − 1: microseconds and bytes allocated on
    /// this thread per pass (the delegate is made before the count starts).</summary>
    public static (double Us, double Bytes) PerPass(int count, Action<int> pass)
    {
        long bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) pass(i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        return (sw.Elapsed.TotalMilliseconds * 1000.0 / count, bytes / (double)count);
    }

    /// <summary>Runs <paramref name="count"/> engine frames of <paramref name="dt"/>: microseconds and bytes per frame.</summary>
    public static (double Us, double Bytes) Frames(EngineLoop engine, int count, float dt) => PerPass(count, _ => engine.RunFrame(dt));

    /// <summary>The 99th percentile and the mean of frame times in milliseconds (sorts them in place).</summary>
    public static (double P99, double Mean) Spread(double[] times)
    {
        Array.Sort(times);
        double mean = 0;
        foreach (double t in times) mean += t;
        mean /= times.Length;
        return (times[(int)Math.Ceiling(times.Length * 0.99) - 1], mean);
    }
}

/// <summary>
/// An unpaced window at the default size that runs <c>warmup</c> frames and then <c>measured</c> ones, keeping
/// each measured frame's time and the bytes the frame thread allocated over them.
/// </summary>
internal sealed class WindowFrames : IDisposable
{
    readonly int warmup, measured;
    readonly double[] times;
    int frame;
    long bytes0, bytes1;

    public WindowFrames(EngineLoop engine, int warmup, int measured)
    {
        this.warmup = warmup;
        this.measured = measured;
        times = new double[measured];
        Window = new WindowHost(engine)
        {
            Width = Screen.DefaultWidth,
            Height = Screen.DefaultHeight,
            Unpaced = true,
            Frames = warmup + measured,
        };
        Window.BeforeFrame = _ =>
        {
            BeforeEach?.Invoke();
            if (frame == warmup) bytes0 = GC.GetAllocatedBytesForCurrentThread();
        };
        Window.AfterFrame = ms =>
        {
            if (frame >= warmup) times[frame - warmup] = ms;
            AfterEach?.Invoke(frame >= warmup);
            frame++;
            if (frame == warmup + measured) bytes1 = GC.GetAllocatedBytesForCurrentThread();
        };
    }

    /// <summary>The window the frames run in.</summary>
    public WindowHost Window { get; }

    /// <summary>Runs before each frame's engine work.</summary>
    public Action? BeforeEach { get; set; }

    /// <summary>Runs after each frame, told whether the frame was a measured one.</summary>
    public Action<bool>? AfterEach { get; set; }

    /// <summary>Opens the window; false, with the reason on standard error under the bench's name, when there is no display.</summary>
    public bool Open(string bench)
    {
        try
        {
            Window.Open();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine(bench + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Runs every frame, warm-up and measured; then the measured frames' p99 and mean in milliseconds.</summary>
    public (double P99, double Mean) Run()
    {
        Window.Run();
        return Measure.Spread(times);
    }

    /// <summary>Bytes the frame thread allocated per measured frame.</summary>
    public double BytesPerFrame => (bytes1 - bytes0) / (double)measured;

    public void Dispose() => Window.Dispose();
}
