// Ease: the shapes a tween's progress can follow from start to end.
//
// Notes:
//   Every shape maps 0 to 0 and 1 to 1 exactly, so a finished tween lands on its end value.
//   Back and Elastic leave the 0..1 range on the way (overshoot); the value then goes past its ends.
namespace Ragbounce.Engine;

/// <summary>How a tween's progress is shaped over its duration; <see cref="OutQuad"/> unless a tween says otherwise.</summary>
public enum Ease
{
    /// <summary>Constant speed.</summary>
    Linear,
    /// <summary>Starts slow, quadratic.</summary>
    InQuad,
    /// <summary>Ends slow, quadratic (the default).</summary>
    OutQuad,
    /// <summary>Slow at both ends, quadratic.</summary>
    InOutQuad,
    /// <summary>Starts slow, cubic.</summary>
    InCubic,
    /// <summary>Ends slow, cubic.</summary>
    OutCubic,
    /// <summary>Slow at both ends, cubic.</summary>
    InOutCubic,
    /// <summary>Starts slow, quarter sine.</summary>
    InSine,
    /// <summary>Ends slow, quarter sine.</summary>
    OutSine,
    /// <summary>Slow at both ends, half sine.</summary>
    InOutSine,
    /// <summary>Pulls back below the start before going.</summary>
    InBack,
    /// <summary>Overshoots the end and settles back.</summary>
    OutBack,
    /// <summary>Pulls back at the start and overshoots at the end.</summary>
    InOutBack,
    /// <summary>A growing spring wobble into the end.</summary>
    InElastic,
    /// <summary>Springs past the end and wobbles down onto it.</summary>
    OutElastic,
    /// <summary>Spring wobble at both ends.</summary>
    InOutElastic,
    /// <summary>Bounces off the start, growing.</summary>
    InBounce,
    /// <summary>Drops onto the end and bounces to rest.</summary>
    OutBounce,
    /// <summary>Bounces at both ends.</summary>
    InOutBounce,
}
