// WindowProfile: where a window frame's time goes: the engine's update, the renderer's scene walk, the 3D
// scene, the UI, and the buffer swap, with the draw calls and triangles of each frame.
//
// Notes:
//   Off unless RAGBOUNCE_FRAME_PROFILE is set (to anything but "0"); then the summary (mean and p99 of
//   every phase, in milliseconds) goes to the log when the window closes. Marks are Stopwatch ticks kept
//   in arrays made once, so profiling allocates nothing per frame.
//   The world's passes (opaque meshes, sky, the blended rest) are phases of their own. GL queues the
//   drawing, so a pass's time is the CPU's submission of it; with RAGBOUNCE_FRAME_PROFILE=sync the renderer
//   waits for the GL to finish each pass, so each one's time includes rasterising and shading its pixels
//   (Mesa's software rasteriser then loses its overlap with the CPU, so the frame itself gets slower).
//   The engine's FrameProfile sums the parts inside EngineLoop.RunFrame for the benches; this one keeps
//   every window frame, so it can give p99s, and times the swap the engine never sees.
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>Per-frame phase timings of the window, for finding what to make faster.</summary>
internal sealed class WindowProfile
{
    /// <summary>The phases of a window frame, in the order they run.</summary>
    public enum Phase { Update, Collect, World, Opaque, Sky, Blended, UI, Present, Frame }

    const int Capacity = 1 << 16;
    static readonly int PhaseCount = Enum.GetValues<Phase>().Length;
    readonly float[][] ms;
    readonly int[] draws = new int[Capacity], triangles = new int[Capacity], programs = new int[Capacity], textureBinds = new int[Capacity];
    readonly long[] started;
    int frame;

    // Make a profile with room for its frames.
    WindowProfile()
    {
        ms = new float[PhaseCount][];
        for (int i = 0; i < PhaseCount; i++) ms[i] = new float[Capacity];
        started = new long[PhaseCount];
    }

    /// <summary>The running profile, or null when profiling is off.</summary>
    public static WindowProfile? Current { get; private set; }

    /// <summary>Whether each pass is waited for, so its time includes the GL's rasterising of it.</summary>
    public static bool Synchronous { get; private set; }

    /// <summary>Whether the environment asks for a profile.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable("RAGBOUNCE_FRAME_PROFILE") is { Length: > 0 } v && v != "0";

    // Start profiling if the environment asks for it.
    public static void StartIfRequested()
    {
        if (!Requested) return;
        Synchronous = string.Equals(Environment.GetEnvironmentVariable("RAGBOUNCE_FRAME_PROFILE"), "sync", StringComparison.OrdinalIgnoreCase);
        Start();
    }

    // Start profiling.
    public static void Start() => Current ??= new WindowProfile();

    // Stop profiling and log the summary.
    public static void Stop()
    {
        if (Current == null) return;
        Log.Info(Current.Summary());
        Current = null;
    }

    // Mark the start of a phase in the current frame.
    public void Begin(Phase p) => started[(int)p] = Stopwatch.GetTimestamp();

    // Mark the end of a phase and keep its duration.
    public void End(Phase p)
    {
        if (frame >= Capacity) return;
        ms[(int)p][frame] += (float)Stopwatch.GetElapsedTime(started[(int)p]).TotalMilliseconds;
    }

    // Count what the renderer sent in this frame: meshes, their triangles, program switches, texture binds.
    public void Count(int drawCalls, int tris, int programSwitches, int binds)
    {
        if (frame >= Capacity) return;
        draws[frame] = drawCalls;
        triangles[frame] = tris;
        programs[frame] = programSwitches;
        textureBinds[frame] = binds;
    }

    // Close the current frame; the update's time was taken around the whole engine frame, so the
    // renderer's phases (which run inside it) are taken out of it here.
    public void NextFrame()
    {
        if (frame >= Capacity) return;
        ms[(int)Phase.Update][frame] -= ms[(int)Phase.Collect][frame] + ms[(int)Phase.World][frame] + ms[(int)Phase.UI][frame];
        frame++;
    }

    // The mean and the worst of one phase over the last frames (up to count), in milliseconds.
    public (double Mean, double Max) Recent(Phase p, int count)
    {
        int n = Math.Min(count, frame);
        if (n == 0) return (0, 0);
        double sum = 0, max = 0;
        var a = ms[(int)p];
        for (int i = frame - n; i < frame; i++)
        {
            sum += a[i];
            max = Math.Max(max, a[i]);
        }
        return (sum / n, max);
    }

    /// <summary>The draw calls of the last frame profiled.</summary>
    public int LastDrawCalls => frame > 0 ? draws[frame - 1] : 0;

    /// <summary>Frames profiled so far.</summary>
    public int Frames => frame;

    // The mean and 99th percentile of one phase over the frames profiled, in milliseconds.
    public (double Mean, double P99) Figures(Phase p)
    {
        int n = frame;
        if (n == 0) return (0, 0);
        var copy = new float[n];
        Array.Copy(ms[(int)p], copy, n);
        double sum = 0;
        for (int i = 0; i < n; i++) sum += copy[i];
        Array.Sort(copy);
        int at = Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1);
        return (sum / n, copy[at]);
    }

    // One line per phase plus the draw counts.
    public string Summary()
    {
        var sb = new StringBuilder("frame profile over " + frame.ToString(CultureInfo.InvariantCulture) + " frames (ms mean/p99):");
        foreach (var p in Enum.GetValues<Phase>())
        {
            var (mean, p99) = Figures(p);
            sb.Append(CultureInfo.InvariantCulture, $" {p.ToString().ToLowerInvariant()}={mean:F2}/{p99:F2}");
        }
        long d = 0, t = 0, sw = 0, tb = 0;
        for (int i = 0; i < frame; i++)
        {
            d += draws[i];
            t += triangles[i];
            sw += programs[i];
            tb += textureBinds[i];
        }
        int n = Math.Max(frame, 1);
        sb.Append(CultureInfo.InvariantCulture, $" draws={d / (double)n:F0} triangles={t / (double)n:F0} programs={sw / (double)n:F1} texturebinds={tb / (double)n:F1}");
        if (Synchronous) sb.Append(" (each pass waited for)");
        // The first frame on its own: it compiles what the later ones reuse, so it is part of the start-up.
        if (frame > 0)
        {
            sb.Append(" first:");
            foreach (var p in Enum.GetValues<Phase>()) sb.Append(CultureInfo.InvariantCulture, $" {p.ToString().ToLowerInvariant()}={ms[(int)p][0]:F1}");
        }
        return sb.ToString();
    }
}
