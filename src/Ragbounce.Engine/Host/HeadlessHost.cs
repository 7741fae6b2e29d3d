// HeadlessHost: runs frames with no window: fixed 1/60 s frames as fast as the machine allows, or paced
// to the wall clock for runs that wait on the outside world.
using System.Diagnostics;

namespace Ragbounce.Engine;

/// <summary>Runs an engine without a window until a limit is reached or a stop is asked for.</summary>
public sealed class HeadlessHost
{
    /// <summary>The frame length headless runs use.</summary>
    public const float FrameDelta = 1f / 60f;

    readonly EngineLoop engine;

    /// <summary>Makes a host that runs frames of this engine; it does not own the engine (disposing it is the caller's).</summary>
    public HeadlessHost(EngineLoop engine) => this.engine = engine;

    /// <summary>Stop after this many seconds of game time (0: no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; set; }

    /// <summary>Whether frames keep to the wall clock (sleeping between them) instead of running as fast as the machine allows: for runs that wait on the outside world (HTTP, timers).</summary>
    public bool Realtime { get; set; }

    /// <summary>Called before each frame (scripted input feeds touches here).</summary>
    public Action<EngineLoop>? BeforeFrame { get; set; }

    /// <summary>Set to ask the run to stop after the current frame.</summary>
    public volatile bool StopRequested;

    /// <summary>
    /// Runs frames of <see cref="FrameDelta"/> on the calling thread until <see cref="Frames"/> frames
    /// have run, the running engine's game time reaches <see cref="Seconds"/>, or
    /// <see cref="StopRequested"/> is set (from any thread; the frame under way finishes). Each frame's
    /// wall time goes to the engine's <see cref="RunStats"/>. With neither limit nor a stop it never
    /// returns. Returns the number of frames run.
    /// </summary>
    public int Run()
    {
        var wall = Stopwatch.StartNew();
        var frame = new Stopwatch();
        int frames = 0;
        while (!StopRequested)
        {
            if (Frames > 0 && frames >= Frames) break;
            if (Seconds > 0 && Time.GameTimeAsDouble >= Seconds - 1e-9) break;
            BeforeFrame?.Invoke(engine);
            frame.Restart();
            engine.RunFrame(FrameDelta);
            frame.Stop();
            frames++;
            engine.Stats.RecordFrame(frame.Elapsed.TotalMilliseconds, Time.GameTime);
            if (Realtime)
            {
                double due = frames * (double)FrameDelta;
                double ahead = due - wall.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        return frames;
    }
}
