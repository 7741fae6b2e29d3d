// StartupProfile: where a window run's start goes, from the process start to the first drawn frame:
// the runtime and our code's start, the window and GL context, the renderer's shaders and font, the
// audio device and clips, the first scene, the first draw.
//
// Notes:
//   Marks are cheap (a Stopwatch tick each) and always taken; only with RAGBOUNCE_START_PROFILE set (to
//   anything but "0") is the list logged, once, when the first frame has been drawn. The process start
//   comes from the system, so the runtime's own start before Main is counted too.
//   A window run prepares the engine and the first scene on a pool thread while the main thread opens
//   the window, so the marks of the two interleave (config, engine, services, content, built, scene come
//   from the pool thread; window-open, window, shaders, renderer from the main thread, then warmN, the
//   renderer's warm-up steps done while it waited, and "prepared", where the main thread had both). Then
//   audio (the device, opened on its own thread, joined), clips, attached, and the first frame's
//   parts: frame (its start), drawn (the engine's frame with the draw calls), swapped; and, from a
//   FrameProfile attached for that one frame, the engine frame's parts of a millisecond or more. The line ends with the methods the
//   JIT compiled by then and its time, over all threads and on the main thread alone (the code the
//   ahead-of-time images lack: mostly the framework's generics over our own structs).
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Ragbounce.Engine;

namespace Ragbounce.Desktop;

/// <summary>Time stamps of the start-up of a window run.</summary>
internal static class StartupProfile
{
    static readonly List<(string Name, long Ticks)> Marks = new(32);
    static bool reported;

    // Note that a step of the start-up has just finished.
    public static void Mark(string name)
    {
        long now = Stopwatch.GetTimestamp();
        lock (Marks)
        {
            if (reported) return;
            Marks.Add((name, now));
        }
    }

    /// <summary>Milliseconds from the process start until now.</summary>
    public static double SinceProcessStart => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;

    /// <summary>Whether the environment asks for the start-up's steps to be logged.</summary>
    public static bool Requested => Environment.GetEnvironmentVariable("RAGBOUNCE_START_PROFILE") is { Length: > 0 } v && v != "0";

    // Log the steps once (when asked for by the environment), ending at now, with the parts of the
    // engine's first frame that took a millisecond or more when it was profiled.
    public static void Report(double firstFrameMs, FrameProfile? firstFrame = null)
    {
        lock (Marks)
        {
            if (reported) return;
            reported = true;
        }
        if (!Requested) return;
        long end = Stopwatch.GetTimestamp();
        var sb = new StringBuilder("start profile (ms from process start):");
        foreach (var (name, ticks) in Marks)
        {
            double at = firstFrameMs - Stopwatch.GetElapsedTime(ticks, end).TotalMilliseconds;
            sb.Append(CultureInfo.InvariantCulture, $" {name}={at:F0}");
        }
        sb.Append(CultureInfo.InvariantCulture, $" first-frame={firstFrameMs:F0}");
        if (firstFrame != null)
        {
            sb.Append(" (engine frame:");
            foreach (var phase in Enum.GetValues<FramePhase>())
            {
                double ms = firstFrame.MicrosecondsPerFrame(phase) / 1000.0;
                if (ms >= 1.0) sb.Append(CultureInfo.InvariantCulture, $" {phase}={ms:F1}");
            }
            sb.Append(')');
        }
        sb.Append(CultureInfo.InvariantCulture, $" jit={System.Runtime.JitInfo.GetCompiledMethodCount()}/{System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds:F0}ms");
        sb.Append(CultureInfo.InvariantCulture, $" main-jit={System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true)}/{System.Runtime.JitInfo.GetCompilationTime(currentThread: true).TotalMilliseconds:F0}ms");
        Log.Info(sb.ToString());
    }
}
