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

    // Make a host for an engine.
    public HeadlessHost(EngineLoop engine) => this.engine = engine;

    /// <summary>Stop after this many seconds of game time (0: no limit).</summary>
    public double Seconds { get; set; }

    /// <summary>Stop after this many frames (0: no limit).</summary>
    public int Frames { get; set; }

    /// <summary>Pace frames to the wall clock.</summary>
    public bool Realtime { get; set; }

    /// <summary>Called before each frame (scripted input feeds touches here).</summary>
    public Action<EngineLoop>? BeforeFrame { get; set; }

    /// <summary>Set to ask the run to stop after the current frame.</summary>
    public volatile bool StopRequested;

    // Run frames until a limit or a stop; returns the number of frames run.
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
