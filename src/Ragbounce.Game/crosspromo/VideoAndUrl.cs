// VideoAndUrl: one entry of the cross-promotion list: a game, its clip, its weight and its store links.
//
// Notes:
//   The store links are authored content, not part of the entry's public face; url picks the running
//   platform's one. A desktop has no store of its own: it opens desktopUrl when the entry has one, else
//   the Android link.
using Ragbounce.Platform;

namespace Quillfern;

/// <summary>A promoted game: name, clip, relative chance of being drawn, and store links.</summary>
[Serializable]
public sealed class VideoAndUrl
{
    /// <summary>The promoted game's name.</summary>
    public string name = "";

    /// <summary>The promotional clip, or null when the entry has none.</summary>
    public VideoClip? videoClip;

    /// <summary>Relative chance of being drawn.</summary>
    public float weight = 1f;

    internal string? iosUrl;
    internal string? androidUrl;
    internal string? desktopUrl;

    /// <summary>The store link of the running platform (null or "" when the entry has none).</summary>
    public string? url => Services.Device.Platform switch
    {
        PlatformKind.Android => androidUrl,
        PlatformKind.Ios => iosUrl,
        _ => string.IsNullOrEmpty(desktopUrl) ? androidUrl : desktopUrl,
    };
}
