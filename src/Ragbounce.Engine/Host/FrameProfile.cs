// FrameProfile: wall time and allocated bytes of each part of the frame, summed over the frames run
// while it is attached to an engine (EngineLoop.Profile). For benchmarks; an engine without one pays a
// null check per part.
//
// Notes:
//   Each Mark charges the time and bytes since the previous Mark (or Begin) to the part named, so the
//   parts add up to the whole frame. Bytes are those of the calling thread (the frame's thread).
using System.Diagnostics;

namespace Ragbounce.Engine;

/// <summary>Per-part wall time (Stopwatch ticks) and allocated bytes of frames, summed.</summary>
public sealed class FrameProfile
{
    static readonly int PhaseCount = Enum.GetValues<FramePhase>().Length;

    readonly long[] ticks = new long[PhaseCount];
    readonly long[] bytes = new long[PhaseCount];
    long lastTicks, lastBytes;

    /// <summary>Frames profiled since the profile was made or <see cref="Reset"/>.</summary>
    public int Frames { get; private set; }

    // Start the clock for a frame.
    internal void Begin()
    {
        Frames++;
        lastTicks = Stopwatch.GetTimestamp();
        lastBytes = GC.GetAllocatedBytesForCurrentThread();
    }

    // Charge the time and bytes since the last mark to a part.
    internal void Mark(FramePhase phase)
    {
        long t = Stopwatch.GetTimestamp();
        long b = GC.GetAllocatedBytesForCurrentThread();
        ticks[(int)phase] += t - lastTicks;
        bytes[(int)phase] += b - lastBytes;
        lastTicks = t;
        lastBytes = b;
    }

    // Charge what a piece of work inside the current part cost to another part instead (the part running
    // now is charged the rest at its next mark).
    internal void Move(FramePhase to, long ticks, long allocated)
    {
        this.ticks[(int)to] += ticks;
        bytes[(int)to] += allocated;
        lastTicks += ticks;
        lastBytes += allocated;
    }

    /// <summary>Whether a part is the physics world's own work (its step, its triggers, its bodies' hooks).</summary>
    public static bool IsPhysics(FramePhase phase) => phase is FramePhase.PhysicsStatics or FramePhase.PhysicsBodies
        or FramePhase.PhysicsSolve or FramePhase.PhysicsWrite or FramePhase.PhysicsTriggers or FramePhase.PhysicsHooks;

    /// <summary>Bytes the frame's thread allocated in a part, summed over every frame since the last <see cref="Reset"/>.</summary>
    public long TotalBytes(FramePhase phase) => bytes[(int)phase];

    /// <summary>
    /// Bytes allocated by every part but the physics world's own (<see cref="IsPhysics"/>), summed over
    /// the profiled frames: what the game and the engine's other parts cost, Jitter2's step left out.
    /// </summary>
    public long GameBytes()
    {
        long n = 0;
        for (int i = 0; i < bytes.Length; i++)
            if (!IsPhysics((FramePhase)i)) n += bytes[i];
        return n;
    }

    /// <summary>Stopwatch ticks spent in a part, summed over every frame since the last <see cref="Reset"/>.</summary>
    public long TotalTicks(FramePhase phase) => ticks[(int)phase];

    /// <summary>Mean wall time per profiled frame spent in a part, in microseconds; 0 before any frame.</summary>
    public double MicrosecondsPerFrame(FramePhase phase) =>
        Frames == 0 ? 0 : ticks[(int)phase] * 1e6 / Stopwatch.Frequency / Frames;

    /// <summary>Mean bytes allocated per profiled frame in a part; 0 before any frame.</summary>
    public double BytesPerFrame(FramePhase phase) => Frames == 0 ? 0 : bytes[(int)phase] / (double)Frames;

    /// <summary>
    /// Zeroes every sum and the frame count, so figures after a warm-up leave it out. Call it between
    /// frames on the frame thread (inside a frame the part running would be charged from its last mark).
    /// </summary>
    public void Reset()
    {
        Array.Clear(ticks);
        Array.Clear(bytes);
        Frames = 0;
    }
}
