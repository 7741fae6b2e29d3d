// CrossPromoFixture: entries, lists and a player that records what the button asks of it.
using Quillfern;
using Ragbounce.Engine;

namespace Ragbounce.Tests.CrossPromo;

/// <summary>A video player that writes down every clip it is given and every play and stop.</summary>
public sealed class RecordingPlayer : Component, IVideoPlayer
{
    VideoClip? clip;

    /// <summary>What happened, in order: "clip NAME", "play", "stop".</summary>
    public List<string> Calls { get; } = new();

    /// <summary>The names of the clips started, in order.</summary>
    public List<string> Played { get; } = new();

    public VideoClip? Clip
    {
        get => clip;
        set
        {
            clip = value;
            Calls.Add("clip " + (value?.Name ?? "none"));
        }
    }

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        IsPlaying = true;
        Calls.Add("play");
        Played.Add(clip?.Name ?? "none");
    }

    public void Stop()
    {
        IsPlaying = false;
        Calls.Add("stop");
    }
}

/// <summary>Builders of test entries.</summary>
public static class CP
{
    // A one-frame clip named after its game.
    public static VideoClip Clip(string name) => new(name, 8f, 4, 4, [new VideoFrame(Color.Black, [])]);

    // An entry with the given links; a clip unless told otherwise.
    public static VideoAndUrl Entry(string name, float weight = 1f, string? android = "https://a.example/", string? ios = "https://i.example/", string? desktop = null, bool clip = true) =>
        new() { name = name, weight = weight, androidUrl = android == "https://a.example/" ? android + name : android, iosUrl = ios == "https://i.example/" ? ios + name : ios, desktopUrl = desktop, videoClip = clip ? Clip(name) : null };

    // A list of entries in the given order.
    public static CPVideoList List(params VideoAndUrl[] entries)
    {
        var list = new CPVideoList();
        list.list.AddRange(entries);
        return list;
    }
}

/// <summary>A random source whose integer draws are always the lowest or always the highest allowed.</summary>
public sealed class EndRandom(bool highest) : Random
{
    public override int Next(int minValue, int maxValue) => highest ? maxValue - 1 : minValue;
}
