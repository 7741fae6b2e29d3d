// VideoPlayer: the scene component that plays a promotional clip; the renderer reads CurrentFrame.
//
// Notes:
//   Clips run on real time (unscaled), so slow motion in the game does not slow the advert down.
//   A clip loops until stopped. Advancing is a float add and a division: nothing is allocated per frame.
using Ragbounce.Engine;

namespace Quillfern;

/// <summary>Plays a <see cref="VideoClip"/> in a loop on real time.</summary>
public sealed class VideoPlayer : Component, IVideoPlayer
{
    VideoClip? clip;
    double time;

    /// <inheritdoc/>
    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            time = 0;
        }
    }

    /// <inheritdoc/>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds of real time played into the current clip.</summary>
    public double PlayTime => time;

    /// <summary>The index of the frame showing now (0 when there is no clip).</summary>
    public int FrameIndex
    {
        get
        {
            if (clip == null) return 0;
            int n = clip.Frames.Count;
            return (int)(time * clip.FrameRate % n);
        }
    }

    /// <summary>The frame showing now, or null when there is no clip.</summary>
    public VideoFrame? CurrentFrame => clip?.Frames[FrameIndex];

    /// <inheritdoc/>
    public void Play()
    {
        if (clip == null) return;
        IsPlaying = true;
    }

    /// <inheritdoc/>
    public void Stop()
    {
        IsPlaying = false;
        time = 0;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!IsPlaying || clip == null) return;
        time += Time.UnscaledDelta;
        // Keep the clock within one loop so that long runs keep their precision.
        double length = clip.Length;
        if (time >= length) time %= length;
    }
}
