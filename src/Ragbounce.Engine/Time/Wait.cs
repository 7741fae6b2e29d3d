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

    /// <summary>
    /// Resume in the routine phase of the first later frame whose game time is at or past now plus this
    /// many game seconds (so a pause of <see cref="Time.TimeScale"/> 0 holds it). Zero, negative or NaN
    /// resumes at the next frame, like <see cref="NextFrame"/>.
    /// </summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}

internal enum WaitKind : byte
{
    NextFrame,
    FixedStep,
    Seconds,
    FrameDelta,
}
