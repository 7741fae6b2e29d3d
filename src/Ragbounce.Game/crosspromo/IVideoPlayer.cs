// IVideoPlayer: what the cross-promotion button asks of a video player: which clip, play and stop.
namespace Quillfern;

/// <summary>Plays one clip at a time; the renderer draws its current frame.</summary>
public interface IVideoPlayer
{
    /// <summary>The clip to play; giving a new clip rewinds to its first frame.</summary>
    VideoClip? Clip { get; set; }

    /// <summary>Whether the clip is playing.</summary>
    bool IsPlaying { get; }

    // Start (or keep) playing the clip from where it stands.
    void Play();

    // Stop playing and rewind to the first frame.
    void Stop();
}
