// VideoClip: a short promotional clip: a looping frame animation shipped as a small file in content/videos.
namespace Quillfern;

/// <summary>A frame animation of a fixed size and frame rate.</summary>
public sealed class VideoClip
{
    // Make a clip; the caller has checked that the rate and size are positive and there is a frame.
    public VideoClip(string name, float frameRate, int width, int height, VideoFrame[] frames)
    {
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Length == 0) throw new ArgumentException("a clip needs at least one frame", nameof(frames));
        if (!(frameRate > 0f) || !float.IsFinite(frameRate)) throw new ArgumentOutOfRangeException(nameof(frameRate));
        Name = name;
        FrameRate = frameRate;
        Width = width;
        Height = height;
        Frames = frames;
    }

    /// <summary>The clip's name (its file name without extension).</summary>
    public string Name { get; }

    /// <summary>Frames per second of real time.</summary>
    public float FrameRate { get; }

    /// <summary>The clip's width in clip pixels.</summary>
    public int Width { get; }

    /// <summary>The clip's height in clip pixels.</summary>
    public int Height { get; }

    /// <summary>The frames in playing order.</summary>
    public IReadOnlyList<VideoFrame> Frames { get; }

    /// <summary>The clip's length in seconds.</summary>
    public float Length => Frames.Count / FrameRate;
}
