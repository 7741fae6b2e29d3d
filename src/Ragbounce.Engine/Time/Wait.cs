// Wait: what a timed routine yields to say when it wants to resume.
namespace Ragbounce.Engine;

/// <summary>What a timed routine waits for. A struct, so yielding one allocates nothing.</summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly float Duration;

    Wait(WaitKind kind, float duration)
    {
        Kind = kind;
        Duration = duration;
    }

    /// <summary>Resume in the next frame's routine phase (also what yielding default means).</summary>
    public static Wait NextFrame => default;

    /// <summary>Resume at the next physics step, after the components' fixed updates and before the step.</summary>
    public static Wait FixedStep => new(WaitKind.FixedStep, 0f);

    /// <summary>Resume as long as the current frame's delta from now.</summary>
    public static Wait FrameDelta => new(WaitKind.FrameDelta, 0f);

    // Resume at the first frame whose game time is at or after now plus the given seconds.
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}

internal enum WaitKind : byte
{
    NextFrame,
    FixedStep,
    Seconds,
    FrameDelta,
}
