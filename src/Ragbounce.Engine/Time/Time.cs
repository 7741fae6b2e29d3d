// Time: the clocks game code reads.
//
// Notes:
//   Game time advances by each frame's delta (scaled, and capped at MaximumDelta so a long frame does
//   not run a storm of physics steps). Real time is the sum of unscaled frame deltas: in a window it
//   follows the wall clock, headless it follows the simulated frames, so timed gates behave the same.
//   Inside FixedUpdate and routines resumed by the physics step, Delta reads the fixed step.
namespace Ragbounce.Engine;

/// <summary>Frame delta, fixed step, game time, real time and frame count of the running engine.</summary>
public static class Time
{
    /// <summary>The physics step, in game seconds.</summary>
    public const float FixedDelta = 0.02f;

    /// <summary>The longest frame delta game time accepts, in seconds.</summary>
    public const float MaximumDelta = 1f / 3f;

    static Clock C => EngineLoop.Current?.Clock ?? Clock.Idle;

    /// <summary>Seconds of game time this frame covers (the fixed step inside fixed updates).</summary>
    public static float Delta => C.InFixedStep ? FixedDelta : C.Delta;

    /// <summary>Real seconds this frame covers as given to the frame: neither scaled nor capped (a negative or NaN delta reads 0).</summary>
    public static float UnscaledDelta => C.UnscaledDelta;

    /// <summary>Game seconds since the engine started, as a float.</summary>
    public static float GameTime => (float)C.GameTime;

    /// <summary>Game seconds since the engine started, in full precision.</summary>
    public static double GameTimeAsDouble => C.GameTime;

    /// <summary>Game seconds covered by the physics steps run so far.</summary>
    public static float FixedTime => (float)C.FixedTime;

    /// <summary>Real seconds since the engine started, unaffected by the time scale.</summary>
    public static float RealTimeSinceStart => (float)C.RealTime;

    /// <summary>Frames begun since the engine started: the count goes up as a frame begins, so the first frame reads 1; 0 with no engine.</summary>
    public static int FrameCount => C.FrameCount;

    /// <summary>The factor applied to frame deltas (1 normal, 0 frozen).</summary>
    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = Math.Max(0f, value);
    }

    /// <summary>How much game time runs during a hit-stop, as a fraction of real time.</summary>
    public const float HitStopPace = 0.08f;

    /// <summary>Whether hit-stops slow the game (a host that shows frames to a player turns this on; a
    /// headless run never pauses, so its game time is the same with or without them).</summary>
    public static bool HitStopsShown
    {
        get => C.HitStopsShown;
        set => C.HitStopsShown = value;
    }

    /// <summary>
    /// Holds the action nearly still (game time at <see cref="HitStopPace"/> of real time) for this many
    /// real seconds from the next frame, for the weight of a big hit; a hold already running that lasts
    /// longer wins. Does nothing unless <see cref="HitStopsShown"/> (so a headless run's game time does not
    /// change), and for zero, negative or NaN seconds. Physics steps thin out with game time meanwhile.
    /// Frame thread.
    /// </summary>
    public static void HitStop(float realSeconds)
    {
        var c = C;
        if (c.HitStopsShown && realSeconds > c.HitStopLeft) c.HitStopLeft = realSeconds;
    }

    /// <summary>The frame rate the window host aims for (-1: as fast as vsync allows).</summary>
    public static int TargetFrameRate
    {
        get => C.TargetFrameRate;
        set => C.TargetFrameRate = value;
    }
}

/// <summary>The clock state of one engine.</summary>
internal sealed class Clock
{
    public static readonly Clock Idle = new();

    public float Delta, UnscaledDelta;
    public double GameTime, FixedTime, RealTime, Accumulator;
    public int FrameCount;
    public long StepCount;
    public float TimeScale = 1f;
    public int TargetFrameRate = -1;
    public bool InFixedStep;
    public bool HitStopsShown;
    public float HitStopLeft;

    // Begin a frame: advance the clocks and return how many physics steps this frame runs.
    public int BeginFrame(float unscaledDelta)
    {
        if (!(unscaledDelta >= 0f) || float.IsInfinity(unscaledDelta)) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        RealTime += unscaledDelta;
        Delta = MathF.Min(unscaledDelta, Time.MaximumDelta) * TimeScale;
        if (HitStopLeft > 0f)
        {
            // The part of this frame inside the hold runs at the hit-stop's pace.
            float held = MathF.Min(HitStopLeft, MathF.Min(unscaledDelta, Time.MaximumDelta));
            HitStopLeft -= unscaledDelta;
            Delta -= held * (1f - Time.HitStopPace) * TimeScale;
        }
        GameTime += Delta;
        Accumulator += Delta;
        int steps = 0;
        // The small slack keeps 0.02 s made of float deltas from losing a step to rounding.
        while (Accumulator >= Time.FixedDelta - 1e-6)
        {
            Accumulator -= Time.FixedDelta;
            steps++;
        }
        if (Accumulator < 0) Accumulator = 0;
        return steps;
    }
}
