// WindowProfile: where a window frame's time goes: the engine's update, the renderer's scene walk, the 3D
// scene, the UI, and the buffer swap, with the draw calls and triangles of each frame.
//
// Notes:
//   Off unless RAGBOUNCE_FRAME_PROFILE is set (to anything but "0"); then the summary (mean and p99 of
//   every phase, in milliseconds) goes to the log when the window closes, with the slowest frames and the
//   frames of events (a stage switch, a clear, a fall), each with its phases and the methods the JIT
//   compiled in it. Marks are Stopwatch ticks kept in arrays made once, so profiling allocates nothing per
//   frame (the frame's event checks read counters only).
//   The world's passes (opaque meshes, sky, the blended rest) are phases of their own. GL queues the
//   drawing, so a pass's time is the CPU's submission of it; with RAGBOUNCE_FRAME_PROFILE=sync the renderer
//   waits for the GL to finish each pass, so each one's time includes rasterising and shading its pixels
//   (Mesa's software rasteriser then loses its overlap with the CPU, so the frame itself gets slower).
//   The engine's FrameProfile sums the parts inside EngineLoop.RunFrame for the benches; this one keeps
//   every window frame, so it can give p99s, and times the swap the engine never sees.
//   The summary's `steady:` figures leave out the frames begun in the first two seconds (the first
//   frame, the code met for the first time, under the JIT its compiling: together 0.3-0.6 s of a JIT
//   run's first frames), the warm-up the bare window program of the benches leaves out of its own mean.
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
    readonly int[] compiled = new int[Capacity]; // methods the JIT compiled on the frame's thread in the frame
    readonly byte[] happened = new byte[Capacity]; // what the frame did besides play (Happened flags)
    readonly byte[] stages = new byte[Capacity]; // the stage played at the frame's end
    readonly long[] begun = new long[Capacity]; // each frame's start, Stopwatch ticks
    readonly long origin = Stopwatch.GetTimestamp(); // when profiling started

    /// <summary>The frames begun this long after profiling started are the steady ones (seconds).</summary>
    public const double SettleSeconds = 2.0;
    long compiledBefore;
    int clearsBefore, fallsBefore, stageBefore;

    // What a frame did besides play, for the list of the slowest frames.
    [Flags]
    enum Happened : byte { Switch = 1, Clear = 2, Fall = 4 }

    const int SlowListed = 8; // the slowest frames the summary names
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
        if (Environment.GetEnvironmentVariable("RAGBOUNCE_FRAME_DUMP") is { Length: > 0 } dump) Current.WriteFrames(dump);
        Current = null;
    }

    // Mark the start of a phase in the current frame.
    public void Begin(Phase p)
    {
        if (p == Phase.Frame) NoteFrameStart();
        started[(int)p] = Stopwatch.GetTimestamp();
    }

    // What the frame starts from: the methods compiled so far, the clears, falls and the stage played.
    void NoteFrameStart()
    {
        if (frame < Capacity) begun[frame] = Stopwatch.GetTimestamp();
        compiledBefore = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        var stats = EngineLoop.Current?.Stats;
        clearsBefore = stats?.StagesCleared ?? 0;
        fallsBefore = stats?.Falls ?? 0;
        stageBefore = StagePlayed();
    }

    // The stage the director plays (0 outside the game scene).
    static int StagePlayed() => Ragbounce.Game.MainSystem.inst is { IsDestroyed: false } m ? m.stageLevel : 0;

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
        compiled[frame] = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiledBefore);
        var stats = EngineLoop.Current?.Stats;
        var h = default(Happened);
        if (StagePlayed() != stageBefore) h |= Happened.Switch;
        if ((stats?.StagesCleared ?? 0) != clearsBefore) h |= Happened.Clear;
        if ((stats?.Falls ?? 0) != fallsBefore) h |= Happened.Fall;
        happened[frame] = (byte)h;
        stages[frame] = (byte)Math.Clamp(StagePlayed(), 0, 255);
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
    public (double Mean, double P99) Figures(Phase p) => Figures(p, 0);

    // The first of the frames begun at least `settle` ticks after `origin` (count when none is).
    internal static int FirstSettled(long[] begun, int count, long origin, long settle)
    {
        for (int i = 0; i < count; i++)
            if (begun[i] - origin >= settle) return i;
        return count;
    }

    // The mean and 99th percentile of one phase over the frames from `first` on, in milliseconds.
    (double Mean, double P99) Figures(Phase p, int first)
    {
        int n = frame - first;
        if (n <= 0) return (0, 0);
        var copy = new float[n];
        Array.Copy(ms[(int)p], first, copy, 0, n);
        double sum = 0;
        for (int i = 0; i < n; i++) sum += copy[i];
        Array.Sort(copy);
        int at = Math.Clamp((int)Math.Ceiling(n * 0.99) - 1, 0, n - 1);
        return (sum / n, copy[at]);
    }

    // Every frame as a line of comma-separated values (milliseconds from the profile's start, each phase's
    // ms, draws, triangles, program switches, texture binds, methods compiled, what happened, the stage),
    // for looking at the tail frames where they fall in the play.
    void WriteFrames(string path)
    {
        var sb = new StringBuilder("frame,at");
        foreach (var p in Enum.GetValues<Phase>()) sb.Append(',').Append(p.ToString().ToLowerInvariant());
        sb.Append(",draws,triangles,programs,binds,jit,happened,stage\n");
        for (int f = 0; f < frame; f++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{f},{(begun[f] - origin) * 1000.0 / Stopwatch.Frequency:F1}");
            foreach (var p in Enum.GetValues<Phase>()) sb.Append(CultureInfo.InvariantCulture, $",{ms[(int)p][f]:F3}");
            sb.Append(CultureInfo.InvariantCulture, $",{draws[f]},{triangles[f]},{programs[f]},{textureBinds[f]},{compiled[f]},{happened[f]},{stages[f]}\n");
        }
        File.WriteAllText(path, sb.ToString());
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
        // The same after the start's warm-up, as the benches' bare window program measures itself.
        int settled = FirstSettled(begun, frame, origin, (long)(SettleSeconds * Stopwatch.Frequency));
        sb.Append(CultureInfo.InvariantCulture, $" steady over {frame - settled} frames after {SettleSeconds:F0} s:");
        foreach (var p in Enum.GetValues<Phase>())
        {
            var (mean, p99) = Figures(p, settled);
            sb.Append(CultureInfo.InvariantCulture, $" {p.ToString().ToLowerInvariant()}={mean:F2}/{p99:F2}");
        }
        sb.Append(';');
        // The first frame on its own: it compiles what the later ones reuse, so it is part of the start-up.
        if (frame > 0)
        {
            sb.Append(" first:");
            foreach (var p in Enum.GetValues<Phase>()) sb.Append(CultureInfo.InvariantCulture, $" {p.ToString().ToLowerInvariant()}={ms[(int)p][0]:F1}");
        }
        AppendSlowest(sb);
        return sb.ToString();
    }

    // The slowest frames after the first, slowest first: index, the frame's ms, each phase's ms, the methods
    // compiled in it and what it did (switch, clear, fall).
    void AppendSlowest(StringBuilder sb)
    {
        if (frame < 2) return;
        var order = new int[frame - 1];
        for (int i = 0; i < order.Length; i++) order[i] = i + 1;
        var total = ms[(int)Phase.Frame];
        Array.Sort(order, (a, b) => total[b].CompareTo(total[a]));
        sb.Append(" slowest:");
        for (int k = 0; k < Math.Min(SlowListed, order.Length); k++) AppendFrame(sb, order[k]);
        // Every frame that switched the stage, cleared it or fell, with the two after it.
        sb.Append(" events:");
        for (int f = 1; f < frame; f++)
            if (happened[f] != 0)
                for (int g = f; g < Math.Min(frame, f + 3); g++) AppendFrame(sb, g);
    }

    // One frame of the lists: index, the frame's ms, each phase's ms of half a millisecond or more, the
    // methods compiled in it and what it did.
    void AppendFrame(StringBuilder sb, int f)
    {
        sb.Append(CultureInfo.InvariantCulture, $" [{f} {ms[(int)Phase.Frame][f]:F1}ms");
        foreach (var p in Enum.GetValues<Phase>())
            if (p != Phase.Frame && ms[(int)p][f] >= 0.5f) sb.Append(CultureInfo.InvariantCulture, $" {p.ToString().ToLowerInvariant()}={ms[(int)p][f]:F1}");
        if (compiled[f] > 0) sb.Append(CultureInfo.InvariantCulture, $" jit={compiled[f]}");
        var h = (Happened)happened[f];
        if (h != 0) sb.Append(' ').Append(h.ToString().ToLowerInvariant().Replace(", ", "+", StringComparison.Ordinal));
        sb.Append(']');
    }
}
