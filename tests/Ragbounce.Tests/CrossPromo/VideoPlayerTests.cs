// VideoPlayerTests: the clip player runs on real time, loops, and rewinds when stopped or given a new clip.
using Quillfern;
using Ragbounce.Engine;
using Ragbounce.Tests.Engine;

namespace Ragbounce.Tests.CrossPromo;

/// <summary>
/// Runs a real VideoPlayer in a loaded scene and steps the engine by frames of 0.1 seconds. The
/// clips play at 10 frames a second, so one engine step equals one clip frame and the expected
/// indexes can be counted by hand.
/// </summary>
public sealed class VideoPlayerTests : EngineTest
{
    static VideoClip Numbered(int frames, float rate) =>
        new("n", rate, 2, 2, Enumerable.Range(0, frames).Select(i => new VideoFrame(new Color(i / 10f, 0f, 0f), [])).ToArray());

    VideoPlayer Player()
    {
        VideoPlayer? p = null;
        LoadScene(s => p = s.Create("icon").AddComponent<VideoPlayer>());
        return p!;
    }

    [Fact]
    public void FramesAdvanceAtTheClipsRateAndLoop()
    {
        var player = Player();
        player.Clip = Numbered(4, 10f);
        player.Play();
        Assert.Equal(0, player.FrameIndex);
        Frames(1, 0.1f); // the clip's first Update runs in this frame
        Frames(1, 0.1f);
        Assert.Equal(2, player.FrameIndex);
        Frames(3, 0.1f);
        Assert.Equal(1, player.FrameIndex); // 0.5 s into a 0.4 s loop
        Assert.Same(player.Clip.Frames[1], player.CurrentFrame);
    }

    [Fact]
    public void TheClipRunsOnRealTimeEvenWhenTheGameIsStopped()
    {
        var player = Player();
        player.Clip = Numbered(10, 10f);
        player.Play();
        Time.TimeScale = 0f;
        Frames(4, 0.1f);
        // Four steps make 0.4 seconds of real time; the lower bound leaves slack and still fails
        // if a time scale of 0 stops the clip.
        Assert.True(player.PlayTime > 0.25);
    }

    [Fact]
    public void StopRewindsAndPlayWithoutAClipDoesNothing()
    {
        var player = Player();
        player.Play();
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentFrame);
        player.Clip = Numbered(4, 10f);
        player.Play();
        Frames(3, 0.1f);
        player.Stop();
        Assert.Equal(0, player.FrameIndex);
        Frames(3, 0.1f);
        // The second run of frames shows that stopping also halts the clock, not just resets it.
        Assert.Equal(0, player.FrameIndex);
    }

    [Fact]
    public void ANewClipStartsAtItsFirstFrame()
    {
        var player = Player();
        player.Clip = Numbered(4, 10f);
        player.Play();
        Frames(3, 0.1f);
        // The new clip has six frames, so the old index would still be valid in it; only a real
        // rewind gives 0. Playback continues without another Play call.
        player.Clip = Numbered(6, 10f);
        Assert.Equal(0, player.FrameIndex);
        Assert.True(player.IsPlaying);
    }
}
