// VideoFrame: one picture of a promotional clip: a background colour and shapes drawn over it in order.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>One frame of a clip.</summary>
public sealed class VideoFrame
{
    // Make a frame from its background and its shapes (drawn first to last).
    public VideoFrame(Color background, VideoShape[] shapes)
    {
        Background = background;
        Shapes = shapes ?? [];
    }

    /// <summary>The colour behind every shape.</summary>
    public Color Background { get; }

    /// <summary>The shapes, drawn first to last.</summary>
    public IReadOnlyList<VideoShape> Shapes { get; }
}
