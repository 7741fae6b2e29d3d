// LoopMode: what a repeating tween does at the end of each run.
namespace Ragbounce.Engine;

/// <summary>How a looping tween starts its next run.</summary>
public enum LoopMode
{
    /// <summary>Jump back to the start value and play forward again.</summary>
    Restart,
    /// <summary>Play backwards to the start, then forwards again, and so on.</summary>
    Yoyo,
}
